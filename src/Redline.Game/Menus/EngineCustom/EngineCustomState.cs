// The engine bench: the current bike's three engine modes and their torque.
using Redline.Engine;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Menu state <see cref="MainState.EngineCustomState"/>. Built with the shared frame: the title, a back button (to the main menu) and
/// <see cref="Content"/>, the column where the screen's controls go.
/// </summary>
public sealed class EngineCustomState : UI_State
{
    public const string ObjectName = "EngineCustom_UI";
    public const string Title = "Engine bench";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public static EngineCustomState Build(Runtime runtime)
    {
        var state = BuildScreen<EngineCustomState>(runtime, ObjectName, Title, "Tune piston, crankshaft and final ratio for three engine modes.", () => UI_Manager.Instance?.SetToMainMenuState());
        state.Content = state.Frame!.Content;
        state.SceneObject.SetActive(false);
        return state;
    }
}
