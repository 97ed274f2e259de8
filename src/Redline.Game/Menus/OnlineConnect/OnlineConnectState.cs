// The online lobby screen: random matchmaking on a track, or a private friend room.
using Redline.Engine;
using Redline.Game.Ads;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>
/// Menu state <see cref="MainState.OnlineConnectState"/>. Built with the shared frame: the title, a back button (to the main menu) and
/// <see cref="Content"/>, the column where the screen's controls go.
/// </summary>
public sealed class OnlineConnectState : UI_State
{
    public const string ObjectName = "OnlineConnect_UI";
    public const string Title = "Online race";

    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public static OnlineConnectState Build(Runtime runtime)
    {
        var state = BuildScreen<OnlineConnectState>(runtime, ObjectName, Title, "Race another rider live: a random match on a track, or a friend in a private room.", () => UI_Manager.Instance?.SetToMainMenuState());
        state.Content = state.Frame!.Content;
        state.SceneObject.SetActive(false);
        return state;
    }

    /// <summary>Every opening offers an online-game ad first.</summary>
    public override void OnOpenUI()
    {
        base.OnOpenUI();
        OfferOnlineGameAd();
    }

    /// <summary>The online lobby's ad offer: an online-game ad, "SHOW AD!" logged when one shows.</summary>
    public static bool OfferOnlineGameAd() => PromoManager.OfferAd(InterstitialAdType.OnlineGame);
}
