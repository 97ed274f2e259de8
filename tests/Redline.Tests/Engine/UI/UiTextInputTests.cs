// Text inputs: the editing operations, typed and pasted text through the input state, focus, submit and end-edit.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Tests one text field in two ways: by calling its editing methods directly, and by running frames
/// of the headless host with scripted input. The direct tests cover what each operation does to
/// text and caret; the frame tests cover focus, key repeat, presses between frames, selection and
/// the order of events. Each test case gets a new field and an empty log, and the log lists submit
/// and end-edit events in the order they fired. Input reaches the field when a frame runs, so the
/// order of the helper calls is the order of the edits.
/// </summary>
public sealed class UiTextInputTests : UiTestBase
{
    private readonly UiTextInput _input;
    private readonly List<string> _log = new();

    /// <summary>
    /// The base constructor has already installed the scripted input source and the runtime, which
    /// Add needs.
    /// </summary>
    public UiTextInputTests()
    {
        _input = Add<UiTextInput>("Name", 100f, 100f, 600f, 72f);
        _input.OnSubmit += t => _log.Add("submit " + t);
        _input.OnEndEdit += t => _log.Add("end " + t);
    }

    /// <summary>
    /// Public because it appears in the signature of a public theory method, which C# requires to
    /// be at least as accessible.
    /// </summary>
    public enum Op { Insert, Backspace, Delete, Left, Right, Home, End }

    /// <summary>
    /// A limit of 0 means none. Carets and limits count UTF-16 units, so an emoji takes two, and
    /// edits move over or remove both halves together. In the last row one unit is free, so the
    /// emoji is dropped whole instead of being split. Control characters go but printable ones
    /// stay, which is why [0m outlives its escape character: 11 letters and 3 characters make 14.
    /// </summary>
    public static TheoryData<string, int, int, Op, string, string, int> Edits => new()
    {
        // start text, caret, limit, operation, argument, expected text, expected caret
        { "", 0, 0, Op.Insert, "abc", "abc", 3 },
        { "ac", 1, 0, Op.Insert, "b", "abc", 2 },
        { "abc", 0, 0, Op.Backspace, "", "abc", 0 },
        { "abc", 2, 0, Op.Backspace, "", "ac", 1 },
        { "abc", 3, 0, Op.Delete, "", "abc", 3 },
        { "abc", 1, 0, Op.Delete, "", "ac", 1 },
        { "abc", 2, 0, Op.Home, "", "abc", 0 },
        { "abc", 0, 0, Op.End, "", "abc", 3 },
        { "abc", 0, 0, Op.Left, "", "abc", 0 },
        { "abc", 3, 0, Op.Right, "", "abc", 3 },
        { "abcd", 4, 5, Op.Insert, "xyz", "abcdx", 5 },
        { "abcde", 2, 5, Op.Insert, "x", "abcde", 2 },
        { "", 0, 0, Op.Insert, "one\r\ntwo\tthree\u0007\u001b[0m", "onetwothree[0m", 14 },
        { "", 0, 0, Op.Insert, "evil\u202Egnp.exe", "evilgnp.exe", 11 },
        { "a", 1, 0, Op.Insert, "\ud83d\ude00", "a\ud83d\ude00", 3 },
        { "a\ud83d\ude00", 3, 0, Op.Backspace, "", "a", 1 },
        { "\ud83d\ude00b", 0, 0, Op.Delete, "", "b", 0 },
        { "\ud83d\ude00", 2, 0, Op.Left, "", "\ud83d\ude00", 0 },
        { "ab", 2, 3, Op.Insert, "\ud83d\ude00", "ab", 2 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_operations(string start, int caret, int limit, Op op, string arg, string text, int expectedCaret)
    {
        _input.CharacterLimit = limit;
        _input.SetTextWithoutNotify(start);
        // Set last, since it is an index into the text just assigned.
        _input.CaretIndex = caret;
        switch (op)
        {
            case Op.Insert: _input.Insert(arg); break;
            case Op.Backspace: _input.Backspace(); break;
            case Op.Delete: _input.Delete(); break;
            case Op.Left: _input.MoveLeft(); break;
            case Op.Right: _input.MoveRight(); break;
            case Op.Home: _input.MoveHome(); break;
            case Op.End: _input.MoveEnd(); break;
        }
        Assert.Equal(text, _input.Text);
        Assert.Equal(expectedCaret, _input.CaretIndex);
    }

    [Fact]
    public void Broken_surrogates_are_dropped()
    {
        // Built here: theory data would turn a lone surrogate into U+FFFD before it reached the test.
        var typed = "x" + '\ud800' + "y" + '\udc00';
        // The high half is followed by y, not by a low half, and the low half has no high half
        // before it. Neither forms a pair, although the string holds one of each.
        Assert.Equal("xy", UiTextInput.Sanitize(typed));
        _input.Insert(typed);
        Assert.Equal("xy", _input.Text);
    }

    /// <summary>
    /// The sign and the point depend on position: a minus counts only at the start, and Decimal
    /// keeps the first point. So -3.1.4a1 loses its second point and the letter, leaving -3.141.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Digits, "12a3-4.5", "12345")]
    [InlineData(UiContentType.Integer, "-12-3.4", "-1234")]
    [InlineData(UiContentType.Decimal, "-3.1.4a1", "-3.141")]
    [InlineData(UiContentType.Alphanumeric, "ab c_1é", "abc1")]
    public void Content_types_let_through_only_their_characters(UiContentType type, string typed, string expected)
    {
        _input.ContentType = type;
        _input.Insert(typed);
        Assert.Equal(expected, _input.Text);
    }

    [Fact]
    public void Set_text_is_cleaned_and_cut_to_the_limit()
    {
        _input.CharacterLimit = 4;
        // Cleaning comes before cutting. The line break goes first, giving abcdef, and four
        // characters are kept; cutting first would have left just abc.
        _input.Text = "ab\ncdef";
        Assert.Equal("abcd", _input.Text);
        Assert.Equal(4, _input.CaretIndex);
    }

    [Fact]
    public void Tapping_focuses_then_typed_text_pasted_text_and_keys_edit_it()
    {
        Assert.True(Ui.Tap("Name"));
        Assert.True(_input.IsFocused);
        Assert.True(Ui.WantsKeyboard);

        // The text runs helo, hello after l is typed one place left of the end, hello world after
        // the paste loses its line break and null, hello worl after Backspace, and ello worl after
        // Home and Delete.
        Type("helo");
        Press(Key.Left);
        Type("l");
        Press(Key.End);
        Paste(" wor\nld\u0000");
        Press(Key.Backspace);
        Press(Key.Home);
        Press(Key.Delete);

        Assert.Equal("ello worl", _input.Text);
        Assert.Equal(0, _input.CaretIndex);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        _input.Text = new string('x', 40);
        Ui.Focus(_input);
        KeyDown(Key.Backspace);
        Host.RunFrame();
        Assert.Equal(39, _input.Text.Length);
        // The first press has removed one character at once; 0.3 seconds of holding must not yet
        // start the repeat.
        Host.RunSeconds(0.3f);
        Assert.Equal(39, _input.Text.Length);
        Host.RunSeconds(0.5f);
        KeyUp(Key.Backspace);
        Host.RunFrame();
        // Between 6 and 24 repeats are accepted after the delay, so the test does not fix an exact
        // rate. Starting from 40 characters keeps the field from running empty.
        Assert.InRange(_input.Text.Length, 15, 33);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_escape_only_ends_it()
    {
        Ui.Focus(_input);
        Type("Ann");
        Press(Key.Enter);
        Assert.False(_input.IsFocused);

        Ui.Focus(_input);
        Press(Key.Escape);
        // Enter fires submit before end. The text survives the submit, so Escape on the refocused
        // field reports Ann again, with no second submit.
        Assert.Equal(new[] { "submit Ann", "end Ann", "end Ann" }, _log);
        Assert.False(_input.IsFocused);
    }

    [Fact]
    public void Tapping_elsewhere_ends_editing_and_the_tap_still_reaches_its_button()
    {
        var clicked = false;
        var button = Add<UiButton>("Apply", 100f, 300f, 300f, 90f);
        button.OnClick += () => clicked = true;
        Ui.Focus(_input);
        Type("Bob");

        // One tap does both jobs: it takes focus from the field, which logs the end without a
        // submit, and it clicks the button.
        Assert.True(Ui.Tap("Apply"));

        Assert.True(clicked);
        Assert.False(_input.IsFocused);
        Assert.Equal(new[] { "end Bob" }, _log);
    }

    [Fact]
    public void Keys_do_nothing_without_focus_and_hiding_the_field_ends_editing()
    {
        // Text typed without focus is thrown away, not kept for later: the end event below reports
        // x alone.
        Type("ignored");
        Assert.Equal("", _input.Text);

        Ui.Focus(_input);
        Type("x");
        _input.SceneObject.SetActive(false);
        // No frame runs after the field is hidden, so focus must be given up and the end event
        // fired during SetActive itself.
        Assert.Null(Ui.Focused);
        Assert.Equal(new[] { "end x" }, _log);
    }

    [Fact]
    public void A_huge_paste_stops_at_the_hard_limit()
    {
        // The test sets no CharacterLimit, so the cut has to come from HardLimit.
        _input.Insert(new string('a', UiTextInput.HardLimit * 3));
        Assert.Equal(UiTextInput.HardLimit, _input.Text.Length);
    }
    /// <summary>One frame whose input a test writes itself (the host's key events of a drawn frame), then one with nothing pressed.</summary>
    private void Frame(Action<InputState> fill)
    {
        // Kept so the base class's scripted source can be put back and Type or Press work again
        // afterwards.
        var previous = Runtime.InputSource;
        Runtime.InputSource = fill;
        Host.RunFrame();
        // Reports each key as up, so a modifier set in the first frame is not still held when the
        // next one is written.
        Runtime.InputSource = input => { foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, false); };
        Host.RunFrame();
        Runtime.InputSource = previous;
    }

    [Fact]
    public void Quick_presses_between_frames_each_count_and_an_Enter_tapped_and_let_go_in_one_frame_still_submits()
    {
        _input.Text = "abcdefghij";
        Ui.Focus(_input);
        // Six BackSpaces 12 ms apart: four in one drawn frame, two in the next.
        Frame(input => { for (var i = 0; i < 4; i++) input.AddKeyPress(Key.Backspace); });
        Frame(input => { input.AddKeyPress(Key.Backspace); input.AddKeyPress(Key.Backspace); });
        Assert.Equal("abcd", _input.Text);

        // Taps on consecutive frames, the key reported down in each: every frame is a new press.
        Runtime.InputSource = input => { input.SetKey(Key.Backspace, true); input.AddKeyPress(Key.Backspace); };
        // The key is down in all three frames, yet each added press removes one character: abcd
        // becomes a. The held state must not add a deletion of its own.
        Host.RunFrames(3);
        Runtime.InputSource = input => input.SetKey(Key.Backspace, false);
        Host.RunFrame();
        Assert.Equal("a", _input.Text);

        // Typing and an Enter pressed and let go before the next frame, all in one frame.
        Frame(input =>
        {
            // The typed text must be applied before the Enter of the same frame; otherwise the
            // submit would carry a, not ann.
            input.AddTypedText("nn");
            input.AddKeyPress(Key.Enter);
        });
        Assert.Equal("ann", _input.Text);
        Assert.Contains("submit ann", _log);
        Assert.False(_input.IsFocused);
    }

    [Fact]
    public void Ctrl_A_selects_everything_which_typing_replaces_and_Backspace_removes()
    {
        _input.Text = "old name";
        Ui.Focus(_input);
        Frame(input => { input.SetKey(Key.LeftControl, true); input.AddKeyPress(Key.A); });
        Assert.True(_input.HasSelection);
        // The selection covers all eight characters, and the text is unchanged, so the A pressed
        // with Ctrl was not typed.
        Assert.Equal((0, 8), (_input.SelectionStart, _input.SelectionEnd));
        Assert.Equal("old name", _input.Text);
        Type("Ann");
        Assert.Equal("Ann", _input.Text);
        Assert.False(_input.HasSelection);
        Assert.Equal(3, _input.CaretIndex);

        Frame(input => { input.SetKey(Key.RightControl, true); input.AddKeyPress(Key.A); });
        // This is a separate frame after one with nothing pressed, so the selection must outlast
        // an idle frame. One Backspace then removes all three characters, not just the last.
        Frame(input => input.AddKeyPress(Key.Backspace));
        Assert.Equal("", _input.Text);

        // An arrow ends the selection at its side without deleting anything.
        _input.Text = "abc";
        Frame(input => { input.SetKey(Key.LeftControl, true); input.AddKeyPress(Key.A); });
        Frame(input => input.AddKeyPress(Key.Left));
        Assert.False(_input.HasSelection);
        // Left puts the caret at the start of the selection, 0, not one place back from its end,
        // which would be 2.
        Assert.Equal(0, _input.CaretIndex);
        Assert.Equal("abc", _input.Text);
    }
}
