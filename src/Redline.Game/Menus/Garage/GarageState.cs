// The garage: the current bike's three skin versions, every part stepped through its variants, the suspension heights.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Audio;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;

namespace Redline.Game.Menus.Garage;

/// <summary>
/// Menu state <see cref="MainState.GarageState"/>. Edits the catalogue's record of the current bike in place, so
/// the review bike, the next game and the online record see each change at once; the bike's data file is written
/// when the garage closes, and also if the game is shut down with the garage open, so no edit is lost. The chosen
/// version becomes the version in use. The caliper is a full part here: its label follows a version change like
/// every other part's.
/// </summary>
public sealed class GarageState : BikeEditorState
{
    public const string ObjectName = "Garage_UI";
    public const string Title = "Garage";

    public SceneObject? HomeComponent;
    public SceneObject? MetalBodyPanel;
    public SceneObject? PlasticBodyPanel;
    public SceneObject? FrontSuspensionPanel;
    public SceneObject? RearSuspensionPanel;
    public SceneObject? WheelPanel;
    public UI_ButtonManager? version1button;
    public UI_ButtonManager? version2button;
    public UI_ButtonManager? version3button;
    public UiLabel? MetalBodyLabel;
    public UiLabel? ExhaustLabel;
    public UiLabel? PlasticTypeLabel;
    public UiLabel? PlasticColorLabel;
    public UiLabel? FrontSuspensionTypeLabel;
    public UiLabel? FrontCaliperTypeLabel;
    public UiLabel? SwingarmTypeLabel;
    public UiLabel? RearSuspensionTypeLabel;
    public UiLabel? FrontWheelLabel;
    public UiLabel? RearWheelLabel;
    public UiLabel? DiskBrakeLabel;
    public UiSlider? frontSuspensionHeightSlider;
    public UiSlider? rearSuspensionHeightSlider;
    public int versionIndex;

    /// <summary>The rows of the eleven parts, by type, so a step can dim the button that has nowhere left to go.</summary>
    internal readonly Dictionary<ComponentType, StepperRow> Rows = new();
    /// <summary>The overview tiles' summaries, refreshed with the labels.</summary>
    internal readonly List<(UiLabel Label, ComponentType[] Parts)> Summaries = new();
    internal UiLabel? FrontHeightValue;
    internal UiLabel? RearHeightValue;

    public GarageUI subPanel { get; private set; }

    public static GarageState Build(Runtime runtime)
    {
        var state = BuildScreen<GarageState>(runtime, ObjectName, Title, "Dress your bike: three versions of frame, plastics, suspension and wheels.",
            () => UI_Manager.Instance?.SetToMainMenuState());
        GarageLayout.Fill(runtime, state);
        // Escape in a part panel goes back to all the parts, not out of the garage.
        if (state.SceneObject.GetComponent<BackKey>() is { } key) key.closeInner = state.CloseInnerPanel;
        state.SceneObject.SetActive(false);
        return state;
    }

    /// <summary>A placeholder record until the garage opens.</summary>
    public override void InitializeState() => bikeData = new BikeData();

    public override void OnOpenUI()
    {
        base.OnOpenUI();
        if (BeginVisit("garage") is null) return;
        SelectVersion(bikeData.verIndex);
        SetStateTo(GarageUI.Home);
        if (worldMessChatBox is not null) RelayChatManager.Instance?.SetWorldMessenger(worldMessChatBox);
    }

    /// <summary>The version being edited: entry <see cref="versionIndex"/> of the record's skin versions.</summary>
    public BikeSkinInformations CurrentVersion => bikeData.skinVersions[Math.Clamp(versionIndex, 0, bikeData.skinVersions.Count - 1)];

    private static Bike.Bike? ReviewBike => UI_Manager.Instance?.ReviewBike is { IsDestroyed: false } bike ? bike : null;

    /// <summary>Makes a version the one in use and shows it on the review bike; a value outside 0 to 2 marks no button.</summary>
    public void SelectVersion(int ver)
    {
        if (ver < 0 || ver >= bikeData.skinVersions.Count)
        {
            Log.Warning($"skin version {ver} does not exist; the garage keeps version {versionIndex}");
            MarkVersion(ver);
            return;
        }
        versionIndex = ver;
        bikeData.verIndex = ver;
        RefreshAllLabel();
        var skin = CurrentVersion;
        if (ReviewBike is { } bike)
        {
            bike.skinComponents?.SetSkinComponents(skin);
            bike.skinLoader?.SetRearSuspensionTarget(skin.RearSusHeight);
            bike.skinLoader?.SetFrontSuspensionTarget(skin.FrontSusHeight);
            bike.skinComponents?.SetFrontSuspensions(skin.FrontSusIndex);
        }
        MarkVersion(ver);
    }

    private void MarkVersion(int ver)
    {
        UI_ButtonManager?[] buttons = [version1button, version2button, version3button];
        foreach (var b in buttons) b?.UnSelect();
        if (ver is >= 0 and < 3) buttons[ver]?.SetToSelected();
    }

    public void Home_btn_OnClick() => SetStateTo(GarageUI.Home);
    public void MetalBody_btn_OnClick() => SetStateTo(GarageUI.MetalBody);
    public void PlasticBody_btn_OnClick() => SetStateTo(GarageUI.PlasticBody);
    public void FrontSuspension_btn_OnClick() => SetStateTo(GarageUI.FrontSuspension);
    public void RearSuspension_btn_OnClick() => SetStateTo(GarageUI.RearSuspension);
    public void Wheel_btn_OnClick() => SetStateTo(GarageUI.Wheel);

    /// <summary>A part panel is open: it closes to the overview (true); on the overview nothing happens (false).</summary>
    public bool CloseInnerPanel()
    {
        if (subPanel == GarageUI.Home) return false;
        UI_SoundVFX.Instance?.PlayCancelItemButtonAudio();
        Home_btn_OnClick();
        return true;
    }

    /// <summary>
    /// Hides all six sub-panels, then shows the one asked for. The keyboard and gamepad focus follows: a part
    /// panel opens on its first row (not on the screen's back button), the overview comes back on the tile just left.
    /// </summary>
    public void SetStateTo(GarageUI state)
    {
        SceneObject?[] panels = [HomeComponent, MetalBodyPanel, PlasticBodyPanel, FrontSuspensionPanel, RearSuspensionPanel, WheelPanel];
        foreach (var p in panels) p?.SetActive(false);
        var shown = (int)state >= 0 && (int)state < panels.Length ? panels[(int)state] : null;
        shown?.SetActive(true);
        var previous = subPanel;
        subPanel = state;
        if (previous == state || shown is null) return;
        UiElement? focus = state == GarageUI.Home
            ? HomeComponent?.FindChild(GarageLayout.TileName(previous))?.GetComponent<UiButton>()
            : shown.GetComponentInChildren<UiStepper>();
        if (focus is not null) Runtime.Ui.SetNavigationFocus(focus);
    }

    /// <summary>Every part's label for the current version, then the two height sliders (which move the review bike's suspension).</summary>
    public void RefreshAllLabel()
    {
        foreach (var part in GaragePart.All) RefreshLabel(part.Type);
        var skin = CurrentVersion;
        frontSuspensionHeightSlider?.SetValueWithoutNotify(skin.FrontSusHeight);
        rearSuspensionHeightSlider?.SetValueWithoutNotify(skin.RearSusHeight);
        ShowHeights();
    }

    /// <summary>The label of one part shows its variant for the current version, and its row dims a way that is closed.</summary>
    public void RefreshLabel(ComponentType componentType)
    {
        var part = GaragePart.Of(componentType);
        var skin = CurrentVersion;
        var bike = ReviewBike?.skinComponents;
        if (Label(componentType) is { } label) label.Text = part.LabelText(skin, bike);
        if (Rows.TryGetValue(componentType, out var row))
        {
            var count = ReviewBike?.skinComponents is { } c ? part.Count(c) : 0;
            var v = part.Get(skin);
            if (row.Back.Button is { } back) back.Interactable = GaragePart.Stepped(v, -1, count) is not null;
            if (row.Next.Button is { } next) next.Interactable = GaragePart.Stepped(v, 1, count) is not null;
        }
        foreach (var (summary, parts) in Summaries)
            if (Array.IndexOf(parts, componentType) >= 0)
                summary.Text = string.Join("  \u00B7  ", parts.Select(t => GaragePart.Of(t).SummaryText(skin, bike)));
    }

    public UiLabel? Label(ComponentType type) => type switch
    {
        ComponentType.MetalBody => MetalBodyLabel,
        ComponentType.Exhaust => ExhaustLabel,
        ComponentType.PlasticType => PlasticTypeLabel,
        ComponentType.PlasticColor => PlasticColorLabel,
        ComponentType.FrontSuspensionType => FrontSuspensionTypeLabel,
        ComponentType.FrontCaliper => FrontCaliperTypeLabel,
        ComponentType.Swingarm => SwingarmTypeLabel,
        ComponentType.RearSuspensionType => RearSuspensionTypeLabel,
        ComponentType.FrontWheel => FrontWheelLabel,
        ComponentType.RearWheel => RearWheelLabel,
        ComponentType.DiskBrake => DiskBrakeLabel,
        _ => null,
    };

    public void SetMetalBody(int a) => Step(ComponentType.MetalBody, a);
    public void SetExhaust(int a) => Step(ComponentType.Exhaust, a);
    public void SetPlasticType(int a) => Step(ComponentType.PlasticType, a);
    public void SetPlasticColor(int a) => Step(ComponentType.PlasticColor, a);
    public void SetFrontSuspensionType(int a) => Step(ComponentType.FrontSuspensionType, a);
    public void SetFrontCaliperType(int a) => Step(ComponentType.FrontCaliper, a);
    public void SetRearSuspensionType(int a) => Step(ComponentType.RearSuspensionType, a);
    public void SetFrontWheel(int a) => Step(ComponentType.FrontWheel, a);
    public void SetSwingarm(int a) => Step(ComponentType.Swingarm, a);
    public void SetRearWheel(int a) => Step(ComponentType.RearWheel, a);
    public void SetDiskBrake(int a) => Step(ComponentType.DiskBrake, a);

    /// <summary>Steps a part of the current version by <paramref name="a"/> within the review bike's variants; a refused step changes nothing and is silent.</summary>
    public void Step(ComponentType type, int a)
    {
        var part = GaragePart.Of(type);
        var skins = ReviewBike?.skinComponents;
        var count = skins is null ? 0 : part.Count(skins);
        var skin = CurrentVersion;
        if (GaragePart.Stepped(part.Get(skin), a, count) is not { } next) return;
        part.Set(skin, next);
        RefreshLabel(type);
        if (skins is not null) part.Show(skins, next);
        UI_SoundVFX.Instance?.PlayItemButtonAudio();
    }

    /// <summary>The front slider's value becomes the version's fork height and the review bike's fork moves there at once.</summary>
    public void FrontSuspensionHeight_OnChangeValue(float value)
    {
        if (frontSuspensionHeightSlider is { } slider) value = slider.Value;
        CurrentVersion.FrontSusHeight = value;
        ReviewBike?.skinLoader?.SetFrontSuspensionTarget(value);
        ShowHeights();
    }

    public void RearSuspensionHeight_OnChangeValue(float value)
    {
        if (rearSuspensionHeightSlider is { } slider) value = slider.Value;
        CurrentVersion.RearSusHeight = value;
        ReviewBike?.skinLoader?.SetRearSuspensionTarget(value);
        ShowHeights();
    }

    private void ShowHeights()
    {
        var skin = CurrentVersion;
        if (FrontHeightValue is not null) FrontHeightValue.Text = Percent(skin.FrontSusHeight);
        if (RearHeightValue is not null) RearHeightValue.Text = Percent(skin.RearSusHeight);
    }

    private static string Percent(float fraction) => MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
}
