// The rules for text a player types: trimmed, limited in length, no control or invisible formatting characters.
using System.Globalization;
using System.Text;
using Redline.Engine;

namespace Redline.Game.Menus.Common;

/// <summary>
/// A name travels to the other player, the chat and the result announcements, so it is cleaned once, where it is
/// typed: control characters and line breaks, invisible formatting characters (zero-width marks, direction
/// overrides, the byte-order mark) and broken surrogates are dropped, runs of white space become one space,
/// the ends are trimmed and the length is cut to a number of visible characters (a letter with its accents, an
/// emoji with its joiners counts as one, and is never cut in half). Markup such as "&lt;b&gt;" is kept as typed:
/// it is only text, and every label that shows a name either reads it as plain text or goes through
/// <see cref="Markup"/>.
/// </summary>
public static class TextSanitizer
{
    /// <summary>The most visible characters of a player name.</summary>
    public const int NameLimit = 16;

    /// <summary>A player name as it is stored: cleaned, trimmed and at most <see cref="NameLimit"/> characters.</summary>
    public static string CleanName(string? typed) => Clean(typed, NameLimit);

    /// <summary>Cleans one line of typed text and cuts it to at most <paramref name="limit"/> visible characters (0: no limit).</summary>
    public static string Clean(string? typed, int limit)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        // Tabs and line breaks separate words like spaces do; every other control character goes.
        var text = UiTextInput.Sanitize(string.Create(typed.Length, typed, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsWhiteSpace(s[i]) ? ' ' : s[i];
        }));
        var sb = new StringBuilder(text.Length);
        var space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = true;
                continue;
            }
            if (Invisible(rune)) continue;
            // A joiner only means something between two characters of one word.
            if (rune.Value == 0x200D && (sb.Length == 0 || space)) continue;
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(rune.ToString());
        }
        return Cut(sb.ToString().TrimEnd('\u200D'), limit);
    }

    /// <summary>The visible characters of a text (grapheme clusters, as a reader counts them).</summary>
    public static int VisibleLength(string? text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>A player's text ready to go inside a rich-text label: shown exactly as typed, never read as markup.</summary>
    public static string Markup(string? text) => UiRichText.Escape(text);

    /// <summary>Formatting characters that draw nothing but can disguise a name (zero-width joiners inside an emoji are kept).</summary>
    private static bool Invisible(Rune rune)
    {
        if (rune.Value == 0x200D) return false; // joins emoji sequences
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0; // the Hangul fillers look like nothing at all
    }

    private static string Cut(string text, int limit)
    {
        if (limit <= 0 || text.Length <= limit) return text;
        var info = new StringInfo(text);
        if (info.LengthInTextElements <= limit) return text;
        return info.SubstringByTextElements(0, limit).TrimEnd().TrimEnd('\u200D');
    }
}
