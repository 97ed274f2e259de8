// The ride's texts fit their boxes, and their boxes the window, at 1280×720 and at 800×600.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Menus.EngineCustom;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Player;

/// <summary>
/// Puts the longest or most telling texts into the real labels of the ride's screens and measures
/// them after a layout, in a wide and a narrow window. Each test sets the window size first, then
/// makes the wanted screen active, then hands label and text to AssertFits for plain labels or
/// AssertWrappedFits for wrapping ones; AssertInside adds the check against a surrounding element.
/// Screens that need a race come from a GameplayTestBed, while the bench and the opponent's line
/// are built alone in a HeadlessHost.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>
    /// The two sizes differ in shape as well as in scale, 16:9 against 4:3, so a box anchored to an
    /// edge is tried in both proportions.
    /// </summary>
    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 800, 600 } };

    /// <summary>
    /// Every line of the label's text within its box (with a tenth to spare: the headless measure is close to the
    /// desktop's font, not equal), and the box within the window.
    /// </summary>
    private static void AssertFits(UiCanvas ui, UiLabel label, string text)
    {
        // The text must be set before the layout, since the block and the rectangles below are
        // read from its outcome. The label keeps this text afterwards.
        label.Text = text;
        ui.UpdateLayout();
        Assert.True(label.IsLaidOut, $"\"{label.Name}\" is not laid out");
        var block = label.TextBlock;
        // A text 100 wide needs a box of at least 110. The height is looser the other way: a block
        // may stand up to 5 % taller than its box, 21 in a box of 20.
        Assert.True(block.Width * 1.1f <= label.Rect.Width, $"\"{text}\" is {block.Width:F0} wide in the {label.Rect.Width:F0} of \"{label.Name}\"");
        Assert.True(block.Height <= label.Rect.Height * 1.05f, $"\"{text}\" is {block.Height:F0} high in the {label.Rect.Height:F0} of \"{label.Name}\"");
        // The text was compared in the label's own Rect; the window check needs the place on the
        // screen. The half unit on the right and bottom allows for rounding.
        var r = label.ScreenRect;
        Assert.True(r.Left >= 0f && r.Top >= 0f && r.Right <= ui.ScreenWidth + 0.5f && r.Bottom <= ui.ScreenHeight + 0.5f,
            $"\"{label.Name}\" stands at {r} outside the {ui.ScreenWidth}×{ui.ScreenHeight} window");
    }

    /// <summary>
    /// Searches inactive objects too, because a test may ask for a label on a screen not yet shown.
    /// A missing object and an object without a label both end in the exception that names it.
    /// </summary>
    private static UiLabel Named(Runtime runtime, string name) =>
        runtime.FindIncludingInactive(name)?.GetComponent<UiLabel>() ?? throw new InvalidOperationException($"no label \"{name}\"");

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_dashboard_s_guides_legends_start_hint_and_launch_line_fit(int width, int height)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, shiftByHand: true);
        var ui = bed.Runtime.Ui;
        ui.SetScreenSize(width, height);
        var lamp = bed.Io.OutputPanel!.GetComponentInChildren<ShiftLight>()!;
        // Switched on by hand, so the lamp's texts can be measured without riding into each state
        // that lights it.
        lamp.lamp!.Visible = true;
        foreach (var text in new[] { ShiftLight.ShiftText, ShiftLight.ChargingText, ShiftLight.TooHighText, ShiftLight.ChargeHintText })
            AssertFits(ui, lamp.lampText!, text);
        var gears = Named(bed.Runtime, "Legend GEARS Keys");
        foreach (var device in new[] { InputDevice.Pointer, InputDevice.Keyboard, InputDevice.Gamepad })
            AssertFits(ui, gears, GameplayControlBindings.LegendFor("GEARS", device));
        // Not every child of the button has a label, hence the null-tolerant name test; First
        // throws if no child label is called "Keys".
        var start = LocalTimeAttackCanvas.Instance!.LocalStartGameButton!.Node.Children.Select(c => c.Owner.GetComponent<UiLabel>()).First(l => l?.Name == "Keys")!;
        // The hint is appended to the legend in one line, so every device is tried with both
        // hints: six lines in all.
        foreach (var device in new[] { InputDevice.Pointer, InputDevice.Keyboard, InputDevice.Gamepad })
            foreach (var hint in new[] { TimeAttackHud.BoostHint, TimeAttackHud.AutomaticHint })
                AssertFits(ui, start, GameplayControlBindings.LegendFor("START", device) + hint);

        var canvas = LocalTimeAttackCanvas.Instance!;
        // The result screen is brought up by swapping the two contents directly, which spares the
        // test a whole ride.
        canvas.InGameContent!.SetActive(false);
        canvas.OutroContent!.SetActive(true);
        var chart = canvas.RunChart!;
        // Two ways for the line to grow long: here a jump start with no earlier record, and below
        // a clean start with another run's reaction to set against it.
        var longest = new RunRecord { JumpStart = true, Reaction = 2.5f, LaunchBoost = 1f, PeakBoost = 1f };
        AssertFits(ui, chart.launch!, RunChart.LaunchText(longest, null));
        AssertFits(ui, chart.launch!, RunChart.LaunchText(new RunRecord { Reaction = 0.123f, LaunchBoost = 0.35f, PeakBoost = 1f },
            new RunRecord { Reaction = 0.456f }));
    }

    /// <summary>
    /// A wrapping label: its text, wrapped at a tenth less than the box's width (the desktop's font may wrap a
    /// little sooner), still fits the box's height; and the box within the window.
    /// </summary>
    private static void AssertWrappedFits(UiCanvas ui, UiLabel label, string text)
    {
        // Checked first, because narrowing the box of a label that does not wrap would say nothing
        // about its height.
        Assert.True(label.Wrap, $"\"{label.Name}\" does not wrap");
        var size = label.Size;
        // A box 400 wide is tried at 360, which forces the earlier line breaks and so the taller
        // block.
        label.Size = size with { X = size.X * 0.9f };
        label.Text = text;
        ui.UpdateLayout();
        var lines = label.TextBlock;
        // Taken while the label is still narrow: the width check below needs the box the text was
        // wrapped in, not the restored one.
        var narrowed = label.Rect;
        // The true size goes back before the height and window checks, so these judge the box as
        // the player sees it, and the next text starts from the full width again.
        label.Size = size;
        ui.UpdateLayout();
        // Wrapping alone does not ensure this: a single word longer than the line would still
        // stick out.
        Assert.True(lines.Width <= narrowed.Width + 0.5f, $"\"{text}\" is {lines.Width:F0} wide in the {narrowed.Width:F0} it wraps at");
        Assert.True(lines.Height <= label.Rect.Height, $"\"{text}\" wraps {lines.Height:F0} high in the {label.Rect.Height:F0} of \"{label.Name}\"");
        var r = label.ScreenRect;
        Assert.True(r.Left >= 0f && r.Top >= 0f && r.Right <= ui.ScreenWidth + 0.5f && r.Bottom <= ui.ScreenHeight + 0.5f,
            $"\"{label.Name}\" stands at {r} outside the {ui.ScreenWidth}×{ui.ScreenHeight} window");
    }

    private static void AssertInside(UiElement inner, UiElement outer)
    {
        // Both rectangles are taken on the screen, so the two elements need not share a parent.
        // Edges may touch or pass each other by half a unit.
        var (i, o) = (inner.ScreenRect, outer.ScreenRect);
        Assert.True(i.Left >= o.Left - 0.5f && i.Top >= o.Top - 0.5f && i.Right <= o.Right + 0.5f && i.Bottom <= o.Bottom + 0.5f,
            $"\"{inner.Name}\" stands at {i}, outside \"{outer.Name}\" at {o}");
    }

    /// <summary>
    /// The local result card: the world board's line in its own box under the chart (never across it, never on the
    /// buttons) with every answer it can show, and the chart's legend inside the chart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_result_card_s_world_board_line_and_chart_legend_fit_their_places(int width, int height)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var ui = bed.Runtime.Ui;
        ui.SetScreenSize(width, height);
        var canvas = LocalTimeAttackCanvas.Instance!;
        canvas.InGameContent!.SetActive(false);
        canvas.OutroContent!.SetActive(true);
        // Positions are read only once the card has finished revealing itself; if that takes more
        // than 3 s the test fails here.
        Assert.True(bed.RunUntil(() => canvas.OutroContent.GetComponent<ResultReveal>()!.IsRevealed, 3f));
        var card = canvas.OutroContent.FindChild("Card")!.GetComponent<UiElement>()!;
        var chart = canvas.RunChart!.GetComponent<UiElement>()!;
        var world = Named(bed.Runtime, Redline.Game.Leaderboard.RunSubmission.LabelName);
        var buttons = new[] { ResultScreen.HomeButtonName, ResultScreen.RestartButtonName }
            .Select(n => bed.Runtime.FindIncludingInactive(n)!.GetComponent<UiElement>()!).ToArray();

        // Each answer comes with the font size it is tried at, the long refusals in the smaller
        // one. The last two join the notice about a new player to a second message, once on the
        // same line and once after a line break, which makes them the hardest on the height.
        foreach (var (text, size) in new[]
        {
            (Redline.Game.Leaderboard.RunSubmission.Checking, UiTheme.FontBody),
            ("run kept private: not sent to the world board", UiTheme.FontBody),
            ("WORLD #1234 on 800 m  \u00B7  #567 on the TITAN 450", UiTheme.FontBody),
            ("not ranked: the service did not answer", UiTheme.FontCaption),
            ("not ranked: this run did not replay the same way on the server", UiTheme.FontCaption),
            ("not ranked: the gameplay scene has no controls or time-attack rule to ride", UiTheme.FontCaption),
            ("not ranked: no service at http://192.168.100.200:7470/", UiTheme.FontCaption),
            ("your signing id belongs to another player: you now play as the new player sign999999 (was sign999999); "
                + Redline.Game.Leaderboard.RunSubmission.Checking, UiTheme.FontCaption),
            ("your signing id belongs to another player: you now play as the new player sign999999 (was sign999999)\n"
                + "not ranked: this run did not replay the same way on the server", UiTheme.FontCaption),
        })
        {
            // The size must be set before the check, which does the layout that measures it.
            world.FontSize = size;
            AssertWrappedFits(ui, world, text);
            AssertInside(world, card);
            // Boxes are compared here, not texts. Together with the check above, which keeps the
            // text within its box, this keeps the words themselves off the chart.
            Assert.False(world.ScreenRect.Overlaps(chart.ScreenRect), $"the world line at {world.ScreenRect} lies on the chart at {chart.ScreenRect}");
            foreach (var button in buttons) Assert.False(world.ScreenRect.Overlaps(button.ScreenRect), $"the world line lies on \"{button.Name}\"");
        }

        AssertInside(chart, card);
        foreach (var name in new[] { "Legend Speed", "Legend Rpm", "Legend Gear", "Legend Best" })
        {
            var entry = bed.Runtime.FindIncludingInactive(name)!;
            var text = entry.FindChild("Text")!.GetComponent<UiLabel>()!;
            // The label's own text is passed back in, so the legend is measured as it stands.
            AssertFits(ui, text, text.Text);
            AssertInside(text, chart);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_wheelie_hint_fits_on_its_own_dark_plate(int width, int height)
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode);
        var ui = bed.Runtime.Ui;
        ui.SetScreenSize(width, height);
        // The plate must itself be the panel: its colour is read here, and its alpha decides
        // whether the text has enough behind it.
        var plate = bed.Runtime.FindIncludingInactive(WheelieHud.HintName)!.GetComponent<UiPanel>()!;
        Assert.True(plate.Color.A >= 180, "the hint has no backing to read it on");
        AssertFits(ui, Named(bed.Runtime, "Wheelie Hint Text"), WheelieHud.HintText);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bench_s_400_m_time_and_its_change_stay_inside_the_card_and_the_window(int width, int height)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Runtime.Ui.SetScreenSize(width, height);
        var screen = host.Runtime.CreateObject("bench");
        screen.AddComponent<UiElement>();
        // Where the bench puts it: against the right edge.
        var bars = host.Runtime.Build(() => GearSpeedBars.Build(host.Runtime, screen, new Vector2(1f, 0f), new Vector2(-40f, 474f), 380f));
        // The last two numbers are the new time and the one it is compared with: 12.46 − 12.57 =
        // −0.11 s, a gain.
        bars.Show([62f, 89f, 112f, 133f, 152f, 171f], [60f, 88f, 110f, 131f, 150f, 169f], 180f, 12.46f, 12.57f);
        var label = bars.quarterLabel!;
        AssertFits(host.Runtime.Ui, label, label.Text);
        // The change is written with the true minus sign, U+2212, so a plain hyphen would not
        // match.
        Assert.Contains("\u22120.11 s", label.DisplayText);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_opponent_s_engine_line_reads_whole_with_its_units(int width, int height)
    {
        using var host = new HeadlessHost(1f / 60f);
        host.Runtime.Ui.SetScreenSize(width, height);
        var canvas = host.Runtime.Build(() => OnlineTimeAttackHud.BuildCanvas(host.Runtime));
        canvas.ClientInformationObject!.SetActive(true);
        // One inactive ancestor is enough to keep the label hidden, and AssertFits refuses a label
        // that is not laid out, so the whole chain up to the root is switched on.
        for (var o = canvas.ClientInformationObject.Parent; o is not null; o = o.Parent) o.SetActive(true);
        var line = OnlineTexts.EngineLine(new OnlineBikeEngineInformations { ps = 56f, cr = 13.3f });
        AssertFits(host.Runtime.Ui, canvas.ClientEngineInformation!, line);
        // The units are letters a player can read: at least 60 % of the figures' size.
        Assert.True(OnlineTexts.UnitSize >= 0.6f * canvas.ClientEngineInformation!.FontSize);
    }
}
