// A text label: size, colour, alignment, wrapping and optional rich text; lays its text out for drawing.
using System.Numerics;

namespace Redline.Engine;

public class UiLabel : UiElement
{
    private string _text = "";
    private UiTextBlock _block = UiTextBlock.Empty;
    private List<UiTextRun>? _runs;
    private string? _runsText;
    private bool _runsRich;
    private (string Text, bool Rich, float Size, UiColor Color, UiFontStyle Style, bool Wrap, UiHorizontalAlignment Align, float Spacing, float Width, int Metrics) _key;
    private bool _hasKey;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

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
    public string DisplayText => RichText ? UiRichText.StripMarkup(_text) : _text;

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
        var key = (_text, RichText, FontSize, Color, Style, Wrap, HorizontalAlignment, LineSpacing, MathF.Round(width, 2), UiTextMetrics.Version);
        if (_hasKey && key == _key) return _block;
        if (_runs is null || _runsText != _text || _runsRich != RichText)
        {
            _runs = RichText ? UiRichText.Parse(_text) : (_text.Length == 0 ? new List<UiTextRun>() : new List<UiTextRun> { new(_text) });
            _runsText = _text;
            _runsRich = RichText;
        }
        var settings = new UiTextSettings(FontSize, Color, Style, width, Wrap, HorizontalAlignment, LineSpacing);
        _block = UiTextLayout.Layout(_runs, settings, UiTextMetrics.Current);
        _key = key;
        _hasKey = true;
        return _block;
    }
}
