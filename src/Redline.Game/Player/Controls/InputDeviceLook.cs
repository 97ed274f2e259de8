// The gameplay screen follows the device in use: touch buttons only after a touch or the mouse, key names of the keyboard or the gamepad.
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Game.Player.Controls;

/// <summary>
/// On the controls' object. When the keyboard or a gamepad was used last, the on-screen hold buttons hide (they
/// come back at the next touch or mouse use) and every legend names the keys of that device only.
/// </summary>
[PresentationOnly]
public sealed class InputDeviceLook : Component
{
    public readonly List<UiElement> touchButtons = new();
    public readonly List<(UiLabel Label, string Control, string Suffix)> legends = new();

    private InputDevice? _shown;

    protected override void OnEnabled() => PlayerSettings.Changed += Rebound;
    protected override void OnDisabled() => PlayerSettings.Changed -= Rebound;

    /// <summary>A rebinding shows in every legend at the next frame.</summary>
    private void Rebound() => _shown = null;

    /// <summary>Redraws every legend at the next frame (after a legend's line was changed).</summary>
    public void Refresh() => _shown = null;

    protected override void OnFrame()
    {
        var device = Runtime.Ui.LastDevice;
        if (device == _shown) return;
        _shown = device;
        foreach (var button in touchButtons)
        {
            if (button.IsDestroyed) continue;
            button.Visible = device == InputDevice.Pointer;
            // A hidden button must not stay held by a pointer that was on it.
            if (!button.Visible && button is UiHoldButton hold) hold.ReleaseAll();
        }
        foreach (var (label, control, suffix) in legends)
            if (!label.IsDestroyed) label.Text = GameplayControlBindings.LegendFor(control, device) + suffix;
    }
}
