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

    /// <summary>
    /// A cheaper stand-in drawn instead of <see cref="Mesh"/> once the nearest point of the mesh's world bounds
    /// lies farther than <see cref="LodDistance"/> from the camera (fewer facets, far detail merged); an empty
    /// stand-in draws nothing out there. Null: <see cref="Mesh"/> at every distance.
    /// </summary>
    public Mesh? LodMesh { get; set; }

    /// <summary>World units from the camera to the mesh's bounds beyond which <see cref="LodMesh"/> is drawn.</summary>
    public float LodDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The mesh to draw seen from <paramref name="distance"/> world units (to the nearest point of its bounds).</summary>
    public Mesh? MeshAt(float distance) => LodMesh is { } far && distance > LodDistance ? far : Mesh;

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
