// Shows a mesh at its object's world pose, tinted, with a material kind.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Draws <see cref="Mesh"/> with its node's world matrix each frame the object is active, the component
/// enabled and <see cref="Visible"/> set. Several renderers may share one mesh; the host uploads it once.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplies the vertex colours (alpha included).</summary>
    public Colour Tint { get; set; } = Colour.White;

    public MaterialKind Material { get; set; } = MaterialKind.Opaque;

    /// <summary>Whether the mesh darkens what lies below it when shadows are on.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Hides the mesh without disabling the component (a blinking lamp, a hidden part).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>True when the host should draw it now.</summary>
    public bool ShouldDraw => Visible && Mesh is { VertexCount: > 0 } && IsActiveAndEnabled;

    public Matrix4x4 WorldMatrix => Node.WorldMatrix;

    /// <summary>The mesh's bounds in the world, or empty without a mesh.</summary>
    public Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transform(Node.WorldMatrix) : Bounds.Empty;

    protected override void OnEnabled() => Runtime.AddMeshRenderer(this);
    protected override void OnDisabled() => Runtime.RemoveMeshRenderer(this);
}
