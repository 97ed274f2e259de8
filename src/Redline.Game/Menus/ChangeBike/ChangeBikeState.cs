// The bike selection: every bike of the catalogue, the chosen one marked.
using Redline.Engine;

namespace Redline.Game.Menus.ChangeBike;

/// <summary>
/// Menu state <see cref="MainState.ChangeBikeState"/>. Built with the shared frame: the title, a back button (to the main menu) and
/// <see cref="Content"/>, the column where the screen's controls go.
/// </summary>
public sealed class ChangeBikeState : UI_State
{
    public const string ObjectName = "ChangeBike_UI";
    public const string Title = "Change bike";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public static ChangeBikeState Build(Runtime runtime)
    {
        var state = BuildScreen<ChangeBikeState>(runtime, ObjectName, Title, "Choose the bike you ride in every race.", () => UI_Manager.Instance?.SetToMainMenuState());
        state.Content = state.Frame!.Content;
        state.SceneObject.SetActive(false);
        return state;
    }
}
