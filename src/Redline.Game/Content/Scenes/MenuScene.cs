// Builds scene 1, the menus: the stage with the review bike's stand, the six screens, the view's touch area and the manager.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Camera;
using Redline.Game.Menus.ChangeBike;
using Redline.Game.Menus.EngineCustom;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.InRoom;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Menus.OnlineConnect;

namespace Redline.Game.Content.Scenes;

public static class MenuScene
{
    public const string ManagerObject = "UI MANAGER";
    public const string TouchAreaObject = "Camera Touch Area";
    /// <summary>Below every screen, so a press on any control never turns the view.</summary>
    public const int TouchAreaSortOrder = -100;

    public static void Build(Runtime runtime)
    {
        var stage = MenuStage.Build(runtime);
        var input = BuildTouchArea(runtime);
        stage.Camera.input = input;

        UI_State[] screens =
        [
            MainMenuState.Build(runtime),
            OnlineConnectState.Build(runtime),
            InRoomState.Build(runtime),
            GarageState.Build(runtime),
            ChangeBikeState.Build(runtime),
            EngineCustomState.Build(runtime),
        ];
        foreach (var screen in screens)
        {
            screen.EveromentCamera = stage.Camera;
            screen.viewBike = true;
        }

        var manager = runtime.CreateObject(ManagerObject).AddComponent<UI_Manager>();
        manager.MainMenu_UI = screens[0].SceneObject;
        manager.OnlineConnect_UI = screens[1].SceneObject;
        manager.InRoom_UI = screens[2].SceneObject;
        manager.Garage_UI = screens[3].SceneObject;
        manager.ChangeBike_UI = screens[4].SceneObject;
        manager.EngineCustom_UI = screens[5].SceneObject;
        manager.BikeSpawmTransform = stage.BikeSpawn;

        TransitionOverlay.Build(runtime);
    }

    /// <summary>An invisible hold button over the whole view with the pointer widget and the drag input on it.</summary>
    private static TouchRotationInput BuildTouchArea(Runtime runtime)
    {
        var area = runtime.CreateObject(TouchAreaObject);
        var button = area.AddComponent<UiHoldButton>();
        button.SortOrder = TouchAreaSortOrder;
        button.Color = UiColor.Transparent;
        button.HoverColor = UiColor.Transparent;
        button.PressedColor = UiColor.Transparent;
        button.SelectedColor = UiColor.Transparent;
        button.DisabledColor = UiColor.Transparent;
        button.BorderWidth = 0f;
        // A drag that wanders over a menu keeps turning the view; a press that began on a menu never does.
        button.ReleaseOnSlideOff = false;
        button.HoldOnSlideOn = false;
        var pointer = area.AddComponent<PointerButton>();
        var input = area.AddComponent<TouchRotationInput>();
        input.touchPointerButton = pointer;
        input.smoothValue = 8f;
        return input;
    }
}
