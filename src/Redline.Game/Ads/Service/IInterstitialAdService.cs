// The full-screen ad service as the game uses it: initialise, then load one interstitial at a time by ad unit id.
namespace Redline.Game.Ads.Service;

/// <summary>
/// Callbacks and ad events come on the game's main thread when <see cref="RaiseAdEventsOnMainThread"/> is set,
/// which is how <see cref="PromoManager"/> uses every service.
/// </summary>
public interface IInterstitialAdService
{
    /// <summary>Deliver every callback and ad event on the main thread, inside the game's frame.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Starts the service; <paramref name="onComplete"/> gets its status, or null when it failed to start.</summary>
    void Initialize(Action<InitializationStatus?> onComplete);

    /// <summary>
    /// Loads an interstitial for an ad unit. <paramref name="onLoaded"/> gets the ad and no error, or no ad and the
    /// reason; loading takes a while, so the answer comes on a later frame.
    /// </summary>
    void Load(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);
}
