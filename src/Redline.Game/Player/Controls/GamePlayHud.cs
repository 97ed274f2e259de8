// Builds the gameplay controls and dashboard: touch buttons with their key legend, RPM and boost bars, gear, speed, respawn and jump-start message.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Settings;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Look;

namespace Redline.Game.Player.Controls;

/// <summary>
/// Layout on the 1920×1080 reference canvas: the wheelie and clutch buttons bottom-left under the left thumb (the
/// clutch clear of the dashboard), the throttle bottom-right under the right one, the dashboard bottom-centre
/// between them, the legend of keys top-right, the world chat slot top-left, the jump-start banner and the respawn button in the middle.
/// Every control is named as in <see cref="GamePlay_IO"/>, so tests and scripts tap them by name.
/// </summary>
public static class GamePlayHud
{
    // Narrow enough that a three-digit speed, right-aligned beside it, never runs into the bar.
    private const float RpmFieldWidth = 290f;

    public const string ObjectName = "GamePlay_IO";
    public const string RespawnButtonName = "Respawn_btn";
    public const string LegendName = "Controls Legend";

    /// <summary>
    /// The last two hex digits are the alpha: CC lets about a fifth of the road show through a
    /// resting control, and DD makes the hovered one a little more solid.
    /// </summary>
    private static readonly UiColor ControlFill = UiColor.FromRgba(0x14161ACC);
    private static readonly UiColor ControlHover = UiColor.FromRgba(0x2A2E35DD);
    private static readonly UiColor DashFill = UiColor.FromRgba(0x0E1013D9);

    /// <summary>
    /// Creates the root with its GamePlay_IO first, because the four builders below hang their
    /// objects under that root and write the references into io's fields. The caller gets every
    /// control and readout from the returned io without looking objects up by name. A null runtime
    /// throws before anything is created.
    /// </summary>
    public static GamePlay_IO Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(ObjectName);
        root.AddComponent<UiElement>();
        var io = root.AddComponent<GamePlay_IO>();
        var look = root.AddComponent<InputDeviceLook>();
        root.AddComponent<RideKeysGuard>().io = io;

        BuildInputPanel(runtime, root, io, look);
        BuildOutputPanel(runtime, root, io);
        BuildRespawn(runtime, root, io, look);
        BuildChatSlot(runtime, root, io);
        return io;
    }

    /// <summary>
    /// Fills the half of the HUD the rider works: three hold buttons, the gear pair and the key
    /// legend. They share one parent, kept in io.InputPanel, so they can be switched off together
    /// while the dashboard stays.
    /// </summary>
    private static void BuildInputPanel(Runtime runtime, SceneObject root, GamePlay_IO io, InputDeviceLook look)
    {
        var panel = runtime.CreateObject("InputPanel", root);
        panel.AddComponent<UiElement>();
        io.InputPanel = panel;

        // Offsets grow to the right and downward, so an anchor on the bottom edge needs a negative
        // y to bring the button up into the picture.
        io.WheelieButton = HoldControl(runtime, panel, "WheelieButton", "WHEELIE", GameplayControlBindings.WheelieLegend,
            new Vector2(0f, 1f), new Vector2(64f, -64f), 270f);
        // The wheelie button ends at 64 + 270 = 334, so a start at 352 leaves 18 units between the
        // two. The clutch ends at 352 + 210 = 562, just short of the 780-wide dashboard, whose
        // left edge is at 570 on the 1920 canvas. Growing either button uses up these gaps.
        io.CluthButton = HoldControl(runtime, panel, "CluthButton", "CLUTCH", GameplayControlBindings.ClutchLegend,
            new Vector2(0f, 1f), new Vector2(352f, -64f), 210f);
        io.AcclerationButton = HoldControl(runtime, panel, "AcclerationButton", "THROTTLE", GameplayControlBindings.ThrottleLegend,
            new Vector2(1f, 1f), new Vector2(-64f, -64f), 300f, accent: true);

        // The gear buttons, above the wheelie and clutch buttons (the left hand shifts, as the left foot does on the
        // bike), clear of the start button on the right: shown only while the rider shifts by hand.
        var manual = runtime.CreateObject("ManualTranmissionField", panel);
        var field = manual.AddComponent<UiElement>();
        // The wheelie button reaches 64 + 270 = 334 above the bottom edge, so lifting this field
        // by 360 leaves 26 units free. Its width of 300 holds two gear buttons of 140 with 20
        // between them.
        field.SetAnchored(new Vector2(0f, 1f), new Vector2(64f, -360f), new Vector2(300f, 110f));
        io.UpGearButton = GearButton(runtime, manual, "UpGearButton", "GEAR +", new Vector2(1f, 0.5f));
        io.DownGearButton = GearButton(runtime, manual, "DownGearButton", "GEAR \u2212", new Vector2(0f, 0.5f));
        // Starts hidden, like the GEARS row of the legend, so the HUD opens as for a bike that
        // shifts by itself. The buttons exist all the same, and their references in io are valid
        // while hidden.
        manual.SetActive(false);
        io.ManualTranmissionField = manual;

        // GamePlay_IO keeps the PointerButton of each hold control, while the look component works
        // on the drawn element. The UiHoldButton is therefore fetched from the same object here.
        foreach (var hold in new[] { io.WheelieButton, io.CluthButton, io.AcclerationButton })
            if (hold?.GetComponent<UiHoldButton>() is { } element) look.touchButtons.Add(element);
        look.touchButtons.Add(io.UpGearButton);
        look.touchButtons.Add(io.DownGearButton);
        BuildLegend(runtime, panel, io, look);
    }

    /// <summary>A round hold button with its name and its keys, lit in the accent while held.</summary>
    private static PointerButton HoldControl(Runtime runtime, SceneObject parent, string name, string caption, string keys,
        Vector2 corner, Vector2 position, float size, bool accent = false)
    {
        // One object carries two components: the UiHoldButton is what is drawn and coloured, and
        // the PointerButton added last is what io receives. Keep them together, since
        // BuildInputPanel finds the first through the second.
        var o = runtime.CreateObject(name, parent);
        var button = o.AddComponent<UiHoldButton>();
        button.SetAnchored(corner, position, new Vector2(size, size));
        // Half the side as corner radius turns the square into a circle, so the radius has to
        // follow the size.
        button.CornerRadius = size / 2f;
        button.Color = ControlFill;
        button.HoverColor = ControlHover;
        button.PressedColor = accent ? UiTheme.Accent : UiTheme.AccentPressed;
        button.BorderColor = accent ? UiTheme.Accent : UiTheme.Border;
        button.BorderWidth = 4f;
        // The caption's font depends on the button's size: 270 and 300 get the heading font, while
        // the clutch at 210 gets the body font to fit its narrower circle.
        var title = MenuWidgets.Label(runtime, o, "Label", caption, new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(size, 50f),
            size > 250f ? UiTheme.FontHeading : UiTheme.FontBody, bold: true, italic: true, align: UiHorizontalAlignment.Center);
        title.RichText = false;
        var hint = MenuWidgets.Label(runtime, o, "Keys", keys, new Vector2(0.5f, 0.5f), new Vector2(0f, 32f), new Vector2(size, 32f),
            UiTheme.FontCaption, UiTheme.TextMuted, align: UiHorizontalAlignment.Center);
        hint.RichText = false;
        return o.AddComponent<PointerButton>();
    }

    /// <summary>
    /// Makes one half of the gear pair. The anchor picks the side of the field it sits on: x = 0
    /// for gear down on the left, x = 1 for gear up on the right.
    /// </summary>
    private static UiButton GearButton(Runtime runtime, SceneObject parent, string name, string text, Vector2 anchor)
    {
        var b = runtime.CreateObject(name, parent).AddComponent<UiButton>();
        b.SetAnchored(anchor, Vector2.Zero, new Vector2(140f, 110f));
        b.Color = ControlFill;
        b.Text = text;
        return b;
    }

    /// <summary>
    /// LegendHeight and StackLegend both use this row height and the padding, so the panel keeps
    /// fitting its rows when either changes. Five rows give 2 × 18 − 2 + 5 × 36 = 214, six give
    /// 250.
    /// </summary>
    private const float LegendRowHeight = 36f;
    private const float LegendPadding = 18f;

    /// <summary>The legend's height for its shown rows: five on a geared bike, six with the gears row of shifting by hand.</summary>
    public static float LegendHeight(int rows) => 2f * LegendPadding - 2f + rows * LegendRowHeight;

    /// <summary>The keys of every control, top-right, small enough to leave the road in view.</summary>
    private static void BuildLegend(Runtime runtime, SceneObject parent, GamePlay_IO io, InputDeviceLook look)
    {
        var o = runtime.CreateObject(LegendName, parent);
        var panel = o.AddComponent<UiPanel>();
        panel.Color = UiColor.FromRgba(0x0E101399);
        panel.CornerRadius = UiTheme.RadiusSmall;
        (string Control, string Keys)[] rows =
        [
            ("THROTTLE", GameplayControlBindings.ThrottleLegend),
            ("CLUTCH", GameplayControlBindings.ClutchLegend),
            ("WHEELIE", GameplayControlBindings.WheelieLegend),
            ("START", GameplayControlBindings.StartLegend),
            ("RESPAWN", GameplayControlBindings.RespawnLegend),
            ("GEARS", GameplayControlBindings.GearsLegend),
        ];
        // The order of the array is the order on screen, because StackLegend walks io.LegendRows
        // as filled here. The control names do more than label: GEARS and CLUTCH are compared
        // below to hand those rows to io, so renaming one here alone would leave its field unset.
        foreach (var (control, keyText) in rows)
        {
            // Each row is its own object, so a row can hide (the clutch on an automatic, the gears while the bike
            // shifts by itself) and the rows below it move up.
            var row = runtime.CreateObject($"Legend Row {control}", o);
            // Only the size matters yet; StackLegend sets the real position once all rows exist.
            row.AddComponent<UiElement>().SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(430f, LegendRowHeight));
            var name = MenuWidgets.Label(runtime, row, $"Legend {control}", control, Vector2.Zero, new Vector2(20f, 0f),
                new Vector2(170f, 34f), UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
            name.RichText = false;
            // The keys start at 190, where the name column ends (20 + 170), and stop at 420,
            // inside the row's 430.
            var keys = MenuWidgets.Label(runtime, row, $"Legend {control} Keys", keyText, Vector2.Zero, new Vector2(190f, 0f),
                new Vector2(230f, 34f), UiTheme.FontCaption);
            keys.RichText = false;
            // Registers the label together with its control's name, so the look component can
            // reach this text later, after it has been built from the legend constant.
            look.legends.Add((keys, control, ""));
            io.LegendRows.Add(row);
            if (control == "GEARS")
            {
                io.GearsLegendRow = row;
                row.SetActive(false);
            }
            if (control == "CLUTCH") io.ClutchLegendRow = row;
        }
        // Has to come after the loop: the panel's height depends on how many rows are active, and
        // GEARS has just been switched off, so five rows are laid out.
        StackLegend(io);
    }

    /// <summary>Puts the legend's shown rows one under the other and fits its panel around them.</summary>
    public static void StackLegend(GamePlay_IO io)
    {
        // Counts shown rows only, and so serves as the slot number of the next one. With CLUTCH
        // hidden, WHEELIE takes slot 1 at 18 + 36 = 54 instead of slot 2 at 90. Call this method
        // again after switching a row on or off, since nothing here watches for it.
        var shown = 0;
        UiPanel? panel = null;
        foreach (var row in io.LegendRows)
        {
            // Taken before the hidden rows are skipped, so the panel is found even if the first
            // row is off. With no rows at all it stays null and nothing is resized.
            panel ??= row.Parent?.GetComponent<UiPanel>();
            // Tests the row's own switch, not whether it can be seen, so the stacking also comes
            // out right while the whole input panel is hidden.
            if (!row.ActiveSelf) continue;
            if (row.GetComponent<UiElement>() is { } element)
                element.SetAnchored(Vector2.Zero, new Vector2(0f, LegendPadding + shown * LegendRowHeight), new Vector2(430f, LegendRowHeight));
            shown++;
        }
        panel?.SetAnchored(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(430f, LegendHeight(shown)));
    }

    /// <summary>
    /// Builds the half that only shows things: wheelie meter, dashboard and jump-start banner. It
    /// has its own parent in io.OutputPanel, apart from the controls.
    /// </summary>
    private static void BuildOutputPanel(Runtime runtime, SceneObject root, GamePlay_IO io)
    {
        var panel = runtime.CreateObject("OutputPanel", root);
        panel.AddComponent<UiElement>();
        io.OutputPanel = panel;

        WheelieMeter.Build(runtime, panel);

        var dash = runtime.CreateObject("Dashboard", panel).AddComponent<UiPanel>();
        dash.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(780f, 196f));
        dash.Color = DashFill;
        dash.CornerRadius = UiTheme.RadiusLarge;
        dash.BorderColor = UiTheme.Border;
        dash.BorderWidth = UiTheme.BorderWidth;
        var d = dash.SceneObject;

        // Gear, left: a big numeral in an accent frame.
        var gearBox = runtime.CreateObject("Gear Box", d).AddComponent<UiPanel>();
        gearBox.SetAnchored(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(132f, 148f));
        gearBox.Color = UiTheme.Asphalt;
        gearBox.BorderColor = UiTheme.Accent;
        gearBox.BorderWidth = 3f;
        gearBox.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, gearBox.SceneObject, "Gear Caption", "GEAR", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(132f, 28f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Center).RichText = false;
        // The caption hangs from the top of the box and ends at 8 + 28 = 36; the numeral stands on
        // the bottom and begins at 148 − 6 − 104 = 38, so the two do not touch.
        io.GearLabel = MenuWidgets.Label(runtime, gearBox.SceneObject, "GearLabel", "1", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(132f, 104f),
            UiTheme.FontDisplay, bold: true, italic: true, align: UiHorizontalAlignment.Center);
        io.GearLabel.RichText = false;

        // Speed, right.
        io.SpeedLabel = MenuWidgets.Label(runtime, d, "SpeedLabel", "0", new Vector2(1f, 0.5f), new Vector2(-110f, -14f), new Vector2(220f, 110f),
            UiTheme.FontDisplay, bold: true, italic: true, align: UiHorizontalAlignment.Right);
        io.SpeedLabel.RichText = false;
        // The unit takes the rightmost 26 + 84 = 110 units of the dashboard, which is exactly the
        // inset of the speed label, so the digits end where the unit's box begins.
        MenuWidgets.Label(runtime, d, "Speed Unit", "KM/H", new Vector2(1f, 0.5f), new Vector2(-26f, 2f), new Vector2(84f, 40f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Right).RichText = false;

        // The RPM field in the middle: the bar, its redline, and the boost bar under it.
        var field = runtime.CreateObject("RpmField", d).AddComponent<UiElement>();
        // The gear box ends at 24 + 132 = 156, so the field starts 22 units after it and runs to
        // 178 + 290 = 468.
        field.SetAnchored(new Vector2(0f, 0.5f), new Vector2(178f, 0f), new Vector2(RpmFieldWidth, 148f), new Vector2(0f, 0.5f));
        var f = field.SceneObject;
        MenuWidgets.Label(runtime, f, "Rpm Caption", "RPM", Vector2.Zero, new Vector2(0f, 4f), new Vector2(120f, 28f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        var rpm = runtime.CreateObject("RpmSlider", f).AddComponent<UiSlider>();
        rpm.SetAnchored(Vector2.Zero, new Vector2(0f, 34f), new Vector2(RpmFieldWidth, 46f));
        // The slider runs from 0 to 1, so its value is a fraction of the full scale, not a number
        // of revolutions.
        rpm.Min = 0f;
        rpm.Max = 1f;
        rpm.ShowKnob = false;
        rpm.TrackThickness = 1f;
        // A readout only: the rider cannot drag it, and it does not catch pointer input.
        rpm.Interactable = false;
        rpm.RaycastTarget = false;
        rpm.TrackColor = UiColor.FromRgb(0x24272D);
        rpm.FillColor = UiTheme.Accent;
        rpm.CornerRadius = 6f;
        io.RpmSlider = rpm;
        var redline = runtime.CreateObject("Redline", f).AddComponent<UiPanel>();
        // Marks the top 12% of the bar: from 290 × 0.88 = 255.2 to the bar's right end, in a
        // 4-unit strip that ends at 34, where the slider begins. The two factors must add up to 1.
        redline.SetAnchored(Vector2.Zero, new Vector2(RpmFieldWidth * 0.88f, 30f), new Vector2(RpmFieldWidth * 0.12f, 4f));
        redline.Color = UiTheme.Bad;
        redline.CornerRadius = 2f;
        ShiftLight.Build(runtime, f, io, RpmFieldWidth, stripTop: 24f, redline);
        for (var i = 1; i < 10; i++)
        {
            var tick = runtime.CreateObject($"Tick {i}", f).AddComponent<UiPanel>();
            // Nine marks split the bar into tenths, the ends left bare. The − 1 centres the 2-unit
            // mark on its value: the third lies at 290 × 3 / 10 − 1 = 86. The fifth, at half
            // scale, is the longer one. They start 2 units below the slider, which ends at 34 + 46
            // = 80.
            tick.SetAnchored(Vector2.Zero, new Vector2(RpmFieldWidth * i / 10f - 1f, 82f), new Vector2(2f, i % 5 == 0 ? 12f : 7f));
            tick.Color = UiTheme.Border;
            tick.CornerRadius = 0f;
        }

        var boostCaption = MenuWidgets.Label(runtime, f, "Boost Caption", "BOOST", Vector2.Zero, new Vector2(0f, 100f), new Vector2(110f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true);
        boostCaption.RichText = false;
        var boostTrack = runtime.CreateObject("Boost Track", f).AddComponent<UiPanel>();
        // The track begins where the caption's 110 units end and takes the rest of the field, 290
        // − 110 = 180 units.
        boostTrack.SetAnchored(Vector2.Zero, new Vector2(110f, 106f), new Vector2(RpmFieldWidth - 110f, 20f));
        boostTrack.Color = UiColor.FromRgb(0x24272D);
        boostTrack.CornerRadius = 6f;
        var boostFill = runtime.CreateObject("Boost Fill", boostTrack.SceneObject).AddComponent<UiPanel>();
        boostFill.AnchorMin = Vector2.Zero;
        // Starts empty. BoostGauge moves the right anchor each late frame, so the fill is a share
        // of the track: an amount of 0.5 covers 90 of its 180 units, with no width to compute when
        // the track is resized.
        boostFill.AnchorMax = new Vector2(0f, 1f);
        boostFill.Pivot = Vector2.Zero;
        boostFill.CornerRadius = 6f;

        // The animator drives the boost bar through its fill and glow channels, which BoostGauge
        // reads. The same animator goes to io, so the ride's side and the gauge work on one state.
        var animator = f.AddComponent<Animator>();
        animator.Controller = RpmFieldAnimation.Controller;
        io.RpmFieldAnimator = animator;
        var gauge = f.AddComponent<BoostGauge>();
        gauge.animator = animator;
        gauge.fill = boostFill;
        gauge.caption = boostCaption;

        // The jump-start message, centre-top, under the mode's timer.
        var banner = runtime.CreateObject("StartInRedLightPanel", panel).AddComponent<UiPanel>();
        banner.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(760f, 150f), new Vector2(0.5f, 0f));
        banner.Color = UiColor.FromRgba(0xB3141AE6);
        banner.GradientTo = UiColor.FromRgba(0x6E0A0EE6);
        banner.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, banner.SceneObject, "Jump Start Title", "JUMP START!", new Vector2(0.5f, 0f), new Vector2(0f, 16f),
            new Vector2(740f, 70f), UiTheme.FontTitle, bold: true, italic: true, align: UiHorizontalAlignment.Center).RichText = false;
        MenuWidgets.Label(runtime, banner.SceneObject, "Jump Start Text", "You crossed the line before green. Back to the start\u2026",
            new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(740f, 40f), UiTheme.FontSmall, align: UiHorizontalAlignment.Center).RichText = false;
        io.StartInRedLightPanel = banner.SceneObject;
        // Hidden until a jump start; io keeps the object rather than the panel, so the title and
        // text are switched together with it.
        banner.SceneObject.SetActive(false);
    }

    private static void BuildRespawn(Runtime runtime, SceneObject root, GamePlay_IO io, InputDeviceLook look)
    {
        var o = runtime.CreateObject(GamePlayHud.RespawnButtonName, root);
        var button = o.AddComponent<UiButton>();
        // Spans 85 to 215 below the centre, 625 to 755 on the 1080 canvas. That keeps it under the
        // banner, which ends at 400, and above the dashboard, which begins at 836.
        button.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(460f, 130f));
        MenuWidgets.Style(button, MenuButtonStyle.Primary);
        button.CornerRadius = UiTheme.Radius;
        MenuWidgets.Label(runtime, o, "Label", "RESPAWN", new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(460f, 60f),
            UiTheme.FontHeading, bold: true, italic: true, align: UiHorizontalAlignment.Center).RichText = false;
        var keys = MenuWidgets.Label(runtime, o, "Keys", GameplayControlBindings.RespawnLegend, new Vector2(0.5f, 0.5f), new Vector2(0f, 34f), new Vector2(460f, 30f),
            UiTheme.FontCaption, UiColor.FromRgb(0xFFE0D6), align: UiHorizontalAlignment.Center);
        keys.RichText = false;
        look.legends.Add((keys, "RESPAWN", ""));
        button.OnClick += io.Respawn_btn_OnClick;
        // Added after the UiButton, because ButtonShortcut looks for a button on its own object
        // when it is created. Its fixed key lists stay empty, so only the player's binding of the
        // respawn action clicks it.
        var shortcut = o.AddComponent<ButtonShortcut>();
        shortcut.action = RideAction.Respawn;
        io.RespawnButton = o;
    }

    /// <summary>
    /// Places the chat box top-left as a read-only view: no input line, and at most 20 lines.
    /// </summary>
    private static void BuildChatSlot(Runtime runtime, SceneObject root, GamePlay_IO io)
    {
        var chat = runtime.CreateObject("worldMessengerChatBox", root).AddComponent<UiChatBox>();
        chat.SetAnchored(Vector2.Zero, new Vector2(40f, 40f), new Vector2(600f, 250f));
        chat.ShowInput = false;
        chat.MaxLines = 20;
        chat.Visible = false;
        io.worldMessengerChatBox = chat;
        // Sits on the root rather than on the chat box, and sets the box's Visible each late frame
        // from whether it has lines. Code that sets Visible elsewhere is overruled in the next
        // late frame.
        root.AddComponent<ChatSlotVisibility>().chatBox = chat;
    }
}
