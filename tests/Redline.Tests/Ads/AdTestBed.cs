// A bare runtime with the ad pacing on the house-ad service, as the intro makes it, and helpers to offer and close ads.
using Redline.Engine;
using Redline.Game.Ads;
using Redline.Game.Ads.House;
using Xunit;

namespace Redline.Tests.Ads;

internal sealed class AdTestBed : IDisposable
{
    public const string LocalUnit = "redline-house/local-game";
    public const string OnlineUnit = "redline-house/online-game";

    private readonly List<string> _expectedErrors = new();

    public AdTestBed(AdSetting setting, bool testUnits = false, string localUnit = LocalUnit, string onlineUnit = OnlineUnit, int seed = 7)
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        GameRandom.Seed(seed);
        Host = new HeadlessHost();
        Runtime.Build(() =>
        {
            var o = Runtime.CreateObject(PromoManager.ObjectName);
            Service = o.AddComponent<HouseAdService>();
            Service.catalogue = HouseAdCatalogue.Load();
            Manager = o.AddComponent<PromoManager>();
            Manager.adService = Service;
            Manager.adSetting = setting;
            Manager.testIntersitial = testUnits;
            Manager.Localgame_AndroidInterstitialId = localUnit;
            Manager.Onlinegame_AndroidInterstitialId = onlineUnit;
        });
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HouseAdService Service { get; private set; } = null!;
    public PromoManager Manager { get; private set; } = null!;
    public AdSetting Setting => Manager.adSetting;

    /// <summary>Settings with ads on and both kinds at the given counters, thresholds and ranges.</summary>
    public static AdSetting Pace(int localThreshold = 2, int localMin = 3, int localMax = 6, int onlineThreshold = 2, int onlineMin = 2, int onlineMax = 5, bool on = true) => new()
    {
        _enableAd = on,
        LocalGame_ShowAdOn_PlayTimes = localThreshold,
        Min_LocalGame_PlayTimes = localMin,
        Max_LocalGame_PlayTimes = localMax,
        OnlineGame_ShowAdOn_ConnectTimes = onlineThreshold,
        Min_OnlineGame_PlayTimes = onlineMin,
        Max_OnlineGame_PlayTimes = onlineMax,
    };

    /// <summary>Runs until both kinds hold an ad (the service starts and loads take a while).</summary>
    public void WaitForAds()
    {
        Assert.True(Host.RunUntil(() => Manager.LocalgameInterstitialAd is not null && Manager.OnlineGameIntertitialAd is not null, 10f), "no ads loaded");
    }

    /// <summary>The card on the screen, or null.</summary>
    public HouseAdCard? Card => Runtime.FindComponent<HouseAdCard>();

    /// <summary>Lets the card's close wake, presses its close button and waits for the next ad of the kind.</summary>
    public void CloseCardAndReload(InterstitialAdType type)
    {
        Host.RunSeconds(2.05f);
        Assert.True(Runtime.Ui.Tap(HouseAdCard.CloseButtonName));
        Host.RunFrame();
        Assert.Null(Card);
        Assert.True(Host.RunUntil(() => (type == InterstitialAdType.LocalGame ? Manager.LocalgameInterstitialAd : Manager.OnlineGameIntertitialAd) is { } ad && ad.CanShowAd(), 10f));
    }

    public int Count(string line) => Log.Recent.Count(l => l == line);

    /// <summary>Error lines containing this text are part of the test; any other error line fails it at the end.</summary>
    public void ExpectErrors(string fragment)
    {
        _expectedErrors.Add(fragment);
        Support.LoggedErrors.Expect(fragment);
    }

    public void Dispose()
    {
        var unexpected = Log.Recent.Where(l => l.StartsWith("error:", StringComparison.Ordinal) && !_expectedErrors.Any(l.Contains)).ToList();
        Host.Dispose();
        Assert.True(unexpected.Count == 0, "unexpected errors: " + string.Join(" | ", unexpected));
    }
}
