// A house card ready to draw: its content with the texts filled in and, for a bike, its figures.
namespace Redline.Game.Ads.House;

/// <summary>A card with its texts filled in and, for a bike, its figures as label and value.</summary>
public sealed record HouseAdView(HouseAdCardContent Card, string Headline, string Body, IReadOnlyList<(string Label, string Value)> Figures);
