// Builds the time attack's screen and start light: the clock and progress bar, the start button, the lamps and the result screen.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Settings;
using Redline.Game.Menus.Look;
using Redline.Game.Player.Controls;

namespace Redline.Game.Race.TimeAttack;

public static class TimeAttackHud
{
    public const string CanvasObject = "LocalTimeAttackCanvas";
    public const string StartButtonName = "LocalStartGameButton";
    public const string LightObject = "Time Attack Light";
    /// <summary>Above the dashboard, below the transition overlay.</summary>
    public const int SortOrder = 10;

    /// <summary>The screen: in-game readouts (clock, progress, start button) and the result screen (time, speed, length).</summary>
    /// <summary>The start button's line under its keys: what charges boost.</summary>
    public const string BoostHint = "  \u00B7  boost: clutch in, revs < 95 %";
    /// <summary>The same line for an automatic, which has no clutch: any throttle before green drives it over the line.</summary>
    public const string AutomaticHint = "  \u00B7  automatic: no clutch, throttle on green";

    public static LocalTimeAttackCanvas BuildCanvas(Runtime runtime)
    {
        var canvas = LocalResultCanvas.Create<LocalTimeAttackCanvas>(runtime, CanvasObject, SortOrder);
        var root = canvas.SceneObject;
        var inGame = canvas.InGameContent!;
        var k = canvas.AddReadoutBoard("Clock").SceneObject;
        (canvas.JourneyTimeLabel, canvas.JourneyDistanceSlider, canvas.JourneyDistanceLabel) = BuildClock(runtime, k);

        var start = runtime.CreateObject(StartButtonName, inGame);
        var button = start.AddComponent<UiButton>();
        // Right of the bike, above the throttle: the rider stays in view while the boost is charged.
        button.SetAnchored(new Vector2(1f, 0.5f), new Vector2(-64f, 60f), new Vector2(560f, 140f), new Vector2(1f, 0.5f));
        MenuWidgets.Style(button, MenuButtonStyle.Primary);
        button.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, start, "Label", "START", new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(560f, 70f),
            UiTheme.FontTitle, bold: true, italic: true, align: UiHorizontalAlignment.Center).RichText = false;
        // What really charges boost: the clutch held and the revs kept at or below 95 % of the limit.
        var boostHint = BoostHint;
        var keys = MenuWidgets.Label(runtime, start, "Keys", GameplayControlBindings.StartLegend + boostHint,
            new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(540f, 30f), UiTheme.FontCaption * 0.85f, UiColor.FromRgb(0xFFE0D6),
            align: UiHorizontalAlignment.Center);
        keys.RichText = false;
        runtime.FindComponent<InputDeviceLook>()?.legends.Add((keys, "START", boostHint));
        canvas.StartHintLabel = keys;
        button.OnClick += canvas.btn_Start_OnClick;
        var shortcut = start.AddComponent<ButtonShortcut>();
        shortcut.action = RideAction.Start;
        canvas.LocalStartGameButton = start;

        var result = ResultScreen.Build(runtime, root, "FINISH", ("TIME", "SECONDS"), ("SPEED", "KM/H"), withChart: true);
        canvas.UseResultScreen(result);
        canvas.TimeValueLabel = result.FirstValue;
        canvas.SpeedValueLabel = result.SecondValue;
        canvas.TrackLengthLabel = result.Subtitle;
        canvas.RunChart = result.Chart;
        return canvas;
    }

    /// <summary>A distance bar under the race clock: a track filled as the rider goes, that nobody can drag.</summary>
    public static UiSlider DistanceBar(Runtime runtime, SceneObject board, string name, float top, float height, UiColor fill, float radius)
    {
        var bar = runtime.CreateObject(name, board).AddComponent<UiSlider>();
        bar.SetAnchored(new Vector2(0.5f, 0f), new Vector2(-60f, top), new Vector2(380f, height), new Vector2(0.5f, 0f));
        bar.ShowKnob = false;
        bar.TrackThickness = 1f;
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.TrackColor = UiColor.FromRgb(0x2A2D33);
        bar.FillColor = fill;
        bar.CornerRadius = radius;
        return bar;
    }

    /// <summary>The race clock on a readout board: the time label, the distance bar and the metres label (the online race shows it too).</summary>
    public static (UiLabel Time, UiSlider Bar, UiLabel Metres) BuildClock(Runtime runtime, SceneObject board)
    {
        var time = MenuWidgets.Label(runtime, board, "JourneyTimeLabel", "0.000s", new Vector2(0.5f, 0f), new Vector2(0f, 8f),
            new Vector2(540f, 104f), UiTheme.FontDisplay, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        time.RichText = false;
        var bar = DistanceBar(runtime, board, "JourneyDistanceSlider", 124f, 26f, UiTheme.Good, 8f);
        var metres = MenuWidgets.Label(runtime, board, "JourneyDistanceLabel", "0", new Vector2(0.5f, 0f), new Vector2(186f, 116f),
            new Vector2(100f, 40f), UiTheme.FontSmall, bold: true, align: UiHorizontalAlignment.Right, pivot: new Vector2(0.5f, 0f));
        metres.RichText = false;
        MenuWidgets.Label(runtime, board, "Distance Unit", "M", new Vector2(0.5f, 0f), new Vector2(258f, 120f), new Vector2(36f, 34f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true, pivot: new Vector2(0.5f, 0f)).RichText = false;
        return (time, bar, metres);
    }

    /// <summary>The start light: a housing of three lamps over the road, inactive until the race is started.</summary>
    public static TimeAttackLight BuildLight(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(LightObject);
        var housing = root.AddComponent<UiPanel>();
        // One above the canvas, so the housing draws over the readouts where they overlap.
        housing.SortOrder = SortOrder + 1;
        // Left of the bike at eye height: in view at the launch without covering the rider.
        housing.SetAnchored(new Vector2(0f, 0.5f), new Vector2(80f, -150f), new Vector2(450f, 186f), new Vector2(0f, 0.5f));
        housing.Color = UiColor.FromRgba(0x0A0B0EEE);
        housing.BorderColor = UiTheme.Border;
        housing.BorderWidth = 3f;
        housing.CornerRadius = 34f;
        var light = root.AddComponent<TimeAttackLight>();
        var view = root.AddComponent<StartLightView>();
        view.light = light;
        // Builds one lamp at a horizontal offset from the housing's centre. A radius of 52 on a
        // 104 square makes it a circle. No fill colour is set, because StartLightView repaints the
        // lamps each late frame while the light is on.
        UiPanel Lamp(string name, float x)
        {
            var lamp = runtime.CreateObject(name, root).AddComponent<UiPanel>();
            lamp.SetAnchored(new Vector2(0.5f, 0f), new Vector2(x, 20f), new Vector2(104f, 104f), new Vector2(0.5f, 0f));
            lamp.CornerRadius = 52f;
            lamp.BorderWidth = 5f;
            return lamp;
        }
        // Centres 132 apart leave 28 between lamps, and the outer edges at 184 either side stay
        // inside the housing's half width of 225.
        view.red = Lamp("Red Lamp", -132f);
        view.yellow = Lamp("Yellow Lamp", 0f);
        view.green = Lamp("Green Lamp", 132f);
        // Starts empty; StartLightView sets the text from the current lamp.
        view.caption = MenuWidgets.Label(runtime, root, "Light Caption", "", new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(430f, 46f),
            UiTheme.FontBody + 4f, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 1f));
        view.caption.RichText = false;

        // The light plays these through null-conditional calls, so a source left unassigned would
        // mean a silent step, not an error.
        light.CoutingAudio = Source(root, StartLightSounds.Counting);
        light.RedLightAudio = Source(root, StartLightSounds.Red);
        light.YellowLightAudio = Source(root, StartLightSounds.Yellow);
        light.GreenLightAudio = Source(root, StartLightSounds.Green);
        // Switched off last, once everything is wired. The sequence starts in the light's
        // OnEnabled, so it is the later activation from the start button that plays it from the
        // beginning.
        root.SetActive(false);
        return light;
    }

    /// <summary>
    /// Gives each clip its own child object, named after the clip. As children of the light they go
    /// inactive together with it.
    /// </summary>
    private static AudioSource Source(SceneObject root, AudioClip clip)
    {
        var source = root.Runtime.CreateObject(clip.Name, root).AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 0f;
        return source;
    }
}
