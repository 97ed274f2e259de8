// The main menu's panels through the real menu scene: home, the change-name panel with its avatars, and graphics quality.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Menus;
using Redline.Game.Menus.Avatars;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.MainMenu;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Works the main menu as a player would, by taps and typed keys, and compares three views of the
/// result: the panel state, the controls on screen and the profile as saved. MenuScreenBed has
/// already brought the game to the main menu when a test body begins. Most checks pair a change
/// with a way back, because home must show what was stored and a reopened panel must start from it.
/// The quality test also restarts the game over the same storage.
/// </summary>
public sealed class MainMenuPanelTests : IDisposable
{
    private readonly MenuScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private MainMenuState Menu => _bed.Manager.MainMenu_UI!.GetComponent<MainMenuState>()!;
    /// <summary>
    /// The profile held in memory; tests that need proof of a save read _bed.SavedProfile()
    /// instead.
    /// </summary>
    private PlayerData Profile => SaveLoadSystem.Instance!.playerData;

    [Fact]
    public void EnteringTheMainMenuShowsHomeWithTheStoredNameAndAvatar()
    {
        Assert.Equal(MainMenuPanel.Home, Menu.currentPanel);
        Assert.True(Menu.HomePanel!.SceneObject.ActiveSelf);
        Assert.False(Menu.LocalTimeAttackPanel!.SceneObject.ActiveSelf);
        Assert.False(Menu.ChangeNamePanel!.SceneObject.ActiveSelf);
        Assert.False(Menu.GraphicQualityPanel!.SceneObject.ActiveSelf);
        // Label and picture are compared with the profile and not with literals, so the test does
        // not depend on the default name or avatar.
        Assert.Equal(Profile.PlayerName, _bed.Text("playerNameLabel"));
        Assert.Same(AvatarPictures.TextureOf(Profile.Avatar), _bed.Control<UiImage>("playerAvatar").Texture);
        // The world box is on the home panel, waiting for the world chat.
        Assert.NotNull(_bed.Ui.FindControl<UiChatBox>("homeWorldMessengerChatBox"));
    }

    [Fact]
    public void ANewNameAndAvatarAreSavedInTheProfileAndShownAtHome()
    {
        _bed.Tap("btn_ChangeName");
        Assert.Equal(MainMenuPanel.ChangeName, Menu.currentPanel);
        var items = Menu.ChangeNamePanel!.Items;
        Assert.Equal(AvatarPictures.Designs.Count, items.Count);
        // The pictures are painted off the main thread and appear on their buttons once ready.
        Assert.True(AvatarPictures.PrepareAll().Wait(TimeSpan.FromSeconds(20)));
        // The buttons take up the finished pictures while a frame runs, so one must pass between
        // the preparation and the checks.
        _bed.Host.RunFrame();
        for (var i = 0; i < items.Count; i++)
        {
            Assert.True(items[i].HasPicture);
            Assert.Same(AvatarPictures.TextureOf(i), items[i].avatarIcon!.Texture);
        }

        _bed.Type("nameInputField", "Dusty Rider");
        _bed.Tap("avatar_7", 0.1f);
        // The large icon previews the pick before Apply; the save is checked only further down.
        Assert.Same(AvatarPictures.TextureOf(7), _bed.Control<UiImage>("avatarIcon").Texture);
        Assert.True(items[7].Button!.Selected);
        _bed.Tap("btn_Apply");

        var saved = _bed.SavedProfile();
        Assert.Equal("Dusty Rider", saved.PlayerName);
        Assert.Equal(7, saved.Avatar);
        Assert.Equal(ChangeNamePanel.SavedMessage, _bed.Text("ChangeNamePanel/Profile Card/Message"));

        // Home must show the new name and picture on return, without a restart or a new scene
        // load.
        _bed.Tap("btn_NameBack");
        Assert.Equal(MainMenuPanel.Home, Menu.currentPanel);
        Assert.Equal("Dusty Rider", _bed.Text("playerNameLabel"));
        Assert.Same(AvatarPictures.TextureOf(7), _bed.Control<UiImage>("playerAvatar").Texture);
    }

    [Fact]
    public void APickedAvatarIsOnlyAProposalUntilApply()
    {
        var stored = Profile.Avatar;
        // The modulo keeps the index within the list: with 10 designs and 9 stored, (9 + 3) % 10
        // picks 2. The pick differs from the stored one unless there are exactly 1 or 3 designs.
        var other = (stored + 3) % AvatarPictures.Designs.Count;
        _bed.Tap("btn_ChangeName");
        _bed.Tap($"avatar_{other}", 0.1f);
        Assert.Equal(other, Menu.ChangeNamePanel!.virAvatarIndex);
        // Leaving without Apply drops the pick, and opening the panel again sets virAvatarIndex
        // back from the stored avatar.
        _bed.Tap("btn_NameBack");
        _bed.Tap("btn_ChangeName");
        Assert.Equal(stored, Menu.ChangeNamePanel.virAvatarIndex);

        // Changing only the name keeps the stored avatar.
        _bed.Type("nameInputField", "Only Name");
        _bed.Tap("btn_Apply");
        Assert.Equal(stored, _bed.SavedProfile().Avatar);
        Assert.Equal("Only Name", _bed.SavedProfile().PlayerName);
    }

    /// <summary>
    /// The second case holds a tab, a zero-width space and a direction override: not empty as a
    /// string, yet with nothing visible left after cleaning.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("\t\u200B\u202E")]
    public void ANameThatCleansToNothingIsRefusedWithAMessageAndNothingIsSaved(string typed)
    {
        // The raw bytes are kept, so a change anywhere in the file would show, not only one in the
        // name.
        var before = File.ReadAllBytes(_bed.ProfilePath);
        var name = Profile.PlayerName;
        _bed.Tap("btn_ChangeName");
        var input = _bed.Control<UiTextInput>("nameInputField");
        // Assigned directly, with no key events and no Enter, so the tap on Apply is what submits
        // the name.
        input.Text = typed;
        _bed.Tap("btn_Apply");

        Assert.Equal(ChangeNamePanel.EmptyNameMessage, _bed.Text("ChangeNamePanel/Profile Card/Message"));
        Assert.Equal(name, Profile.PlayerName);
        Assert.Equal(before, File.ReadAllBytes(_bed.ProfilePath));
    }

    [Fact]
    public void ATypedNameIsTrimmedCutAndCleanedAndItsMarkupIsShownAsTyped()
    {
        _bed.Tap("btn_ChangeName");
        var input = _bed.Control<UiTextInput>("nameInputField");
        input.Text = "  <b>Bold</b>\u200B   <color=#FF0000>Red</color> rider  ";
        _bed.Tap("btn_Apply");

        // The zero-width space is gone and the three spaces are one in this text, and CleanName
        // then cuts it to sixteen visible characters, leaving "<b>Bold</b> <col". The cut goes
        // through the second tag, since tags count as plain characters.
        var expected = TextSanitizer.CleanName("<b>Bold</b> <color=#FF0000>Red</color> rider");
        Assert.Equal(TextSanitizer.NameLimit, TextSanitizer.VisibleLength(expected));
        Assert.Equal(expected, _bed.SavedProfile().PlayerName);
        _bed.Tap("btn_NameBack");
        var label = _bed.Control<UiLabel>("playerNameLabel");
        // Drawn as typed: the tags are on screen as text, and nothing is drawn in another colour.
        _bed.Ui.UpdateLayout();
        // A block may be drawn in several pieces, so they are joined before the text is compared.
        var drawn = string.Concat(label.TextBlock.Pieces.Select(p => p.Text));
        Assert.StartsWith("<b>Bold</b>", drawn);
        Assert.All(label.TextBlock.Pieces, p => Assert.Equal(label.Color, p.Color));
    }

    [Fact]
    public void TheTypedNameStopsAtTheVisibleLimit()
    {
        _bed.Tap("btn_ChangeName");
        _bed.Type("nameInputField", new string('x', 40));
        // The limit holds in the field itself, before Apply. Length can stand for the visible
        // count here because each x is one char.
        Assert.Equal(TextSanitizer.NameLimit, _bed.Control<UiTextInput>("nameInputField").Text.Length);
    }

    [Fact]
    public void EscapeOnAPanelReturnsHome()
    {
        _bed.Tap("btn_GraphicQuality");
        Assert.Equal(MainMenuPanel.GraphicQuality, Menu.currentPanel);
        // Escape is held for one frame and then released, so it counts as a single press. The
        // input source is cleared afterwards to leave no key handling behind.
        _bed.Runtime.InputSource = s => s.SetKey(Key.Escape, true);
        _bed.Host.RunFrame();
        _bed.Runtime.InputSource = s => s.SetKey(Key.Escape, false);
        _bed.Host.RunSeconds(0.5f);
        _bed.Runtime.InputSource = null;
        Assert.Equal(MainMenuPanel.Home, Menu.currentPanel);
        // Escape closes the panel only; the main menu stays the current screen.
        Assert.Equal(MainState.MainmenuState, _bed.Manager.state);
    }

    [Fact]
    public void AQualityLevelIsAppliedAtOnceSavedAndKeptAcrossARestart()
    {
        _bed.Tap("btn_GraphicQuality");
        var panel = Menu.GraphicQualityPanel!;
        Assert.Equal(QualitySettings.Presets.Count, panel.qualityBtnLists.Count);
        Assert.True(panel.qualityBtnLists[Profile.QualityIndex].isSelected);

        _bed.Tap("btn_Quality0", 0.2f);
        Assert.Equal(0, QualitySettings.Level);
        Assert.Equal(0, _bed.SavedProfile().QualityIndex);
        // Picking one level must clear the other two, so the whole row is compared.
        Assert.Equal(new[] { true, false, false }, panel.qualityBtnLists.Select(b => b.isSelected));

        // The level is moved to 2 without touching the profile, so a 0 after the restart can only
        // come from what was saved.
        QualitySettings.SetQualityLevel(2);
        _bed.Restart();
        Assert.Equal(0, QualitySettings.Level);
        _bed.Tap("btn_GraphicQuality");
        // The panel is fetched again because the restart destroyed the one held in the local
        // variable.
        Assert.True(Menu.GraphicQualityPanel!.qualityBtnLists[0].isSelected);
    }

    [Fact]
    public void ReenteringTheMainMenuAlwaysOpensOnHome()
    {
        _bed.Tap("btn_LocalTimeAttack");
        Assert.Equal(MainMenuPanel.LocalTimeAttack, Menu.currentPanel);
        _bed.Manager.SetToGarageState();
        // Leaving for the garage does not reset the panel; the return to home happens on entering
        // the main menu.
        Assert.Equal(MainMenuPanel.LocalTimeAttack, Menu.currentPanel);
        _bed.Manager.SetToMainMenuState();
        Assert.Equal(MainMenuPanel.Home, Menu.currentPanel);
        Assert.False(Menu.LocalTimeAttackPanel!.SceneObject.ActiveSelf);
    }
}
