// The menu camera rig around the review bike: turn, tilt and zoom from the drag input, and the drift back to rest.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Menus.Camera;

/// <summary>
/// The rig's own node turns about the vertical axis; <see cref="XRotate_Object"/> tilts between the rotations
/// of <see cref="XRotate_Bottom"/> and <see cref="XRotate_Top"/>; the camera sits between the positions of
/// <see cref="FarZoom_Transform"/> and <see cref="NearZoom_Tranform"/>. It reads <see cref="TouchRotationInput"/>
/// in its frame hook. Speeds and rest values are authored by the scene builder.
/// </summary>
public sealed class UI_EveromentCamera : Component
{
    public SceneObject? LightObject;
    public Node? LightParentTransform;
    public CameraRotateType rotateType;

    /// <summary>Degrees about the vertical axis at rest.</summary>
    public float Original_Y_Rotation;
    /// <summary>Tilt fraction at rest (0 bottom, 1 top).</summary>
    public float Original_X_RotationValue = 0.5f;
    /// <summary>Zoom fraction at rest (0 far, 1 near).</summary>
    public float Original_ZoomValue = 0.5f;

    /// <summary>Degrees per second of the drift back to rest.</summary>
    public float Keep_YRotation_Speed = 60f;
    /// <summary>Fractions per second of the drift back to rest.</summary>
    public float Keep_XRotateValue_Speed = 0.5f;
    public float Keep_ZoomValue_Speed = 0.5f;

    public Node? XRotate_Object;
    public Node? XRotate_Top;
    public Node? XRotate_Bottom;

    public Node? cameraTransform;
    public Node? NearZoom_Tranform;
    public Node? FarZoom_Transform;

    public float Zoom_Speed = 1f;
    public float X_rotate_Speed = 0.1f;
    public float Y_rotate_Speed = 20f;

    /// <summary>Tilt fraction: 0 at the bottom extreme, 1 at the top.</summary>
    public float XrotateValue;
    /// <summary>Zoom fraction: 0 far, 1 near.</summary>
    public float zoomValue;
    /// <summary>The input of the current frame (horizontal, vertical).</summary>
    public Vector2 turnPosition;

    /// <summary>The input to read; null reads the scene's published one.</summary>
    public TouchRotationInput? input;

    public void EnableCamera() => SceneObject.SetActive(true);

    public void DisableCamera() => SceneObject.SetActive(false);

    public void SetZoomValue(float value) => zoomValue = value;

    /// <summary>Unless animated: the rest turn (no tilt, no roll), rest tilt and rest zoom.</summary>
    public void SetToOriginalRotate()
    {
        if (rotateType == CameraRotateType.AnimationCamera) return;
        Node.Rotation = RestRotation;
        XrotateValue = Original_X_RotationValue;
        zoomValue = Original_ZoomValue;
        Pose();
    }

    /// <summary>Attaches the light to its mount with no local offset or turn.</summary>
    public void SetLightTransform()
    {
        if (LightObject is null || LightParentTransform is null) return;
        LightObject.Node.SetParent(LightParentTransform, worldPositionStays: false);
        LightObject.Node.LocalPosition = Vector3.Zero;
        LightObject.Node.LocalRotation = Quaternion.Identity;
    }

    public Quaternion RestRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Original_Y_Rotation * MathF.PI / 180f);

    protected override void OnFrame()
    {
        if (rotateType == CameraRotateType.AnimationCamera) return;
        var dt = Time.FrameDeltaTime;
        var source = input ?? TouchRotationInput.Instance;

        turnPosition = source?.TurnPosition ?? Vector2.Zero;

        var y = turnPosition.Y;
        if (y > 0f) XrotateValue = MoveTowards(XrotateValue, 0f, MathF.Abs(y) * dt * X_rotate_Speed);
        else if (y < 0f) XrotateValue = MoveTowards(XrotateValue, 1f, MathF.Abs(y) * dt * X_rotate_Speed);

        var z = source?.ZoomValue ?? 0f;
        if (z < 0f) zoomValue = MoveTowards(zoomValue, 1f, MathF.Abs(z) * Zoom_Speed * dt);
        else if (z > 0f) zoomValue = MoveTowards(zoomValue, 0f, MathF.Abs(z) * Zoom_Speed * dt);

        var held = source?.isKeepRotating ?? false;
        if (!held && rotateType == CameraRotateType.LockDirection)
        {
            Node.Rotation = RotateTowards(Node.Rotation, RestRotation, Keep_YRotation_Speed * dt);
            XrotateValue = MoveTowards(XrotateValue, Original_X_RotationValue, Keep_XRotateValue_Speed * dt);
            zoomValue = MoveTowards(zoomValue, Original_ZoomValue, Keep_ZoomValue_Speed * dt);
        }

        var turn = turnPosition.X * Y_rotate_Speed * dt;
        if (turn != 0f && float.IsFinite(turn))
            Node.Rotation = Quaternion.Normalize(Node.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));

        Pose();
    }

    /// <summary>Places the tilt and the camera from the present tilt and zoom fractions (each limited to 0..1).</summary>
    private void Pose()
    {
        if (XRotate_Object is not null && XRotate_Bottom is not null && XRotate_Top is not null)
            XRotate_Object.Rotation = Quaternion.Slerp(XRotate_Bottom.Rotation, XRotate_Top.Rotation, Math.Clamp(XrotateValue, 0f, 1f));
        if (cameraTransform is not null && FarZoom_Transform is not null && NearZoom_Tranform is not null)
            cameraTransform.Position = Vector3.Lerp(FarZoom_Transform.Position, NearZoom_Tranform.Position, Math.Clamp(zoomValue, 0f, 1f));
    }

    /// <summary>v moved toward t by at most s (t itself when within s).</summary>
    public static float MoveTowards(float v, float t, float s)
    {
        if (!float.IsFinite(s) || s < 0f) return v;
        if (MathF.Abs(t - v) <= s) return t;
        return v + MathF.Sign(t - v) * s;
    }

    /// <summary>Turns a rotation toward a target by at most the given degrees (the target itself when within).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))), -1f, 1f);
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>The rig's turn about the vertical axis in degrees, 0..360.</summary>
    public float YRotation => Node.Wrap360(Node.EulerAngles.Y);
}
