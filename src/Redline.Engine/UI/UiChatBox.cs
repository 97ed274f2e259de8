// A chat box: a scrolling list of lines (name, text, style) and an input field whose submit raises an event.
namespace Redline.Engine;

/// <summary>
/// User names, and texts not flagged as rich text, are shown exactly as typed: they are never read as markup.
/// Only a text flagged as rich text (the game's own templates) is. The box keeps the newest <see cref="MaxLines"/>
/// lines, each cut to <see cref="MaxLineLength"/> characters, and follows the end while the reader is there; it
/// scrolls by the wheel and by dragging. Once full, a new line reuses the label of the oldest, so a busy chat
/// allocates nothing. Submitting a non-blank line raises <see cref="OnSubmit"/> with the text as typed, empties
/// the field and keeps it focused for the next line. Its parts are child objects "Lines" and "Input".
/// </summary>
public class UiChatBox : UiPanel
{
    /// <summary>No line shows more characters than this, however long the text it was given.</summary>
    public const int MaxLineLength = 600;

    private readonly List<UiChatLine> _lines = new();
    private readonly List<UiLabel> _labels = new();
    private readonly Stack<UiLabel> _spare = new();
    private UiScrollList? _list;
    private UiTextInput? _input;
    private bool _showInput = true;
    private int _maxLines = 100;
    private float _lineFontSize = UiTheme.FontSmall;

    public UiChatBox()
    {
        Color = UiTheme.ChatBackground;
        CornerRadius = UiTheme.Radius;
    }

    /// <summary>The submit listeners, given the submitted text.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<UiChatLine> Lines => _lines;

    public int MaxLines
    {
        get => _maxLines;
        set
        {
            _maxLines = Math.Max(1, value);
            Trim();
        }
    }

    public float LineFontSize
    {
        get => _lineFontSize;
        set
        {
            _lineFontSize = value;
            foreach (var label in _labels) label.FontSize = value;
        }
    }

    /// <summary>World boxes only show lines; hiding the field also ends its editing.</summary>
    public bool ShowInput
    {
        get => _showInput;
        set
        {
            _showInput = value;
            if (SceneObject is not null) ApplyInputLayout();
        }
    }

    public UiScrollList List
    {
        get { EnsureParts(); return _list!; }
    }

    public UiTextInput Input
    {
        get { EnsureParts(); return _input!; }
    }

    /// <summary>The label that shows line <paramref name="index"/> of <see cref="Lines"/>.</summary>
    public UiLabel LabelOf(int index) => _labels[index];

    /// <summary>Adds a line; a null or empty user name gives a bare line. Over <see cref="MaxLines"/> the oldest goes.</summary>
    public void AddLine(string? userName, string? text, UiChatStyle style = UiChatStyle.Plain, bool richText = false)
    {
        EnsureParts();
        var line = new UiChatLine(string.IsNullOrEmpty(userName) ? null : userName, text ?? "", style, richText);
        UiLabel label;
        if (_lines.Count >= _maxLines)
        {
            // Full: the oldest line's label becomes the newest.
            _lines.RemoveAt(0);
            label = _labels[0];
            _labels.RemoveAt(0);
        }
        else label = _spare.Count > 0 ? _spare.Pop() : NewLabel();
        if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
        label.SceneObject.Node.SetAsLastSibling();
        Compose(line, label.Composer!);
        _lines.Add(line);
        _labels.Add(label);
        Trim();
    }

    public void Clear()
    {
        _lines.Clear();
        foreach (var label in _labels)
        {
            label.SceneObject.SetActive(false);
            _spare.Push(label);
        }
        _labels.Clear();
        _list?.ScrollToEnd();
    }

    /// <summary>Writes a line into a composer as the box shows it: the name bold in its style's colour, then the text.</summary>
    public static void Compose(in UiChatLine line, UiTextComposer into)
    {
        into.Clear();
        var text = Cut(line.Text);
        var notice = line.Style == UiChatStyle.Notice;
        var bodyStyle = notice ? UiFontStyle.Italic : UiFontStyle.Regular;
        UiColor? bodyColor = null;
        if (line.UserName is { } name)
        {
            into.Append(Cut(name), UiFontStyle.Bold, NameColor(line.Style));
            into.Append(": ");
        }
        else if (notice) bodyColor = UiTheme.ChatNotice;
        if (line.RichText) into.AppendMarkup(text, bodyStyle, bodyColor);
        else into.Append(text, bodyStyle, bodyColor);
    }

    private static ReadOnlySpan<char> Cut(string text)
    {
        if (text.Length <= MaxLineLength) return text;
        var n = char.IsHighSurrogate(text[MaxLineLength - 1]) ? MaxLineLength - 1 : MaxLineLength;
        return text.AsSpan(0, n);
    }

    public static UiColor NameColor(UiChatStyle style) => style switch
    {
        UiChatStyle.GreenName => UiTheme.ChatGreenName,
        UiChatStyle.BlueName => UiTheme.ChatBlueName,
        UiChatStyle.Notice => UiTheme.ChatNotice,
        _ => UiTheme.TextMuted,
    };

    protected override void OnElementCreated() => EnsureParts();

    private UiLabel NewLabel()
    {
        var label = _list!.AddChild<UiLabel>("Line");
        label.Composer = new UiTextComposer();
        label.Wrap = true;
        label.FitHeight = true;
        label.FontSize = _lineFontSize;
        label.Padding = 2f;
        label.VerticalAlignment = UiVerticalAlignment.Top;
        return label;
    }

    private void EnsureParts()
    {
        if (_list is not null) return;
        _list = SceneObject.FindChild("Lines")?.GetComponent<UiScrollList>() ?? AddChild<UiScrollList>("Lines");
        _list.StickToEnd = true;
        _input = SceneObject.FindChild("Input")?.GetComponent<UiTextInput>() ?? AddChild<UiTextInput>("Input");
        _input.KeepFocusOnSubmit = true;
        _input.CharacterLimit = _input.CharacterLimit == 0 ? 200 : _input.CharacterLimit;
        _input.FontSize = UiTheme.FontSmall;
        if (_input.Placeholder.Length == 0) _input.Placeholder = "Type a message…";
        _input.OnSubmit += Submitted;
        ApplyInputLayout();
    }

    private void ApplyInputLayout()
    {
        EnsureParts();
        const float gap = 8f;
        var inputHeight = UiTheme.InputHeight * 0.85f;
        _input!.SceneObject.SetActive(_showInput);
        _input.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        _input.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        _input.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        _input.AnchoredPosition = new System.Numerics.Vector2(0f, -gap);
        _input.Size = new System.Numerics.Vector2(-2f * gap, inputHeight);
        _list!.Stretch(0f, 0f, 0f, _showInput ? inputHeight + 2f * gap : 0f);
    }

    private void Submitted(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _input!.SetTextWithoutNotify("");
        Raise(OnSubmit, text, "submit");
    }

    /// <summary>After <see cref="MaxLines"/> was lowered: the oldest lines go and their labels wait for reuse.</summary>
    private void Trim()
    {
        while (_lines.Count > _maxLines)
        {
            _lines.RemoveAt(0);
            var label = _labels[0];
            _labels.RemoveAt(0);
            label.SceneObject.SetActive(false);
            _spare.Push(label);
        }
    }
}
