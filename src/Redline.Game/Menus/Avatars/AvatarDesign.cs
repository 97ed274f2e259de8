// The look of one avatar picture: its motif and its four colours.
using Redline.Engine;

namespace Redline.Game.Menus.Avatars;

/// <param name="Name">The picture's name, as the avatar library lists it.</param>
/// <param name="Background">The badge's fill (lighter at the top).</param>
/// <param name="Main">The motif's main colour.</param>
/// <param name="Detail">Stripes, checks and cut-outs of the motif.</param>
/// <param name="Highlight">The helmet's goggle lens, the sun, the flag pole: the small bright touch.</param>
public sealed record AvatarDesign(string Name, AvatarMotif Motif, UiColor Background, UiColor Main, UiColor Detail, UiColor Highlight);
