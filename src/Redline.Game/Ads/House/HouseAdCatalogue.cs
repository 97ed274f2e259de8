// The house-ad inventory: the cards, which ad unit serves which, and how long starting and loading take.
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Ads.House;

/// <summary>
/// One card's words. A bike card's texts may name "{bike}" and "{summary}", filled from the catalogue; a tip's may name
/// a ride action in braces ("{GearUp}"), filled with the controls bound to it.
/// </summary>
public sealed record HouseAdCardContent(string Id, HouseAdKind Kind, string Eyebrow, string Headline, string Body, string Action);

/// <summary>
/// Authored in content/ads/house-ads.json. Besides the units listed there, the two test units always exist and
/// serve the "test" card.
/// </summary>
public sealed class HouseAdCatalogue
{
    public const string File = "ads/house-ads.json";
    public const string TestCardId = "test";

    public float InitializeSeconds { get; init; } = 0.3f;
    public float LoadSeconds { get; init; } = 1.2f;
    public float CloseDelaySeconds { get; init; } = 2f;
    public Dictionary<string, List<string>> Units { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, HouseAdCardContent> Cards { get; init; } = new(StringComparer.Ordinal);

    public static readonly HouseAdCardContent DefaultTestCard = new(TestCardId, HouseAdKind.Test, "TEST AD", "THIS IS A TEST CARD",
        "The house-ad service's test unit: it always loads and shows this card.", "Test action");

    /// <summary>The cards a unit serves in turn, or null for a unit the inventory does not know.</summary>
    public IReadOnlyList<HouseAdCardContent>? CardsOf(string unitId)
    {
        if (unitId is HouseAdService.TestUnitId or HouseAdService.OtherPlatformTestUnitId)
            return [Cards.GetValueOrDefault(TestCardId) ?? DefaultTestCard];
        if (!Units.TryGetValue(unitId, out var ids)) return null;
        return ids.Select(id => Cards[id]).ToList();
    }

    /// <summary>Reads the inventory; throws <see cref="ContentLoaderException"/> naming the field for a bad one.</summary>
    public static HouseAdCatalogue Load(string? path = null)
    {
        var loader = ContentLoader.Open(path ?? ContentFolder.File(File), File);
        var root = loader.Root;
        root.WarnUnknown("InitializeSeconds", "LoadSeconds", "CloseDelaySeconds", "Units", "Cards");
        var cards = new Dictionary<string, HouseAdCardContent>(StringComparer.Ordinal);
        var cardSection = root.Object("Cards");
        foreach (var id in cardSection.FieldNames())
        {
            var c = cardSection.Object(id);
            c.WarnUnknown("Kind", "Eyebrow", "Headline", "Body", "Action");
            cards[id] = new HouseAdCardContent(id, c.Enum<HouseAdKind>("Kind"), c.String("Eyebrow"), c.String("Headline"), c.String("Body"), c.String("Action"));
        }
        var units = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var unitSection = root.Object("Units");
        foreach (var id in unitSection.FieldNames())
        {
            var list = unitSection.StringList(id);
            foreach (var card in list)
                if (!cards.ContainsKey(card)) throw unitSection.Fail(id, $"names the card \"{card}\", which \"Cards\" does not hold");
            units[id] = list;
        }
        return new HouseAdCatalogue
        {
            InitializeSeconds = root.Within("InitializeSeconds", 0f, 30f),
            LoadSeconds = root.Within("LoadSeconds", 0f, 30f),
            CloseDelaySeconds = root.Within("CloseDelaySeconds", 0f, 30f),
            Units = units,
            Cards = cards,
        };
    }
}
