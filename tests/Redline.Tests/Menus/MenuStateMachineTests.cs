// The menu state machine over recording screens: opening, reopening, switching, closing all, and the intro check.
using Redline.Engine;
using Redline.Game.Menus;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Menus;

/// <summary>
/// Checks how UI_Manager moves between six screens, each a scene object carrying a RecordingState
/// that writes its init, open and close calls to one shared list. The constructor builds the
/// manager with its screens and runs one frame, so each test starts with the screens set up, the
/// state at none and six init entries in the list. A test then changes the state and compares the
/// list, the active screens and the state. Tests that check calls made after set-up clear the list
/// first.
/// </summary>
public sealed class MenuStateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();
    private readonly UI_Manager _manager;

    public MenuStateMachineTests()
    {
        // Log settings are static and outlive this object, so the constructor sets this one again
        // for each test.
        Log.ToConsole = false;
        var runtime = _host.Runtime;
        _manager = runtime.Build(() =>
        {
            // The manager only checks that an object of this name exists.
            runtime.CreateObject("GAME THREAD");
            var m = runtime.CreateObject("UI MANAGER").AddComponent<UI_Manager>();
            m.MainMenu_UI = Screen("main");
            m.OnlineConnect_UI = Screen("online");
            m.InRoom_UI = Screen("room");
            m.Garage_UI = Screen("garage");
            m.ChangeBike_UI = Screen("bikes");
            m.EngineCustom_UI = Screen("bench");
            return m;
        });
        // By the end of this frame the manager has called InitializeState on its screens, so their
        // fields must be assigned inside the build above.
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Handing the same list to each screen makes the order of calls between different screens
    /// visible, which one list per screen could not show.
    /// </summary>
    private SceneObject Screen(string name)
    {
        var o = _host.Runtime.CreateObject(name);
        var s = o.AddComponent<RecordingState>();
        s.Calls = _calls;
        return o;
    }

    /// <summary>
    /// The names come in the order of Screens(), and the null-forgiving marks hold because the
    /// constructor fills all six screen fields.
    /// </summary>
    private string[] Active() => _manager.Screens().Where(s => s!.ActiveSelf).Select(s => s!.Name).ToArray();

    [Fact]
    public void TheFirstFrameSetsUpEveryScreenInOrderAndLeavesTheStateNone()
    {
        Assert.Equal(new[] { "init main", "init online", "init room", "init garage", "init bikes", "init bench" }, _calls);
        // No game thread component: no thread state asks for a screen.
        Assert.Equal(MainState.none, _manager.state);
    }

    [Fact]
    public void FromNoneEveryScreenIsHiddenWithoutBeingCalledAndTheNewOneOpens()
    {
        // Drops the six init entries, so the next comparison sees only what the state change
        // causes.
        _calls.Clear();
        _manager.SetStateTo(MainState.GarageState);
        Assert.Equal(new[] { "open garage" }, _calls);
        Assert.Equal(new[] { "garage" }, Active());
        Assert.Equal(MainState.GarageState, _manager.state);
    }

    /// <summary>
    /// In the first row the target is the current state, and the screen is still closed and opened
    /// again. In the third row the target is none, so nothing opens and the joined list of active
    /// screens is empty.
    /// </summary>
    [Theory]
    [InlineData(MainState.MainmenuState, MainState.MainmenuState, "close main,open main", "main")]
    [InlineData(MainState.MainmenuState, MainState.ChangeBikeState, "close main,open bikes", "bikes")]
    [InlineData(MainState.EngineCustomState, MainState.none, "close bench", "")]
    [InlineData(MainState.InRoomState, MainState.OnlineConnectState, "close room,open online", "online")]
    public void ChangingStateClosesTheCurrentScreenThenOpensTheNextOne(MainState from, MainState to, string calls, string active)
    {
        _manager.SetStateTo(from);
        _calls.Clear();
        _manager.SetStateTo(to);
        Assert.Equal(calls, string.Join(",", _calls));
        Assert.Equal(active, string.Join(",", Active()));
        Assert.Equal(to, _manager.state);
    }

    [Fact]
    public void TheShortcutsOpenTheirScreens()
    {
        // The shortcuts run one after another on the same manager, so each step also has to hide
        // the screen opened by the step before.
        var shortcuts = new (Action Go, string Screen)[]
        {
            (_manager.SetToMainMenuState, "main"), (_manager.SetToOnlineConnectState, "online"), (_manager.SetToInRoomState, "room"),
            (_manager.SetToGarageState, "garage"), (_manager.SetToChangeBikeState, "bikes"), (_manager.SetToEngineCustomState, "bench"),
        };
        foreach (var (go, screen) in shortcuts)
        {
            go();
            Assert.Equal(new[] { screen }, Active());
        }
    }

    [Fact]
    public void AScreenThatFailsToOpenIsLoggedAndTheStateStillChanges()
    {
        // Names the error text this test causes on purpose, before the open that logs it.
        LoggedErrors.Expect("failed to open");
        _manager.Garage_UI!.GetComponent<RecordingState>()!.FailOnOpen = true;
        _manager.SetStateTo(MainState.GarageState);
        Assert.Equal(MainState.GarageState, _manager.state);
        Assert.Contains(Log.Recent, l => l.Contains("failed to open"));
        // A further change shows that the failed open has not stuck the manager: only the new
        // screen is active.
        _manager.SetStateTo(MainState.MainmenuState);
        Assert.Equal(new[] { "main" }, Active());
    }

    private sealed class RecordingState : UI_State
    {
        public List<string> Calls = null!;
        public bool FailOnOpen;

        public override void InitializeState() => Calls.Add("init " + Name);

        public override void OnOpenUI()
        {
            base.OnOpenUI();
            Calls.Add("open " + Name);
            // Throws only after the base call and the recording, so the open is in the list even
            // when it fails.
            if (FailOnOpen) throw new InvalidOperationException("broken screen");
        }

        public override void OnCloseUI()
        {
            base.OnCloseUI();
            Calls.Add("close " + Name);
        }
    }
}
