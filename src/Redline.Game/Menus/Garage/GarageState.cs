// The garage: the current bike's three skin versions and their parts.
using Redline.Engine;

namespace Redline.Game.Menus.Garage;

/// <summary>
/// Menu state <see cref="MainState.GarageState"/>. Built with the shared frame: the title, a back button (to the main menu) and
/// <see cref="Content"/>, the column where the screen's controls go.
/// </summary>
public sealed class GarageState : UI_State
{
    public const string ObjectName = "Garage_UI";
    public const string Title = "Garage";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public static GarageState Build(Runtime runtime)
    {
        var state = BuildScreen<GarageState>(runtime, ObjectName, Title, "Dress your bike: three versions of body, plastics, wheels and suspension.", () => UI_Manager.Instance?.SetToMainMenuState());
        state.Content = state.Frame!.Content;
        state.SceneObject.SetActive(false);
        return state;
    }
}
