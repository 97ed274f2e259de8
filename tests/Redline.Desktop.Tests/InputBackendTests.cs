// The input back end's tables and its handling of clipboard text.
using Redline.Desktop.Input;
using Redline.Engine;
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Checks KeyMap's tables against the engine's enums, so that a newly added key, button or axis
/// without a raylib entry fails here, and checks what RaylibInput.CleanPaste does with awkward
/// clipboard text. Nothing here opens a window.
/// </summary>
public sealed class InputBackendTests
{
    [Fact]
    public void Every_engine_key_button_and_axis_has_exactly_one_distinct_raylib_counterpart()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Comparing the sorted lists catches a missing key, an extra one and a key listed twice.
        // None is left out because it must have no entry.
        Assert.Equal(keys.OrderBy(k => k), KeyMap.Keys.Select(k => k.Key).OrderBy(k => k));
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Equal(Enum.GetValues<GamepadButton>().Length, KeyMap.Buttons.Select(b => b.Button).Distinct().Count());
        Assert.Equal(KeyMap.Buttons.Length, KeyMap.Buttons.Select(b => b.Raylib).Distinct().Count());
        Assert.Equal(Enum.GetValues<GamepadAxis>().Length, KeyMap.Axes.Select(a => a.Axis).Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Zero, KeyMap.Keys.Single(k => k.Key == Key.D0).Raylib);
        Assert.Equal(Raylib_cs.KeyboardKey.Z, KeyMap.Keys.Single(k => k.Key == Key.Z).Raylib);
        Assert.Equal(Raylib_cs.KeyboardKey.F12, KeyMap.Keys.Single(k => k.Key == Key.F12).Raylib);
    }

    /// <summary>
    /// Each control character becomes one space and is not removed, so the length stays the same: a
    /// bell followed by a space gives two spaces. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("room 123456", "room 123456")]
    [InlineData("line one\nline two\t!", "line one line two !")]
    [InlineData("bell\u0007 nul\0", "bell  nul ")]
    public void Pasted_text_loses_its_control_characters(string? clipboard, string expected) =>
        Assert.Equal(expected, RaylibInput.CleanPaste(clipboard));

    [Fact]
    public void A_huge_paste_is_cut_without_splitting_a_character()
    {
        // The emoji takes two chars, placed so that the limit falls between them. Cutting at
        // exactly MaxPasteLength would keep only its first half, so the result must be one char
        // shorter.
        var text = new string('a', RaylibInput.MaxPasteLength - 1) + "😀" + new string('b', 100);
        var pasted = RaylibInput.CleanPaste(text);
        Assert.Equal(RaylibInput.MaxPasteLength - 1, pasted.Length);
        Assert.False(char.IsHighSurrogate(pasted[^1]));
    }
}
