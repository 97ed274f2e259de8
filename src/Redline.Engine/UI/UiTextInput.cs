// A one-line text field: focus on tap, caret editing from the keyboard, typed and pasted text, submit and end-edit.
using System.Text;

namespace Redline.Engine;

/// <summary>
/// Text that reaches the field (typed, pasted or set by code) is cleaned first: control characters, line
/// breaks, direction overrides and broken surrogates are dropped, then the content type, the filter hook and
/// the character limit apply. Enter raises <see cref="OnSubmit"/> and ends editing (unless
/// <see cref="KeepFocusOnSubmit"/>); Escape or a tap elsewhere ends editing, raising <see cref="OnEndEdit"/>.
/// Keys are read only while the field has the canvas's focus; held editing keys repeat, and every press of a
/// burst quicker than the frames counts (<see cref="InputState.PressCount"/>). Ctrl+A selects the whole text,
/// which the next typed text replaces and Backspace or Delete removes.
/// </summary>
public class UiTextInput : UiControl
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.035f;
    private const float BlinkPeriod = 1.06f;

    /// <summary>No one-line field holds more than this, limit or not, so a huge paste cannot stall the frame.</summary>
    public const int HardLimit = 4096;

    private string _text = "";
    private int _caret;
    // The other end of the selection, or -1 for none (the caret is one end).
    private int _anchor = -1;
    private int _limit;
    private Key _repeatKey;
    private float _repeatTimer;
    private double _caretMovedAt;

    public Action<string>? OnValueChanged { get; set; }
    public Action<string>? OnSubmit { get; set; }
    public Action<string>? OnEndEdit { get; set; }

    /// <summary>Extra per-character rule: (text so far, insert position, character) → accept.</summary>
    public Func<string, int, char, bool>? CharacterFilter { get; set; }
    public UiContentType ContentType { get; set; } = UiContentType.Standard;

    /// <summary>The most characters the field holds; 0 means only <see cref="HardLimit"/>. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) SetText(_text, notify: true);
        }
    }

    /// <summary>Setting the text cleans and limits it, puts the caret at its end and raises <see cref="OnValueChanged"/> if it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public string Placeholder { get; set; } = "";
    public bool KeepFocusOnSubmit { get; set; }

    /// <summary>The caret's position as a character index, 0..Text.Length.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => MoveCaretTo(value);
    }

    public bool IsFocused => SceneObject.Runtime.Ui.Focused == this;

    /// <summary>Some text is selected (Ctrl+A).</summary>
    public bool HasSelection => _anchor >= 0 && _anchor != _caret;
    public int SelectionStart => HasSelection ? Math.Min(_anchor, _caret) : _caret;
    public int SelectionEnd => HasSelection ? Math.Max(_anchor, _caret) : _caret;

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        if (_text.Length == 0) return;
        _anchor = 0;
        MoveCaretTo(_text.Length, keepSelection: true);
    }

    /// <summary>Where the selection starts and ends, from the start of the text (canvas units, before scrolling).</summary>
    public (float From, float To) SelectionX => (Measure(_text.AsSpan(0, SelectionStart)), Measure(_text.AsSpan(0, SelectionEnd)));

    /// <summary>Removes the selected text; false when nothing was selected.</summary>
    private bool DeleteSelection(bool notify)
    {
        if (!HasSelection)
        {
            _anchor = -1;
            return false;
        }
        var start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        _anchor = -1;
        _caret = start;
        if (notify) Changed();
        return true;
    }

    public float FontSize { get; set; } = UiTheme.FontBody;
    public float Padding { get; set; } = UiTheme.Padding;
    public float CornerRadius { get; set; } = UiTheme.RadiusSmall;
    public UiColor Color { get; set; } = UiTheme.Field;
    public UiColor BorderColor { get; set; } = UiTheme.Border;
    public UiColor FocusBorderColor { get; set; } = UiTheme.Accent;
    public UiColor TextColor { get; set; } = UiTheme.Text;
    public UiColor PlaceholderColor { get; set; } = UiTheme.TextMuted;

    /// <summary>How far the text is scrolled left so the caret stays in view (canvas units).</summary>
    public float TextScroll { get; private set; }

    /// <summary>The caret's distance from the start of the text (canvas units, before scrolling).</summary>
    public float CaretX => Measure(_text.AsSpan(0, _caret));

    /// <summary>The caret blinks while focused and shows steadily just after it moved.</summary>
    public bool CaretVisible => IsFocused && (SceneObject.Runtime.Time.TimeAsDouble - _caretMovedAt) % BlinkPeriod < BlinkPeriod * 0.5;

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Inserts at the caret what the rules let through; returns how many characters went in.</summary>
    public int Insert(string? text)
    {
        var clean = Sanitize(text);
        if (clean.Length == 0) return 0;
        // Typing over a selection replaces it (one change is reported, after the insert).
        var replaced = DeleteSelection(notify: false);
        var sb = new StringBuilder(_text.Length + clean.Length);
        sb.Append(_text, 0, _caret);
        var inserted = 0;
        var limit = _limit > 0 ? Math.Min(_limit, HardLimit) : HardLimit;
        var needsContext = ContentType != UiContentType.Standard || CharacterFilter is not null;
        for (var i = 0; i < clean.Length;)
        {
            var n = char.IsHighSurrogate(clean[i]) ? 2 : 1;
            if (_text.Length + inserted + n > limit) break;
            var at = _caret + inserted;
            if (n == 1 && needsContext && !Accepts(sb.ToString() + _text[_caret..], at, clean[i])) { i++; continue; }
            if (n == 2 && ContentType != UiContentType.Standard) { i += 2; continue; }
            sb.Append(clean, i, n);
            inserted += n;
            i += n;
        }
        if (inserted == 0)
        {
            if (replaced) Changed();
            return 0;
        }
        sb.Append(_text, _caret, _text.Length - _caret);
        _text = sb.ToString();
        _caret += inserted;
        Changed();
        return inserted;
    }

    /// <summary>Deletes the character before the caret (a surrogate pair as one).</summary>
    public bool Backspace()
    {
        if (DeleteSelection(notify: true)) return true;
        if (_caret == 0) return false;
        var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        Changed();
        return true;
    }

    /// <summary>Deletes the character after the caret.</summary>
    public bool Delete()
    {
        if (DeleteSelection(notify: true)) return true;
        if (_caret >= _text.Length) return false;
        var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        _text = _text.Remove(_caret, n);
        Changed();
        return true;
    }

    public void MoveLeft()
    {
        if (HasSelection) { MoveCaretTo(SelectionStart); return; }
        if (_caret == 0) return;
        var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        MoveCaretTo(_caret - n);
    }

    public void MoveRight()
    {
        if (HasSelection) { MoveCaretTo(SelectionEnd); return; }
        if (_caret >= _text.Length) return;
        var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        MoveCaretTo(_caret + n);
    }

    public void MoveHome() => MoveCaretTo(0);
    public void MoveEnd() => MoveCaretTo(_text.Length);

    /// <summary>Raises <see cref="OnSubmit"/> with the text, then ends editing unless focus is kept.</summary>
    public void Submit()
    {
        Raise(OnSubmit, _text, "submit");
        if (!KeepFocusOnSubmit && IsFocused) SceneObject.Runtime.Ui.ClearFocus();
    }

    /// <summary>
    /// Drops what must never reach a one-line field: control characters (line breaks and tabs included),
    /// bidirectional overrides that could disguise a name, and surrogates that are not in a pair.
    /// </summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var keep = true;
            var pair = false;
            if (char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\uFEFF') keep = false;
            else if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) pair = true;
                else keep = false;
            }
            else if (char.IsLowSurrogate(c)) keep = false;

            if (keep)
            {
                sb?.Append(c);
                if (pair) { sb?.Append(text[i + 1]); i++; }
            }
            else if (sb is null)
            {
                sb = new StringBuilder(text.Length);
                sb.Append(text, 0, i);
            }
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>The character index nearest to a canvas x position (taps place the caret there).</summary>
    public int IndexAt(float canvasX)
    {
        var local = canvasX - (Rect.X + Padding) + TextScroll;
        if (local <= 0f) return 0;
        var x = 0f;
        for (var i = 0; i < _text.Length;)
        {
            var n = char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1;
            var w = Measure(_text.AsSpan(i, n));
            if (local < x + w * 0.5f) return i;
            x += w;
            i += n;
        }
        return _text.Length;
    }

    /// <summary>Keeps the caret in view; the canvas calls it after placing the field.</summary>
    internal void UpdateScroll()
    {
        var inner = MathF.Max(0f, Rect.Width - 2f * Padding);
        var total = Measure(_text);
        if (total <= inner) { TextScroll = 0f; return; }
        var caret = CaretX;
        var scroll = TextScroll;
        if (caret - scroll > inner) scroll = caret - inner;
        if (caret < scroll) scroll = caret;
        TextScroll = Math.Clamp(scroll, 0f, total - inner);
    }

    /// <summary>The canvas's frame step while focused: typed and pasted text, editing keys, Enter and Escape.</summary>
    internal void HandleKeyboard(InputState input, float dt)
    {
        var ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        if (ctrl && input.WasPressed(Key.A)) SelectAll();
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.PastedText.Length > 0) Insert(input.PastedText);

        foreach (var key in EditKeys)
        {
            // Each press counts: six quick taps of Backspace between two frames delete six characters.
            var presses = input.PressCount(key);
            if (presses == 0) continue;
            for (var i = 0; i < presses; i++) Edit(key);
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
        }
        if (_repeatKey != Key.None)
        {
            if (!input.IsDown(_repeatKey)) _repeatKey = Key.None;
            else if (!input.WasPressed(_repeatKey))
            {
                _repeatTimer -= dt;
                while (_repeatTimer <= 0f)
                {
                    Edit(_repeatKey);
                    _repeatTimer += RepeatInterval;
                }
            }
        }

        if (input.WasPressed(Key.Enter)) Submit();
        else if (input.WasPressed(Key.Escape) && IsFocused) SceneObject.Runtime.Ui.ClearFocus();
    }

    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: Delete(); break;
            case Key.Left: MoveLeft(); break;
            case Key.Right: MoveRight(); break;
            case Key.Home: MoveHome(); break;
            case Key.End: MoveEnd(); break;
        }
    }

    internal void FocusGained(int caret)
    {
        _repeatKey = Key.None;
        MoveCaretTo(caret);
    }

    internal void FocusLost() => Raise(OnEndEdit, _text, "end-edit");

    protected internal override void PointerDown(in UiPointerEvent e)
    {
        var ui = SceneObject.Runtime.Ui;
        var index = IndexAt(e.Position.X);
        if (ui.Focused == this) MoveCaretTo(index);
        else ui.Focus(this, index);
    }

    protected override void OnDisabled()
    {
        if (IsFocused) SceneObject.Runtime.Ui.ClearFocus();
    }

    private bool Accepts(string current, int at, char c)
    {
        var ok = ContentType switch
        {
            UiContentType.Digits => char.IsAsciiDigit(c),
            UiContentType.Integer => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')),
            UiContentType.Decimal => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.')),
            UiContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
        if (!ok) return false;
        if (CharacterFilter is null) return true;
        try { return CharacterFilter(current, at, c); }
        catch (Exception e)
        {
            Log.Error($"UI '{Name}' character filter failed: {e}");
            return false;
        }
    }

    private void SetText(string? value, bool notify)
    {
        _anchor = -1;
        var clean = Sanitize(value);
        var limit = _limit > 0 ? Math.Min(_limit, HardLimit) : HardLimit;
        if (clean.Length > limit)
        {
            var cut = limit;
            if (char.IsHighSurrogate(clean[cut - 1])) cut--;
            clean = clean[..cut];
        }
        var changed = clean != _text;
        _text = clean;
        _caret = _text.Length;
        _caretMovedAt = NowOrZero();
        if (changed && notify) Raise(OnValueChanged, _text, "value-changed");
    }

    private void MoveCaretTo(int index, bool keepSelection = false)
    {
        if (!keepSelection) _anchor = -1;
        index = Math.Clamp(index, 0, _text.Length);
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1])) index--;
        _caret = index;
        _caretMovedAt = NowOrZero();
    }

    private void Changed()
    {
        _caretMovedAt = NowOrZero();
        Raise(OnValueChanged, _text, "value-changed");
    }

    private double NowOrZero() => SceneObject is null ? 0.0 : SceneObject.Runtime.Time.TimeAsDouble;

    private float Measure(ReadOnlySpan<char> text) => text.Length == 0 ? 0f : UiTextMetrics.Current.MeasureWidth(text, FontSize, UiFontStyle.Regular);
}
