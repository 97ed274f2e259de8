// Builds the gameplay scene's chase camera with its scene values: anchors, fields of view, speed curves, effects and wind.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>
/// Speeds are km/h of the bike's gearbox (the wind: its real move speed). At a standstill the camera hangs 5 m
/// behind and 1.5 m above the bike's camera target at 56°; toward 180 km/h it drops and pulls back to 6.2 m at
/// 74°, the colour fringing and the radial speed blur rise, and the wind swells. The host draws no effects on the
/// Low quality preset.
/// </summary>
public static class CameraRig
{
    public const string RigName = "Camera Rig";
    public const string CameraName = "Main Camera";

    // To the side, so the pitch of a wheelie reads on screen (straight behind hides the raised wheel); on the
    // road edge's side of the bike (see CameraSide), so the other lane stays in the picture.
    public static readonly Vector3 LowSpeedAnchor = new(13f, 6.5f, -24f);
    public static readonly Vector3 HighSpeedAnchor = new(10f, 4.8f, -30f);

    public static CameraController Build(Runtime runtime, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Build(() =>
        {
            var rig = runtime.CreateObject(RigName, parent);
            var controller = rig.AddComponent<CameraController>();
            controller.lowSpeed_FOV = 56f;
            controller.highSpeed_FOV = 74f;

            var low = runtime.CreateObject("Low Speed Anchor", rig);
            low.Node.LocalPosition = LowSpeedAnchor;
            var high = runtime.CreateObject("High Speed Anchor", rig);
            high.Node.LocalPosition = HighSpeedAnchor;
            controller.lowSpeedParentTransform = low.Node;
            controller.highSpeedParentTransform = high.Node;
            var side = rig.AddComponent<CameraSide>();
            side.controller = controller;
            side.lowAnchor = low.Node;
            side.highAnchor = high.Node;

            var cameraParent = runtime.CreateObject("Camera Parent", rig);
            cameraParent.Node.LocalPosition = LowSpeedAnchor;
            var eye = runtime.CreateObject(CameraName, cameraParent);
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = controller.lowSpeed_FOV;
            camera.Near = 0.5f;
            camera.Far = 2000f;
            controller.cameraParent = cameraParent;
            controller.cameraObject = eye;

            controller.listener = runtime.CreateObject("Audio Listener", parent).AddComponent<AudioListener>();

            controller.blendCurve = Curve.Smooth((0f, 0f), (50f, 0.22f), (120f, 0.7f), (180f, 1f));
            // The fringe first, then the blur: the controller hands the fringe's strength through the blur volume.
            var fringe = runtime.CreateObject("Chromatic Aberration Volume", parent).AddComponent<PostEffectVolume>();
            fringe.ChromaticAberration = 0.5f;
            fringe.Weight = 0f;
            var blur = runtime.CreateObject("Motion Blur Volume", parent).AddComponent<PostEffectVolume>();
            blur.MotionBlur = 0.55f;
            blur.Weight = 0f;
            controller.ChromaticAberrationVolume = fringe;
            controller.MotionBlurVolume = blur;
            // The fringe stays out of the picture through the launch and builds only near top speed: early on it
            // reads as a lens fault rather than speed.
            controller.ChromaticAberration_On_Speed = Curve.Smooth((70f, 0f), (140f, 0.2f), (210f, 1f));
            controller.MotionBlur_On_Speed = Curve.Smooth((60f, 0f), (130f, 0.5f), (200f, 1f));

            var wind = rig.AddComponent<AudioSource>();
            wind.Loop = true;
            wind.Volume = 0f;
            wind.SpatialBlend = 0f;
            controller.WindNoiseSrouce = wind;
            controller.WindNoiseClip = new List<AudioClip>(WindNoise.Loops);
            controller.VolumeOnSpeed = Curve.Smooth((5f, 0f), (60f, 0.18f), (130f, 0.5f), (200f, 0.75f));
            return controller;
        });
    }
}
