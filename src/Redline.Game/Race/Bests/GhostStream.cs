// Turns a recorded run into the stream values of one moment, as the other player's device would have received them.
using System.Numerics;
using Redline.Game.Data.Bests;
using Redline.Game.Online.Records;

namespace Redline.Game.Race.Bests;

public static class GhostStream
{
    /// <summary>
    /// Fills <paramref name="stream"/> with the run's state at race time <paramref name="time"/>: numbers and the
    /// pose are interpolated between the two samples around it, switches hold the earlier sample's value. Before
    /// the first sample the run stands at its first; after the last it stays at its last. The position is moved
    /// by <paramref name="offset"/> (onto the other lane).
    /// </summary>
    public static void Fill(OtherPlayerStreamVarible stream, RunRecord run, float time, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(run);
        var samples = run.Samples;
        if (samples.Count == 0) return;
        var i = Before(samples, time);
        var a = samples[i];
        var b = i + 1 < samples.Count ? samples[i + 1] : a;
        var span = b.Time - a.Time;
        var t = span > 0f ? Math.Clamp((time - a.Time) / span, 0f, 1f) : 0f;

        stream.inputInterface.Acceleration = a.Acceleration;
        stream.inputInterface.Cluth = a.Cluth;
        stream.inputInterface.WheelieValue = Lerp(a.WheelieValue, b.WheelieValue, t);
        stream.isWheelie = a.isWheelie;
        stream.currentSpeed = Lerp(a.currentSpeed, b.currentSpeed, t);
        stream.currentStiffness = Lerp(a.currentStiffness, b.currentStiffness, t);
        stream.effectRpm = Lerp(a.effectRpm, b.effectRpm, t);
        stream.currentSpeedOnTargetSpeed = Lerp(a.currentSpeedOnTargetSpeed, b.currentSpeedOnTargetSpeed, t);
        stream.pitchAngle = Lerp(a.pitchAngle, b.pitchAngle, t);
        // A jump start or a respawn moved the bike at once: no gliding across the gap.
        var jumped = Vector3.DistanceSquared(a.bikePosition, b.bikePosition) > 25f * 25f;
        stream.bikePosition = (jumped ? a.bikePosition : Vector3.Lerp(a.bikePosition, b.bikePosition, t)) + offset;
        stream.hasPose = true;
        stream.bikeQuaternion = Quaternion.Normalize(jumped ? a.bikeQuaternion : Quaternion.Slerp(a.bikeQuaternion, b.bikeQuaternion, t));
    }

    /// <summary>The last sample at or before the time (0 before the first).</summary>
    private static int Before(List<RunSample> samples, float time)
    {
        int lo = 0, hi = samples.Count - 1;
        if (time <= samples[0].Time) return 0;
        if (time >= samples[hi].Time) return hi;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (samples[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
