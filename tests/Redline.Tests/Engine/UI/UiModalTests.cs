// A modal element takes every pointer, key and button while it shows; the rest of the frame reads a quiet input.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Checks what a modal takes from the rest of the UI and the game: taps, keys, pointers, holds and
/// text focus. Each test builds elements behind or above a full-canvas panel, makes it modal with
/// Ui.SetModal, and runs frames through the base class. Results are gathered in lists, by click
/// handlers or by a component that reads input in its frame hook, so that both presence and order
/// are checked. Two tests also call ClearModal to show input reaching the others again.
/// </summary>
public sealed class UiModalTests : UiTestBase
{
    private readonly List<string> _clicks = new();

    /// <summary>
    /// Every click adds the button's name to the shared list, so one comparison shows which buttons
    /// reacted and in what order.
    /// </summary>
    private UiButton Button(string name, float x, float y, float w = 200f, float h = 100f, UiElement? parent = null)
    {
        var b = Add<UiButton>(name, x, y, w, h, parent);
        b.OnClick += () => _clicks.Add(name);
        return b;
    }

    /// <summary>Reads the keys as a game binding would, in its frame hook.</summary>
    private sealed class KeyReader : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnFrame()
        {
            var input = Runtime.Input;
            if (input.WasPressed(Key.Escape)) Seen.Add("escape pressed");
            if (input.IsDown(Key.W)) Seen.Add("w down");
            if (input.WasPressed(GamepadButton.East)) Seen.Add("b pressed");
            if (input.Pointers.Count > 0) Seen.Add("pointer");
        }
    }

    [Fact]
    public void Under_a_modal_only_its_own_controls_take_taps_even_when_something_draws_above_it()
    {
        var behind = Button("Behind", 0f, 0f, 400f, 400f);
        var modal = Add<UiPanel>("Modal", 0f, 0f, 1920f, 1080f);
        modal.RaycastTarget = true;
        Button("Inside", 500f, 500f, parent: modal);
        var above = Button("Above", 0f, 0f, 300f, 300f);
        above.SortOrder = 10;
        Ui.SetModal(modal);

        // This point lies in Behind, Modal and Above at once, and Above draws on top, yet nothing
        // may click. The second tap falls within Inside, which spans 500 to 700 by 500 to 600.
        Tap(0, 100f, 100f);
        Tap(0, 550f, 550f);
        Assert.Equal(new[] { "Inside" }, _clicks);

        Ui.ClearModal(modal);
        // Clearing alone is not enough for the next taps: the panel is still a raycast target
        // covering Behind, so it is hidden as well. The tap at 350 misses Above, which ends at
        // 300, and reaches Behind.
        modal.SceneObject.SetActive(false);
        Tap(0, 100f, 100f);
        Tap(0, 350f, 350f);
        Assert.Equal(new[] { "Inside", "Above", "Behind" }, _clicks);
        Assert.NotNull(behind);
    }

    [Fact]
    public void The_modal_reads_the_keys_and_the_rest_of_the_frame_sees_none_nor_the_pointers()
    {
        var keys = new Dictionary<Key, bool> { [Key.W] = false, [Key.Escape] = false };
        var touching = false;
        // Replaces the input source set by the base class, so Down, Tap and Type have no effect in
        // this test; the locals above are read anew each frame.
        Runtime.InputSource = input =>
        {
            foreach (var (k, down) in keys) input.SetKey(k, down);
            if (touching) input.SetPointer(0, new System.Numerics.Vector2(600f, 600f), true);
        };
        var reader = Runtime.CreateObject("reader").AddComponent<KeyReader>();
        var modal = Add<UiPanel>("Modal", 0f, 0f, 1920f, 1080f);
        var modalSaw = new List<string>();
        Ui.SetModal(modal, input =>
        {
            if (input.WasPressed(Key.Escape)) modalSaw.Add("escape");
            if (input.IsDown(Key.W)) modalSaw.Add("w");
        });

        keys[Key.W] = true;
        keys[Key.Escape] = true;
        touching = true;
        Host.RunFrame();
        Assert.Equal(new[] { "escape", "w" }, modalSaw);
        Assert.Empty(reader.Seen);

        // Held through the modal and still held after it: down, but not a fresh press.
        touching = false;
        // Runs one more frame under the modal with both keys still held, so neither counts as
        // newly pressed once it is cleared.
        Host.RunFrame();
        Ui.ClearModal(modal);
        Host.RunFrame();
        Assert.Equal(new[] { "w down" }, reader.Seen);
    }

    [Fact]
    public void A_press_held_behind_the_modal_is_cancelled_and_a_text_input_behind_it_loses_the_keyboard()
    {
        var hold = Add<UiHoldButton>("Hold", 0f, 0f, 300f, 300f);
        var field = Add<UiTextInput>("Field", 400f, 0f, 300f, 80f);
        Down(0, 100f, 100f);
        Assert.True(hold.IsHeld);
        Ui.Focus(field);

        var modal = Add<UiPanel>("Modal", 0f, 0f, 1920f, 1080f);
        modal.RaycastTarget = true;
        Ui.SetModal(modal);
        // Pointer 0 is never lifted, so only the modal can end the hold. The cancel and the loss
        // of focus are checked after this one frame.
        Host.RunFrame();
        Assert.False(hold.IsHeld);
        Assert.Null(Ui.Focused);
        Type("abc");
        Assert.Equal("", field.Text);
    }
}
