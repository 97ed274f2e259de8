// Ads in the real flow: local games played from the menu until a house ad shows, then closed; the offers each button makes.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Ads.House;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Flow;

public sealed class AdMenuWalkTests : IDisposable
{
    private readonly FlowTestBed _bed = new();

    public AdMenuWalkTests()
    {
        _bed.Start();
        _bed.Runtime.Scenes.Loaded += index =>
        {
            if (index == SceneIndex.Gameplay) Autopilot.Install(_bed.Runtime, AutopilotStyle.Race);
        };
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        _bed.Host.RunSeconds(1f);
    }

    public void Dispose() => _bed.Dispose();

    private PromoManager Promo => PromoManager.Instance!;
    private AdSetting Pace => Promo.adSetting;
    private int ShowAdLines => Log.Recent.Count(l => l == "SHOW AD!");

    private void TapAndSettle(string control)
    {
        Assert.True(_bed.Runtime.Ui.Tap(control), control);
        _bed.Host.RunSeconds(0.5f);
    }

    private static bool RestartReady() => GameController.Instance?.currentRule is { isFinished: true }
        && LocalTimeAttackCanvas.Instance?.OutroContent?.GetComponent<ResultReveal>() is { IsRevealed: true };

    [Fact]
    public void Local_games_played_until_a_house_ad_shows_take_the_authored_number_of_offers_and_the_closed_ad_leaves_the_game_playable()
    {
        var threshold = Pace.LocalGame_ShowAdOn_PlayTimes;
        Assert.InRange(threshold, 3, 5);

        TapAndSettle("MainMenu_UI/HomePanel/Navigation/btn_LocalTimeAttack");
        var offers = 1;
        var games = 0;
        void TapAndLoad(string control)
        {
            var loads = _bed.Loads.Count;
            Assert.True(_bed.Runtime.Ui.Tap(control), control);
            // The press animation runs the action (the offer, then the transition), and the scene loads behind it.
            Assert.True(_bed.Host.RunUntil(() => _bed.Loads.Count > loads, 5f), "the game did not load");
        }
        TapAndLoad("LocalTimeAttackPanel/btn_200m");
        while (ShowAdLines == 0)
        {
            Assert.True(_bed.Host.RunUntil(RestartReady, 60f), $"game {games + 1} did not reach its result screen");
            games++;
            TapAndLoad(ResultScreen.RestartButtonName);
            offers++;
            Assert.True(offers <= threshold + 1, "no ad within the threshold");
        }
        // The offers before it counted up to the threshold; the next one showed the ad.
        Assert.Equal(threshold + 1, offers);
        Assert.Equal(1, ShowAdLines);
        Assert.Equal(0, Pace.current_LocalGame_PlayTimes);
        Assert.InRange(Pace.LocalGame_ShowAdOn_PlayTimes, 3, 5);
        var card = _bed.Runtime.FindComponent<HouseAdCard>();
        Assert.NotNull(card);

        // The restart went on behind the card, but the rider cannot start while it covers the screen.
        Assert.Equal(SceneIndex.Gameplay, _bed.Runtime.Scenes.ActiveScene);
        _bed.Host.RunSeconds(1.2f);
        Assert.NotNull(_bed.Runtime.FindComponent<HouseAdCard>());
        Assert.False(((TimeAttackRule)GameController.Instance!.currentRule!).isGreenLightTurnedOn);
        Assert.False(_bed.Runtime.Ui.Tap(TimeAttackHud.StartButtonName));

        _bed.Host.RunSeconds(1f);
        Assert.True(_bed.Runtime.Ui.Tap(HouseAdCard.CloseButtonName));
        _bed.Host.RunFrame();
        Assert.Null(_bed.Runtime.FindComponent<HouseAdCard>());
        Assert.Null(_bed.Runtime.Ui.Modal);
        Assert.Contains("Interstitial ad full screen content closed.", Log.Recent);

        // With the card gone the game is played to its end, and the next ad is loaded meanwhile.
        Assert.True(_bed.Host.RunUntil(RestartReady, 60f));
        Assert.True(Promo.LocalgameInterstitialAd?.CanShowAd());
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Wheelie_mode_counts_a_local_offer_and_every_opening_of_the_online_lobby_an_online_one()
    {
        TapAndSettle("MainMenu_UI/HomePanel/Navigation/btn_OnlineTimeAttack");
        Assert.Equal((0, 1), (Pace.current_LocalGame_PlayTimes, Pace.current_OnlineGame_PlayTimes));
        UI_Manager.Instance!.SetToMainMenuState();
        UI_Manager.Instance!.SetToOnlineConnectState();
        Assert.Equal((0, 2), (Pace.current_LocalGame_PlayTimes, Pace.current_OnlineGame_PlayTimes));
        UI_Manager.Instance!.SetToMainMenuState();

        TapAndSettle("MainMenu_UI/HomePanel/Navigation/btn_WheelieMode");
        Assert.Equal((1, 2), (Pace.current_LocalGame_PlayTimes, Pace.current_OnlineGame_PlayTimes));
        Assert.Equal(0, ShowAdLines);
    }
}
