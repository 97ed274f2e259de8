// Builds the garage screen: the version buttons, the parts overview, one panel per group of parts, the world box.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.Garage;

/// <summary>
/// Everything sits in the frame's left column; the review bike stands to the right. Control names (for taps):
/// "btn_Version1".."btn_Version3", the overview tiles "btn_Part_Body", "btn_Part_Plastics", "btn_Part_Front",
/// "btn_Part_Rear", "btn_Part_Wheels", each panel's "btn_AllParts", the part rows "row_&lt;ComponentType&gt;" with
/// their "_Back" and "_Next" buttons, and the sliders "frontSuspensionHeightSlider", "rearSuspensionHeightSlider".
/// </summary>
internal static class GarageLayout
{
    /// <summary>
    /// Cards, tiles and panels all take the full column width.
    /// </summary>
    private const float Width = MenuScreenFrame.ColumnWidth;
    /// <summary>
    /// The version card ends at 132, which leaves a gap of 18. The overview and the part panels all
    /// start here, one over another, so they are meant to be shown one at a time.
    /// </summary>
    private const float PanelTop = 150f;

    /// <summary>
    /// One entry describes both a tile of the overview and the panel it opens. FrontHeight and
    /// RearHeight add a height slider under the part rows.
    /// </summary>
    private sealed record Group(GarageUI Panel, string Button, string Title, ComponentType[] Parts, bool FrontHeight = false, bool RearHeight = false);

    /// <summary>
    /// The order here is the order of the tiles, and the order of Parts is that of the rows in a
    /// panel. Each ComponentType stands in exactly one group: in none it would get no row, and in
    /// two the later row would replace the earlier one in state.Rows.
    /// </summary>
    private static readonly Group[] Groups =
    [
        new(GarageUI.MetalBody, "btn_Part_Body", "Frame and exhaust", [ComponentType.MetalBody, ComponentType.Exhaust]),
        new(GarageUI.PlasticBody, "btn_Part_Plastics", "Plastics", [ComponentType.PlasticType, ComponentType.PlasticColor]),
        new(GarageUI.FrontSuspension, "btn_Part_Front", "Front end", [ComponentType.FrontSuspensionType, ComponentType.FrontCaliper, ComponentType.DiskBrake], FrontHeight: true),
        new(GarageUI.RearSuspension, "btn_Part_Rear", "Rear end", [ComponentType.RearSuspensionType, ComponentType.Swingarm], RearHeight: true),
        new(GarageUI.Wheel, "btn_Part_Wheels", "Wheels", [ComponentType.FrontWheel, ComponentType.RearWheel]),
    ];

    /// <summary>The overview tile that opens a part panel ("" for the overview itself).</summary>
    public static string TileName(GarageUI panel) => Array.Find(Groups, g => g.Panel == panel)?.Button ?? "";

    /// <summary>Adds the garage's controls to a screen built with the shared frame.</summary>
    public static void Fill(Runtime runtime, GarageState state)
    {
        // The shared frame must already be built, as the controls below go into its content area.
        state.Content = state.Frame!.Content;
        var content = state.Content.SceneObject;

        var versions = MenuCard.Build(runtime, content, "Versions", "Version in use", Vector2.Zero, new Vector2(Width, 132f));
        const float gap = 12f;
        // Three buttons and the two gaps between them fill the card's inner width exactly.
        var buttonWidth = (Width - 2f * MenuCard.Inset - 2f * gap) / 3f;
        var versionButtons = new UI_ButtonManager[3];
        for (var i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, which would be 3 by
            // the time a button is clicked. The copy counts from 0, so "VERSION 1" selects version
            // 0.
            var ver = i;
            var b = MenuWidgets.SelectableButton(runtime, versions.SceneObject, $"btn_Version{i + 1}", $"VERSION {i + 1}");
            b.Button!.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + i * (buttonWidth + gap), MenuCard.ContentTop), new Vector2(buttonWidth, 64f));
            b.Button.Label!.FontSize = UiTheme.FontSmall;
            b.AddOnClickAcction(() => state.SelectVersion(ver));
            b.AddOnClickAcction(() => Audio.UI_SoundVFX.Instance?.PlayMenuTabButtonAudio());
            versionButtons[i] = b;
        }
        state.version1button = versionButtons[0];
        state.version2button = versionButtons[1];
        state.version3button = versionButtons[2];

        state.HomeComponent = BuildOverview(runtime, content, state);
        // Each panel is built with its group's rows and then stored in the state's field for it.
        foreach (var group in Groups)
        {
            var panel = BuildGroupPanel(runtime, content, state, group);
            // There is no default case, so a new group needs its own case here or its panel is
            // built without the state knowing it. The switches for the tile's action and the
            // panel's name need one too, since they treat any other value as the wheels.
            switch (group.Panel)
            {
                case GarageUI.MetalBody: state.MetalBodyPanel = panel; break;
                case GarageUI.PlasticBody: state.PlasticBodyPanel = panel; break;
                case GarageUI.FrontSuspension: state.FrontSuspensionPanel = panel; break;
                case GarageUI.RearSuspension: state.RearSuspensionPanel = panel; break;
                case GarageUI.Wheel: state.WheelPanel = panel; break;
            }
        }

        // Hangs on the screen's own object rather than the left column, set in by the frame's
        // margin from the bottom right corner.
        state.worldMessChatBox = WorldChatSlot.Build(runtime, state.SceneObject, "worldMessChatBox", new Vector2(1f, 1f),
            new Vector2(-MenuScreenFrame.Margin, -MenuScreenFrame.Margin), new Vector2(500f, 180f));
        // Comes last, when the overview, the panels and their rows have all been handed to the
        // state.
        state.SetStateTo(GarageUI.Home);
    }

    /// <summary>The overview: one tile per group of parts, with the group's current variants under its name.</summary>
    private static SceneObject BuildOverview(Runtime runtime, SceneObject content, GarageState state)
    {
        var root = runtime.CreateObject("HomeComponent", content).AddComponent<UiElement>();
        // Five tiles of 112 with four gaps of 14 take 616 of the 640 height; a sixth tile would
        // need more.
        root.SetAnchored(Vector2.Zero, new Vector2(0f, PanelTop), new Vector2(Width, 640f));
        const float tileHeight = 112f;
        const float gap = 14f;
        for (var i = 0; i < Groups.Length; i++)
        {
            var group = Groups[i];
            // The last arm stands for GarageUI.Wheel, the one group not named above it.
            Action open = group.Panel switch
            {
                GarageUI.MetalBody => state.MetalBody_btn_OnClick,
                GarageUI.PlasticBody => state.PlasticBody_btn_OnClick,
                GarageUI.FrontSuspension => state.FrontSuspension_btn_OnClick,
                GarageUI.RearSuspension => state.RearSuspension_btn_OnClick,
                _ => state.Wheel_btn_OnClick,
            };
            var tile = MenuWidgets.CustomButton(runtime, root.SceneObject, group.Button, group.Title.ToUpperInvariant(), open,
                MenuButtonStyle.Secondary, s => s.PlayMenuTabButtonAudio());
            var b = tile.GetComponent<UiButton>()!;
            b.SetAnchored(Vector2.Zero, new Vector2(0f, i * (tileHeight + gap)), new Vector2(Width, tileHeight));
            // The title moves to the top left to leave the lower part of the tile to the summary
            // line.
            var caption = b.Label!;
            caption.HorizontalAlignment = UiHorizontalAlignment.Left;
            caption.VerticalAlignment = UiVerticalAlignment.Top;
            caption.Padding = 18f;
            caption.FontSize = UiTheme.FontButton;
            // Anchored and pivoted at the bottom left, so it covers heights 62 to 96 of the 112
            // high tile, under the title.
            var summary = MenuWidgets.Label(runtime, b.SceneObject, "Summary", "", new Vector2(0f, 1f), new Vector2(20f, -16f),
                new Vector2(Width - 80f, 34f), UiTheme.FontCaption * 0.9f, UiTheme.TextMuted, pivot: new Vector2(0f, 1f));
            summary.RichText = false;
            // The label starts empty. It is stored with the group's parts, which tell the state
            // whose variants belong in it.
            state.Summaries.Add((summary, group.Parts));
            MenuWidgets.Label(runtime, b.SceneObject, "Open", "\u25B6", new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(40f, 40f),
                UiTheme.FontSmall, UiTheme.Accent, align: UiHorizontalAlignment.Right);
        }
        return root.SceneObject;
    }

    /// <summary>A panel for one group: its parts as stepper rows, the height slider where the group has one, and the way back to the overview.</summary>
    private static SceneObject BuildGroupPanel(Runtime runtime, SceneObject content, GarageState state, Group group)
    {
        // Counts the sliders so that the card's height allows for them; a group with both flags
        // would get two, one below the other.
        var sliders = (group.FrontHeight ? 1 : 0) + (group.RearHeight ? 1 : 0);
        // Must add up to the same steps as y below: StepperRow.Height + 8 for a part and 104 for a
        // slider, with 12 left at the bottom. The front end, for example, has three rows and one
        // slider.
        var height = MenuCard.ContentTop + group.Parts.Length * (StepperRow.Height + 8f) + sliders * 104f + 12f;
        var panelName = group.Panel switch
        {
            GarageUI.MetalBody => "MetalBodyPanel",
            GarageUI.PlasticBody => "PlasticBodyPanel",
            GarageUI.FrontSuspension => "FrontSuspensionPanel",
            GarageUI.RearSuspension => "RearSuspensionPanel",
            _ => "WheelPanel",
        };
        var root = runtime.CreateObject(panelName, content).AddComponent<UiElement>();
        // Reaches 20 plus a button's height below the card, where the way back to the overview
        // sits.
        root.SetAnchored(Vector2.Zero, new Vector2(0f, PanelTop), new Vector2(Width, height + 20f + UiTheme.ButtonHeight));
        var card = MenuCard.Build(runtime, root.SceneObject, "Parts", group.Title, Vector2.Zero, new Vector2(Width, height));

        var y = MenuCard.ContentTop;
        foreach (var type in group.Parts)
        {
            var part = GaragePart.Of(type);
            // The back button steps one variant down and the next button one up. Each pass of the
            // foreach has its own type variable, so a handler keeps the part of its own row.
            var row = StepperRow.Build(runtime, card.SceneObject, "row_" + type, part.Title, new Vector2(MenuCard.Inset, y), Width - 2f * MenuCard.Inset,
                () => state.Step(type, -1), () => state.Step(type, 1));
            // Lets the state find a row by its part, while Assign below also stores the row's
            // value label in a field of its own.
            state.Rows[type] = row;
            // Part names run longer than numbers: two smaller lines between the buttons.
            row.Value.Wrap = true;
            row.Value.FontSize = UiTheme.FontSmall;
            Assign(state, type, row.Value);
            // The same step as in the height formula above; changing one alone makes the rows
            // overrun the card or leaves a gap.
            y += StepperRow.Height + 8f;
        }
        if (group.FrontHeight)
        {
            // The slider comes back with its range already set, and the handler is added only
            // afterwards, so setting the range cannot call it.
            state.frontSuspensionHeightSlider = HeightSlider(runtime, card.SceneObject, "frontSuspensionHeightSlider", "Fork height", y, out var value);
            state.frontSuspensionHeightSlider.OnValueChanged += state.FrontSuspensionHeight_OnChangeValue;
            state.FrontHeightValue = value;
            y += 104f;
        }
        if (group.RearHeight)
        {
            // As for the fork height, but y is not moved on because nothing follows in the card.
            state.rearSuspensionHeightSlider = HeightSlider(runtime, card.SceneObject, "rearSuspensionHeightSlider", "Ride height", y, out var value);
            state.rearSuspensionHeightSlider.OnValueChanged += state.RearSuspensionHeight_OnChangeValue;
            state.RearHeightValue = value;
        }

        var back = MenuWidgets.CustomButton(runtime, root.SceneObject, "btn_AllParts", "\u25C0  ALL PARTS", state.Home_btn_OnClick, MenuButtonStyle.Back);
        // Placed from the card's computed height, so it moves down with the number of rows and
        // sliders.
        back.GetComponent<UiButton>()!.SetAnchored(Vector2.Zero, new Vector2(0f, height + 20f), new Vector2(320f, UiTheme.ButtonHeight * 0.85f));
        back.GetComponent<UiButton>()!.Label!.FontSize = UiTheme.FontSmall;
        return root.SceneObject;
    }

    /// <summary>
    /// Lays out two lines within the 104 the caller reserves: title and value from y + 4, then the
    /// slider between its LOW and HIGH captions from y + 44 to y + 92. The value label is returned
    /// empty for the state to fill.
    /// </summary>
    private static UiSlider HeightSlider(Runtime runtime, SceneObject parent, string name, string title, float y, out UiLabel value)
    {
        var inner = Width - 2f * MenuCard.Inset;
        MenuWidgets.Label(runtime, parent, name + " Title", title.ToUpperInvariant(), Vector2.Zero, new Vector2(MenuCard.Inset, y + 4f), new Vector2(300f, 34f),
            UiTheme.FontSmall, UiTheme.TextMuted, bold: true).RichText = false;
        value = MenuWidgets.Label(runtime, parent, name + " Value", "", Vector2.Zero, new Vector2(MenuCard.Inset + inner - 200f, y + 4f), new Vector2(200f, 34f),
            UiTheme.FontSmall, bold: true, align: UiHorizontalAlignment.Right);
        value.RichText = false;
        MenuWidgets.Label(runtime, parent, name + " Low", "LOW", Vector2.Zero, new Vector2(MenuCard.Inset, y + 44f), new Vector2(80f, 48f),
            UiTheme.FontCaption, UiTheme.TextMuted).RichText = false;
        MenuWidgets.Label(runtime, parent, name + " High", "HIGH", Vector2.Zero, new Vector2(MenuCard.Inset + inner - 80f, y + 44f), new Vector2(80f, 48f),
            UiTheme.FontCaption, UiTheme.TextMuted, align: UiHorizontalAlignment.Right).RichText = false;
        var slider = runtime.CreateObject(name, parent).AddComponent<UiSlider>();
        // Leaves 90 free on each side: 80 for the caption and 10 between it and the slider.
        slider.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset + 90f, y + 44f), new Vector2(inner - 180f, 48f));
        // The slider gives a share from 0 (low) to 1 (high), not a length.
        slider.Min = 0f;
        slider.Max = 1f;
        return slider;
    }

    /// <summary>
    /// Stores the value label of a part's row in the state's field for that part. A new
    /// ComponentType needs a case here, as without one its field is silently left unset.
    /// </summary>
    private static void Assign(GarageState state, ComponentType type, UiLabel label)
    {
        switch (type)
        {
            case ComponentType.MetalBody: state.MetalBodyLabel = label; break;
            case ComponentType.Exhaust: state.ExhaustLabel = label; break;
            case ComponentType.PlasticType: state.PlasticTypeLabel = label; break;
            case ComponentType.PlasticColor: state.PlasticColorLabel = label; break;
            case ComponentType.FrontSuspensionType: state.FrontSuspensionTypeLabel = label; break;
            case ComponentType.FrontCaliper: state.FrontCaliperTypeLabel = label; break;
            case ComponentType.Swingarm: state.SwingarmTypeLabel = label; break;
            case ComponentType.RearSuspensionType: state.RearSuspensionTypeLabel = label; break;
            case ComponentType.FrontWheel: state.FrontWheelLabel = label; break;
            case ComponentType.RearWheel: state.RearWheelLabel = label; break;
            case ComponentType.DiskBrake: state.DiskBrakeLabel = label; break;
        }
    }
}
