// How the status bar looks in each state: a pulsing dot while searching, the accent for a room id, green for a player found.
using Redline.Engine;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>Reads the bar's three animation flags every frame; plays the found sound when a player is found.</summary>
public sealed class InRoomStatusBarLook : Component
{
    public InRoomStatusBar? bar;
    public UiPanel? stripe;
    public UiPanel? dot;

    private bool _found;
    private float _time;

    protected override void OnFrame()
    {
        if (bar?.ani is not { } ani) return;
        _time += Time.FrameDeltaTime;
        var found = ani.GetBool(InRoomStatusBar.IsPlayerFound);
        var room = ani.GetBool(InRoomStatusBar.IsFriendRoomCreated);
        var connected = ani.GetBool(InRoomStatusBar.IsConnected);
        var color = found ? UiTheme.Good : room ? UiTheme.AccentHover : connected ? UiTheme.Accent : UiTheme.TextMuted;
        if (stripe is not null) stripe.Color = color;
        if (dot is not null)
        {
            // Searching pulses; a found player holds steady.
            var pulse = found ? 1f : 0.45f + 0.55f * (0.5f + 0.5f * MathF.Sin(_time * 6f));
            dot.Color = color.WithAlpha((byte)(255 * pulse));
        }
        if (found && !_found) bar.PlayPlayerFoundAudio();
        _found = found;
    }
}
