// The eye the host draws the world from: field of view, clip distances, and which camera is the main one.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Looks along its node's forward axis (+z) with the node's up. The host draws from <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _near = 0.5f;
    private float _far = 2000f;

    /// <summary>Vertical field of view in degrees, kept within 1..170.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 170f) : _fieldOfView;
    }

    /// <summary>Near clip distance in world units (above zero).</summary>
    public float Near
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    /// <summary>Far clip distance in world units; the host also stops at the quality preset's draw distance.</summary>
    public float Far
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > _near ? value : _far;
    }

    /// <summary>Candidates for <see cref="Main"/>; the first active one wins.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>When set, the frame is cleared to this colour instead of the environment's sky.</summary>
    public Colour? ClearColour { get; set; }

    /// <summary>The first active, enabled camera marked main in the current runtime, or null.</summary>
    public static Camera? Main => Runtime.HasCurrent ? MainOf(Runtime.Current) : null;

    public static Camera? MainOf(Runtime runtime)
    {
        var all = runtime.AllComponents;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is Camera { IsMain: true } c && c.IsActiveAndEnabled) return c;
        return null;
    }

    public Vector3 Position => Node.Position;
    public Vector3 Forward => Node.Forward;
    public Vector3 Up => Node.Up;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Node.Position;
            return Matrix4x4.CreateLookAt(p, p + Node.Forward, Node.Up);
        }
    }

    /// <summary>A right-handed perspective projection for the given width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect, float? far = null) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect > 0f ? aspect : 1f, Near, MathF.Max(far ?? Far, Near * 2f));

    /// <summary>
    /// Where a world point lands on a screen of the given size in pixels (y down), with its distance in front of the
    /// camera as z; null when the point is behind the camera.
    /// </summary>
    public Vector3? WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        if (view.Z > -Near) return null;
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(screenSize.X / MathF.Max(screenSize.Y, 1f)));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenSize.X, (0.5f - ndc.Y * 0.5f) * screenSize.Y, -view.Z);
    }
}
