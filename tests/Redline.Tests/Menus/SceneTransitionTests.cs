// The transition overlay: the close's start and end events in order, clearing them, binding a scene change, the cover.
using Redline.Engine;
using Redline.Game.Flow;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Menus;

/// <summary>
/// Checks the scene transition overlay on a headless host by moving time forward and reading the
/// wipe's coverage, where 1 is covered and 0 is clear. The overlay first plays its opening, from
/// covered to clear. A close then raises a start event and, once the screen is covered, an end
/// event, which is where scene changes hang their work. Events are raised as frames run, so a test
/// binds its listeners, starts the close and then runs time before it looks at the results.
/// </summary>
public sealed class SceneTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneTransition _transition;
    private readonly TransitionWipe _wipe;

    public SceneTransitionTests()
    {
        Log.ToConsole = false;
        _transition = _host.Runtime.Build(() => TransitionOverlay.Build(_host.Runtime));
        _wipe = _transition.GetComponent<TransitionWipe>()!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheSceneOpensFromCoveredToClear()
    {
        _host.RunFrame();
        Assert.Equal(1f, _wipe.Coverage);
        Assert.True(_host.Runtime.Ui.ElementAt(new System.Numerics.Vector2(960, 540)) is not null);
        // One second is enough for the opening to finish, which the tests below also count on.
        _host.RunSeconds(1f);
        Assert.Equal(0f, _wipe.Coverage);
        // Uncovered, the overlay neither shows nor catches taps.
        Assert.Null(_host.Runtime.Ui.ElementAt(new System.Numerics.Vector2(960, 540)));
    }

    [Fact]
    public void TheCloseRaisesItsStartThenItsEndOnceTheScreenIsCovered()
    {
        // Lets the opening finish first, so the close starts from a clear screen.
        _host.RunSeconds(1f);
        var events = new List<(string, float, float)>();
        // Each listener notes the time and coverage at the moment of its event, so order and delay
        // can be checked afterwards.
        _transition.OnCloseSceneStart += () => events.Add(("start", _host.Runtime.Time.Time, _wipe.Coverage));
        _transition.OnCloseSceneEnd += () => events.Add(("end", _host.Runtime.Time.Time, _wipe.Coverage));
        var t0 = _host.Runtime.Time.Time;
        _transition.PlayCloseTransition();
        _host.RunSeconds(TransitionOverlay.CloseSeconds + 0.3f);

        Assert.Equal(new[] { "start", "end" }, events.Select(e => e.Item1));
        Assert.InRange(events[0].Item2 - t0, 0f, 0.02f);
        // The end may come up to 0.02 s after CloseSeconds, because an event falls on a frame and
        // not on an exact instant.
        Assert.InRange(events[1].Item2 - t0, TransitionOverlay.CloseSeconds, TransitionOverlay.CloseSeconds + 0.02f);
        Assert.Equal(1f, _wipe.Coverage);
    }

    [Fact]
    public void ResetEventRemovesEveryListenerFromBothEvents()
    {
        var calls = 0;
        _transition.OnCloseSceneStart += () => calls++;
        _transition.OnCloseSceneEnd += () => calls++;
        _transition.ResetEvent();
        _transition.PlayCloseTransition();
        _host.RunSeconds(1f);
        // A listener left on either event would make this 1, and on both 2.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ASceneChangeReplacesTheWorkBoundByAnEarlierOne()
    {
        var log = new List<string>();
        _transition.CloseSceneWith(() => log.Add("first start"), () => log.Add("first end"));
        // Called before a frame has run. The first start is missing from the log, so the start is
        // raised in a later frame and not inside CloseSceneWith.
        _transition.CloseSceneWith(() => log.Add("second start"), () => log.Add("second end"));
        _host.RunSeconds(1f);
        Assert.Equal(new[] { "second start", "second end" }, log);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        LoggedErrors.Expect("listener failed");
        var ended = false;
        // The failing listener is added first on purpose: a plain multicast call would stop at its
        // exception and never reach the second one.
        _transition.OnCloseSceneEnd += () => throw new InvalidOperationException("broken");
        _transition.OnCloseSceneEnd += () => ended = true;
        _transition.PlayCloseTransition();
        _host.RunSeconds(1f);
        Assert.True(ended);
        Assert.Contains(Log.Recent, l => l.Contains("listener failed"));
    }

    [Fact]
    public void WithoutATransitionASceneChangeStillHappensAtOnce()
    {
        // Destroyed at once, so ChangeScene finds no transition on the next line. It then has to
        // run both actions itself, in order, before it returns; no frame runs in between.
        _host.Runtime.DestroyImmediate(_transition.SceneObject);
        var log = new List<string>();
        SceneTransition.ChangeScene(() => log.Add("start"), () => log.Add("end"));
        Assert.Equal(new[] { "start", "end" }, log);
    }
}
