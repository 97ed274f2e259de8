// The other player's card in the online screens: avatar, name, bike and engine sizes.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Menus.Avatars;
using Redline.Game.Online;
using Redline.Game.Online.Records;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>The name is shown as the other player typed it: its label reads plain text, so markup shows as written.</summary>
public sealed class ClientInformationPanel : Component
{
    public AvatarLibrary avatarLibrary = AvatarPictures.Library;
    public UiImage? avatarImage;
    public UiLabel? nameLabel;
    public UiLabel? bikeNameLabel;
    public UiLabel? engineInfLabel;

    /// <summary>Shows the card filled from the other player's record (the avatar looked up clamped).</summary>
    public void SetPanel(OnlinePlayerData oPlayerData)
    {
        ArgumentNullException.ThrowIfNull(oPlayerData);
        SceneObject.SetActive(true);
        if (avatarImage is not null) avatarImage.Texture = AvatarPictures.Texture(avatarLibrary.GetAvatarSprite(oPlayerData.Av));
        if (nameLabel is not null) nameLabel.Text = OnlineTexts.PeerName(oPlayerData.Na);
        if (bikeNameLabel is not null) bikeNameLabel.Text = BikeDatabase.Instance?.getBikeName(oPlayerData.Bi) ?? "";
        SetEngineInf(oPlayerData.Ei);
    }

    public void SetEngineInf(OnlineBikeEngineInformations engineInf)
    {
        if (engineInfLabel is not null) engineInfLabel.Text = OnlineTexts.EngineLine(engineInf);
    }

    public void DisablePanel() => SceneObject.SetActive(false);
}
