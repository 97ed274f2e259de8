// When an offer shows an ad: the master switch, the counters against their thresholds, the next threshold's draw, the two kinds apart.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Ads.House;
using Xunit;

namespace Redline.Tests.Ads;

/// <summary>
/// Drives the ad manager through a test bed with chosen thresholds and watches its counters, its
/// log and the card on screen. An offer made below the threshold returns false and adds one to its
/// kind's counter; at the threshold it shows the loaded ad, sets the counter to zero and draws the
/// next threshold. Tests that need an ad therefore wait for loading first, and close the card and
/// reload before counting towards another. The remaining tests cover which unit each kind loads
/// from and what offers do when no ad is there.
/// </summary>
public sealed class AdPacingTests
{
    private const string NotReady = "error: Interstitial ad is not ready yet.";

    [Fact]
    public void With_the_master_switch_off_no_offer_shows_and_nothing_is_counted()
    {
        // With thresholds of 0 the very first offer would show an ad if the switch were on, so the
        // refusals below are due to the switch alone.
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 0, onlineThreshold: 0, on: false));
        bed.WaitForAds();
        for (var i = 0; i < 5; i++)
        {
            Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
            Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.OnlineGame));
        }
        Assert.Equal(0, bed.Setting.current_LocalGame_PlayTimes);
        Assert.Equal(0, bed.Setting.current_OnlineGame_PlayTimes);
        Assert.Null(bed.Card);
        Assert.Equal(0, bed.Count(NotReady));
    }

    [Fact]
    public void Turned_off_at_launch_the_manager_is_made_with_ads_off_and_the_other_values_as_authored()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost();
        // This comes before Build because the manager is made with the switch already off.
        PromoManager.TurnAdsOff(host.Runtime);
        var manager = PromoManager.Build(host.Runtime);
        Assert.False(manager.adSetting.enableAd);
        Assert.Equal(AdSetting.Load().LocalGame_ShowAdOn_PlayTimes, manager.adSetting.LocalGame_ShowAdOn_PlayTimes);
        host.RunSeconds(3f);
        Assert.False(manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        Assert.Equal(0, manager.adSetting.current_LocalGame_PlayTimes);
        // The shared settings stay as the file has them for the next runtime.
        Assert.True(AdSetting.Load().enableAd);
    }

    /// <summary>
    /// The rows cover a range of several values, a range of one (3 to 4 gives only 3) and an empty
    /// one (4 to 4), which still has to give 4.
    /// </summary>
    [Theory]
    [InlineData(InterstitialAdType.LocalGame, 3, 6)]
    [InlineData(InterstitialAdType.LocalGame, 3, 4)]
    [InlineData(InterstitialAdType.OnlineGame, 2, 5)]
    [InlineData(InterstitialAdType.OnlineGame, 4, 4)]
    public void At_its_threshold_an_offer_shows_the_ad_restarts_the_counter_and_draws_the_next_threshold_below_max(InterstitialAdType type, int min, int max)
    {
        var pace = type == InterstitialAdType.LocalGame ? AdTestBed.Pace(localThreshold: 2, localMin: min, localMax: max) : AdTestBed.Pace(onlineThreshold: 2, onlineMin: min, onlineMax: max);
        using var bed = new AdTestBed(pace);
        bed.WaitForAds();
        // These read the setting afresh on each call, since an offer changes both the counter and,
        // when it shows, the threshold.
        int Counter() => type == InterstitialAdType.LocalGame ? bed.Setting.current_LocalGame_PlayTimes : bed.Setting.current_OnlineGame_PlayTimes;
        int Threshold() => type == InterstitialAdType.LocalGame ? bed.Setting.LocalGame_ShowAdOn_PlayTimes : bed.Setting.OnlineGame_ShowAdOn_ConnectTimes;

        // With a threshold of 2, the first two offers find the counter at 0 and 1 and are refused;
        // the third finds it at 2 and shows. A threshold of N thus means N refused offers before
        // the ad.
        Assert.False(bed.Manager.ShowIntersitialAd(type));
        Assert.Equal(1, Counter());
        Assert.False(bed.Manager.ShowIntersitialAd(type));
        Assert.Equal(2, Counter());
        Assert.True(bed.Manager.ShowIntersitialAd(type));
        Assert.Equal(0, Counter());
        Assert.NotNull(bed.Card);

        // Starts with the threshold drawn by the show above, so the twelve rounds bring the total
        // to thirteen draws.
        var drawn = new HashSet<int> { Threshold() };
        for (var round = 0; round < 12; round++)
        {
            // Without a fresh ad, the offer at the threshold would be refused and counted like the
            // others, and the count below would come out too high.
            bed.CloseCardAndReload(type);
            // Read before the offers, because the one that shows replaces it with the next draw.
            var threshold = Threshold();
            // Counts refused offers only, as the increment sits in the loop body. The bound on max
            // ends the loop if no ad ever shows.
            var offers = 0;
            while (!bed.Manager.ShowIntersitialAd(type)) Assert.True(++offers <= max, "the ad never came");
            Assert.Equal(threshold, offers);
            drawn.Add(Threshold());
        }
        // Max is left out unless the range would be empty: 3 and 6 give 3, 4 and 5, while 4 and 4
        // give just 4.
        var expected = Enumerable.Range(min, Math.Max(1, max - min)).ToHashSet();
        // The allowed set is the first argument: every drawn value must be in it, but not every
        // allowed value needs to have been drawn.
        Assert.Subset(expected, drawn);
        // A dozen draws reach more than one value whenever there is more than one to draw.
        Assert.Equal(expected.Count > 1, drawn.Count > 1);
        Assert.Equal(0, bed.Count(NotReady));
    }

    [Fact]
    public void The_number_of_offers_between_two_ads_is_the_threshold_drawn_at_the_first()
    {
        // A threshold of 0 lets the first offer show at once, and that show draws the threshold
        // under test from 3 to 5.
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 0, localMin: 3, localMax: 6));
        bed.WaitForAds();
        Assert.True(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        var threshold = bed.Setting.LocalGame_ShowAdOn_PlayTimes;
        bed.CloseCardAndReload(InterstitialAdType.LocalGame);
        // If 4 was drawn, four offers are refused and the fifth shows.
        for (var i = 0; i < threshold; i++) Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        Assert.True(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
    }

    [Fact]
    public void Local_and_online_offers_count_apart()
    {
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 2, onlineThreshold: 3));
        bed.WaitForAds();
        // The online threshold is 3, so these three offers only bring its counter there; the
        // fourth shows. The local counter must not move meanwhile.
        for (var i = 0; i < 3; i++) Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.OnlineGame));
        Assert.Equal(0, bed.Setting.current_LocalGame_PlayTimes);
        Assert.Equal(3, bed.Setting.current_OnlineGame_PlayTimes);

        Assert.True(bed.Manager.ShowIntersitialAd(InterstitialAdType.OnlineGame));
        Assert.Equal(0, bed.Setting.current_LocalGame_PlayTimes);
        // Still the value set at the start: an online show draws no new threshold for local games.
        Assert.Equal(2, bed.Setting.LocalGame_ShowAdOn_PlayTimes);
        bed.CloseCardAndReload(InterstitialAdType.OnlineGame);

        Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        Assert.Equal(0, bed.Setting.current_OnlineGame_PlayTimes);
        Assert.Equal(1, bed.Setting.current_LocalGame_PlayTimes);
    }

    [Fact]
    public void With_the_test_flag_both_kinds_load_from_the_test_unit()
    {
        // Neither unit name is one the service has cards for, so both kinds can load only if the
        // flag overrides the names.
        using var bed = new AdTestBed(AdTestBed.Pace(), testUnits: true, localUnit: "a unit nobody serves", onlineUnit: "another");
        bed.WaitForAds();
        Assert.Equal(HouseAdService.TestUnitId, bed.Manager.InterstitialAd_UnitId(InterstitialAdType.LocalGame));
        Assert.Equal(HouseAdService.TestUnitId, bed.Manager.InterstitialAd_UnitId(InterstitialAdType.OnlineGame));
        Assert.Equal(HouseAdService.TestUnitId, bed.Manager.LocalgameInterstitialAd!.GetResponseInfo().AdUnitId);
        Assert.Equal(HouseAdService.TestUnitId, bed.Manager.OnlineGameIntertitialAd!.GetResponseInfo().AdUnitId);
        // One load line for each kind, even though both use the same unit.
        Assert.Equal(2, Log.Recent.Count(l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal) && l.Contains(HouseAdService.TestUnitId)));
        Assert.Equal(HouseAdKind.Test, ((HouseAd)bed.Manager.LocalgameInterstitialAd).View.Card.Kind);
    }

    [Fact]
    public void Without_the_test_flag_each_kind_loads_its_own_unit_and_an_unknown_kind_names_no_unit()
    {
        using var bed = new AdTestBed(AdTestBed.Pace());
        bed.WaitForAds();
        Assert.Equal(AdTestBed.LocalUnit, bed.Manager.LocalgameInterstitialAd!.GetResponseInfo().AdUnitId);
        Assert.Equal(AdTestBed.OnlineUnit, bed.Manager.OnlineGameIntertitialAd!.GetResponseInfo().AdUnitId);
        // 7 is cast to a kind the manager does not know; it gets this fixed text instead of an
        // exception.
        Assert.Equal("unexpected_platform", bed.Manager.InterstitialAd_UnitId((InterstitialAdType)7));
    }

    [Fact]
    public void A_failed_load_is_logged_once_and_the_offers_keep_counting_past_the_threshold_each_one_saying_not_ready()
    {
        // Only the local unit is unknown. The online kind keeps its own unit and must still load,
        // so one failure does not hold up the other.
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 2), localUnit: "redline-house/nowhere");
        bed.ExpectErrors("failed to load");
        bed.ExpectErrors("not ready");
        bed.Host.RunSeconds(5f);
        Assert.Null(bed.Manager.LocalgameInterstitialAd);
        Assert.NotNull(bed.Manager.OnlineGameIntertitialAd);
        Assert.Equal(1, Log.Recent.Count(l => l.StartsWith("error: interstitial ad failed to load an ad with error : ", StringComparison.Ordinal)
            && l.Contains("redline-house/nowhere")));

        // A refused offer adds one whether the threshold or the missing ad stopped it, so the
        // counter runs past 2 up to 5. The manager must therefore test for at or above the
        // threshold; with plain equality only the third offer would log.
        for (var i = 1; i <= 5; i++)
        {
            Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
            Assert.Equal(i, bed.Setting.current_LocalGame_PlayTimes);
        }
        // Offers 3, 4 and 5 found the counter at its threshold and no ad.
        Assert.Equal(3, bed.Count(NotReady));
        Assert.Null(bed.Card);
        // No retry: the kind stays without an ad for the run.
        bed.Host.RunSeconds(5f);
        Assert.Null(bed.Manager.LocalgameInterstitialAd);
    }

    [Fact]
    public void An_offer_while_the_ad_is_still_loading_says_not_ready_counts_and_the_next_offer_shows_it()
    {
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 0));
        bed.ExpectErrors("not ready");
        // A single frame, instead of the usual wait, leaves the load unfinished.
        bed.Host.RunFrame();
        Assert.False(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        Assert.Equal(1, bed.Count(NotReady));
        // The refused offer moved the counter from 0 to 1, which is still past the threshold of 0,
        // so the next offer shows as soon as the ad is loaded.
        Assert.Equal(1, bed.Setting.current_LocalGame_PlayTimes);
        bed.WaitForAds();
        Assert.True(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
    }

    [Fact]
    public void The_service_start_is_logged_by_name()
    {
        using var bed = new AdTestBed(AdTestBed.Pace());
        bed.WaitForAds();
        // Matches a whole log entry, not a part of one, so the wording and the service's name must
        // both be exact.
        Assert.Contains($"{HouseAdService.SourceName}: interstitial-ad service initialization complete.", Log.Recent);
    }
}
