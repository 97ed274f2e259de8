// The graphics quality panel of the main menu: one button per quality level, applied at once and saved.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.MainMenu;

/// <summary>Button i stands for quality level i; the list has one button per preset of the platform.</summary>
public sealed class ChangeQualityPanel : Component
{
    public const string ObjectName = "GraphicQualityPanel";

    /// <summary>
    /// Filled by Build in preset order, so the position in the list is the quality level.
    /// RefreshSelectedQuality indexes it with the stored level, so a button inserted, removed or
    /// moved on its own would shift the highlight onto the wrong level.
    /// </summary>
    public List<UI_ButtonManager> qualityBtnLists = new();

    public static ChangeQualityPanel Build(Runtime runtime, SceneObject screen, Action back)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        var panel = root.SceneObject.AddComponent<ChangeQualityPanel>();

        const float width = 760f;
        const float rowHeight = 116f;
        var presets = QualitySettings.Presets;
        // The card grows with the preset count: each row takes 130 (116 high plus a 14 gap), so
        // three presets add 390. The last terms leave room for the back button, which hangs from
        // the card's bottom edge.
        var height = MenuCard.ContentTop + presets.Count * (rowHeight + 14f) + UiTheme.ButtonHeight + 2f * MenuCard.Inset;
        var card = MenuCard.Build(runtime, root.SceneObject, "Quality Card", "Graphics quality", new Vector2(MenuScreenFrame.Margin, 200f), new Vector2(width, height));
        for (var i = 0; i < presets.Count; i++)
        {
            // A copy for the click handler. A lambda captures the variable and not its value, so
            // with i itself each button would ask for presets.Count once the loop has ended, which
            // SetQuality refuses.
            var level = i;
            var button = MenuWidgets.SelectableButton(runtime, card.SceneObject, $"btn_Quality{i}", presets[i].Name.ToUpperInvariant());
            var b = button.Button!;
            b.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, MenuCard.ContentTop + i * (rowHeight + 14f)), new Vector2(width - 2f * MenuCard.Inset, rowHeight));
            var caption = b.Label!;
            // The caption moves to the top left because the detail line sits inside the same
            // button, from 62 to 102 of its 116 height.
            caption.HorizontalAlignment = UiHorizontalAlignment.Left;
            caption.VerticalAlignment = UiVerticalAlignment.Top;
            caption.Padding = 18f;
            var detail = MenuWidgets.Label(runtime, b.SceneObject, "Detail", Describe(presets[i]), Vector2.Zero, new Vector2(18f, 62f),
                new Vector2(width - 2f * MenuCard.Inset - 36f, 40f), UiTheme.FontCaption, UiTheme.TextMuted);
            detail.RichText = false;
            button.AddOnClickAcction(() => panel.SetQuality(level));
            panel.qualityBtnLists.Add(button);
        }
        var backButton = MenuWidgets.CustomButton(runtime, card.SceneObject, "btn_QualityBack", "BACK", back, MenuButtonStyle.Back);
        var bb = backButton.GetComponent<UiButton>()!;
        bb.SetAnchored(new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -MenuCard.Inset), new Vector2(width - 2f * MenuCard.Inset, UiTheme.ButtonHeight));
        root.SceneObject.AddComponent<BackKey>().backButton = bb;
        return panel;
    }

    /// <summary>What a level changes, in a player's words.</summary>
    public static string Describe(QualityPreset preset)
    {
        var parts = new List<string>
        {
            preset.Shadows ? "shadows" : "no shadows",
            preset.PostEffects ? "motion blur and lens effects" : "no screen effects",
        };
        // With an Msaa of 0 the part is left out entirely, so the text has three or four pieces.
        if (preset.Msaa > 0) parts.Add($"{preset.Msaa}\u00D7 smoothing");
        // The arms are tried from top to bottom and the bounds are exclusive: 599 is short, 600 is
        // already medium, 1000 is long.
        parts.Add(preset.DrawDistance switch { < 600f => "short view", < 1000f => "medium view", _ => "long view" });
        return string.Join("  \u00B7  ", parts);
    }

    public void OnOpenUI()
    {
        RefreshSelectedQuality();
        FocusSelectedQuality();
    }

    /// <summary>Marks the button of the profile's quality level, and only that one.</summary>
    public void RefreshSelectedQuality()
    {
        foreach (var button in qualityBtnLists) button.UnSelect();
        var level = CurrentLevel;
        if (level < qualityBtnLists.Count) qualityBtnLists[level].SetToSelected();
        else Log.Warning($"quality level {level} has no button (there are {qualityBtnLists.Count})");
    }

    /// <summary>The keyboard and gamepad focus starts on the level in use, not on the first button.</summary>
    public void FocusSelectedQuality()
    {
        var level = CurrentLevel;
        if (level >= 0 && level < qualityBtnLists.Count && qualityBtnLists[level].Button is { } button)
        {
            foreach (var b in qualityBtnLists) if (b.Button is { } other) other.FocusFirst = false;
            button.FocusFirst = true;
            Runtime.Ui.SetNavigationFocus(button);
        }
    }

    /// <summary>Applies the level at once, expensive changes included, stores it in the profile and saves.</summary>
    public void SetQuality(int qualityIndex)
    {
        if (!ApplyQuality(qualityIndex)) return;
        RefreshSelectedQuality();
    }

    /// <summary>Applies a quality level at once and stores it in the profile (the settings panel's graphics row too). False for a level that does not exist.</summary>
    public static bool ApplyQuality(int qualityIndex)
    {
        if (qualityIndex < 0 || qualityIndex >= QualitySettings.Presets.Count)
        {
            Log.Warning($"quality level {qualityIndex} does not exist");
            return false;
        }
        QualitySettings.SetQualityLevel(qualityIndex, applyExpensiveChanges: true);
        if (SaveLoadSystem.Instance is { } store) store.SetQualityIndex((byte)qualityIndex);
        else Log.Error("no profile to store the quality level in");
        return true;
    }

    /// <summary>The profile's quality level (the one in use when there is no profile).</summary>
    public static int CurrentLevel => SaveLoadSystem.Instance?.playerData.QualityIndex ?? QualitySettings.Level;
}
