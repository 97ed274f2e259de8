// The base of every menu screen: set up once per menu scene, opened and closed by the state machine.
using Redline.Engine;
using Redline.Game.Menus.Camera;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus;

/// <summary>
/// Sits on its screen object (named after the screen, e.g. "MainMenu_UI"), which is inactive while the screen
/// is not in front. <see cref="UI_Manager"/> calls <see cref="InitializeState"/> once when the menu scene
/// starts, then <see cref="OnOpenUI"/> and <see cref="OnCloseUI"/> as screens change; overrides call the base
/// first. The online screens will receive the room service's callbacks through this base once that service
/// exists.
/// </summary>
public abstract class UI_State : Component, UI_state_Interface
{
    /// <summary>The menu camera this screen shows the stage through; optional.</summary>
    public UI_EveromentCamera? EveromentCamera;
    public bool viewBike;
    public bool viewRacer;

    /// <summary>The title, back button and content area the screen was built with (null for a screen built without one).</summary>
    public MenuScreenFrame? Frame;

    /// <summary>Once, when the menu scene starts. Default: nothing.</summary>
    public virtual void InitializeState() { }

    /// <summary>The screen comes to the front: show it; enable its camera at its rest pose and place the light.</summary>
    public virtual void OnOpenUI()
    {
        SceneObject.SetActive(true);
        if (EveromentCamera is null) return;
        EveromentCamera.EnableCamera();
        EveromentCamera.SetToOriginalRotate();
        EveromentCamera.SetLightTransform();
    }

    /// <summary>The screen leaves the front: hide it and disable its camera.</summary>
    public virtual void OnCloseUI()
    {
        SceneObject.SetActive(false);
        EveromentCamera?.DisableCamera();
    }

    /// <summary>
    /// Makes a screen object with its state and the shared frame (title, subtitle, back button, content area).
    /// The object is left active so the caller can add the screen's controls; deactivate it when done.
    /// </summary>
    protected static T BuildScreen<T>(Runtime runtime, string objectName, string title, string subtitle, Action? back) where T : UI_State, new()
    {
        var screen = runtime.CreateObject(objectName);
        screen.AddComponent<UiElement>();
        var state = screen.AddComponent<T>();
        state.Frame = MenuScreenFrame.Build(runtime, screen, title, subtitle, back);
        return state;
    }
}
