// A routine (C# iterator) that waits on game seconds or the next frame and resumes on the main loop.
using System.Collections;

namespace Redline.Engine;

/// <summary>Yield this from a sequence to wait some seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>
/// A running routine owned by a component. Yield null to resume next frame, a <see cref="WaitForSeconds"/>
/// to resume on the first frame whose time has reached the deadline, a <see cref="WaitUntil"/>, or another
/// sequence to resume after it ends. It stops when its owner is destroyed, or by Stop / StopAllSequences.
/// </summary>
public sealed class TimedSequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt = double.NegativeInfinity;
    private WaitUntil? _until;
    private TimedSequence? _awaited;
    private long _startedFrame;

    internal TimedSequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.ForgetSequence(this);
    }

    /// <summary>Advances to the next wait if this one is over. Returns false once finished.</summary>
    internal bool Step(double now)
    {
        if (!IsRunning) return false;
        if (Owner._destroyed) { Stop(); return false; }
        if (now < _resumeAt) return true;
        if (_until is not null && !_until.Condition()) return true;
        if (_awaited is not null && _awaited.IsRunning) return true;
        _until = null;
        _awaited = null;
        _resumeAt = double.NegativeInfinity;

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence on '{Owner.Name}' failed: {e}");
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeAt = double.NegativeInfinity;
                    _startedFrame = Owner.SceneObject.Runtime.Time.FrameCount;
                    _waitingFrame = true;
                    return true;
                case WaitForSeconds w:
                    _resumeAt = now + w.Seconds;
                    _waitingFrame = true;
                    _startedFrame = Owner.SceneObject.Runtime.Time.FrameCount;
                    return true;
                case WaitUntil u:
                    _until = u;
                    _waitingFrame = true;
                    _startedFrame = Owner.SceneObject.Runtime.Time.FrameCount;
                    return true;
                case TimedSequence s:
                    _awaited = s;
                    _waitingFrame = true;
                    _startedFrame = Owner.SceneObject.Runtime.Time.FrameCount;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _waitingFrame = true;
                    _startedFrame = Owner.SceneObject.Runtime.Time.FrameCount;
                    return true;
            }
        }
        Stop();
        return false;
    }

    private bool _waitingFrame;

    /// <summary>A wait begun this frame never ends in the same frame.</summary>
    internal bool CanResume(long frame) => !_waitingFrame || frame > _startedFrame;
}
