// The one rule every part choice follows: the requested variant when it exists, else the first; the rest hidden.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Skin;

public static class VariantSelection
{
    /// <summary>The entry shown for a requested index among <paramref name="count"/> entries: the index itself, or 0 past the end.</summary>
    public static int Choose(int count, int index) => index >= 0 && index < count ? index : 0;

    /// <summary>Shows the chosen object of a list and hides every other one; returns the chosen index, or -1 for an empty list.</summary>
    public static int Show(IReadOnlyList<SceneObject?> variants, int index)
    {
        if (variants.Count == 0) return -1;
        var chosen = Choose(variants.Count, index);
        for (var i = 0; i < variants.Count; i++)
            if (i != chosen) variants[i]?.SetActive(false);
        variants[chosen]?.SetActive(true);
        return chosen;
    }
}
