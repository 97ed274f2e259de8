// The main menu's settings: volumes, display, graphics, gears, ghost, and the ride's keys and gamepad inputs, each saved at once.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Settings;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Player.Controls;

namespace Redline.Game.Menus.Settings;

/// <summary>
/// Everything works by mouse, keyboard and gamepad: the volume sliders and the stepped rows move with left and
/// right, and a binding button, once pressed, waits for the next key (or gamepad input in the gamepad column),
/// which it binds; Escape gives up the wait and Backspace clears the binding. While it waits the panel is the
/// canvas's modal element, so the key it waits for reaches nothing else (not the focus walk, not the back key).
/// Every change goes to <see cref="PlayerSettings"/> (saved at once) except a volume being dragged, which is
/// heard at once and saved when let go.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string ObjectName = "SettingsPanel";
    public const string BackName = "btn_SettingsBack";
    public const string ResetKeysName = "btn_ResetKeys";
    public const string WaitingText = "PRESS A KEY\u2026";
    public const string WaitingPadText = "PRESS A BUTTON\u2026";

    /// <summary>
    /// Names the slider's object: "Master" gives "Settings_MasterVolume". The bare word, not this
    /// name, is the key in `_volumes`.
    /// </summary>
    public static string SliderName(string what) => $"Settings_{what}Volume";
    /// <summary>
    /// Joins the enum names, so the spare key for shifting up is "Bind_GearUp_AltKey"; renaming a
    /// member of either enum renames the button's object too.
    /// </summary>
    public static string CellName(RideAction action, BindingCell cell) => $"Bind_{action}_{cell}";

    /// <summary>
    /// Each row name does two jobs: it is passed to `StepperRow.Build` and it is the key in `_rows`
    /// by which `Refresh` finds the row to write its value.
    /// </summary>
    public const string FullScreenRow = "Settings_FullScreen";
    public const string WindowSizeRow = "Settings_WindowSize";
    public const string QualityRow = "Settings_Quality";
    public const string GearsRow = "Settings_Gears";
    public const string GhostRow = "Settings_Ghost";

    /// <summary>
    /// Keyed by "Master", "Music" and "Effects". The same three words are matched in `Preview`,
    /// `SetVolume`, `Refresh` and `OnFrame`, so a new volume has to be added in each of them.
    /// </summary>
    private readonly Dictionary<string, (UiSlider Slider, UiLabel Value)> _volumes = new();
    private readonly Dictionary<string, StepperRow> _rows = new();
    private readonly Dictionary<(RideAction, BindingCell), UiButton> _cells = new();
    /// <summary>
    /// The element that owns the modal while a binding waits; `SetModal` and `ClearModal` must both
    /// be given this one.
    /// </summary>
    private UiElement? _root;
    private UiLabel? _hint;
    /// <summary>
    /// Null when nothing is awaited. Wherever it goes back to null the modal is cleared as well;
    /// leaving one without the other would either keep the input captured or leave a cell showing
    /// the waiting text.
    /// </summary>
    private (RideAction Action, BindingCell Cell)? _waiting;
    /// <summary>
    /// The engine's tick count when the wait began, compared only for equality, to skip input from
    /// that same tick.
    /// </summary>
    private long _waitingSince;

    /// <summary>The binding a press is awaited for, if any.</summary>
    public (RideAction Action, BindingCell Cell)? Waiting => _waiting;

    public UiButton? Cell(RideAction action, BindingCell cell) => _cells.GetValueOrDefault((action, cell));
    public UiSlider? Volume(string what) => _volumes.TryGetValue(what, out var v) ? v.Slider : null;
    public StepperRow? Row(string name) => _rows.GetValueOrDefault(name);

    /// <summary>
    /// Builds the left column of cards from the top down, then the controls card to its right. The
    /// closures given to the rows read the settings when pressed, not now, and the final `Refresh`
    /// fills in the texts, which are built empty.
    /// </summary>
    public static SettingsPanel Build(Runtime runtime, SceneObject screen, Action back)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        var panel = root.SceneObject.AddComponent<SettingsPanel>();
        panel._root = root;
        var o = root.SceneObject;
        // The settings take the whole screen: a dark veil keeps the stage and the bike plate from showing through.
        var veil = runtime.CreateObject("Veil", o).AddComponent<UiPanel>();
        veil.Stretch();
        veil.CornerRadius = 0f;
        // An alpha of 225 out of 255 makes the veil about 88 % opaque.
        veil.Color = UiTheme.Asphalt.WithAlpha(225);
        veil.RaycastTarget = true;

        // The left column is 820 wide; the title and the controls card both start 24 to the right
        // of it. The cards begin at 176 and stand 12 apart.
        const float left = MenuScreenFrame.Margin, leftWidth = 820f, top = 176f, gap = 12f;
        var title = MenuWidgets.Label(runtime, o, "Title", "SETTINGS", Vector2.Zero, new Vector2(left + leftWidth + 24f, 64f), new Vector2(900f, 90f),
            UiTheme.FontTitle, bold: true, italic: true, pivot: Vector2.Zero);
        title.RichText = false;
        // Room for three volume rows at a pitch of 74 plus 10 at the bottom: 232 below the card's
        // content top. A fourth row needs the 3 raised here.
        var sound = MenuCard.Build(runtime, o, "Sound Card", "Sound", new Vector2(left, top), new Vector2(leftWidth, MenuCard.ContentTop + 3f * 74f + 10f));
        var y = MenuCard.ContentTop;
        foreach (var what in new[] { "Master", "Music", "Effects" })
        {
            panel.VolumeRow(runtime, sound.SceneObject, what, y, leftWidth);
            y += 74f;
        }

        // Taken from the built card's size, so a taller sound card pushes the display and riding
        // cards down with it.
        var displayTop = top + sound.Size.Y + gap;
        // Three rows at 88 plus 10 make 274 below the content top. The 88 must match the pitch
        // used in `Stepper`, or rows will overlap or leave the card.
        var display = MenuCard.Build(runtime, o, "Display Card", "Display", new Vector2(left, displayTop),
            new Vector2(leftWidth, MenuCard.ContentTop + 3f * 88f + 10f));
        // An on/off setting has only two values, so the direction is ignored and either arrow
        // flips it.
        panel.Stepper(runtime, display.SceneObject, FullScreenRow, "Full screen", 0, leftWidth, d => panel.Settings.FullScreen = !panel.Settings.FullScreen);
        panel.Stepper(runtime, display.SceneObject, WindowSizeRow, "Window size", 1, leftWidth, d =>
        {
            var s = panel.Settings;
            // From 1280 × 720 a step up gives 1366 × 768. An unlisted 1300 × 700 has an area of
            // 910000, between two listed sizes, so up gives 1280 × 720 and down gives 1024 × 576.
            // At either end the same size comes back.
            var (w, h) = WindowSizes.Step(s.WindowWidth, s.WindowHeight, d);
            s.SetWindowSize(w, h);
        });
        panel.Stepper(runtime, display.SceneObject, QualityRow, "Graphics", 2, leftWidth, d =>
        {
            // Works from the level now in force. A step past the first or last preset is dropped,
            // so the row stops at its ends instead of wrapping round.
            var next = ChangeQualityPanel.CurrentLevel + d;
            if (next >= 0 && next < QualitySettings.Presets.Count) ChangeQualityPanel.ApplyQuality(next);
        });

        var ridingTop = displayTop + display.Size.Y + gap;
        var riding = MenuCard.Build(runtime, o, "Riding Card", "Riding", new Vector2(left, ridingTop),
            new Vector2(leftWidth, MenuCard.ContentTop + 2f * 88f + 10f));
        panel.Stepper(runtime, riding.SceneObject, GearsRow, "Gears", 0, leftWidth, _ => panel.Settings.ShiftByHand = !panel.Settings.ShiftByHand);
        // The same setting as the time attack panel's GHOST button.
        panel.Stepper(runtime, riding.SceneObject, GhostRow, "Ghost", 1, leftWidth, d => panel.Settings.Ghost = GhostChoices.Step(panel.Settings.Ghost, d));

        panel.BuildControls(runtime, o, left + leftWidth + 24f, top, back);
        panel.Refresh();
        return panel;
    }

    /// <summary>
    /// Looked up afresh on each use, so callbacks made in `Build` act on whatever
    /// `PlayerSettings.Current` is when they run.
    /// </summary>
    private PlayerSettings Settings => PlayerSettings.Current;

    private void VolumeRow(Runtime runtime, SceneObject card, string what, float y, float width)
    {
        var row = runtime.CreateObject(what + " Volume", card).AddComponent<UiElement>();
        row.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, y), new Vector2(width - 2f * MenuCard.Inset, 70f));
        MenuWidgets.Label(runtime, row.SceneObject, "Title", what.ToUpperInvariant(), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(220f, 70f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true).RichText = false;
        var slider = runtime.CreateObject(SliderName(what), row.SceneObject).AddComponent<UiSlider>();
        // The slider starts at 230, 10 past the 220 wide title, and gives up 130 on the right: 120
        // for the percentage and a gap of 10.
        slider.SetAnchored(new Vector2(0f, 0.5f), new Vector2(230f, 0f), new Vector2(width - 2f * MenuCard.Inset - 230f - 130f, 44f));
        slider.Min = 0f;
        slider.Max = 1f;
        var value = MenuWidgets.Label(runtime, row.SceneObject, "Value", "", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(120f, 70f),
            UiTheme.FontBody, bold: true, align: UiHorizontalAlignment.Right);
        value.RichText = false;
        // Runs for changes made by the player. `Show` sets the slider without notifying, so
        // showing a stored value does not come back through here as a new change.
        slider.OnValueChanged = v =>
        {
            value.Text = Percent(v);
            if (slider.IsDragging) Preview(what, v);
            else SetVolume(what, v);
        };
        _volumes[what] = (slider, value);
    }

    /// <summary>
    /// `MathF.Round` takes halves to the even number: 0.456 shows as "46 %", while 0.125 becomes
    /// 12.5 and shows as "12 %".
    /// </summary>
    private static string Percent(float v) => $"{MathF.Round(v * 100f):0} %";

    /// <summary>A volume being dragged is heard at once; it is saved when the slider is let go.</summary>
    private void Preview(string what, float v)
    {
        var s = Settings;
        // Sets all three mixer volumes: the dragged one from the slider, the other two from the
        // stored settings. The settings themselves are not touched, so the stored value still
        // differs until `OnFrame` sees the drag end.
        var mixer = Runtime.Audio;
        mixer.MasterVolume = what == "Master" ? v : s.MasterVolume;
        mixer.MusicVolume = what == "Music" ? v : s.MusicVolume;
        mixer.EffectsVolume = what == "Effects" ? v : s.EffectsVolume;
    }

    private void SetVolume(string what, float v)
    {
        var s = Settings;
        // Any name other than "Master" and "Music" lands on the effects volume.
        switch (what)
        {
            case "Master": s.MasterVolume = v; break;
            case "Music": s.MusicVolume = v; break;
            default: s.EffectsVolume = v; break;
        }
    }

    private void Stepper(Runtime runtime, SceneObject card, string name, string title, int index, float width, Action<int> step)
    {
        // Row `index` sits 88 lower than the one before, so index 2 is 176 below the content top.
        // The arrows pass -1 and 1 to `step`, and `Refresh` must follow because the step itself
        // does not write the row's text.
        var row = StepperRow.Build(runtime, card, name, title, new Vector2(MenuCard.Inset, MenuCard.ContentTop + index * 88f), width - 2f * MenuCard.Inset,
            () => { step(-1); Refresh(); }, () => { step(1); Refresh(); });
        row.Value.RichText = false;
        _rows[name] = row;
    }

    private void BuildControls(Runtime runtime, SceneObject o, float x, float top, Action back)
    {
        const float width = 944f, rowHeight = 66f, rowGap = 6f;
        // Widths of the action name, key, other key and gamepad columns. With three gaps of 8 they
        // take 904 of the card's 944, insets included in the rest.
        float[] columns = [190f, 190f, 190f, 310f];
        var actions = Enum.GetValues<RideAction>();
        // Adds up the headings (34), 72 for each action, the hint (50), the buttons and two
        // insets. The card grows with `RideAction`, so a new action gets its row without a change
        // here.
        var height = MenuCard.ContentTop + 34f + actions.Length * (rowHeight + rowGap) + 50f + UiTheme.ButtonHeight + 2f * MenuCard.Inset;
        var card = MenuCard.Build(runtime, o, "Controls Card", "Ride controls", new Vector2(x, top), new Vector2(width, height));
        var c = card.SceneObject;
        string[] heads = ["", "KEY", "OTHER KEY", "GAMEPAD"];
        var cx = MenuCard.Inset;
        for (var i = 0; i < heads.Length; i++)
        {
            MenuWidgets.Label(runtime, c, "Head " + i, heads[i], Vector2.Zero, new Vector2(cx, MenuCard.ContentTop), new Vector2(columns[i], 30f),
                UiTheme.FontCaption, UiTheme.TextMuted, bold: true, align: i == 0 ? UiHorizontalAlignment.Left : UiHorizontalAlignment.Center).RichText = false;
            cx += columns[i] + 8f;
        }
        var y = MenuCard.ContentTop + 34f;
        foreach (var action in actions)
        {
            MenuWidgets.Label(runtime, c, $"Action {action}", ActionName(action), Vector2.Zero, new Vector2(MenuCard.Inset, y), new Vector2(columns[0], rowHeight),
                UiTheme.FontSmall, bold: true).RichText = false;
            cx = MenuCard.Inset + columns[0] + 8f;
            foreach (var cell in Enum.GetValues<BindingCell>())
            {
                // Relies on the order of `BindingCell`: `Key` is 0 and takes column 1, `Pad` is 2
                // and takes column 3. Reordering the enum would put buttons under the wrong
                // headings.
                var w = columns[1 + (int)cell];
                var b = runtime.CreateObject(CellName(action, cell), c).AddComponent<UiButton>();
                MenuWidgets.Style(b, MenuButtonStyle.Secondary);
                b.SetAnchored(Vector2.Zero, new Vector2(cx, y), new Vector2(w, rowHeight));
                var label = b.EnsureLabel();
                label.FontSize = cell == BindingCell.Pad ? UiTheme.FontCaption : UiTheme.FontSmall;
                label.Bold = true;
                label.RichText = false;
                var (a, k) = (action, cell);
                b.OnClick += () => Await(a, k);
                _cells[(action, cell)] = b;
                cx += w + 8f;
            }
            y += rowHeight + rowGap;
        }
        _hint = MenuWidgets.Label(runtime, c, "Hint", "", Vector2.Zero, new Vector2(MenuCard.Inset, y + 4f), new Vector2(width - 2f * MenuCard.Inset, 40f),
            UiTheme.FontCaption, UiTheme.TextMuted);
        _hint.RichText = false;

        var reset = MenuWidgets.CustomButton(runtime, c, ResetKeysName, "RESET KEYS", () => { Settings.ResetBindings(); Refresh(); });
        var rb = reset.GetComponent<UiButton>()!;
        rb.SetAnchored(new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -MenuCard.Inset), new Vector2(300f, UiTheme.ButtonHeight), new Vector2(0f, 1f));
        var backButton = MenuWidgets.CustomButton(runtime, c, BackName, "BACK", back, MenuButtonStyle.Back);
        var bb = backButton.GetComponent<UiButton>()!;
        // Fills what the 300 wide reset button leaves, with one inset at each side and one between
        // the two buttons.
        bb.SetAnchored(new Vector2(1f, 1f), new Vector2(-MenuCard.Inset, -MenuCard.Inset), new Vector2(width - 3f * MenuCard.Inset - 300f, UiTheme.ButtonHeight),
            new Vector2(1f, 1f));
        o.AddComponent<BackKey>().backButton = bb;
    }

    /// <summary>
    /// The two gear actions need a space between their words; the rest use the enum name. Invariant
    /// upper-casing keeps the captions the same under every system language.
    /// </summary>
    public static string ActionName(RideAction action) => action switch
    {
        RideAction.GearUp => "GEAR UP",
        RideAction.GearDown => "GEAR DOWN",
        _ => action.ToString().ToUpperInvariant(),
    };

    /// <summary>Each opening shows the stored settings, with the focus on the first slider.</summary>
    public void OnOpenUI()
    {
        // Comes before the refresh so that a wait left over from earlier does not show in its
        // cell.
        StopWaiting();
        Refresh();
        if (Volume("Master") is { } first)
        {
            first.FocusFirst = true;
            Runtime.Ui.SetNavigationFocus(first);
        }
    }

    /// <summary>
    /// The event is static, so it would go on calling, and holding, this panel if `OnDisabled` did
    /// not take the handler off again.
    /// </summary>
    protected override void OnEnabled() => PlayerSettings.Changed += Refresh;

    protected override void OnDisabled()
    {
        PlayerSettings.Changed -= Refresh;
        // Gives the modal back; a disabled panel that kept it would go on holding the input from
        // the rest of the menus.
        StopWaiting();
    }

    /// <summary>Shows every setting as stored.</summary>
    public void Refresh()
    {
        var s = Settings;
        Show("Master", s.MasterVolume);
        Show("Music", s.MusicVolume);
        Show("Effects", s.EffectsVolume);
        SetRow(FullScreenRow, s.FullScreen ? "ON" : "OFF");
        SetRow(WindowSizeRow, WindowSizes.Text(s.WindowWidth, s.WindowHeight));
        // The level is clamped before it is used as an index: -1 would show the first preset's
        // name instead of throwing.
        var level = Math.Clamp(ChangeQualityPanel.CurrentLevel, 0, QualitySettings.Presets.Count - 1);
        SetRow(QualityRow, QualitySettings.Presets[level].Name.ToUpperInvariant());
        SetRow(GearsRow, s.ShiftByHand ? "BY HAND" : "AUTOMATIC");
        SetRow(GhostRow, GhostChoices.ShortCaption(s.Ghost));
        foreach (var ((action, cell), button) in _cells)
        {
            // With no wait `_waiting` is null and equals no cell, so each button goes on to show
            // its stored binding.
            if (_waiting == (action, cell)) { button.Text = cell == BindingCell.Pad ? WaitingPadText : WaitingText; continue; }
            var b = s.Binding(action);
            var text = cell switch
            {
                BindingCell.Key => GameplayControlBindings.KeyName(b.Key),
                BindingCell.AltKey => GameplayControlBindings.KeyName(b.AltKey),
                _ => GameplayControlBindings.PadName(b.Pad),
            };
            // An empty name means that nothing is bound, and the button shows the `Unbound` text
            // in its place.
            button.Text = text.Length > 0 ? text : GameplayControlBindings.Unbound;
        }
        if (_hint is not null)
            _hint.Text = _waiting is null
                ? "Press a binding to change it  \u00B7  Esc or Start pauses a ride  \u00B7  F11 full screen"
                : _waiting.Value.Cell == BindingCell.Pad
                    ? "Esc gives up  \u00B7  Backspace clears  \u00B7  an input another action used moves here"
                    : "Esc or B gives up  \u00B7  Backspace clears  \u00B7  a key another action used moves here";
    }

    private void Show(string what, float v)
    {
        if (!_volumes.TryGetValue(what, out var row)) return;
        // A slider in the player's hand is left alone; otherwise a settings change during the drag
        // would pull it back to the stored value.
        if (!row.Slider.IsDragging) row.Slider.SetValueWithoutNotify(v);
        // Read from the slider, not from `v`, so during a drag the number agrees with the handle.
        row.Value.Text = Percent(row.Slider.Value);
    }

    private void SetRow(string name, string value)
    {
        if (_rows.TryGetValue(name, out var row)) row.Value.Text = value;
    }

    /// <summary>Starts waiting for the key or gamepad input to bind to one cell.</summary>
    public void Await(RideAction action, BindingCell cell)
    {
        _waiting = (action, cell);
        // The press that started the wait (Enter, A, a click) is not its answer.
        _waitingSince = Runtime.Time.Ticks;
        // From here the canvas hands its input to `ReadWaiting` until `ClearModal` is called with
        // the same element.
        if (_root is not null) Runtime.Ui.SetModal(_root, ReadWaiting);
        Refresh();
    }

    private void StopWaiting()
    {
        // With no wait this does nothing, so opening and disabling can call it freely without
        // touching the canvas's modal.
        if (_waiting is null) return;
        _waiting = null;
        if (_root is not null) Runtime.Ui.ClearModal(_root);
        Refresh();
    }

    /// <summary>The modal's look at the frame's input while a binding waits: the first key (or gamepad input) pressed is the answer.</summary>
    private void ReadWaiting(InputState input)
    {
        if (_waiting is not { } w || Runtime.Time.Ticks == _waitingSince) return;
        // A key is awaited: the gamepad's B gives up too, so a wait started from the gamepad can be left from it.
        if (input.WasPressed(Key.Escape) || (w.Cell != BindingCell.Pad && input.WasPressed(GamepadButton.East))) { StopWaiting(); return; }
        var s = Settings;
        if (w.Cell == BindingCell.Pad)
        {
            var pad = GameplayControlBindings.PadInputPressed(input);
            // `None` has two meanings here. With Backspace it is the answer and is stored as an
            // empty binding; without it, it means no gamepad input was pressed, and the wait goes
            // on.
            if (input.WasPressed(Key.Backspace)) pad = PadControl.None;
            else if (pad == PadControl.None) return;
            // The wait ends before the binding is stored, so a `Refresh` set off by
            // `PlayerSettings.Changed` already draws the cell as a normal one. The two key paths
            // below keep the same order.
            _waiting = null;
            Runtime.Ui.ClearModal(_root!);
            s.BindPad(w.Action, pad);
            Refresh();
            return;
        }
        // Tested before the key loop, so Backspace clears the cell and is not itself bound.
        if (input.WasPressed(Key.Backspace))
        {
            _waiting = null;
            Runtime.Ui.ClearModal(_root!);
            // The flag picks the cell: true clears the other key, false the main one.
            s.ClearKey(w.Action, w.Cell == BindingCell.AltKey);
            Refresh();
            return;
        }
        // Keys are tried in the enum's order, so if two go down in the same frame the one with the
        // lower value is bound.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !input.WasPressed(key)) continue;
            // A reserved key is passed over without ending the wait, and the player can simply
            // press another.
            if (Array.IndexOf(PlayerSettings.ReservedKeys, key) >= 0) continue;
            _waiting = null;
            Runtime.Ui.ClearModal(_root!);
            s.BindKey(w.Action, key, w.Cell == BindingCell.AltKey);
            Refresh();
            return;
        }
    }

    /// <summary>While a binding waits, the focus walk stays off, so the awaited key moves nothing.</summary>
    protected override void OnFrame()
    {
        // Asked for again on each frame of the wait.
        if (_waiting is not null) Runtime.Ui.SuspendNavigation();
        foreach (var (what, (slider, _)) in _volumes)
        {
            // A drag that has ended saves where it was let go.
            var stored = what switch { "Master" => Settings.MasterVolume, "Music" => Settings.MusicVolume, _ => Settings.EffectsVolume };
            // Dragging from 0.5 to 0.8 leaves 0.5 stored; on the first frame after letting go the
            // values differ and 0.8 is saved. Otherwise `Refresh` keeps the two equal and nothing
            // is written.
            if (!slider.IsDragging && slider.Value != stored) SetVolume(what, slider.Value);
        }
    }
}
