// A text label: size, colour, alignment, wrapping and optional rich text; lays its text out for drawing.
using System.Numerics;

namespace Redline.Engine;

public class UiLabel : UiElement
{
    // The text is a string, or, after SetText(span), characters in a buffer the label reuses (the string is
    // made only when someone asks for it), so a readout that changes every frame allocates nothing.
    private string? _text = "";
    private char[]? _chars;
    private int _length;
    private int _version;
    private UiTextBlock _block = UiTextBlock.Empty;
    private UiTextBlock? _singleLine;
    private List<UiTextRun>? _runs;
    private int _runsVersion = -1;
    private bool _runsRich;
    private (int Version, bool Rich, float Size, UiColor Color, UiFontStyle Style, bool Wrap, UiHorizontalAlignment Align, float Spacing, float Width, int Metrics) _key;
    private bool _hasKey;
    private UiTextComposer? _composer;
    private int _composerVersion;

    public string Text
    {
        get => _text ??= new string(_chars!, 0, _length);
        set
        {
            value ??= "";
            if (_text is not null ? _text == value : value.AsSpan().SequenceEqual(Content.Span)) return;
            _text = value;
            _version++;
        }
    }

    /// <summary>Sets the text from characters (a number formatted into a stack buffer, say) without allocating.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Content.Span)) return;
        if (_chars is null || _chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _version++;
    }

    /// <summary>
    /// Text composed stretch by stretch instead of <see cref="Text"/>, laid out in the composer's own buffers, so a
    /// label whose text changes often (a chat line) allocates nothing. Null shows <see cref="Text"/>.
    /// </summary>
    public UiTextComposer? Composer
    {
        get => _composer;
        set
        {
            if (ReferenceEquals(_composer, value)) return;
            _composer = value;
            _version++;
        }
    }

    private ReadOnlyMemory<char> Content => _text is not null ? _text.AsMemory() : _chars.AsMemory(0, _length);

    /// <summary>Reads the text as markup (see <see cref="UiRichText"/>). Text a player typed must go through <see cref="UiRichText.Escape"/>.</summary>
    public bool RichText { get; set; } = true;
    public float FontSize { get; set; } = UiTheme.FontBody;
    public UiColor Color { get; set; } = UiTheme.Text;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public UiHorizontalAlignment HorizontalAlignment { get; set; } = UiHorizontalAlignment.Left;
    public UiVerticalAlignment VerticalAlignment { get; set; } = UiVerticalAlignment.Middle;
    /// <summary>Breaks lines at spaces to fit the width (long words break between letters).</summary>
    public bool Wrap { get; set; }
    public float LineSpacing { get; set; } = 1.1f;
    /// <summary>Space kept clear inside the rectangle on every side (reference pixels).</summary>
    public float Padding { get; set; }
    /// <summary>In a vertical list, take the height the text needs instead of <see cref="UiElement.Size"/>.</summary>
    public bool FitHeight { get; set; }

    public UiFontStyle Style => (Bold ? UiFontStyle.Bold : 0) | (Italic ? UiFontStyle.Italic : 0);

    /// <summary>The text as shown, markup removed.</summary>
    public string DisplayText => _composer is not null ? new string(_composer.Chars) : RichText ? UiRichText.StripMarkup(Text) : Text;

    /// <summary>The text laid out at the last layout, relative to <see cref="TextOrigin"/>.</summary>
    public UiTextBlock TextBlock => _block;

    /// <summary>Where the laid-out block starts, in canvas units from the rectangle's top-left.</summary>
    public Vector2 TextOrigin { get; private set; }

    public override float PreferredHeight(float width)
    {
        if (!FitHeight) return Size.Y;
        return LayoutFor(MathF.Max(0f, width - 2f * Padding)).Height + 2f * Padding;
    }

    /// <summary>Lays the text out in the current rectangle; the canvas calls it after placing the label.</summary>
    internal void UpdateText()
    {
        var inner = Rect.Inset(Padding);
        _block = LayoutFor(inner.Width);
        var slack = inner.Height - _block.Height;
        var y = VerticalAlignment switch
        {
            UiVerticalAlignment.Top => 0f,
            UiVerticalAlignment.Bottom => slack,
            _ => slack * 0.5f,
        };
        TextOrigin = new Vector2(Padding, Padding + y);
    }

    private UiTextBlock LayoutFor(float width)
    {
        var key = (_version, RichText, FontSize, Color, Style, Wrap, HorizontalAlignment, LineSpacing, MathF.Round(width, 2), UiTextMetrics.Version);
        var composerVersion = _composer?.Version ?? 0;
        if (_hasKey && key == _key && composerVersion == _composerVersion) return _block;
        var settings = new UiTextSettings(FontSize, Color, Style, width, Wrap, HorizontalAlignment, LineSpacing);
        _composerVersion = composerVersion;
        if (_composer is not null) _block = _composer.Layout(settings, UiTextMetrics.Current);
        else if (!TryLayOutOneLine(settings, UiTextMetrics.Current))
        {
            if (_runs is null || _runsVersion != _version || _runsRich != RichText)
            {
                var text = Text;
                _runs = RichText ? UiRichText.Parse(text) : (text.Length == 0 ? new List<UiTextRun>() : new List<UiTextRun> { new(text) });
                _runsVersion = _version;
                _runsRich = RichText;
            }
            _block = UiTextLayout.Layout(_runs, settings, UiTextMetrics.Current);
        }
        _key = key;
        _hasKey = true;
        return _block;
    }

    /// <summary>
    /// Plain text on one line (no markup, no line break, no trailing space, nothing to wrap) is one piece:
    /// laid out here, in place and over the label's own characters, as the general layout would lay it out.
    /// </summary>
    private bool TryLayOutOneLine(in UiTextSettings s, IUiTextMeasurer measurer)
    {
        var chars = Content;
        var span = chars.Span;
        if (span.Length == 0 || span[^1] is ' ' or '\t') return false;
        if (span.IndexOfAny('\n', '\r') >= 0 || (RichText && span.Contains('<'))) return false;
        var size = s.Size > 0f && float.IsFinite(s.Size) ? s.Size : 1f;
        var width = measurer.MeasureWidth(span, size, s.Style);
        var boxed = s.BoxWidth > 0f && float.IsFinite(s.BoxWidth);
        if (s.Wrap && boxed && width > s.BoxWidth) return false;
        var offset = !boxed ? 0f : s.Alignment switch
        {
            UiHorizontalAlignment.Center => (s.BoxWidth - width) * 0.5f,
            UiHorizontalAlignment.Right => s.BoxWidth - width,
            _ => 0f,
        };
        var ascent = measurer.Ascent(size);
        var advance = measurer.LineHeight(size) * (s.LineSpacing > 0f ? s.LineSpacing : 1f);
        _singleLine ??= UiTextBlock.SingleLine();
        _singleLine.SetSingleLine(new UiTextLine(0f, advance, ascent, width, 0, 1), new UiTextPiece(chars, offset, 0f, width, size, s.Style, s.Color));
        _block = _singleLine;
        return true;
    }
}
