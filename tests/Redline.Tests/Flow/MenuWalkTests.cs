// Walking the real menu scene by its controls: every screen reached from the main menu and left by its way back.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Xunit;

namespace Redline.Tests.Flow;

/// <summary>
/// Walks the menu scene by tapping its controls by path, then checks the manager's state and which
/// screens are active. The constructor starts the game, waits for the menus and installs an input
/// source that passes on whatever _keys and _mouse hold, so a test presses or drags by setting
/// those fields and running frames. Some tests switch screens through the manager directly, where
/// the way there is not what they check.
/// </summary>
public sealed class MenuWalkTests : IDisposable
{
    private readonly FlowTestBed _bed = new();
    /// <summary>
    /// A released key stays in the map as false: the source reports just the keys listed, so
    /// removing an entry would send no release.
    /// </summary>
    private readonly Dictionary<Key, bool> _keys = new();
    /// <summary>
    /// Null means that no touch is reported, which is how a drag ends.
    /// </summary>
    private System.Numerics.Vector2? _mouse;

    public MenuWalkTests()
    {
        _bed.Start();
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        _bed.Runtime.InputSource = input =>
        {
            foreach (var (k, down) in _keys) input.SetKey(k, down);
            if (_mouse is { } m) input.SetPointer(0, m, true);
        };
        // Past the opening transition, which catches taps while it covers the screen.
        _bed.Host.RunSeconds(1f);
    }

    public void Dispose() => _bed.Dispose();

    private UI_Manager Manager => UI_Manager.Instance!;

    private void TapAndSettle(string control)
    {
        Assert.True(_bed.Runtime.Ui.Tap(control), control);
        // Gives the press animation and the screen change half a second of game time to finish
        // before anything is checked.
        _bed.Host.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData("btn_OnlineTimeAttack", MainState.OnlineConnectState, "OnlineConnect_UI", "ONLINE RACE")]
    [InlineData("btn_Garage", MainState.GarageState, "Garage_UI", "GARAGE")]
    [InlineData("btn_ChangeBike", MainState.ChangeBikeState, "ChangeBike_UI", "CHANGE BIKE")]
    [InlineData("btn_EngineCustom", MainState.EngineCustomState, "EngineCustom_UI", "ENGINE BENCH")]
    public void EachScreenOpensFromTheMainMenuShowsItsTitleAndLeadsBack(string button, MainState state, string screen, string title)
    {
        TapAndSettle("MainMenu_UI/HomePanel/Navigation/" + button);
        Assert.Equal(state, Manager.state);
        Assert.Equal(title, _bed.Runtime.Ui.FindControl<UiLabel>(screen + "/Header/Title")!.Text);
        Assert.False(Manager.MainMenu_UI!.ActiveSelf);

        TapAndSettle(screen + "/Header/btn_Back");
        Assert.Equal(MainState.MainmenuState, Manager.state);
        // Comparing the full list of active screens also catches one left open behind the main
        // menu.
        Assert.Equal(new[] { "MainMenu_UI" }, Manager.Screens().Where(s => s!.ActiveSelf).Select(s => s!.Name));
    }

    [Fact]
    public void TheRoomLeadsBackToTheOnlineLobby()
    {
        // The room is entered through the manager, and its Back leads to the lobby instead of the
        // main menu, so it does not fit the theory above.
        Manager.SetToInRoomState();
        TapAndSettle("InRoom_UI/Header/btn_Back");
        Assert.Equal(MainState.OnlineConnectState, Manager.state);
    }

    [Fact]
    public void EscapePressesTheBackButtonOfTheScreenInFront()
    {
        TapAndSettle("MainMenu_UI/HomePanel/Navigation/btn_Garage");
        _keys[Key.Escape] = true;
        _bed.Host.RunFrame();
        // The release has to reach the game before the second half of the test, or setting the key
        // again would not be a new press.
        _keys[Key.Escape] = false;
        _bed.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.MainmenuState, Manager.state);

        // The main menu has no way back: Escape there changes nothing.
        _keys[Key.Escape] = true;
        _bed.Host.RunFrame();
        _keys[Key.Escape] = false;
        _bed.Host.RunSeconds(0.5f);
        Assert.Equal(MainState.MainmenuState, Manager.state);
    }

    [Fact]
    public void EveryScreenOpensOnTheStageCameraAtItsRestPoseAndClosesIt()
    {
        var camera = Manager.MainMenu_UI!.GetComponent<UI_State>()!.EveromentCamera!;
        // Turns the camera one radian, about 57 degrees, off its rest, so the check below fails
        // unless opening a screen puts it back. No frame runs in between, so the reset has to
        // happen within the call.
        camera.Node.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1f);
        Manager.SetToGarageState();
        Assert.True(camera.SceneObject.ActiveSelf);
        Assert.Equal(camera.Original_Y_Rotation, camera.YRotation, 2);
        Assert.Same(camera.LightParentTransform, camera.LightObject!.Node.Parent);

        Manager.SetStateTo(MainState.none);
        Assert.False(camera.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Manager.Screens(), s => s!.ActiveSelf);
    }

    [Fact]
    public void DraggingTheStageTurnsTheViewButADragStartedOnAButtonDoesNot()
    {
        var camera = Manager.MainMenu_UI!.GetComponent<UI_State>()!.EveromentCamera!;
        var rest = camera.YRotation;

        // From a menu button across the stage: the button has the pointer, the view stays.
        Drag(new System.Numerics.Vector2(300f, 500f));
        Assert.Equal(rest, camera.YRotation, 2);

        Drag(new System.Numerics.Vector2(1300f, 500f));
        // The difference is wrapped so that a turn across the 0/360 seam is measured the short way
        // round.
        Assert.True(MathF.Abs(Node.WrapSigned(camera.YRotation - rest)) > 10f);
        // Let go, the view drifts back to where it rests.
        _bed.Host.RunSeconds(6f);
        Assert.Equal(rest, camera.YRotation, 1);
    }

    private void Drag(System.Numerics.Vector2 from)
    {
        // Moves 14 units a frame for 30 steps, 420 in all, so the first drag runs from x = 300 to
        // 720 and the second from 1300 to 1720. The first position is the press itself.
        for (var i = 0; i <= 30; i++)
        {
            _mouse = from + new System.Numerics.Vector2(i * 14f, 0f);
            _bed.Host.RunFrame();
        }
        _mouse = null;
        // One frame without a touch lets the release register before the caller checks the view.
        _bed.Host.RunFrame();
    }
}
