// How a mesh is shaded: lit and solid, self-lit (lamps, light boards), or see-through.
namespace Redline.Engine;

public enum MaterialKind
{
    /// <summary>Lit by the sun and the sky, written to depth, drawn first.</summary>
    Opaque,
    /// <summary>Shown at its own colour, unlit (start lights, brake lamps, signs); fog still applies.</summary>
    Emissive,
    /// <summary>Lit, blended by vertex alpha × tint alpha, drawn after the opaque meshes from far to near.</summary>
    Transparent,
}
