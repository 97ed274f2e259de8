// A house ad on the screen: its events in order, the close that wakes after two seconds, the click, a failed show.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Ads.House;
using Xunit;

namespace Redline.Tests.Ads;

/// <summary>
/// Puts a house ad card on the screen through the manager, or once by showing the ad directly, and
/// follows it to its end. Shown builds the bed, hooks recorders to the loaded ad and makes the
/// offer; a test then closes or clicks the card and compares the recorded events and the log lines
/// with the expected order. Time passes only when the test runs the host, so the waits are
/// simulated seconds. The bed must be disposed at the end, since that is where unexpected error
/// lines are caught.
/// </summary>
public sealed class HouseAdCardTests
{
    private static readonly string[] ShowLines =
    [
        "Showing interstitial ad.",
        "Interstitial ad recorded an impression.",
        "Interstitial ad full screen content opened.",
    ];

    /// <summary>A bed whose first local offer shows an ad, with the ad's own events recorded.</summary>
    private static (AdTestBed Bed, List<string> Events) Shown()
    {
        // A threshold of 0 lets the very first offer show an ad; with the bed's default of 2 the
        // show asserted below could not be relied on.
        var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 0));
        bed.WaitForAds();
        var events = new List<string>();
        var ad = bed.Manager.LocalgameInterstitialAd!;
        // The recorders go on before the offer because impression and opened are raised inside the
        // show call itself, before any frame runs.
        ad.OnAdPaid += _ => events.Add("paid");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += _ => events.Add("failed");
        // Drops the loading lines, so the log starts with the three show lines and a later load
        // line can only come from the replacement ad.
        Log.ClearRecent();
        Assert.True(bed.Manager.ShowIntersitialAd(InterstitialAdType.LocalGame));
        return (bed, events);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    [InlineData("gamepad B")]
    public void The_card_closes_only_after_two_seconds_then_reports_closed_and_the_next_ad_loads(string how)
    {
        var (bed, events) = Shown();
        using var _ = bed;
        var keys = new HashSet<Key>();
        var pad = new HashSet<GamepadButton>();
        bed.Runtime.InputSource = input =>
        {
            input.SetKey(Key.Escape, keys.Contains(Key.Escape));
            input.SetButton(GamepadButton.East, pad.Contains(GamepadButton.East));
        };
        // Makes one try at closing. A key or pad button is held for one frame and then released;
        // the extra frame lets the release and the close take effect before the test looks at the
        // card.
        void Attempt()
        {
            switch (how)
            {
                case "button": bed.Runtime.Ui.Tap(HouseAdCard.CloseButtonName); break;
                case "escape": keys.Add(Key.Escape); bed.Host.RunFrame(); keys.Clear(); break;
                default: pad.Add(GamepadButton.East); bed.Host.RunFrame(); pad.Clear(); break;
            }
            bed.Host.RunFrame();
        }

        Assert.Equal(ShowLines, Log.Recent.Take(3));
        Assert.Equal(new[] { "impression", "opened" }, events);
        // At 1.8 s some 0.2 s are left, which the button rounds up to "CLOSE IN 1". The try must
        // leave the card open; the further 0.3 s then passes the two-second mark.
        bed.Host.RunSeconds(1.8f);
        Attempt();
        Assert.NotNull(bed.Card);
        Assert.Equal("CLOSE IN 1", bed.Runtime.Ui.FindControl<UiButton>(HouseAdCard.CloseButtonName)!.Text);

        bed.Host.RunSeconds(0.3f);
        Attempt();
        Assert.Null(bed.Card);
        Assert.Equal(new[] { "impression", "opened", "closed" }, events);
        Assert.Contains("Interstitial ad full screen content closed.", Log.Recent);
        // The closed ad is replaced by a new one after the load time.
        Assert.True(bed.Host.RunUntil(() => bed.Manager.LocalgameInterstitialAd?.CanShowAd() == true, 5f));
        // Exactly one load line since the offer: closing the card loads one replacement, not
        // several.
        Assert.Equal(1, Log.Recent.Count(l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("paid"));
    }

    [Fact]
    public void The_action_reports_one_click_and_closes_the_card_at_once()
    {
        var (bed, events) = Shown();
        using var _ = bed;
        // No waiting here: the action button works from the start, unlike the close button, and
        // clicked must come before closed.
        Assert.True(bed.Runtime.Ui.Tap(HouseAdCard.ActionButtonName));
        bed.Host.RunFrame();
        Assert.Null(bed.Card);
        Assert.Equal(new[] { "impression", "opened", "clicked", "closed" }, events);
        Assert.Equal(
            [.. ShowLines, "Interstitial ad was clicked.", "Interstitial ad full screen content closed."],
            Log.Recent.Take(5));
    }

    [Fact]
    public void A_show_that_fails_is_logged_and_a_new_ad_is_loaded()
    {
        using var bed = new AdTestBed(AdTestBed.Pace(localThreshold: 0));
        bed.ExpectErrors("failed to open full screen content");
        bed.WaitForAds();
        var ad = bed.Manager.LocalgameInterstitialAd!;
        // Shows the ad directly, past the manager's pacing, and closes it by its action so that
        // the ad is used up and its replacement starts loading.
        ad.Show();
        bed.Runtime.Ui.Tap(HouseAdCard.ActionButtonName);
        bed.Host.RunFrame();
        Log.ClearRecent();

        // The same ad once more (closed, and destroyed by the load that replaced it): it cannot show again.
        ad.Show();
        Assert.Contains(Log.Recent, l => l.StartsWith("error: Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal)
            && l.Contains("destroyed"));
        Assert.Null(bed.Card);
        // Comparing with the old ad matters: the manager must hold a different object that can
        // show, not the spent one.
        Assert.True(bed.Host.RunUntil(() => bed.Manager.LocalgameInterstitialAd is { } next && next != ad && next.CanShowAd(), 5f));
    }

    [Fact]
    public void The_card_survives_a_scene_load_and_stays_in_front_of_the_transition()
    {
        var (bed, _) = Shown();
        using var __ = bed;
        bed.Runtime.Scenes.Register(5, r => r.CreateObject("other scene"));
        bed.Runtime.Scenes.LoadScene(5);
        bed.Host.RunFrames(3);
        Assert.NotNull(bed.Card);
        // The card's root must still be the modal after the load, so it keeps the input as well as
        // its place on the screen.
        Assert.Same(bed.Card!.root, bed.Runtime.Ui.Modal);
        Assert.True(bed.Card.root!.SortOrder > Redline.Game.Flow.TransitionOverlay.SortOrder);
    }
}
