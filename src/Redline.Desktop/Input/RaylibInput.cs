// Fills the engine's input of a frame from the window: keys, typed and pasted text, mouse, touches, wheel, gamepad.
using System.Text;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Input;

internal static class RaylibInput
{
    /// <summary>The most text one paste delivers; a huge clipboard must not stall a text field.</summary>
    internal const int MaxPasteLength = 4096;

    /// <summary>Touch points are pointers 1, 2, ... after the mouse (pointer 0).</summary>
    internal const int FirstTouchPointer = 1;

    public static void Fill(InputState input)
    {
        foreach (var (key, rl) in KeyMap.Keys) input.SetKey(key, Raylib.IsKeyDown(rl));

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.AddTypedText(typed.ToString());

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
            input.PastedText = CleanPaste(Raylib.GetClipboardText_());

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = mouse;
        input.MouseWheel = Raylib.GetMouseWheelMove();
        input.SetPointer(0, mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
            input.SetPointer(FirstTouchPointer + Math.Max(Raylib.GetTouchPointId(i), 0), Raylib.GetTouchPosition(i), true);

        var pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (button, rl) in KeyMap.Buttons) input.SetButton(button, pad && Raylib.IsGamepadButtonDown(0, rl));
        foreach (var (axis, rl, trigger) in KeyMap.Axes)
        {
            var v = pad ? Raylib.GetGamepadAxisMovement(0, rl) : (trigger ? -1f : 0f);
            input.SetAxis(axis, trigger ? (v + 1f) * 0.5f : v);
        }
    }

    /// <summary>Clipboard text as a text field may take it: control characters become spaces, and it is cut to size.</summary>
    internal static string CleanPaste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxPasteLength));
        foreach (var ch in text)
        {
            if (sb.Length >= MaxPasteLength) break;
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        // Never end on half a surrogate pair after the cut.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}
