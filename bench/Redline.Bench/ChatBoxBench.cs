// The UI cost of a busy chat: a screen whose chat box holds 100 lines, with a new line arriving every frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Engine;

namespace Redline.Bench;

/// <summary>
/// A screen with a title, a few buttons and a public chat box (input field shown) full at 100 wrapped lines:
/// players' lines with names (blue and green) and the world box's rich announcements, in turn. Each frame one line
/// arrives, the oldest goes, and the canvas is laid out. Target: under 0.1 ms and 0 bytes allocated per frame.
/// The texts are made once in setup, as the chat's records are made by the network code before the box sees them.
/// </summary>
[MemoryDiagnoser]
public class ChatBoxBench
{
    private Runtime _runtime = null!;
    private UiChatBox _chat = null!;
    private string[] _names = null!;
    private string[] _texts = null!;
    private string[] _announcements = null!;
    private int _line;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _runtime = new Runtime();
        var screen = _runtime.CreateObject("Screen").AddComponent<UiPanel>();
        var title = screen.AddChild<UiLabel>("Title");
        title.SetAnchored(Vector2.Zero, new Vector2(60f, 40f), new Vector2(800f, 80f));
        title.Text = "Online race";
        for (var i = 0; i < 4; i++)
        {
            var b = screen.AddChild<UiButton>($"btn{i}");
            b.SetAnchored(Vector2.Zero, new Vector2(60f, 160f + i * 90f), new Vector2(500f, 72f));
            b.Text = $"Track {200 * (i + 1)} m";
        }
        _chat = screen.AddChild<UiChatBox>("publishChatBox");
        _chat.SetAnchored(new Vector2(1f, 0f), new Vector2(-60f, 120f), new Vector2(700f, 800f));
        _chat.MaxLines = 100;

        _names = Enumerable.Range(0, 7).Select(i => $"Rider{i}<b>").ToArray();
        _texts = Enumerable.Range(0, 50).Select(i => $"message {i} with enough words in it to wrap around the box at least once <i>as typed</i>").ToArray();
        _announcements = Enumerable.Range(0, 10).Select(i =>
            $"<b><color=#FFCC33FF>Rider{i}</color></b><b><color=#8CBFFFFF>[Titan 450F]</color></b> <b>400<i>m</i></b> - <color=#59E666FF><b>12.{i}0</b><i>s</i></color> - <color=#FF8C33FF><b>17{i}</b><i>km/h</i></color>").ToArray();
        for (var i = 0; i < 300; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    private void AddLine()
    {
        var n = _line++;
        if (n % 3 == 2) _chat.AddLine(null, _announcements[n % _announcements.Length], UiChatStyle.Plain, richText: true);
        else _chat.AddLine(_names[n % _names.Length], _texts[n % _texts.Length], n % 2 == 0 ? UiChatStyle.BlueName : UiChatStyle.GreenName);
    }

    /// <summary>One frame's UI work: a line arrives and the canvas is laid out (as for drawing).</summary>
    [Benchmark]
    public int Frame()
    {
        AddLine();
        _runtime.Ui.UpdateLayout();
        return _runtime.Ui.DrawList.Count;
    }

    /// <summary>The same screen in a whole main-loop frame (input and UI step, then the layout the host draws with).</summary>
    [Benchmark]
    public int LoopFrame()
    {
        AddLine();
        _runtime.Frame(1f / 60f);
        _runtime.Ui.UpdateLayout();
        return _runtime.Ui.DrawList.Count;
    }
}
