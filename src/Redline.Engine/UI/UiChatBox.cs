// A chat box: a scrolling list of lines (name, text, style) and an input field whose submit raises an event.
namespace Redline.Engine;

/// <summary>
/// User names, and texts not flagged as rich text, are escaped, so nothing a player types is read as markup.
/// The box keeps the newest <see cref="MaxLines"/> lines and follows the end while the reader is there.
/// Submitting a non-blank line raises <see cref="OnSubmit"/> with the text as typed, empties the field and
/// keeps it focused for the next line. Its parts are child objects "Lines" and "Input".
/// </summary>
public class UiChatBox : UiPanel
{
    private readonly List<UiChatLine> _lines = new();
    private readonly List<UiLabel> _labels = new();
    private UiScrollList? _list;
    private UiTextInput? _input;
    private bool _showInput = true;
    private int _maxLines = 100;

    public UiChatBox()
    {
        Color = UiTheme.ChatBackground;
        CornerRadius = UiTheme.Radius;
    }

    /// <summary>The submit listeners, given the submitted text.</summary>
    public Action<string>? OnSubmit { get; set; }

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

    public float LineFontSize { get; set; } = UiTheme.FontSmall;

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

    /// <summary>Adds a line; a null or empty user name gives a bare line. Over <see cref="MaxLines"/> the oldest goes.</summary>
    public void AddLine(string? userName, string text, UiChatStyle style = UiChatStyle.Plain, bool richText = false)
    {
        EnsureParts();
        var line = new UiChatLine(string.IsNullOrEmpty(userName) ? null : userName, text ?? "", style, richText);
        _lines.Add(line);
        var label = _list!.AddChild<UiLabel>("Line");
        label.Text = FormatLine(line);
        label.RichText = true;
        label.Wrap = true;
        label.FitHeight = true;
        label.FontSize = LineFontSize;
        label.Padding = 2f;
        label.VerticalAlignment = UiVerticalAlignment.Top;
        _labels.Add(label);
        Trim();
    }

    public void Clear()
    {
        _lines.Clear();
        foreach (var label in _labels) Remove(label);
        _labels.Clear();
        _list?.ScrollToEnd();
    }

    /// <summary>The markup a line is shown with.</summary>
    public static string FormatLine(UiChatLine line)
    {
        var text = line.RichText ? line.Text : UiRichText.Escape(line.Text);
        if (line.UserName is null)
            return line.Style == UiChatStyle.Notice ? $"<i><color=#{UiTheme.ChatNotice.ToHex()}>{text}</color></i>" : text;
        var nameColor = line.Style switch
        {
            UiChatStyle.GreenName => UiTheme.ChatGreenName,
            UiChatStyle.BlueName => UiTheme.ChatBlueName,
            UiChatStyle.Notice => UiTheme.ChatNotice,
            _ => UiTheme.TextMuted,
        };
        var body = line.Style == UiChatStyle.Notice ? $"<i>{text}</i>" : text;
        return $"<b><color=#{nameColor.ToHex()}>{UiRichText.Escape(line.UserName)}</color></b>: {body}";
    }

    protected override void OnElementCreated() => EnsureParts();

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

    private void Trim()
    {
        while (_lines.Count > _maxLines)
        {
            _lines.RemoveAt(0);
            Remove(_labels[0]);
            _labels.RemoveAt(0);
        }
    }

    private static void Remove(UiLabel label)
    {
        // Hidden at once, gone at the end of the frame.
        label.SceneObject.SetActive(false);
        label.SceneObject.Destroy();
    }
}
