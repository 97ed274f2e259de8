// The intro's title card over the staged ride: the logo, a tagline, speed streaks and the loading bar.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus.Look;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// Builds the intro's flat overlay as one tree of interface objects under a single root, leaving
/// the middle of the screen clear for the ride staged behind it. Build lays out the shades,
/// streaks, logo, tagline and loading bar once, with fixed numbers. It then hands the moving pieces
/// to two components on the root: SpeedStreaks receives the streak panels with their speeds, and
/// IntroLoadingBar receives the fill panel and the percent label. IntroScene calls Build on each
/// intro load, after the showroom and before the transition overlay.
/// </summary>
public static class IntroTitleCard
{
    public const string ObjectName = "Intro Title Card";
    public const string Tagline = "DRAG  \u00B7  WHEELIE  \u00B7  ONLINE";

    public static SceneObject Build(Runtime runtime)
    {
        // See-through in the middle, where the staged bike rides (IntroShowroom); shaded at the top behind the
        // logo and at the bottom behind the loading bar.
        var root = runtime.CreateObject(ObjectName);
        root.AddComponent<UiElement>();
        var top = runtime.CreateObject("Top Shade", root).AddComponent<UiPanel>();
        top.AnchorMin = Vector2.Zero;
        top.AnchorMax = new Vector2(1f, 0.5f);
        top.CornerRadius = 0f;
        top.Color = UiColor.FromRgb(0x07080A).WithAlpha(235);
        top.GradientTo = UiColor.FromRgb(0x1A1D22).WithAlpha(0);

        // A dim red glow low on the screen, as if from tail lights.
        var glow = runtime.CreateObject("Glow", root).AddComponent<UiPanel>();
        // Covers the bottom 30% of the screen, going from clear to nearly opaque near-black, which
        // keeps the loading bar readable over the road.
        glow.AnchorMin = new Vector2(0f, 0.7f);
        glow.AnchorMax = new Vector2(1f, 1f);
        glow.CornerRadius = 0f;
        glow.Color = UiColor.FromRgb(0x07080A).WithAlpha(0);
        glow.GradientTo = UiColor.FromRgb(0x07080A).WithAlpha(225);

        var streakHolder = runtime.CreateObject("Streaks", root).AddComponent<UiElement>();
        streakHolder.ClipChildren = true;
        var streaks = new List<UiElement>();
        var speeds = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            var s = runtime.CreateObject($"Streak {i}", streakHolder.SceneObject).AddComponent<UiPanel>();
            // The remainders scatter the streaks without a random source, so each load gives the
            // same layout. For i = 4, y is 520 + 64 + 5 = 589, the width is 260 + 3 * 90 = 530 and
            // the speed below is 900 + 2 * 160 = 1220.
            var y = 520f + i * 16f + (i % 3) * 5f;
            var w = 260f + (i * 97 % 5) * 90f;
            s.SetAnchored(new Vector2(0.5f, 0f), new Vector2(260f + (i * 131 % 7) * 60f, y), new Vector2(w, i % 3 == 0 ? 6f : 3f), new Vector2(0f, 0.5f));
            s.CornerRadius = 2f;
            // Each streak fades in from clear along its length; streaks 1 and 5 take the accent
            // colour and a stronger end alpha, 150 against 70.
            s.Color = (i % 4 == 1 ? UiTheme.Accent : UiTheme.Text).WithAlpha(0);
            s.GradientTo = (i % 4 == 1 ? UiTheme.Accent : UiTheme.Text).WithAlpha((byte)(i % 4 == 1 ? 150 : 70));
            s.GradientHorizontal = true;
            streaks.Add(s);
            speeds.Add(900f + (i * 53 % 7) * 160f);
        }
        var motion = root.AddComponent<SpeedStreaks>();
        // The two arrays pair up by index, so a streak and its speed must be added in the same
        // loop pass.
        motion.streaks = streaks.ToArray();
        motion.speeds = speeds.ToArray();
        motion.span = 1500f;

        RedlineLogo.Build(runtime, root, new Vector2(0.5f, 0f), new Vector2(0f, 250f), 1.15f);
        MenuWidgets.Label(runtime, root, "Tagline", Tagline, new Vector2(0.5f, 0f), new Vector2(0f, 430f), new Vector2(1200f, 50f),
            UiTheme.FontHeading * 0.8f, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0.5f));

        var track = runtime.CreateObject("Loading Track", root).AddComponent<UiPanel>();
        track.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(760f, 14f), new Vector2(0.5f, 0.5f));
        track.Color = UiTheme.SliderTrack;
        track.CornerRadius = 7f;
        track.BorderColor = UiTheme.Border;
        track.BorderWidth = 1f;
        var fill = runtime.CreateObject("Loading Fill", track.SceneObject).AddComponent<UiPanel>();
        fill.AnchorMin = Vector2.Zero;
        // Both horizontal anchors start at 0, so the fill has no width, matching the label's
        // opening 0%.
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Color = UiTheme.AccentPressed;
        fill.GradientTo = UiTheme.AccentHover;
        fill.GradientHorizontal = true;
        fill.CornerRadius = 7f;
        MenuWidgets.Label(runtime, root, "Loading", "LOADING", new Vector2(0.5f, 1f), new Vector2(-380f, -150f), new Vector2(400f, 40f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true, pivot: new Vector2(0f, 0.5f));
        // The track is 760 wide and centred, so its ends lie at -380 and 380. This label is
        // pivoted on its right edge at 380 and the LOADING label on its left edge at -380; change
        // all three together.
        var percent = MenuWidgets.Label(runtime, root, "Loading Percent", "0%", new Vector2(0.5f, 1f), new Vector2(380f, -150f), new Vector2(200f, 40f),
            UiTheme.FontSmall, UiTheme.Text, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(1f, 0.5f));
        var bar = root.AddComponent<IntroLoadingBar>();
        bar.fill = fill;
        bar.percentLabel = percent;
        return root;
    }
}
