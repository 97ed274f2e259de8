// Builds the engine bench screen: modes, engine sizes, final ratio and results on the left; dyno, gears and world box on the right.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Control names (for taps): "btn_Mode1".."btn_Mode3"; the rows "row_Piston" and "row_Crankshaft" with their
/// "_Back" (−), "_Next" (+) and "_Reset" buttons; "finalRatioSlider", "finalRatioInputField", "btn_ResetRatio";
/// the message "ratioMessageLabel"; the bars "torqueResultSlider" and "speedResultSlider".
/// </summary>
internal static class EngineBenchLayout
{
    /// <summary>
    /// Shared by the cards of the left column, which stack downwards with 16 between them: 0 + 132,
    /// 148 + 290, 454 + 220, 690 + 160. Making one card taller means moving the start of each card
    /// below it.
    /// </summary>
    private const float Width = MenuScreenFrame.ColumnWidth;

    /// <summary>
    /// Creates the controls, hands them to the state's fields and wires their events, but sets no
    /// ranges or values: OnOpenUI does that on each visit, once the bike is known.
    /// EngineCustomState.Build calls it while the state's Frame is already set. It is meant to run
    /// once per state, since a second run would append three more buttons to modeButtons.
    /// </summary>
    public static void Fill(Runtime runtime, EngineCustomState state)
    {
        state.Content = state.Frame!.Content;
        var column = state.Content.SceneObject;
        var inner = Width - 2f * MenuCard.Inset;

        // Modes.
        var modes = MenuCard.Build(runtime, column, "Modes", "Engine mode", Vector2.Zero, new Vector2(Width, 132f));
        const float gap = 12f;
        // Three buttons and two gaps fill the inner width exactly: with an inner width of 600 each
        // button is (600 - 24) / 3 = 192 wide, starting at 0, 204 and 408 and ending at 600.
        var buttonWidth = (inner - 2f * gap) / 3f;
        for (var i = 0; i < 3; i++)
        {
            // A copy for the click handler to capture. The loop variable is shared by all its
            // lambdas, so capturing i would make every button ask for mode 3, which SelectMode
            // refuses.
            var mode = i;
            var b = MenuWidgets.SelectableButton(runtime, modes.SceneObject, $"btn_Mode{i + 1}", $"MODE {i + 1}");
            b.Button!.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + i * (buttonWidth + gap), MenuCard.ContentTop), new Vector2(buttonWidth, 64f));
            b.Button.Label!.FontSize = UiTheme.FontSmall;
            b.AddOnClickAcction(() => state.SelectMode(mode));
            b.AddOnClickAcction(() => Audio.UI_SoundVFX.Instance?.PlayMenuTabButtonAudio());
            // The position in this list is the mode's index: SelectMode clears the mark on every
            // entry, then marks modeButtons[mode].
            state.modeButtons.Add(b);
        }

        // Engine sizes.
        var engine = MenuCard.Build(runtime, column, "Engine", "Engine", new Vector2(0f, 148f), new Vector2(Width, 290f));
        // The handlers look up CurrentMode when clicked, so this one row serves all three modes
        // and needs no rewiring when the mode changes.
        state.PistonRow = StepperRow.Build(runtime, engine.SceneObject, "row_Piston", "Piston", new Vector2(MenuCard.Inset, MenuCard.ContentTop), inner,
            state.btn_DecreasePistonSize_OnClick, state.btn_IncreasePistonSize_OnClick, state.btn_ResetPistonSize_OnClick, "\u2212", "+");
        // RefreshPiston writes a unit with size and italic tags into this label, so rich text is
        // not switched off here as it is for the plain labels.
        state.pistonValueLabel = state.PistonRow.Value;
        state.CrankshaftRow = StepperRow.Build(runtime, engine.SceneObject, "row_Crankshaft", "Crankshaft", new Vector2(MenuCard.Inset, MenuCard.ContentTop + StepperRow.Height + 8f), inner,
            state.btn_DecreaseCrankshaftSize_OnClick, state.btn_IncreaseCrankshaftSize_OnClick, state.btn_ResetCrankshaft_OnClick, "\u2212", "+");
        state.crankshaftValueLabel = state.CrankshaftRow.Value;
        // Below both stepper rows, each followed by a gap of 8, with 8 more to set the capacity
        // line apart.
        var capacityY = MenuCard.ContentTop + 2f * (StepperRow.Height + 8f) + 8f;
        MenuWidgets.Label(runtime, engine.SceneObject, "Capacity Caption", "CAPACITY", Vector2.Zero, new Vector2(MenuCard.Inset, capacityY), new Vector2(240f, 40f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true).RichText = false;
        state.capacityLabel = MenuWidgets.Label(runtime, engine.SceneObject, "capacityLabel", "", Vector2.Zero, new Vector2(MenuCard.Inset + 240f, capacityY),
            new Vector2(300f, 40f), UiTheme.FontBody, bold: true);
        state.capacityLabel.RichText = false;

        // Final drive.
        var drive = MenuCard.Build(runtime, column, "Final Drive", "Final ratio", new Vector2(0f, 454f), new Vector2(Width, 220f));
        var d = drive.SceneObject;
        state.ratioMinLabel = MenuWidgets.Label(runtime, d, "Ratio Min", "", Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop), new Vector2(70f, 48f),
            UiTheme.FontCaption, UiTheme.TextMuted);
        state.ratioMaxLabel = MenuWidgets.Label(runtime, d, "Ratio Max", "", Vector2.Zero, new Vector2(Width - MenuCard.Inset - 70f, MenuCard.ContentTop), new Vector2(70f, 48f),
            UiTheme.FontCaption, UiTheme.TextMuted, align: UiHorizontalAlignment.Right);
        var slider = runtime.CreateObject("finalRatioSlider", d).AddComponent<UiSlider>();
        // The 80 left free at each end holds a limit label of 70 and a gap of 10.
        slider.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + 80f, MenuCard.ContentTop), new Vector2(inner - 160f, 48f));
        // This handler is what stores the ratio in the mode. Reset, a typed number and a mode
        // change only assign the slider's Value and rely on it, so without this line they would
        // move the knob and leave the record unchanged.
        slider.OnValueChanged += state.OnFinalRatioSliderChangeValue;
        state.finalRatioSlider = slider;
        var input = runtime.CreateObject("finalRatioInputField", d).AddComponent<UiTextInput>();
        input.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop + 60f), new Vector2(200f, 64f));
        input.CharacterLimit = 8;
        input.Placeholder = "ratio";
        input.FontSize = UiTheme.FontBody;
        input.OnSubmit += state.OnFinalRatioInputChangeValue;
        // Enter and leaving the field share one handler. A repeat does no harm: the handler has
        // put the stored ratio back in the field, and returns early when given that text.
        input.OnEndEdit += state.OnFinalRatioInputChangeValue;
        state.finalRatioInputField = input;
        // Fits between its neighbours: 216 is the field's 200 plus 16, and 166 is the reset
        // button's 150 plus 16.
        MenuWidgets.Label(runtime, d, "Ratio Hint", "Type a ratio and press Enter", Vector2.Zero, new Vector2(MenuCard.Inset + 216f, MenuCard.ContentTop + 60f),
            new Vector2(inner - 216f - 166f, 64f), UiTheme.FontCaption, UiTheme.TextMuted, italic: true).RichText = false;
        var reset = MenuWidgets.SelectableButton(runtime, d, "btn_ResetRatio", "RESET", ButtonType.Press, MenuButtonStyle.Back);
        reset.Button!.SetAnchored(Vector2.Zero, new Vector2(Width - MenuCard.Inset - 150f, MenuCard.ContentTop + 60f), new Vector2(150f, 64f));
        reset.Button.Label!.FontSize = UiTheme.FontCaption;
        // The lambda supplies the gear index the method's signature asks for; its value has no
        // effect.
        reset.AddOnClickAcction(() => state.btn_ResetRatio_OnClick(0));
        var message = MenuWidgets.Label(runtime, d, "ratioMessageLabel", "", Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop + 132f), new Vector2(inner, 34f),
            UiTheme.FontCaption, UiTheme.Bad, bold: true);
        message.RichText = false;
        // Say fills this label and keeps its object active only while there is a message.
        state.ratioMessageLabel = message;

        // Results.
        var result = MenuCard.Build(runtime, column, "Result", "Result", new Vector2(0f, 690f), new Vector2(Width, 160f));
        // The value label goes straight into the state through the out argument, which works
        // because torqueResultLabel is a field; a property could not be passed this way. The bar
        // takes the colour of the chart's torque curve.
        state.torqueResultSlider = ResultBar(runtime, result.SceneObject, "torqueResultSlider", "Torque", MenuCard.ContentTop, out state.torqueResultLabel, DynoChartPainter.TorqueColour);
        state.speedResultSlider = ResultBar(runtime, result.SceneObject, "speedResultSlider", "Top speed", MenuCard.ContentTop + 50f, out state.speedResultLabel, DynoChartPainter.PowerColour);

        // The right side: chart, gears, world box.
        var screen = state.SceneObject;
        // Parented to the screen rather than the column and anchored to its top right corner, so
        // the negative x moves it inwards. The chart ends at 36 + 410 = 446, leaving 28 above the
        // gear bars at 474.
        state.dynoChart = DynoChart.Build(runtime, screen, new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin, 36f), new Vector2(720f, 410f));
        state.gearSpeeds = GearSpeedBars.Build(runtime, screen, new Vector2(1f, 0f), new Vector2(-MenuScreenFrame.Margin, 474f), 380f);
        state.worldMessChatBox = WorldChatSlot.Build(runtime, screen, "worldMessChatBox", new Vector2(1f, 1f),
            new Vector2(-MenuScreenFrame.Margin, -MenuScreenFrame.Margin), new Vector2(500f, 150f));
    }

    /// <summary>
    /// Builds a slider used as a gauge, between a title and a figure. With an inner width of 600
    /// the title takes 0 to 170, the bar 180 to 430 and the figure 440 to 600. The state later sets
    /// the bar's range and value and the figure's text separately.
    /// </summary>
    private static UiSlider ResultBar(Runtime runtime, SceneObject parent, string name, string title, float y, out UiLabel? value, UiColor colour)
    {
        MenuWidgets.Label(runtime, parent, name + " Title", title.ToUpperInvariant(), Vector2.Zero, new Vector2(MenuCard.Inset, y), new Vector2(170f, 40f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true).RichText = false;
        var bar = runtime.CreateObject(name, parent).AddComponent<UiSlider>();
        // A bar 24 high, set 8 down, sits centred in the row's 40.
        bar.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + 180f, y + 8f), new Vector2(Width - 2f * MenuCard.Inset - 180f - 170f, 24f));
        // Keeps the player from dragging a result; the state still moves the bar by assigning
        // Value.
        bar.Interactable = false;
        bar.ShowKnob = false;
        bar.TrackThickness = 1f;
        bar.FillColor = colour;
        bar.CornerRadius = 6f;
        var label = MenuWidgets.Label(runtime, parent, name + " Value", "", Vector2.Zero, new Vector2(Width - MenuCard.Inset - 160f, y), new Vector2(160f, 40f),
            UiTheme.FontSmall, bold: true, align: UiHorizontalAlignment.Right);
        label.RichText = false;
        value = label;
        return bar;
    }
}
