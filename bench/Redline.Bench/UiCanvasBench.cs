// The UI's cost per frame on a busy menu: layout, the pointer and hold step, and adding chat lines.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// A main-menu-like screen: a card of twelve labelled buttons, two sliders, a text input, four hold buttons
/// and a chat box full at 100 wrapped lines. Target: layout and the UI step together well under 0.5 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class UiCanvasBench
{
    private Runtime _runtime = null!;
    private UiChatBox _chat = null!;
    private int _line;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _runtime = new Runtime();
        var screen = _runtime.CreateObject("Screen").AddComponent<UiPanel>();
        var card = screen.AddChild<UiPanel>("Card");
        card.SetAnchored(Vector2.Zero, new Vector2(60f, 120f), new Vector2(700f, 900f));
        for (var i = 0; i < 12; i++)
        {
            var b = card.AddChild<UiButton>($"btn{i}");
            b.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 20f + i * 60f), new Vector2(600f, 50f));
            b.Text = $"Button <b>{i}</b>";
        }
        for (var i = 0; i < 2; i++)
        {
            var s = card.AddChild<UiSlider>($"slider{i}");
            s.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -120f - i * 60f), new Vector2(600f, 40f));
        }
        card.AddChild<UiTextInput>("Name").SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(600f, 72f));
        for (var i = 0; i < 4; i++)
            screen.AddChild<UiHoldButton>($"hold{i}").SetAnchored(new Vector2(1f, 1f), new Vector2(-40f - i * 220f, -40f), new Vector2(200f, 200f));
        _chat = screen.AddChild<UiChatBox>("Chat");
        _chat.SetAnchored(new Vector2(1f, 0f), new Vector2(-60f, 120f), new Vector2(700f, 560f));
        for (var i = 0; i < 100; i++) AddLine();
        _runtime.InputSource = input =>
        {
            input.SetPointer(1, new Vector2(1800f, 1000f), true);
            input.SetPointer(2, new Vector2(1580f, 1000f), true);
            input.MousePosition = new Vector2(300f, 300f);
        };
        _runtime.Ui.UpdateLayout();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    private void AddLine() => _chat.AddLine($"Rider{_line % 7}", $"message {_line++} with enough words in it to wrap around the box at least once", UiChatStyle.BlueName);

    [Benchmark]
    public int Layout()
    {
        _runtime.Ui.UpdateLayout();
        return _runtime.Ui.DrawList.Count;
    }

    /// <summary>One whole frame of the main loop with two fingers on hold buttons (layout, pointers, holds).</summary>
    [Benchmark]
    public void Frame() => _runtime.Frame(1f / 60f);

    /// <summary>A frame in which a chat line arrives: the oldest goes, the new one is laid out.</summary>
    [Benchmark]
    public int ChatLineFrame()
    {
        AddLine();
        _runtime.Frame(1f / 60f);
        return _chat.Lines.Count;
    }
}
