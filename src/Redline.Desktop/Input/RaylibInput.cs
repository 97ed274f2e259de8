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
    // Key-down events since the last game frame, per key: every tap of a fast hand, even two within one drawn frame.
    private static readonly int[] _keyPresses = new int[KeyMap.Keys.Length];
    private static readonly int[] _queueSeen = new int[KeyMap.Keys.Length];
    private static readonly Dictionary<int, int> _indexOfRaylibKey = BuildIndex();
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
        // The window's queue holds each key-down event of this drawn frame, a press and release between two polls
        // included (which the key's state alone misses); the state's edge counts when the queue ran over.
        Array.Clear(_queueSeen);
        for (var key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
            if (_indexOfRaylibKey.TryGetValue(key, out var i)) _queueSeen[i]++;
        for (var i = 0; i < KeyMap.Keys.Length; i++)
        {
            var presses = _queueSeen[i];
            if (presses == 0 && Raylib.IsKeyPressed(KeyMap.Keys[i].Raylib)) presses = 1;
            _keyPresses[i] += presses;
        }
        // A click pressed and let go between two game frames still reaches the game as one frame held.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mouseTapped = true;
    }

    private static Dictionary<int, int> BuildIndex()
    {
        var index = new Dictionary<int, int>();
        for (var i = 0; i < KeyMap.Keys.Length; i++) index[(int)KeyMap.Keys[i].Raylib] = i;
        return index;
    }

    /// <summary>Fills one game frame's input: the window's present state plus the events gathered since the last one.</summary>
    public static void Fill(InputState input)
    {
        for (var i = 0; i < KeyMap.Keys.Length; i++)
        {
            var (key, rl) = KeyMap.Keys[i];
            input.SetKey(key, Raylib.IsKeyDown(rl));
            // A pressed key also reads as down in this frame, however briefly it was held.
            for (var n = _keyPresses[i]; n > 0; n--) input.AddKeyPress(key);
            _keyPresses[i] = 0;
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
