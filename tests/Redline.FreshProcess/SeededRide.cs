// A seeded autopilot ride through the whole game, summed up as its result line and a digest of the particles alive at its end.
using System.Security.Cryptography;
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Tools;

namespace Redline.FreshProcess;

/// <summary>
/// The same ride must end the same in a fresh process and in one that has run anything before it: state left in a
/// static by an earlier runtime (a seed counter, a device, a singleton) shows here as another line.
/// </summary>
public static class SeededRide
{
    public static string Run(GameMode mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-ride-" + Guid.NewGuid().ToString("N"));
        var logToConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            StorageFolder.Use(folder);
            Directory.CreateDirectory(folder);
            var options = new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Mode = mode, Track = 400f, Seed = 1 };
            using var host = new HeadlessHost(1f / 60f);
            PlayCommand.Configure(host.Runtime, options);
            var finished = host.RunUntil(PlayCommand.IsOver, options.MaxSeconds);
            var result = PlayCommand.Read(options, finished, host.Runtime, 0);
            var (alive, digest) = Particles(host.Runtime);
            return $"{result.Line} frames={result.Frames} particles={alive} digest={digest}";
        }
        finally
        {
            Log.ToConsole = logToConsole;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>How many particles are alive, and SHA-256 of every one's state bits, emitter by emitter in drawing order.</summary>
    private static (int Alive, string Digest) Particles(Runtime runtime)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bits = new byte[sizeof(float)];
        void Add(float f)
        {
            BitConverter.TryWriteBytes(bits, BitConverter.SingleToInt32Bits(f));
            sha.AppendData(bits);
        }
        var alive = 0;
        foreach (var emitter in runtime.Particles.Emitters)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(emitter.SceneObject.Name + "/" + emitter.AliveCount + "/" + emitter.DroppedCount + ";"));
            foreach (var p in emitter.Particles)
            {
                Add(p.Position.X); Add(p.Position.Y); Add(p.Position.Z);
                Add(p.Velocity.X); Add(p.Velocity.Y); Add(p.Velocity.Z);
                Add(p.Age); Add(p.Lifetime); Add(p.SizeSeed); Add(p.Rotation); Add(p.RotationSpeed);
            }
            alive += emitter.AliveCount;
        }
        return (alive, Convert.ToHexStringLower(sha.GetHashAndReset()));
    }
}
