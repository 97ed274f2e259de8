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

    // Events of the drawn frames since the last game frame: a drawn frame may run no game frame (drawing faster
    // than 60 Hz) or several, so events are gathered once per drawn frame and handed to one game frame only.
    private static readonly StringBuilder _typed = new();
    private static readonly bool[] _keyTapped = new bool[KeyMap.Keys.Length];
    private static string _pasted = "";
    private static float _wheel;
    private static bool _mouseTapped;

    /// <summary>Once per drawn frame, after the window polled its events: gathers typed text, paste, wheel and taps.</summary>
    public static void Poll()
    {
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
            _pasted = CleanPaste(Raylib.GetClipboardText_());

        _wheel += Raylib.GetMouseWheelMove();
        // A key or click pressed and let go between two game frames still reaches the game as one frame held.
        for (var i = 0; i < KeyMap.Keys.Length; i++)
            if (Raylib.IsKeyPressed(KeyMap.Keys[i].Raylib)) _keyTapped[i] = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mouseTapped = true;
    }

    /// <summary>Fills one game frame's input: the window's present state plus the events gathered since the last one.</summary>
    public static void Fill(InputState input)
    {
        for (var i = 0; i < KeyMap.Keys.Length; i++)
        {
            var (key, rl) = KeyMap.Keys[i];
            input.SetKey(key, Raylib.IsKeyDown(rl) || _keyTapped[i]);
            _keyTapped[i] = false;
        }

        if (_typed.Length > 0)
        {
            input.AddTypedText(_typed.ToString());
            _typed.Clear();
        }
        if (_pasted.Length > 0)
        {
            input.PastedText = _pasted;
            _pasted = "";
        }

        var mouse = Raylib.GetMousePosition();
        input.MousePosition = mouse;
        input.MouseWheel = _wheel;
        _wheel = 0f;
        input.SetPointer(0, mouse, Raylib.IsMouseButtonDown(MouseButton.Left) || _mouseTapped);
        _mouseTapped = false;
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
