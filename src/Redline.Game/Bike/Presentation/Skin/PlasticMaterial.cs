// One plastic colour of a bike: the tint its renderers take, with the name the garage can show.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Skin;

/// <summary>
/// Plastic meshes are painted white where the colour shows and dark where it must not (seat, graphics), so a tint
/// multiplies into the plastic and leaves the dark parts dark.
/// </summary>
public sealed record PlasticMaterial(string Name, Colour Colour);
