// The menus after the intro, driven by keys and gamepad buttons the test presses, one frame down and one up.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Tests.Flow;
using Xunit;

namespace Redline.Tests.Menus;

internal sealed class MenuKeysBed : IDisposable
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<GamepadButton> _pads = new();

    public MenuKeysBed()
    {
        Bed.Start();
        Assert.True(Bed.RunUntilScene(SceneIndex.Menus, 6f));
        Bed.Runtime.InputSource = input =>
        {
            // Every key and button is reported each frame: down when the test holds it, up otherwise.
            foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, _keys.Contains(k));
            foreach (var b in Enum.GetValues<GamepadButton>()) input.SetButton(b, _pads.Contains(b));
        };
        Bed.Host.RunSeconds(1f);
    }

    public FlowTestBed Bed { get; } = new();

    /// <summary>A tap of <paramref name="key"/> (with Shift held when asked): down for a frame, then up for one.</summary>
    public void Press(Key key, bool shift = false)
    {
        if (shift) _keys.Add(Key.LeftShift);
        _keys.Add(key);
        Bed.Host.RunFrame();
        _keys.Clear();
        Bed.Host.RunFrame();
    }

    /// <summary>A tap of a gamepad button.</summary>
    public void Pad(GamepadButton button)
    {
        _pads.Add(button);
        Bed.Host.RunFrame();
        _pads.Clear();
        Bed.Host.RunFrame();
    }

    /// <summary>Long enough for a screen's or panel's transition to end.</summary>
    public void Settle() => Bed.Host.RunSeconds(0.6f);

    public void Dispose() => Bed.Dispose();
}
