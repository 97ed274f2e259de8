// One loaded full-screen ad: ask whether it can show, show it, destroy it, and its events.
namespace Redline.Game.Ads.Service;

/// <summary>An ad shows once. Its events come in this order: impression recorded, clicked, content opened, closed (or failed).</summary>
public interface IInterstitialAd
{
    /// <summary>The ad earned money (amount and currency).</summary>
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Loaded, not shown yet and not destroyed.</summary>
    bool CanShowAd();

    /// <summary>Covers the screen with the ad; an ad that cannot show raises the failed event instead.</summary>
    void Show();

    /// <summary>Frees the ad (and takes it off the screen if it shows); no event follows.</summary>
    void Destroy();

    /// <summary>What answered the load, for the log.</summary>
    ResponseInfo GetResponseInfo();
}
