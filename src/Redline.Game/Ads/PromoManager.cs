// Owns the full-screen ads for the whole run: starts the ad service, keeps one ad ready per kind, paces the offers.
using Redline.Engine;
using Redline.Game.Ads.House;
using Redline.Game.Ads.Service;
using Redline.Game.Content;

namespace Redline.Game.Ads;

/// <summary>
/// One per application, made in the intro with the other long-lived objects; it survives scene loads. On its
/// first frame it starts the ad service and loads an ad of each kind. <see cref="ShowIntersitialAd"/> is the one
/// operation the game calls: each offer either shows the ad (its counter reached the threshold and an ad is
/// ready) or counts. The ad service defaults to the house-ad service on the same object.
/// </summary>
public sealed class PromoManager : Component
{
    public const string ObjectName = "PROMO MANAGER";
    public const string File = "settings/promo-manager.json";
    /// <summary>The resource-store name under which a launcher or a test may put the <see cref="AdSetting"/> to use.</summary>
    public const string AdSettingAsset = "Ad Setting";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<PromoManager?> instance = new();

    public static PromoManager? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public AdSetting adSetting = new();
    public IInterstitialAdService? adService;
    public IInterstitialAd? LocalgameInterstitialAd;
    public IInterstitialAd? OnlineGameIntertitialAd;

    public bool testIntersitial;
    public string Localgame_AndroidInterstitialId = "unused";
    public string Onlinegame_AndroidInterstitialId = "unused";
    public string Localgame_IosInterstitialId = "unused";
    public string Onlinegame_IosInterstitialId = "unused";
    public string android_Interstitial_TestId = HouseAdService.TestUnitId;
    public string ios_Interstitial_TestId = HouseAdService.OtherPlatformTestUnitId;

    /// <summary>
    /// Builds the object with its house-ad service, the ad settings (the resource store's <see cref="AdSettingAsset"/>
    /// if a launcher put one there, else content/settings/ad-setting.json) and the unit ids of
    /// content/settings/promo-manager.json.
    /// </summary>
    public static PromoManager Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Build(() =>
        {
            var o = runtime.CreateObject(ObjectName);
            var service = o.AddComponent<HouseAdService>();
            var manager = o.AddComponent<PromoManager>();
            manager.adService = service;
            manager.adSetting = runtime.Resources.Load<AdSetting>(AdSettingAsset)?.Clone() ?? AdSetting.Load();
            manager.ReadUnits(ContentFolder.File(File));
            return manager;
        });
    }

    /// <summary>
    /// Turns the ads off for a run (the launcher's --no-ads): the settings the manager will be made with have the
    /// master switch off. Call before the intro is built.
    /// </summary>
    public static void TurnAdsOff(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var setting = runtime.Resources.Load<AdSetting>(AdSettingAsset)?.Clone() ?? AdSetting.Load();
        setting._enableAd = false;
        runtime.Resources.RegisterAsset(AdSettingAsset, setting);
        if (instance[runtime] is { IsDestroyed: false } running) running.adSetting._enableAd = false;
    }

    /// <summary>When created: publish, survive scene loads.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
        LocalgameInterstitialAd?.Destroy();
        OnlineGameIntertitialAd?.Destroy();
    }

    /// <summary>First frame: start the service, then load one ad of each kind.</summary>
    protected override void OnFirstEnabled()
    {
        InitializePromo();
        LoadInterstitialAd(InterstitialAdType.LocalGame);
        LoadInterstitialAd(InterstitialAdType.OnlineGame);
    }

    /// <summary>
    /// Offers an ad of a kind; true when one was shown. Callers log "SHOW AD!" on true and carry on either way.
    /// With ads off nothing is counted; a counter at its threshold with no ad ready keeps counting.
    /// </summary>
    public bool ShowIntersitialAd(InterstitialAdType type)
    {
        if (!adSetting.enableAd) return false;
        if (Counter(type) >= Threshold(type) && isCanShowAd(type))
        {
            ShowInterstitialAdType(type);
            return true;
        }
        if (type == InterstitialAdType.OnlineGame) adSetting.OnlinePlayChecked();
        else adSetting.LocalPlayChecked();
        return false;
    }

    /// <summary>
    /// The offer the callers make, with their log line: <see cref="ShowIntersitialAd"/> and "SHOW AD!" when it
    /// showed one. Safe without a manager (nothing happens).
    /// </summary>
    public static bool OfferAd(InterstitialAdType type)
    {
        if (Instance is not { } manager) return false;
        if (!manager.ShowIntersitialAd(type)) return false;
        Log.Info("SHOW AD!");
        return true;
    }

    /// <summary>Asks the service to call back on the main thread, then starts it.</summary>
    public void InitializePromo()
    {
        if (adService is null)
        {
            Log.Error("no interstitial-ad service: the game runs without ads");
            return;
        }
        adService.RaiseAdEventsOnMainThread = true;
        adService.Initialize(status =>
        {
            if (status is null) Log.Error("Interstitial-ad service failed to initialize.");
            else Log.Info($"{string.Join(", ", status.AdapterStates.Keys)}: interstitial-ad service initialization complete.");
        });
    }

    /// <summary>Drops the held ad of the kind (if any) and loads a new one with a default request.</summary>
    public void LoadInterstitialAd(InterstitialAdType type)
    {
        if (Held(type) is { } old)
        {
            old.Destroy();
            SetHeld(type, null);
        }
        if (adService is null) return;
        adService.Load(InterstitialAd_UnitId(type), new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed) { ad?.Destroy(); return; }
            if (ad is null || error is not null)
            {
                Log.Error("interstitial ad failed to load an ad with error : " + (error?.ToString() ?? "no ad"));
                ad?.Destroy();
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            SetHeld(type, ad);
            RegisterEventHandlers(ad, type);
        });
    }

    /// <summary>The unit id for a kind: the test unit for both when the test flag is set.</summary>
    public string InterstitialAd_UnitId(InterstitialAdType type)
    {
        if (testIntersitial) return android_Interstitial_TestId;
        return type switch
        {
            InterstitialAdType.OnlineGame => Onlinegame_AndroidInterstitialId,
            InterstitialAdType.LocalGame => Localgame_AndroidInterstitialId,
            _ => "unexpected_platform",
        };
    }

    public void RegisterEventHandlers(IInterstitialAd interstitialAd, InterstitialAdType type)
    {
        ArgumentNullException.ThrowIfNull(interstitialAd);
        interstitialAd.OnAdPaid += value => Log.Info($"Interstitial ad paid {value.ValueMicros} {value.CurrencyCode}.");
        interstitialAd.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        interstitialAd.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        interstitialAd.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        interstitialAd.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            if (!IsDestroyed) LoadInterstitialAd(type);
        };
        interstitialAd.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error);
            if (!IsDestroyed) LoadInterstitialAd(type);
        };
    }

    /// <summary>An ad of the kind is held and the service says it can show; otherwise logged.</summary>
    public bool isCanShowAd(InterstitialAdType type)
    {
        if (Held(type) is { } ad && ad.CanShowAd()) return true;
        Log.Error("Interstitial ad is not ready yet.");
        return false;
    }

    /// <summary>Shows the held ad of the kind, then draws the kind's next threshold and restarts its counter.</summary>
    public void ShowInterstitialAdType(InterstitialAdType type)
    {
        Log.Info("Showing interstitial ad.");
        Held(type)?.Show();
        if (type == InterstitialAdType.OnlineGame)
            adSetting.SetOnlinePlayTimes(GameRandom.Range(adSetting.Min_OnlineGame_PlayTimes, adSetting.Max_OnlineGame_PlayTimes));
        else
            adSetting.SetLocalPlayTimes(GameRandom.Range(adSetting.Min_LocalGame_PlayTimes, adSetting.Max_LocalGame_PlayTimes));
    }

    private int Counter(InterstitialAdType type) =>
        type == InterstitialAdType.OnlineGame ? adSetting.current_OnlineGame_PlayTimes : adSetting.current_LocalGame_PlayTimes;

    private int Threshold(InterstitialAdType type) =>
        type == InterstitialAdType.OnlineGame ? adSetting.OnlineGame_ShowAdOn_ConnectTimes : adSetting.LocalGame_ShowAdOn_PlayTimes;

    private IInterstitialAd? Held(InterstitialAdType type) =>
        type == InterstitialAdType.OnlineGame ? OnlineGameIntertitialAd : LocalgameInterstitialAd;

    private void SetHeld(InterstitialAdType type, IInterstitialAd? ad)
    {
        if (type == InterstitialAdType.OnlineGame) OnlineGameIntertitialAd = ad;
        else LocalgameInterstitialAd = ad;
    }

    /// <summary>The test flag and the unit ids; a missing or bad file is logged and keeps the values as they are.</summary>
    private void ReadUnits(string path)
    {
        try
        {
            var s = ContentLoader.Open(path, File).Root;
            s.WarnUnknown(nameof(testIntersitial), nameof(Localgame_AndroidInterstitialId), nameof(Onlinegame_AndroidInterstitialId),
                nameof(Localgame_IosInterstitialId), nameof(Onlinegame_IosInterstitialId));
            testIntersitial = s.Bool(nameof(testIntersitial));
            Localgame_AndroidInterstitialId = s.String(nameof(Localgame_AndroidInterstitialId));
            Onlinegame_AndroidInterstitialId = s.String(nameof(Onlinegame_AndroidInterstitialId));
            Localgame_IosInterstitialId = s.String(nameof(Localgame_IosInterstitialId));
            Onlinegame_IosInterstitialId = s.String(nameof(Onlinegame_IosInterstitialId));
        }
        catch (Exception e) when (e is ContentLoaderException or DirectoryNotFoundException)
        {
            Log.Error($"{e.Message}; the ad units stay unset, so no ad will load");
        }
    }
}
