// A keyframed animation: poses at times, blended in between, with named events at chosen moments.
namespace Redline.Engine;

/// <summary>
/// Between two keys the pose blends linearly (rotations by normalised lerp). Events are raised by the
/// <see cref="Animator"/> playing the clip as its current state when the clip's time passes them; a
/// looping clip raises them every pass, a one-time clip once, and an event at the very end fires when it ends.
/// </summary>
public sealed class AnimationClip : AnimationMotion
{
    private readonly List<ClipKey> _keys = new();
    private readonly List<ClipEvent> _events = new();

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<ClipKey> Keys => _keys;
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>The time of the last key (or of the last event if later).</summary>
    public override float Length
    {
        get
        {
            var end = _keys.Count > 0 ? _keys[^1].Time : 0f;
            foreach (var e in _events) end = Math.Max(end, e.Time);
            return end;
        }
    }

    public AnimationClip Key(float time, AnimationPose pose)
    {
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "key times must be finite and not negative");
        var i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        _keys.Insert(i, new ClipKey(time, pose));
        return this;
    }

    public AnimationClip Event(float time, string name)
    {
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "event times must be finite and not negative");
        var i = 0;
        while (i < _events.Count && _events[i].Time <= time) i++;
        _events.Insert(i, new ClipEvent(time, name));
        return this;
    }

    /// <summary>The clip's own time for a state time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float stateTime)
    {
        var length = Length;
        if (length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(stateTime, 0f, length);
        var t = stateTime % length;
        return t < 0f ? t + length : t;
    }

    internal override void Accumulate(Animator animator, AnimatorPoseBuffer buffer, float time, float weight)
    {
        var n = _keys.Count;
        if (n == 0 || weight <= 0f) return;
        var t = LocalTime(time);
        if (t <= _keys[0].Time || n == 1) { _keys[0].Pose.Accumulate(animator, buffer, t, weight); return; }
        if (t >= _keys[n - 1].Time) { _keys[n - 1].Pose.Accumulate(animator, buffer, t, weight); return; }
        var i = 0;
        while (i < n - 2 && _keys[i + 1].Time <= t) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        var span = b.Time - a.Time;
        var u = span <= 0f ? 1f : (t - a.Time) / span;
        a.Pose.Accumulate(animator, buffer, t, weight * (1f - u));
        b.Pose.Accumulate(animator, buffer, t, weight * u);
    }

    internal override void CollectPoses(List<AnimationPose> into)
    {
        foreach (var k in _keys) k.Pose.CollectPoses(into);
    }

    /// <summary>Calls raise for every event in (fromTime, toTime] of state time; a state just entered passes a negative fromTime so events at 0 fire.</summary>
    internal void RaiseEvents(float fromTime, float toTime, Action<string> raise)
    {
        if (_events.Count == 0 || toTime <= fromTime) return;
        var length = Length;
        if (!Loop || length <= 0f)
        {
            var to = Math.Min(toTime, length);
            foreach (var e in _events)
                if (e.Time > fromTime && e.Time <= to) raise(e.Name);
            return;
        }
        // Looping: walk pass by pass, so a long frame still raises what it passed, in order.
        var firstPass = (int)MathF.Floor(Math.Max(fromTime, 0f) / length);
        var lastPass = (int)MathF.Floor(toTime / length);
        if (lastPass - firstPass > 64) firstPass = lastPass - 64;
        for (var pass = firstPass; pass <= lastPass; pass++)
            foreach (var e in _events)
            {
                var at = pass * length + e.Time;
                if (at > fromTime && at <= toTime) raise(e.Name);
            }
    }
}

public readonly record struct ClipKey(float Time, AnimationPose Pose);
public readonly record struct ClipEvent(float Time, string Name);
