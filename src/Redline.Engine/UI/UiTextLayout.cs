// Breaks runs of text into lines (word wrap, newlines, alignment) and positions the pieces to draw.
namespace Redline.Engine;

/// <param name="Size">The label's font size in reference pixels (runs may override it).</param>
/// <param name="BoxWidth">The width lines are aligned in, and wrapped at when <paramref name="Wrap"/> is set.</param>
public readonly record struct UiTextSettings(
    float Size,
    UiColor Color,
    UiFontStyle Style,
    float BoxWidth,
    bool Wrap,
    UiHorizontalAlignment Alignment = UiHorizontalAlignment.Left,
    float LineSpacing = 1.1f);

/// <summary>
/// Turns styled runs into positioned pieces grouped into lines. Tokens cuts the runs lazily into
/// words, spaces and newlines, and Layout takes them in order, deciding for each word whether it
/// fits the open line. Emit appends pieces to that line at the running X, and EndLine closes it,
/// which is when alignment and vertical positions become known. Spaces are held back until a word
/// follows them, so those at a line's end add neither pieces nor width. The helpers share one
/// Builder, and EndLine must run before anything of the next line is emitted.
/// </summary>
public static class UiTextLayout
{
    /// <summary>
    /// Mutable struct, so the helpers take it by ref; a copy would share the two lists but lose
    /// changes to X, Top and LineStart.
    /// </summary>
    private struct Builder
    {
        public List<UiTextLine> Lines;
        public List<UiTextPiece> Pieces;
        /// <summary>
        /// Index of the open line's first piece; equal to Pieces.Count while that line is empty.
        /// </summary>
        public int LineStart;
        public float X;
        public float Top;
        public float MaxWidth;
    }

    public static UiTextBlock Layout(IReadOnlyList<UiTextRun> runs, in UiTextSettings settings, IUiTextMeasurer measurer)
    {
        if (runs.Count == 0) return UiTextBlock.Empty;
        var s = settings;
        // A zero, negative, NaN or infinite label size becomes 1.
        var size = s.Size > 0f && float.IsFinite(s.Size) ? s.Size : 1f;
        // Without a positive, finite box width nothing wraps, and only newlines break lines.
        var wrap = s.Wrap && s.BoxWidth > 0f && float.IsFinite(s.BoxWidth);
        var b = new Builder { Lines = new List<UiTextLine>(), Pieces = new List<UiTextPiece>() };
        // Kept as ranges with their run, because neighbouring spaces may come from runs of
        // different size or style and are measured separately.
        var pendingSpaces = new List<(int Run, int Start, int Count)>();
        var pendingWidth = 0f;
        var afterWrap = false;
        var lineHasContent = false;

        float SizeOf(int run) => runs[run].Size ?? size;
        // Styles combine by OR, so a run can add to the label's style but cannot take any of it
        // away.
        UiFontStyle StyleOf(int run) => runs[run].Style | s.Style;
        UiColor ColorOf(int run) => runs[run].Color ?? s.Color;
        float Measure(int run, ReadOnlySpan<char> text) => measurer.MeasureWidth(text, SizeOf(run), StyleOf(run));

        void Emit(ref Builder bl, int run, string text, float width)
        {
            if (text.Length == 0) return;
            var pieceSize = SizeOf(run);
            var style = StyleOf(run);
            var color = ColorOf(run);
            // Merging stops at LineStart: an earlier piece belongs to a closed line and already
            // has its final position.
            if (bl.Pieces.Count > bl.LineStart)
            {
                var last = bl.Pieces[^1];
                if (last.Size == pieceSize && last.Style == style && last.Color == color)
                {
                    // Joins equal-looking neighbours into one piece, so a word broken character by
                    // character doesn't leave a piece per character. X stays that of the first
                    // part.
                    bl.Pieces[^1] = last with { Chars = string.Concat(last.Chars.Span, text).AsMemory(), Width = last.Width + width };
                    bl.X += width;
                    return;
                }
            }
            // Y stays 0 until EndLine, since the baseline depends on the tallest ascent in the
            // finished line.
            bl.Pieces.Add(new UiTextPiece(text, bl.X, 0f, width, pieceSize, style, color));
            bl.X += width;
        }

        void EndLine(ref Builder bl)
        {
            var lineHeight = 0f;
            var ascent = 0f;
            for (var i = bl.LineStart; i < bl.Pieces.Count; i++)
            {
                lineHeight = MathF.Max(lineHeight, measurer.LineHeight(bl.Pieces[i].Size));
                ascent = MathF.Max(ascent, measurer.Ascent(bl.Pieces[i].Size));
            }
            // An empty line has no pieces to measure, so the label's size gives it height and
            // blank lines still take up space.
            if (bl.Pieces.Count == bl.LineStart)
            {
                lineHeight = measurer.LineHeight(size);
                ascent = measurer.Ascent(size);
            }
            var width = bl.X;
            var offset = 0f;
            if (s.BoxWidth > 0f && float.IsFinite(s.BoxWidth))
            {
                offset = s.Alignment switch
                {
                    UiHorizontalAlignment.Center => (s.BoxWidth - width) * 0.5f,
                    UiHorizontalAlignment.Right => s.BoxWidth - width,
                    _ => 0f,
                };
            }
            for (var i = bl.LineStart; i < bl.Pieces.Count; i++)
            {
                var p = bl.Pieces[i];
                // Puts mixed sizes on one baseline: with ascents 20 and 12 on a line at Top 0, the
                // pieces get Y 0 and 8.
                bl.Pieces[i] = p with { X = p.X + offset, Y = bl.Top + ascent - measurer.Ascent(p.Size) };
            }
            var advance = lineHeight * (s.LineSpacing > 0f ? s.LineSpacing : 1f);
            bl.Lines.Add(new UiTextLine(bl.Top, advance, bl.Top + ascent, width, bl.LineStart, bl.Pieces.Count - bl.LineStart));
            bl.MaxWidth = MathF.Max(bl.MaxWidth, width);
            bl.Top += advance;
            bl.LineStart = bl.Pieces.Count;
            bl.X = 0f;
        }

        void FlushSpaces(ref Builder bl)
        {
            foreach (var (run, start, count) in pendingSpaces)
            {
                var text = runs[run].Text.Substring(start, count);
                Emit(ref bl, run, text, Measure(run, text));
            }
            pendingSpaces.Clear();
            pendingWidth = 0f;
        }

        foreach (var token in Tokens(runs))
        {
            switch (token.Kind)
            {
                case TokenKind.Newline:
                    pendingSpaces.Clear();
                    pendingWidth = 0f;
                    EndLine(ref b);
                    afterWrap = false;
                    lineHasContent = false;
                    break;

                case TokenKind.Space:
                    if (!lineHasContent && afterWrap) break;
                    var spaces = runs[token.Run].Text.AsSpan(token.Start, token.Count);
                    pendingSpaces.Add((token.Run, token.Start, token.Count));
                    pendingWidth += Measure(token.Run, spaces);
                    break;

                case TokenKind.Word:
                    var w = 0f;
                    foreach (var part in token.Parts!) w += Measure(part.Run, runs[part.Run].Text.AsSpan(part.Start, part.Count));
                    // Pending spaces count towards the fit but are dropped if the word wraps. With
                    // a box of 100, X 60 and spaces of 5, a word of 35 still fits and one of 36
                    // wraps. Requiring content keeps a line's first word from leaving an empty
                    // line above it.
                    if (wrap && lineHasContent && b.X + pendingWidth + w > s.BoxWidth)
                    {
                        pendingSpaces.Clear();
                        pendingWidth = 0f;
                        EndLine(ref b);
                        afterWrap = true;
                        lineHasContent = false;
                    }
                    FlushSpaces(ref b);
                    // Reached by a word too wide for a whole line, or one pushed past the edge by
                    // leading spaces.
                    if (wrap && b.X + w > s.BoxWidth)
                    {
                        // A word wider than the box breaks between characters, never inside a surrogate pair.
                        foreach (var part in token.Parts!)
                        {
                            var text = runs[part.Run].Text;
                            var i = part.Start;
                            var end = part.Start + part.Count;
                            while (i < end)
                            {
                                var n = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
                                var glyph = text.Substring(i, n);
                                var gw = Measure(part.Run, glyph);
                                // At X 0 on a line without content the character is placed even if
                                // it is wider than the box, which avoids an empty line.
                                if (b.X + gw > s.BoxWidth && (lineHasContent || b.X > 0f))
                                {
                                    EndLine(ref b);
                                    afterWrap = true;
                                }
                                Emit(ref b, part.Run, glyph, gw);
                                lineHasContent = true;
                                i += n;
                            }
                        }
                    }
                    else
                    {
                        // A word spanning runs is emitted part by part, each in its own look,
                        // without a break between them.
                        foreach (var part in token.Parts!)
                        {
                            var text = runs[part.Run].Text.Substring(part.Start, part.Count);
                            Emit(ref b, part.Run, text, Measure(part.Run, text));
                        }
                    }
                    lineHasContent = true;
                    break;
            }
        }
        pendingSpaces.Clear();
        // Closes the last line even when it is empty, so "a\n" gives two lines.
        EndLine(ref b);
        return new UiTextBlock(b.Lines, b.Pieces, b.MaxWidth, b.Top);
    }

    private enum TokenKind { Word, Space, Newline }

    private readonly record struct Part(int Run, int Start, int Count);

    /// <summary>
    /// Run, Start and Count locate spaces and newlines; a word leaves them 0 and uses Parts
    /// instead.
    /// </summary>
    private readonly record struct Token(TokenKind Kind, int Run, int Start, int Count, List<Part>? Parts);

    /// <summary>Words (which may span runs, so "48&lt;size=10&gt;mm" stays together), runs of spaces, and newlines.</summary>
    private static IEnumerable<Token> Tokens(IReadOnlyList<UiTextRun> runs)
    {
        // Lives outside the run loop so that a word continues into the next run until whitespace
        // or the end closes it.
        List<Part>? word = null;
        for (var r = 0; r < runs.Count; r++)
        {
            var text = runs[r].Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n' || c == '\r')
                {
                    if (word is not null) { yield return new Token(TokenKind.Word, 0, 0, 0, word); word = null; }
                    // Skips the first half of "\r\n" so that the pair counts as one newline.
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                    yield return new Token(TokenKind.Newline, r, i, 1, null);
                    i++;
                    continue;
                }
                var start = i;
                if (c == ' ' || c == '\t')
                {
                    if (word is not null) { yield return new Token(TokenKind.Word, 0, 0, 0, word); word = null; }
                    while (i < text.Length && (text[i] == ' ' || text[i] == '\t')) i++;
                    yield return new Token(TokenKind.Space, r, start, i - start, null);
                    continue;
                }
                while (i < text.Length && text[i] is not (' ' or '\t' or '\n' or '\r')) i++;
                (word ??= new List<Part>()).Add(new Part(r, start, i - start));
            }
        }
        if (word is not null) yield return new Token(TokenKind.Word, 0, 0, 0, word);
    }
}
