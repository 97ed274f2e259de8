// A light object of the menu stage: its node's direction, colour and strength become the scene's key light.
using Redline.Engine;

namespace Redline.Game.Menus.Camera;

/// <summary>
/// The renderer lights a scene with one directional light (<see cref="SceneEnvironment"/>), so the stage's
/// light is an object whose forward axis is written into the environment each late frame. The menu camera
/// mounts it on its rig (<see cref="UI_EveromentCamera.SetLightTransform"/>), so the bike is always lit from
/// the viewer's side.
/// </summary>
public sealed class StageLight : Component
{
    public Colour colour = new(255, 240, 226);
    public float intensity = 1.15f;

    protected override void OnLateFrame()
    {
        var env = Runtime.Environment;
        env.SunDirection = Node.Forward;
        env.SunColour = colour;
        env.SunIntensity = intensity;
    }
}
