// How a mesh is shaded: lit and solid, self-lit (lamps, light boards), see-through, or lit as flat ground.
namespace Redline.Engine;

public enum MaterialKind
{
    /// <summary>Lit by the sun and the sky, written to depth, drawn first.</summary>
    Opaque,
    /// <summary>Shown at its own colour, unlit (start lights, brake lamps, signs); fog still applies.</summary>
    Emissive,
    /// <summary>Lit, blended by vertex alpha × tint alpha, drawn after the opaque meshes from far to near.</summary>
    Transparent,
    /// <summary>
    /// Solid like <see cref="Opaque"/>, lit as a wide flat surface facing up, without a highlight: the road and the
    /// grass, which cover most of the picture and so are worth a cheaper light.
    /// </summary>
    Ground,
}
