// Builds a label's text from plain and marked-up stretches and lays it out in buffers it keeps: no allocation once warm.
namespace Redline.Engine;

/// <summary>
/// For text that changes often, such as chat lines. <see cref="Append"/> adds characters in one look and shows
/// them exactly as given (what a player typed goes here: it is never read as markup, so it needs no escaping);
/// <see cref="AppendMarkup"/> reads the game's own markup with the rules of <see cref="UiRichText"/>.
/// <see cref="Layout"/> gives the lines and pieces that <see cref="UiTextLayout"/> gives for the same runs; the
/// pieces are windows on the composer's buffer and the block is reused, so both are valid until the next change.
/// </summary>
public sealed class UiTextComposer
{
    /// <summary>
    /// Start and Length index _chars. Append skips empty text and starts each run where the last
    /// one ended, so runs lie end to end over 0.._length with no gaps, and Layout relies on that to
    /// step from run to run. A null Color or Size is settled only at layout, from the settings.
    /// </summary>
    private struct Run
    {
        public int Start;
        public int Length;
        public UiFontStyle Style;
        public UiColor? Color;
        public float? Size;
        public readonly int End => Start + Length;
    }

    /// <summary>
    /// Start and Length index the markup passed to AppendMarkup, not _chars. Kind, Color and Size
    /// carry meaning only when IsTag is set; a tag that ends with Matched false is shown as text.
    /// </summary>
    private struct Token
    {
        public int Start;
        public int Length;
        public bool IsTag;
        public bool Closing;
        public bool Matched;
        public UiRichText.TagKind Kind;
        public UiColor Color;
        public float Size;
    }

    /// <summary>
    /// A stretch of _chars that lies inside one run, so it can be measured and drawn in a single
    /// look.
    /// </summary>
    private readonly record struct Span(int Run, int Start, int Count);

    private char[] _chars = new char[64];
    private int _length;
    private Run[] _runs = new Run[8];
    private int _runCount;

    // Markup reading.
    private Token[] _tokens = new Token[16];
    /// <summary>
    /// Stack of indices into _tokens for start tags still waiting for their end tag; used by
    /// MatchTags.
    /// </summary>
    private int[] _open = new int[8];
    /// <summary>
    /// Stack of colours in force while AppendMarkup walks the tokens; the top one wins. _sizes
    /// works the same way.
    /// </summary>
    private UiColor[] _colors = new UiColor[4];
    private float[] _sizes = new float[4];

    // Layout.
    private readonly List<UiTextLine> _lines = new();
    private readonly List<UiTextPiece> _pieces = new();
    /// <summary>
    /// Parallel to _pieces: where each piece starts in _chars. Emit needs it to tell whether new
    /// characters follow directly on the last piece, so both lists must grow and clear together.
    /// </summary>
    private readonly List<int> _pieceStarts = new();
    /// <summary>
    /// Spaces met since the last word. They are placed only once another word follows on the same
    /// line, which keeps trailing spaces out of line widths.
    /// </summary>
    private readonly List<Span> _pending = new();
    /// <summary>
    /// The current word, one span for each run it crosses.
    /// </summary>
    private readonly List<Span> _parts = new();
    private readonly UiTextBlock _block;
    /// <summary>
    /// Index in _pieces of the current line's first piece; EndLine moves it on.
    /// </summary>
    private int _lineStart;
    private float _x;
    private float _top;
    private float _maxWidth;

    public UiTextComposer()
    {
        // The block holds these same two lists, so refilling them changes the block in place and
        // Layout has only the size left to set.
        _block = new UiTextBlock(_lines, _pieces, 0f, 0f);
    }

    /// <summary>Goes up at every change, so a label knows when to lay the text out again.</summary>
    public int Version { get; private set; }

    /// <summary>The characters as shown, markup removed.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    public int Length => _length;

    public void Clear()
    {
        // Only the counts are reset; the buffers keep their capacity for the next text.
        _length = 0;
        _runCount = 0;
        Version++;
    }

    /// <summary>Adds characters in one look, shown as given.</summary>
    public void Append(ReadOnlySpan<char> text, UiFontStyle style = UiFontStyle.Regular, UiColor? color = null, float? size = null)
    {
        if (text.IsEmpty) return;
        Version++;
        // Doubles, or grows straight to the needed length if that is more: 60 characters plus 100
        // in a buffer of 64 gives 160, not 128.
        if (_length + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + text.Length));
        text.CopyTo(_chars.AsSpan(_length));
        if (_runCount > 0)
        {
            // Text in the same look as the last run extends that run, so many small appends do not
            // pile up runs.
            ref var last = ref _runs[_runCount - 1];
            if (last.Style == style && last.Color == color && last.Size == size)
            {
                last.Length += text.Length;
                _length += text.Length;
                return;
            }
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Start = _length, Length = text.Length, Style = style, Color = color, Size = size };
        _length += text.Length;
    }

    /// <summary>
    /// Adds marked-up text: tags change the look over <paramref name="style"/> and <paramref name="color"/>; what is
    /// not well-formed markup is shown as written, exactly as <see cref="UiRichText.Parse"/> reads it.
    /// </summary>
    public void AppendMarkup(ReadOnlySpan<char> markup, UiFontStyle style = UiFontStyle.Regular, UiColor? color = null)
    {
        if (markup.IsEmpty) return;
        // Without a '<' there can be no tag, so the text skips tokenizing.
        if (markup.IndexOf('<') < 0)
        {
            Append(markup, style, color);
            return;
        }
        var count = Tokenize(markup);
        MatchTags(count);

        // Counts rather than flags: in nested bold tags the text stays bold until the outer one
        // closes. Matched tags are properly nested, so no count drops below zero and a pop removes
        // the entry its own start tag pushed.
        int bold = 0, italic = 0, colors = 0, sizes = 0;
        for (var i = 0; i < count; i++)
        {
            ref var t = ref _tokens[i];
            if (t.IsTag && t.Matched)
            {
                var sign = t.Closing ? -1 : 1;
                switch (t.Kind)
                {
                    case UiRichText.TagKind.Bold: bold += sign; break;
                    case UiRichText.TagKind.Italic: italic += sign; break;
                    case UiRichText.TagKind.Color:
                        if (t.Closing) colors--;
                        else Push(ref _colors, ref colors, t.Color);
                        break;
                    case UiRichText.TagKind.Size:
                        if (t.Closing) sizes--;
                        else Push(ref _sizes, ref sizes, t.Size);
                        break;
                }
                continue;
            }
            var look = style | (bold > 0 ? UiFontStyle.Bold : 0) | (italic > 0 ? UiFontStyle.Italic : 0);
            // Literals and unmatched tags both arrive here and are copied from the markup as
            // written. With no size tag open the size stays null, which leaves it to the layout
            // settings.
            Append(markup.Slice(t.Start, t.Length), look, colors > 0 ? _colors[colors - 1] : color, sizes > 0 ? _sizes[sizes - 1] : null);
        }
    }

    private static void Push<T>(ref T[] stack, ref int count, T value)
    {
        if (count == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[count++] = value;
    }

    /// <summary>
    /// Splits the markup into literal and tag tokens in _tokens and returns how many. Literal text
    /// gathers from literalStart and is flushed when a tag or a noparse block interrupts it, so a
    /// '&lt;' that begins no tag simply stays in the literal.
    /// </summary>
    private int Tokenize(ReadOnlySpan<char> text)
    {
        const string noParseOpen = "<noparse>";
        const string noParseClose = "</noparse>";
        var count = 0;
        var literalStart = 0;
        var i = 0;

        void AddToken(ref int n, in Token t)
        {
            if (n == _tokens.Length) Array.Resize(ref _tokens, _tokens.Length * 2);
            _tokens[n++] = t;
        }

        void FlushLiteral(ref int n, int start, int end)
        {
            if (end > start) AddToken(ref n, new Token { Start = start, Length = end - start });
        }

        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            var rest = text[i..];
            if (rest.StartsWith(noParseOpen, StringComparison.OrdinalIgnoreCase))
            {
                // The end is counted from just after the opener. For "<noparse><b></noparse>" it
                // is 3, so i moves on by 9 + 3 + 10 = 22 and "<b>" becomes a literal. Without a
                // closer the opener is tried as an ordinary tag below.
                var end = rest[noParseOpen.Length..].IndexOf(noParseClose, StringComparison.OrdinalIgnoreCase);
                if (end >= 0)
                {
                    FlushLiteral(ref count, literalStart, i);
                    FlushLiteral(ref count, i + noParseOpen.Length, i + noParseOpen.Length + end);
                    i += noParseOpen.Length + end + noParseClose.Length;
                    literalStart = i;
                    continue;
                }
            }
            var close = rest[1..].IndexOf('>');
            var nextOpen = rest[1..].IndexOf('<');
            // Another '<' before the '>' means this one opens no tag. close is counted from after
            // the '<', so it equals the tag body's length and the whole tag is close + 2: for
            // "<b>" close is 1 and the length 3.
            if (close >= 0 && (nextOpen < 0 || close < nextOpen)
                && UiRichText.TryReadTag(rest.Slice(1, close), out var kind, out var closing, out var color, out var size))
            {
                FlushLiteral(ref count, literalStart, i);
                AddToken(ref count, new Token { Start = i, Length = close + 2, IsTag = true, Closing = closing, Kind = kind, Color = color, Size = size });
                i += close + 2;
                literalStart = i;
                continue;
            }
            i++;
        }
        FlushLiteral(ref count, literalStart, text.Length);
        return count;
    }

    /// <summary>An end tag closes the innermost open tag only if it is of its kind; everything unpaired stays text.</summary>
    private void MatchTags(int count)
    {
        var open = 0;
        for (var i = 0; i < count; i++)
        {
            ref var t = ref _tokens[i];
            t.Matched = false;
            if (!t.IsTag) continue;
            if (!t.Closing)
            {
                Push(ref _open, ref open, i);
                continue;
            }
            // A mismatched end tag leaves the stack alone, so the open tag can still be closed
            // later. In "<b><i>x</b></i></b>" the first "</b>" meets the italic tag and stays
            // text; the other two end tags pair up, giving "x</b>" in bold italic.
            if (open > 0 && _tokens[_open[open - 1]].Kind == t.Kind)
            {
                _tokens[_open[open - 1]].Matched = true;
                t.Matched = true;
                open--;
            }
        }
    }

    /// <summary>Lays the text out; the block returned is the composer's own and changes at the next layout.</summary>
    public UiTextBlock Layout(in UiTextSettings settings, IUiTextMeasurer measurer)
    {
        _lines.Clear();
        _pieces.Clear();
        _pieceStarts.Clear();
        _pending.Clear();
        // Empty text gives the shared empty block, with no lines at all, not the composer's own.
        if (_runCount == 0) return UiTextBlock.Empty;

        var s = settings;
        var size = s.Size > 0f && float.IsFinite(s.Size) ? s.Size : 1f;
        var wrap = s.Wrap && s.BoxWidth > 0f && float.IsFinite(s.BoxWidth);
        _lineStart = 0;
        _x = 0f;
        _top = 0f;
        _maxWidth = 0f;
        var pendingWidth = 0f;
        // True when the current line was begun by wrapping; spaces are then dropped at its start,
        // while indentation at the start of the text or after a line break is kept.
        var afterWrap = false;
        var lineHasContent = false;
        var run = 0;
        var i = 0;

        while (i < _length)
        {
            while (i >= _runs[run].End) run++;
            var c = _chars[i];
            if (c is '\n' or '\r')
            {
                // "\r\n" inside one run counts as a single break: this steps onto the '\n' and the
                // increment below passes it.
                if (c == '\r' && i + 1 < _runs[run].End && _chars[i + 1] == '\n') i++;
                _pending.Clear();
                pendingWidth = 0f;
                EndLine(s, size, measurer);
                afterWrap = false;
                lineHasContent = false;
                i++;
                continue;
            }
            if (c is ' ' or '\t')
            {
                var start = i;
                var end = _runs[run].End;
                while (i < end && _chars[i] is ' ' or '\t') i++;
                if (!lineHasContent && afterWrap) continue;
                _pending.Add(new Span(run, start, i - start));
                pendingWidth += Measure(measurer, size, s, run, start, i - start);
                continue;
            }

            // A word, which may run across looks ("48<size=10>mm" stays together).
            _parts.Clear();
            var w = 0f;
            while (i < _length && _chars[i] is not (' ' or '\t' or '\n' or '\r'))
            {
                while (i >= _runs[run].End) run++;
                var start = i;
                var end = _runs[run].End;
                while (i < end && _chars[i] is not (' ' or '\t' or '\n' or '\r')) i++;
                _parts.Add(new Span(run, start, i - start));
            }
            foreach (var part in _parts) w += Measure(measurer, size, s, part.Run, part.Start, part.Count);
            // With a box of 100, _x at 60, 5 of spaces and a word of 40, the sum is 105 and the
            // word moves to a new line, losing the spaces. A line with no word yet is not ended
            // here, since a fresh line would gain nothing but the indentation.
            if (wrap && lineHasContent && _x + pendingWidth + w > s.BoxWidth)
            {
                _pending.Clear();
                pendingWidth = 0f;
                EndLine(s, size, measurer);
                afterWrap = true;
                lineHasContent = false;
            }
            foreach (var p in _pending) Emit(s, size, p.Run, p.Start, p.Count, Measure(measurer, size, s, p.Run, p.Start, p.Count));
            _pending.Clear();
            pendingWidth = 0f;
            if (wrap && _x + w > s.BoxWidth)
            {
                // A word wider than the box breaks between characters, never inside a surrogate pair.
                foreach (var part in _parts)
                {
                    var k = part.Start;
                    var end = part.Start + part.Count;
                    while (k < end)
                    {
                        var n = char.IsHighSurrogate(_chars[k]) && k + 1 < end ? 2 : 1;
                        var gw = Measure(measurer, size, s, part.Run, k, n);
                        // The first character on an empty line is placed even when it is wider
                        // than the box; otherwise an empty line would come before it.
                        if (_x + gw > s.BoxWidth && (lineHasContent || _x > 0f))
                        {
                            EndLine(s, size, measurer);
                            afterWrap = true;
                        }
                        Emit(s, size, part.Run, k, n, gw);
                        lineHasContent = true;
                        k += n;
                    }
                }
            }
            else
            {
                foreach (var part in _parts) Emit(s, size, part.Run, part.Start, part.Count, Measure(measurer, size, s, part.Run, part.Start, part.Count));
            }
            lineHasContent = true;
        }
        _pending.Clear();
        // The last line is closed here, so text that ends in a line break gets an empty line after
        // it.
        EndLine(s, size, measurer);
        _block.SetSize(_maxWidth, _top);
        return _block;
    }

    private float SizeOf(int run, float size) => _runs[run].Size ?? size;
    /// <summary>
    /// Styles are combined, so a run can add to the settings' style but not take from it.
    /// </summary>
    private UiFontStyle StyleOf(int run, in UiTextSettings s) => _runs[run].Style | s.Style;

    private float Measure(IUiTextMeasurer m, float size, in UiTextSettings s, int run, int start, int count) =>
        m.MeasureWidth(_chars.AsSpan(start, count), SizeOf(run, size), StyleOf(run, s));

    /// <summary>
    /// Places characters at _x, joining them to the line's last piece when the resolved look is
    /// equal and they follow it directly in _chars. X is still unaligned and Y is 0 until EndLine
    /// sets both.
    /// </summary>
    private void Emit(in UiTextSettings s, float size, int run, int start, int count, float width)
    {
        if (count == 0) return;
        var pieceSize = SizeOf(run, size);
        var style = StyleOf(run, s);
        var color = _runs[run].Color ?? s.Color;
        if (_pieces.Count > _lineStart)
        {
            var last = _pieces[^1];
            var lastStart = _pieceStarts[^1];
            if (last.Size == pieceSize && last.Style == style && last.Color == color && lastStart + last.Chars.Length == start)
            {
                _pieces[^1] = last with { Chars = _chars.AsMemory(lastStart, last.Chars.Length + count), Width = last.Width + width };
                _x += width;
                return;
            }
        }
        _pieces.Add(new UiTextPiece(_chars.AsMemory(start, count), _x, 0f, width, pieceSize, style, color));
        _pieceStarts.Add(start);
        _x += width;
    }

    private void EndLine(in UiTextSettings s, float size, IUiTextMeasurer measurer)
    {
        var lineHeight = 0f;
        var ascent = 0f;
        for (var i = _lineStart; i < _pieces.Count; i++)
        {
            lineHeight = MathF.Max(lineHeight, measurer.LineHeight(_pieces[i].Size));
            ascent = MathF.Max(ascent, measurer.Ascent(_pieces[i].Size));
        }
        // An empty line has no pieces to measure, so it takes its height from the settings' size.
        if (_pieces.Count == _lineStart)
        {
            lineHeight = measurer.LineHeight(size);
            ascent = measurer.Ascent(size);
        }
        var width = _x;
        var offset = 0f;
        if (s.BoxWidth > 0f && float.IsFinite(s.BoxWidth))
        {
            // A line wider than the box gets a negative offset when centred or right-aligned: 120
            // in a box of 100, centred, starts at -10.
            offset = s.Alignment switch
            {
                UiHorizontalAlignment.Center => (s.BoxWidth - width) * 0.5f,
                UiHorizontalAlignment.Right => s.BoxWidth - width,
                _ => 0f,
            };
        }
        for (var i = _lineStart; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            // Pieces of different sizes share one baseline: beside an ascent of 40, a piece with
            // an ascent of 8 is set 32 lower.
            _pieces[i] = p with { X = p.X + offset, Y = _top + ascent - measurer.Ascent(p.Size) };
        }
        // Spacing that is zero, negative or not a number counts as 1. The extra height falls below
        // the text, as the baseline is measured from the line's top.
        var advance = lineHeight * (s.LineSpacing > 0f ? s.LineSpacing : 1f);
        _lines.Add(new UiTextLine(_top, advance, _top + ascent, width, _lineStart, _pieces.Count - _lineStart));
        _maxWidth = MathF.Max(_maxWidth, width);
        _top += advance;
        _lineStart = _pieces.Count;
        _x = 0f;
    }
}
