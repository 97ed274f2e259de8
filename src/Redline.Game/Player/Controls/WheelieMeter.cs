// The wheelie meter: while the front wheel is up, the pitch against the 85° fall limit, with the zone where points come fastest.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;
using Redline.Game.Player;
using Redline.Game.Race;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Player.Controls;

/// <summary>
/// A bar from level (left) to the fall limit (right), right of the bike. The green zone is where wheelie
/// mode's angle factor is near its best without being on the edge; the last degrees before the limit are red.
/// A needle shows the pitch, and turns red inside the danger zone. Hidden while both wheels are down.
/// </summary>
[PresentationOnly]
public sealed class WheelieMeter : Component
{
    public const string ObjectName = "Wheelie Meter";
    public const float Width = 660f;
    /// <summary>The last degrees before the fall limit: one gust of throttle and the rider is over.</summary>
    public const float DangerDegrees = 6f;
    /// <summary>The best zone holds the angles scoring at least this share of the top angle factor.</summary>
    public const float BestShare = 0.75f;

    public UiElement? root;
    public UiPanel? needle;
    public UiLabel? degrees;
    public UiPanel? bestZone;
    public UiPanel? dangerZone;

    /// <summary>The best zone, degrees nose-up (positive), from and to.</summary>
    public (float From, float To) BestZone { get; private set; }

    /// <summary>The pitch shown last (degrees nose-up), or null while hidden.</summary>
    public float? Shown { get; private set; }

    public static float Limit => -LocalPlayerController.FallOffPitch;

    public static WheelieMeter Build(Runtime runtime, SceneObject parent)
    {
        var panel = runtime.CreateObject(ObjectName, parent).AddComponent<UiPanel>();
        // Right of the bike, over the throttle: the rider and the raised wheel stay in view.
        panel.SetAnchored(new Vector2(1f, 1f), new Vector2(-40f, -400f), new Vector2(Width + 48f, 92f), new Vector2(1f, 1f));
        panel.Color = UiColor.FromRgba(0x0E1013C8);
        panel.CornerRadius = UiTheme.Radius;
        var meter = panel.SceneObject.AddComponent<WheelieMeter>();
        meter.root = panel;
        var p = panel.SceneObject;

        MenuWidgets.Label(runtime, p, "Caption", "WHEELIE", Vector2.Zero, new Vector2(24f, 6f), new Vector2(200f, 28f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        meter.degrees = MenuWidgets.Label(runtime, p, "Degrees", "", new Vector2(1f, 0f), new Vector2(-24f, 2f), new Vector2(160f, 34f),
            UiTheme.FontSmall, UiTheme.Text, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0f));
        meter.degrees.RichText = false;

        var track = runtime.CreateObject("Track", p).AddComponent<UiPanel>();
        track.SetAnchored(new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(Width, 26f), new Vector2(0f, 1f));
        track.Color = UiColor.FromRgb(0x2A2D33);
        track.CornerRadius = 6f;
        var t = track.SceneObject;
        meter.bestZone = Zone(runtime, t, "Best Zone", UiTheme.Good.WithAlpha(170));
        meter.dangerZone = Zone(runtime, t, "Danger Zone", UiTheme.Bad.WithAlpha(200));
        meter.needle = runtime.CreateObject("Needle", t).AddComponent<UiPanel>();
        meter.needle.SetAnchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8f, 44f));
        meter.needle.Color = UiColor.White;
        meter.needle.CornerRadius = 3f;
        meter.SetZones(WheelieModeSetting.Default);
        panel.Visible = false;
        return meter;
    }

    private static UiPanel Zone(Runtime runtime, SceneObject parent, string name, UiColor colour)
    {
        var zone = runtime.CreateObject(name, parent).AddComponent<UiPanel>();
        zone.SetAnchored(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 26f), new Vector2(0f, 0.5f));
        zone.Color = colour;
        zone.CornerRadius = 4f;
        return zone;
    }

    /// <summary>Marks the zones for a scoring: the best zone from the angle curve, the danger zone before the limit.</summary>
    public void SetZones(WheelieModeSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var safe = Limit - DangerDegrees;
        var top = 0f;
        for (var a = 0f; a <= safe; a += 0.5f) top = MathF.Max(top, setting.PointScaleOnWheelieAngle.Evaluate(-a));
        var from = safe;
        for (var a = safe; a >= 0f; a -= 0.5f)
        {
            if (setting.PointScaleOnWheelieAngle.Evaluate(-a) < top * BestShare) break;
            from = a;
        }
        BestZone = (from, safe);
        Place(bestZone, from, safe);
        Place(dangerZone, safe, Limit);
    }

    private static void Place(UiPanel? zone, float from, float to)
    {
        if (zone is null) return;
        zone.AnchoredPosition = new Vector2(X(from), 0f);
        zone.Size = new Vector2(MathF.Max(0f, X(to) - X(from)), zone.Size.Y);
    }

    /// <summary>Where an angle (degrees nose-up) sits along the bar.</summary>
    public static float X(float degreesUp) => Math.Clamp(degreesUp / Limit, 0f, 1f) * Width;

    protected override void OnFirstEnabled()
    {
        if ((GameController.Instance?.wheelieModeRule as WheelieModeRule)?.wheelieModeSetting is { } setting) SetZones(setting);
    }

    /// <summary>After the frame's updates, so it shows the pitch the bike has this frame.</summary>
    protected override void OnLateFrame()
    {
        var controller = GameController.Instance?.playerController;
        var bike = controller?.myBike;
        var up = bike is { isWheelie: true, isFallOff: false } && controller is { isFalling: false };
        if (root is not null && root.Visible != up) root.Visible = up;
        if (!up)
        {
            Shown = null;
            return;
        }
        var pitch = MathF.Max(0f, -bike!.currentPitchAngle);
        Shown = pitch;
        if (needle is not null)
        {
            needle.AnchoredPosition = new Vector2(X(pitch) - 4f, 0f);
            needle.Color = pitch >= Limit - DangerDegrees ? UiTheme.Bad : pitch >= BestZone.From ? UiTheme.Good.Lighten(0.4f) : UiColor.White;
        }
        if (degrees is null) return;
        // Every frame of a wheelie: formatted in place, so the readout allocates nothing.
        Span<char> text = stackalloc char[16];
        if (!pitch.TryFormat(text[..^1], out var length, "0", CultureInfo.InvariantCulture)) return;
        text[length++] = '\u00B0';
        degrees.SetText(text[..length]);
    }
}
