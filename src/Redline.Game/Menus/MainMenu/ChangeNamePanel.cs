// The change-name panel of the main menu: the rider's name and avatar, proposed here and saved by Apply.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Data;
using Redline.Game.Menus.Avatars;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// A picked avatar is only a proposal (<see cref="virAvatarIndex"/>) until Apply; reopening the panel discards
/// it. The typed name is cleaned by <see cref="TextSanitizer"/> before it is stored, and a name that cleans to
/// nothing is refused with a message rather than stored empty: an empty name would show as nothing to the
/// other player and in the chat.
/// </summary>
public sealed class ChangeNamePanel : Component
{
    public const string ObjectName = "ChangeNamePanel";
    public static readonly string EmptyNameMessage = $"Type a name first: 1 to {TextSanitizer.NameLimit} letters, digits or symbols.";
    public const string SavedMessage = "Saved.";
    private const int Columns = 6;
    private const float Gap = 20f;

    public UiImage? avatarIcon;
    public UiTextInput? nameInputField;
    public AvatarLibrary? avatarLibrary;
    /// <summary>Where the avatar buttons are created.</summary>
    public Node? avatarContent;
    /// <summary>Makes one avatar button under a parent: the template the list is made from.</summary>
    public Func<SceneObject, int, AvatarItem>? avatarItemRef;
    public int virAvatarIndex;
    /// <summary>What Apply said: a refusal, or that the profile was saved.</summary>
    public UiLabel? messageLabel;

    private readonly List<AvatarItem> _items = new();

    public IReadOnlyList<AvatarItem> Items => _items;

    public static ChangeNamePanel Build(Runtime runtime, SceneObject screen, Action back)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        var panel = root.SceneObject.AddComponent<ChangeNamePanel>();
        panel.avatarLibrary = AvatarPictures.Library;
        panel.avatarItemRef = (parent, index) => AvatarItem.Create(runtime, parent, index);

        const float width = 760f;
        var card = MenuCard.Build(runtime, root.SceneObject, "Profile Card", "Rider profile", new Vector2(MenuScreenFrame.Margin, 200f), new Vector2(width, 660f));
        var c = card.SceneObject;

        var preview = runtime.CreateObject("avatarIcon", c).AddComponent<UiImage>();
        preview.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, 58f), new Vector2(150f, 150f));
        panel.avatarIcon = preview;

        MenuWidgets.Label(runtime, c, "Name Caption", "NAME", Vector2.Zero, new Vector2(194f, 58f), new Vector2(400f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        var input = runtime.CreateObject("nameInputField", c).AddComponent<UiTextInput>();
        input.SetAnchored(Vector2.Zero, new Vector2(194f, 92f), new Vector2(width - 194f - MenuCard.Inset, UiTheme.InputHeight));
        input.Placeholder = "Your rider name";
        // Room for a name of the longest kind while typing; the stored name is cut to the visible limit.
        input.CharacterLimit = TextSanitizer.NameLimit * 4;
        input.CharacterFilter = (text, _, ch) => char.IsLowSurrogate(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.NonSpacingMark
            || TextSanitizer.VisibleLength(text) < TextSanitizer.NameLimit;
        input.OnSubmit += _ => panel.btn_Apply_OnClick();
        panel.nameInputField = input;

        var message = MenuWidgets.Label(runtime, c, "Message", "", Vector2.Zero, new Vector2(194f, 172f), new Vector2(width - 194f - MenuCard.Inset, 36f),
            UiTheme.FontCaption, UiTheme.Warning);
        message.RichText = false;
        panel.messageLabel = message;

        MenuWidgets.Label(runtime, c, "Avatar Caption", "AVATAR", Vector2.Zero, new Vector2(MenuCard.Inset, 232f), new Vector2(400f, 30f),
            UiTheme.FontCaption, UiTheme.TextMuted, bold: true).RichText = false;
        var grid = runtime.CreateObject("avatarContent", c).AddComponent<UiElement>();
        grid.SetAnchored(Vector2.Zero, new Vector2(MenuCard.Inset, 272f), new Vector2(Columns * AvatarItem.Side + (Columns - 1) * Gap, 2f * AvatarItem.Side + Gap));
        panel.avatarContent = grid.Node;

        var apply = MenuWidgets.CustomButton(runtime, c, "btn_Apply", "APPLY", panel.btn_Apply_OnClick, MenuButtonStyle.Primary);
        apply.GetComponent<UiButton>()!.SetAnchored(new Vector2(0f, 1f), new Vector2(MenuCard.Inset, -MenuCard.Inset), new Vector2(420f, UiTheme.ButtonHeight));
        apply.GetComponent<UiButton>()!.Label!.FontSize = UiTheme.FontButton;
        var backButton = MenuWidgets.CustomButton(runtime, c, "btn_NameBack", "BACK", back, MenuButtonStyle.Back);
        var b = backButton.GetComponent<UiButton>()!;
        b.SetAnchored(new Vector2(1f, 1f), new Vector2(-MenuCard.Inset, -MenuCard.Inset), new Vector2(width - 3f * MenuCard.Inset - 420f, UiTheme.ButtonHeight));
        root.SceneObject.AddComponent<BackKey>().backButton = b;
        return panel;
    }

    /// <summary>Its start step does nothing: the list is made by the main menu's set-up.</summary>
    protected override void OnFirstEnabled() { }

    /// <summary>One button per picture of the library, in order, each picking its own index.</summary>
    public void AvatarListInitialize()
    {
        if (avatarLibrary is null || avatarContent is null || avatarItemRef is null)
        {
            Log.Warning("the change-name panel has no avatar library or list to fill");
            return;
        }
        for (var i = 0; i < avatarLibrary.AvatarLists.Count; i++)
        {
            var index = i;
            var item = avatarItemRef(avatarContent.Owner, index);
            item.SceneObject.SetActive(true);
            item.Place(index, Columns, Gap);
            item.SetIconSprite(avatarLibrary.AvatarLists[index]);
            item.SetOnClickEvent(() => avatarItemOnClick(index));
            _items.Add(item);
        }
    }

    /// <summary>Shows the stored name and avatar and forgets any avatar picked but not applied.</summary>
    public void OnOpenUI()
    {
        var profile = SaveLoadSystem.Instance?.playerData;
        nameInputField?.SetTextWithoutNotify(profile?.PlayerName ?? "");
        virAvatarIndex = profile?.Avatar ?? 0;
        ShowAvatar(virAvatarIndex);
        if (messageLabel is not null) messageLabel.Text = "";
    }

    public void avatarItemOnClick(int index)
    {
        virAvatarIndex = index;
        ShowAvatar(index);
        UI_SoundVFX.Instance?.PlayItemButtonAudio();
    }

    /// <summary>Stores the cleaned name and the picked avatar, saving the profile; refuses a name that cleans to nothing.</summary>
    public void btn_Apply_OnClick()
    {
        var store = SaveLoadSystem.Instance;
        if (store is null)
        {
            Log.Error("no profile to store the name in");
            return;
        }
        var name = TextSanitizer.CleanName(nameInputField?.Text);
        if (name.Length == 0)
        {
            Say(EmptyNameMessage, UiTheme.Warning);
            UI_SoundVFX.Instance?.PlayFailedItemButtonAudio();
            return;
        }
        store.SetPlayerName(name);
        store.playerData.Avatar = virAvatarIndex;
        store.Save_PlayerData();
        nameInputField?.SetTextWithoutNotify(name);
        Say(SavedMessage, UiTheme.Good);
    }

    private void ShowAvatar(int index)
    {
        if (avatarIcon is not null && avatarLibrary is not null) avatarIcon.Texture = AvatarPictures.Texture(avatarLibrary.GetAvatarSprite(index));
        for (var i = 0; i < _items.Count; i++) _items[i].SetPicked(i == index);
    }

    private void Say(string text, UiColor colour)
    {
        if (messageLabel is null) return;
        messageLabel.Text = text;
        messageLabel.Color = colour;
    }
}
