// Starts a bot opponent: this same executable, headless, riding one online game with the autopilot on the chosen track.
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Online;

/// <summary>
/// A lone player is never stuck: the bot connects to the same service, looks for a match on the track like anyone
/// else, plays one game and exits. Its name is "BOT" and a number, its bike drawn at random from the catalogue.
/// </summary>
public static class BotLauncher
{
    /// <summary>One bot process and the lines it printed.</summary>
    public sealed class Bot
    {
        internal Bot(Process process, string name)
        {
            Process = process;
            Name = name;
        }

        public Process Process { get; }
        public string Name { get; }
        public List<string> Output { get; } = new();
    }

    /// <summary>
    /// The program and the arguments before "play" that start this game again: the executable itself, or the
    /// runtime host with the game's assembly. Tests set it to the built game.
    /// </summary>
    public static (string FileName, string[] Prefix)? Command { get; set; }

    /// <summary>The catalogue bike the bots ride; null (the game's own choice): drawn at random.</summary>
    public static int? Bike { get; set; }

    private static (string FileName, string[] Prefix)? DefaultCommand()
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path)) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        if (!name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return (path, []);
        var entry = Assembly.GetEntryAssembly()?.Location;
        return string.IsNullOrEmpty(entry) ? null : (path, [entry]);
    }

    /// <summary>The arguments of a bot's run on a track index (0, 1, 2).</summary>
    public static List<string> Arguments(int trackIndex, string name, int bike, int seed)
    {
        var metres = GamePlayInitTrack(trackIndex);
        var args = new List<string>
        {
            "play", "--headless", "--mode", "OnlineTimeAttack", "--track", metres, "--autopilot",
            "--name", name, "--bike", bike.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--games", "1",
        };
        if (OnlineServices.ServerAddress is { } server) args.AddRange(["--server", server.ToString()]);
        else if (OnlineServices.DefaultAddress is { } standard) args.AddRange(["--server", standard.ToString()]);
        return args;
    }

    private static string GamePlayInitTrack(int trackIndex) =>
        Race.GamePlayInit.TrackLengthOfIndex(trackIndex).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Starts a bot on the track; null (logged) when the game cannot start itself again.</summary>
    public static Bot? Start(int trackIndex)
    {
        var command = Command ?? DefaultCommand();
        if (command is not { } c)
        {
            Log.Error("a bot cannot be started: the game does not know its own executable");
            return null;
        }
        var name = "BOT " + GameRandom.Range(100, 1000).ToString(CultureInfo.InvariantCulture);
        var bikes = BikeDatabase.Instance?.bikeLists.Count ?? 1;
        var info = new ProcessStartInfo(c.FileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in c.Prefix) info.ArgumentList.Add(a);
        foreach (var a in Arguments(trackIndex, name, Bike ?? GameRandom.Range(0, Math.Max(1, bikes)), GameRandom.Range(1, int.MaxValue))) info.ArgumentList.Add(a);
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            var bot = new Bot(process, name);
            process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (bot.Output) bot.Output.Add(line); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (bot.Output) bot.Output.Add(line); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Log.Info($"started {name} on the {GamePlayInitTrack(trackIndex)} m track (process {process.Id})");
            return bot;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"a bot could not be started: {e.Message}");
            return null;
        }
    }
}
