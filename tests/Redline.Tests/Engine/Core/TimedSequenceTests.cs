// Timed sequences: resume frames, ownership and stopping.
using System.Collections;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Core;

/// <summary>
/// Checks on which frame a component's timed sequences resume and when they stop. Each test starts
/// an iterator on an Owner component, steps the headless host by whole frames, and looks at what
/// the iterator wrote to a captured list. Nothing resumes unless the test runs frames, so the frame
/// counts can be exact. The host's frames last a sixtieth of a second, which is where 90 frames for
/// 1.5 seconds comes from.
/// </summary>
public sealed class TimedSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Owner : Component { }

    private static IEnumerator WaitThenMark(float seconds, List<long> marks, GameTime time)
    {
        yield return new WaitForSeconds(seconds);
        // The frame count is read after the wait, so the mark records the resume frame and not the
        // start frame.
        marks.Add(time.FrameCount);
    }

    [Theory]
    [InlineData(1.5f, 90)]
    [InlineData(0f, 1)]     // a zero wait resumes on the next frame, never the same one
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    public void A_wait_resumes_on_the_first_frame_whose_time_reaches_it(float seconds, int framesLater)
    {
        // Starting at frame 5 shows that the wait is measured from the start of the sequence and
        // not from frame zero.
        _host.RunFrames(5);
        var owner = _host.Runtime.CreateObject("o").AddComponent<Owner>();
        var marks = new List<long>();
        var start = _host.Runtime.Time.FrameCount;
        owner.StartSequence(WaitThenMark(seconds, marks, _host.Runtime.Time));
        // Stopping one frame short catches an early resume; when framesLater is 1 this runs no
        // frames and checks that the start itself did not finish the wait.
        _host.RunFrames(framesLater - 1);
        Assert.Empty(marks);
        _host.RunFrames(1);
        Assert.Equal(new[] { start + framesLater }, marks);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_yields_null_for_one_frame()
    {
        var owner = _host.Runtime.CreateObject("o").AddComponent<Owner>();
        var steps = new List<long>();
        IEnumerator Routine()
        {
            steps.Add(_host.Runtime.Time.FrameCount);
            yield return null;
            steps.Add(_host.Runtime.Time.FrameCount);
            yield return null;
            steps.Add(_host.Runtime.Time.FrameCount);
        }
        var s = owner.StartSequence(Routine());
        // No frame has run yet, so the 0 was written inside StartSequence itself.
        Assert.Equal(new long[] { 0 }, steps);
        _host.RunFrames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void A_sequence_dies_with_its_owner_and_by_stop_all()
    {
        var o = _host.Runtime.CreateObject("o");
        var owner = o.AddComponent<Owner>();
        var marks = new List<long>();
        var s = owner.StartSequence(WaitThenMark(0.5f, marks, _host.Runtime.Time));
        _host.RunFrames(10);
        o.Destroy();
        // The wait needs 30 frames and the owner died after 10, so 60 more go well past the moment
        // it would have marked.
        _host.RunFrames(60);
        Assert.Empty(marks);
        Assert.False(s.IsRunning);

        var other = _host.Runtime.CreateObject("p").AddComponent<Owner>();
        var a = other.StartSequence(WaitThenMark(0.2f, marks, _host.Runtime.Time));
        var b = other.StartSequence(WaitThenMark(0.3f, marks, _host.Runtime.Time));
        other.StopAllSequences();
        // The waits would end after about 12 and 18 frames, so 30 frames cover both.
        _host.RunFrames(30);
        Assert.Empty(marks);
        Assert.False(a.IsRunning || b.IsRunning);
    }

    [Fact]
    public void Nested_sequences_and_conditions_are_awaited()
    {
        var owner = _host.Runtime.CreateObject("o").AddComponent<Owner>();
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitForSeconds(0.1f); log.Add("inner"); }
        IEnumerator Outer()
        {
            // Yielding an iterator makes the outer sequence wait for it to finish, which takes
            // about 6 of the 10 frames run below.
            yield return Inner();
            log.Add("after inner");
            yield return new WaitUntil(() => flag);
            log.Add("after flag");
        }
        owner.StartSequence(Outer());
        _host.RunFrames(10);
        // The list ends here because the condition is still false, however many frames pass.
        Assert.Equal(new[] { "inner", "after inner" }, log);
        flag = true;
        _host.RunFrames(1);
        Assert.Equal("after flag", log[^1]);
    }
}
