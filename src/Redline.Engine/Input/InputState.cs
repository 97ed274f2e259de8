// The input of one frame: pointers and touches, keys, gamepad buttons and axes; filled by a host or a script.
using System.Numerics;

namespace Redline.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One pointer: the mouse (id 0) or a touch. Positions are window pixels, y down.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool Pressed;
    public bool Released;
}

public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _wasDown = new bool[KeyCount];
    private readonly bool[] _padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _padWasDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly float[] _axesWere = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly int[] _presses = new int[KeyCount];
    private readonly List<Pointer> _pointers = new(8);
    private readonly Dictionary<int, Vector2> _pointerWasDown = new();
    private static readonly IReadOnlyList<Pointer> NoPointers = Array.Empty<Pointer>();
    private bool _muted;
    // Set by the first report of a key or button down, a key press or an axis off centre; never cleared, since the
    // "was" state of such a report outlives it by a frame.
    private bool _touched;
    private string _typedText = "";
    private float _mouseWheel;
    private string _pastedText = "";

    /// <summary>Pointers of this frame (the mouse counts as one touch while its left button is held or released).</summary>
    public IReadOnlyList<Pointer> Pointers => _muted ? NoPointers : _pointers;
    /// <summary>Text typed this frame (characters), for text inputs.</summary>
    public string TypedText { get => _muted ? "" : _typedText; private set => _typedText = value; }
    /// <summary>Text pasted this frame.</summary>
    public string PastedText { get => _muted ? "" : _pastedText; set => _pastedText = value; }
    public float MouseWheel { get => _muted ? 0f : _mouseWheel; set => _mouseWheel = value; }
    public Vector2 MousePosition { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>
    /// The rest of this frame reads as if nothing were touched (keys, buttons, axes, pointers, typed text, wheel),
    /// while the real state is kept, so a key held through it is not seen as pressed again afterwards. A modal
    /// overlay calls it once it has read what it needs; it ends at the next <see cref="BeginFrame"/>.
    /// </summary>
    public void Mute() => _muted = true;

    /// <summary>Whether <see cref="Mute"/> holds for the rest of this frame.</summary>
    public bool Muted => _muted;

    /// <summary>
    /// Nothing was ever reported down, pressed or pushed (a host with no devices, a ride nobody plays): every key,
    /// button and axis reads at rest, so a reader of bindings may skip looking them up.
    /// </summary>
    public bool Untouched => !_touched;

    public bool IsDown(Key key) => !_muted && _down[(int)key];

    /// <summary>The key went down this frame: it is down and was not, or a press was reported (<see cref="AddKeyPress"/>).</summary>
    public bool WasPressed(Key key) => !_muted && ((_down[(int)key] && !_wasDown[(int)key]) || _presses[(int)key] > 0);

    /// <summary>
    /// How many times the key went down since the last frame: the presses a host reported, each of a burst of
    /// quick taps, or 1 for a key that is down now and was not (a script's <see cref="SetKey"/>).
    /// </summary>
    public int PressCount(Key key)
    {
        if (_muted) return 0;
        var reported = _presses[(int)key];
        return reported > 0 ? reported : _down[(int)key] && !_wasDown[(int)key] ? 1 : 0;
    }
    public bool WasReleased(Key key) => !_muted && !_down[(int)key] && _wasDown[(int)key];
    public bool IsDown(GamepadButton b) => !_muted && _padDown[(int)b];
    public bool WasPressed(GamepadButton b) => !_muted && _padDown[(int)b] && !_padWasDown[(int)b];
    /// <summary>The button was down last frame.</summary>
    public bool WasDown(GamepadButton b) => !_muted && _padWasDown[(int)b];
    public float Axis(GamepadAxis a) => _muted ? 0f : _axes[(int)a];
    /// <summary>The axis as it stood last frame.</summary>
    public float PreviousAxis(GamepadAxis a) => _muted ? 0f : _axesWere[(int)a];

    /// <summary>Some key went down this frame.</summary>
    public bool AnyKeyPressed()
    {
        for (var i = 1; i < _down.Length; i++)
            if ((_down[i] && !_wasDown[i]) || _presses[i] > 0) return true;
        return false;
    }

    /// <summary>Some gamepad button went down this frame, or a stick or trigger is pushed past half way.</summary>
    public bool AnyGamepadUse()
    {
        for (var i = 0; i < _padDown.Length; i++)
            if (_padDown[i] && !_padWasDown[i]) return true;
        foreach (var a in _axes)
            if (MathF.Abs(a) > 0.5f) return true;
        return false;
    }

    /// <summary>Starts a new frame of input: the previous state becomes "was".</summary>
    public void BeginFrame()
    {
        _muted = false;
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        Array.Copy(_axes, _axesWere, _axes.Length);
        Array.Clear(_presses);
        _pointerWasDown.Clear();
        foreach (var p in _pointers) if (p.Down) _pointerWasDown[p.Id] = p.Position;
        _pointers.Clear();
        _typedText = "";
        _pastedText = "";
        _mouseWheel = 0f;
    }

    public void SetKey(Key key, bool down)
    {
        _down[(int)key] = down;
        _touched |= down;
    }

    /// <summary>
    /// Reports one press of a key since the last frame (a host that sees each key-down event calls it once per
    /// event), so taps quicker than the frames are each counted; a pressed key also reads as down this frame.
    /// </summary>
    public void AddKeyPress(Key key)
    {
        if (key == Key.None) return;
        _presses[(int)key]++;
        _down[(int)key] = true;
        _touched = true;
    }
    public void SetButton(GamepadButton b, bool down)
    {
        _padDown[(int)b] = down;
        _touched |= down;
    }
    public void SetAxis(GamepadAxis a, float value)
    {
        _axes[(int)a] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);
        _touched |= _axes[(int)a] != 0f;
    }
    public void AddTypedText(string text) => _typedText += text;

    /// <summary>Reports a pointer for this frame; pressed and released are worked out from the last frame.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        var was = _pointerWasDown.ContainsKey(id);
        if (!down && !was) return;
        _pointers.Add(new Pointer { Id = id, Position = position, Down = down, Pressed = down && !was, Released = !down && was });
    }

    /// <summary>Keeps pointers that were down last frame and got no report this frame as released.</summary>
    public void EndPointerReports()
    {
        foreach (var (id, last) in _pointerWasDown)
        {
            var seen = false;
            foreach (var p in _pointers) if (p.Id == id) { seen = true; break; }
            if (!seen) _pointers.Add(new Pointer { Id = id, Position = last, Down = false, Released = true });
        }
    }

    /// <summary>Lets go of everything (focus lost, scripted reset).</summary>
    public void Clear()
    {
        Array.Clear(_down);
        Array.Clear(_padDown);
        Array.Clear(_axes);
        Array.Clear(_axesWere);
        Array.Clear(_presses);
        _pointers.Clear();
    }
}
