// How the menu camera behaves when the player lets go of the view.
namespace Redline.Game.Menus.Camera;

public enum CameraRotateType
{
    /// <summary>The view drifts back to its rest pose when released.</summary>
    LockDirection = 0,
    /// <summary>The view stays where it was left.</summary>
    FreeRotate = 1,
    /// <summary>An animation drives the camera; this component does nothing.</summary>
    AnimationCamera = 2,
}
