// A headless runtime with scripted pointers and small helpers to place UI elements, shared by the UI tests.
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.Engine.UI;

public abstract class UiTestBase : IDisposable
{
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly HashSet<Key> _keys = new();
    private string _typed = "";
    private string _pasted = "";
    private Vector2 _mouse;
    private float _wheel;

    protected UiTestBase()
    {
        UiTextMetrics.Reset();
        Log.ToConsole = false;
        Runtime.InputSource = input =>
        {
            foreach (var (id, p) in _down) input.SetPointer(id, p, true);
            foreach (var k in _keys) input.SetKey(k, true);
            if (_typed.Length > 0) input.AddTypedText(_typed);
            if (_pasted.Length > 0) input.PastedText = _pasted;
            input.MousePosition = _mouse;
            input.MouseWheel = _wheel;
            _typed = "";
            _pasted = "";
            _wheel = 0f;
        };
    }

    protected HeadlessHost Host { get; } = new();
    protected Runtime Runtime => Host.Runtime;
    protected UiCanvas Ui => Runtime.Ui;

    public void Dispose()
    {
        Host.Dispose();
        UiTextMetrics.Reset();
    }

    /// <summary>An element with its top-left at (x, y) in its parent, w × h canvas units.</summary>
    protected T Add<T>(string name, float x, float y, float w, float h, UiElement? parent = null) where T : UiElement, new()
    {
        var o = Runtime.CreateObject(name, parent?.SceneObject);
        var e = o.AddComponent<T>();
        e.SetAnchored(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return e;
    }

    protected void Down(int id, float x, float y)
    {
        _down[id] = new Vector2(x, y);
        Host.RunFrame();
    }

    protected void Up(int id)
    {
        _down.Remove(id);
        Host.RunFrame();
    }

    protected void Tap(int id, float x, float y)
    {
        Down(id, x, y);
        Up(id);
    }

    protected void Type(string text)
    {
        _typed = text;
        Host.RunFrame();
    }

    protected void Paste(string text)
    {
        _pasted = text;
        Host.RunFrame();
    }

    /// <summary>Presses a key for one frame and lets go of it the next.</summary>
    protected void Press(Key key)
    {
        _keys.Add(key);
        Host.RunFrame();
        _keys.Remove(key);
        Host.RunFrame();
    }

    /// <summary>Moves the mouse (no button) and turns the wheel by some notches for one frame.</summary>
    protected void Wheel(float x, float y, float notches)
    {
        _mouse = new Vector2(x, y);
        _wheel = notches;
        Host.RunFrame();
    }

    protected void KeyDown(Key key) => _keys.Add(key);
    protected void KeyUp(Key key) => _keys.Remove(key);
}
