// Parses the label markup (<b>, <i>, <color=#RRGGBB[AA]>, <size=N>, <noparse>) into runs, and escapes typed text.
using System.Globalization;
using System.Text;

namespace Redline.Engine;

/// <summary>
/// The markup of labels. Tags are case-insensitive: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;
/// (the value may be in double quotes), &lt;size=N&gt; in reference pixels, each closed by its end tag, and
/// &lt;noparse&gt;…&lt;/noparse&gt;, whose content is never read as markup. Anything that is not well formed is
/// shown as typed: unknown tags, bad values, an end tag that does not close the innermost open tag, and a tag
/// that is never closed. So a stray "&lt;" in a message costs nothing, and broken markup is visible, not silent.
/// </summary>
public static class UiRichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";
    private const float MaxSize = 1000f;

    internal enum TagKind { Bold, Italic, Color, Size }

    private readonly struct Token
    {
        public Token(string text) { Text = text; IsTag = false; Closing = false; Kind = default; Color = default; Size = 0; }
        public Token(string raw, TagKind kind, bool closing, UiColor color = default, float size = 0)
        {
            Text = raw; IsTag = true; Closing = closing; Kind = kind; Color = color; Size = size;
        }
        public readonly string Text;
        public readonly bool IsTag;
        public readonly bool Closing;
        public readonly TagKind Kind;
        public readonly UiColor Color;
        public readonly float Size;
    }

    /// <summary>
    /// Makes any text safe to put inside markup: it then shows exactly as typed. Only '&lt;' can start a tag,
    /// so each one is wrapped in its own noparse block; text without '&lt;' comes back unchanged.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", NoParseOpen + "<" + NoParseClose) : text;
    }

    /// <summary>The text with markup removed, as it would be shown (for logs, tests and measuring).</summary>
    public static string StripMarkup(string? text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Splits marked-up text into runs of one look each; adjacent runs never share a look.</summary>
    public static List<UiTextRun> Parse(string? text)
    {
        var result = new List<UiTextRun>();
        if (string.IsNullOrEmpty(text)) return result;
        if (!text.Contains('<'))
        {
            result.Add(new UiTextRun(text));
            return result;
        }

        var tokens = Tokenize(text);
        var matched = MatchTags(tokens);

        var bold = 0;
        var italic = 0;
        var colors = new List<UiColor>();
        var sizes = new List<float>();
        var sb = new StringBuilder();
        UiTextRun current = default;
        var hasCurrent = false;

        void Flush()
        {
            if (hasCurrent && sb.Length > 0) result.Add(current with { Text = sb.ToString() });
            sb.Clear();
            hasCurrent = false;
        }

        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.IsTag && matched[i])
            {
                var sign = t.Closing ? -1 : 1;
                switch (t.Kind)
                {
                    case TagKind.Bold: bold += sign; break;
                    case TagKind.Italic: italic += sign; break;
                    case TagKind.Color:
                        if (t.Closing) colors.RemoveAt(colors.Count - 1); else colors.Add(t.Color);
                        break;
                    case TagKind.Size:
                        if (t.Closing) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(t.Size);
                        break;
                }
                continue;
            }
            var style = (bold > 0 ? UiFontStyle.Bold : 0) | (italic > 0 ? UiFontStyle.Italic : 0);
            UiColor? color = colors.Count > 0 ? colors[^1] : null;
            float? size = sizes.Count > 0 ? sizes[^1] : null;
            var look = new UiTextRun("", style, color, size);
            if (!hasCurrent || look != current)
            {
                Flush();
                current = look;
                hasCurrent = true;
            }
            sb.Append(t.Text);
        }
        Flush();
        return result;
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                literal.Append(c);
                i++;
                continue;
            }

            if (string.Compare(text, i, NoParseOpen, 0, NoParseOpen.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                var end = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.OrdinalIgnoreCase);
                if (end >= 0)
                {
                    literal.Append(text, i + NoParseOpen.Length, end - i - NoParseOpen.Length);
                    i = end + NoParseClose.Length;
                    continue;
                }
            }

            var close = text.IndexOf('>', i + 1);
            var nextOpen = text.IndexOf('<', i + 1);
            if (close > 0 && (nextOpen < 0 || close < nextOpen) && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var closing, out var color, out var size))
            {
                if (literal.Length > 0) { tokens.Add(new Token(literal.ToString())); literal.Clear(); }
                tokens.Add(new Token(text.Substring(i, close - i + 1), kind, closing, color, size));
                i = close + 1;
                continue;
            }

            literal.Append(c);
            i++;
        }
        if (literal.Length > 0) tokens.Add(new Token(literal.ToString()));
        return tokens;
    }

    internal static bool TryReadTag(ReadOnlySpan<char> body, out TagKind kind, out bool closing, out UiColor color, out float size)
    {
        kind = default;
        color = default;
        size = 0;
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];

        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? body[(eq + 1)..] : ReadOnlySpan<char>.Empty;
        var hasValue = eq >= 0;

        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;

        if (closing || kind is TagKind.Bold or TagKind.Italic) return !hasValue;
        if (!hasValue) return false;
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];

        if (kind == TagKind.Color) return UiColor.TryParseHex(value, out color);

        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        return float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)
               && size > 0f && size <= MaxSize;
    }

    /// <summary>Marks the tags that pair up: an end tag closes the innermost open tag of its kind only if that is the innermost open tag.</summary>
    private static bool[] MatchTags(List<Token> tokens)
    {
        var matched = new bool[tokens.Count];
        var open = new List<int>();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (!t.IsTag) continue;
            if (!t.Closing) { open.Add(i); continue; }
            if (open.Count > 0 && tokens[open[^1]].Kind == t.Kind)
            {
                matched[open[^1]] = true;
                matched[i] = true;
                open.RemoveAt(open.Count - 1);
            }
        }
        return matched;
    }
}
