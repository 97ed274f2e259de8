// The in-room screen of an online race: the two riders and their bikes before the start.
using Redline.Engine;

namespace Redline.Game.Menus.InRoom;

/// <summary>
/// Menu state <see cref="MainState.InRoomState"/>. Built with the shared frame: the title, a back button (to the online lobby) and
/// <see cref="Content"/>, the column where the screen's controls go.
/// </summary>
public sealed class InRoomState : UI_State
{
    public const string ObjectName = "InRoom_UI";
    public const string Title = "Race room";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public static InRoomState Build(Runtime runtime)
    {
        var state = BuildScreen<InRoomState>(runtime, ObjectName, Title, "Both riders show their bikes here before the start lights.", () => UI_Manager.Instance?.SetToOnlineConnectState());
        state.Content = state.Frame!.Content;
        state.SceneObject.SetActive(false);
        return state;
    }
}
