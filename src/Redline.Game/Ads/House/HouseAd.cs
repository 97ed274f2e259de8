// One loaded house ad: shows its card once, and reports impression, click, opening and closing as an ad does.
using Redline.Engine;
using Redline.Game.Ads.Service;

namespace Redline.Game.Ads.House;

/// <summary>
/// Loaded → showing → done, or destroyed at any point. Showing raises the impression and the opening (in that
/// order) once the card covers the screen; pressing the card's action raises the click and closes it; closing
/// raises the closing. A second show, or a show after destroying, raises the failed event. No paid event: a house
/// ad earns nothing.
/// </summary>
public sealed class HouseAd : IInterstitialAd
{
    public const int ErrorAlreadyShown = 10;
    public const int ErrorDestroyed = 11;
    public const int ErrorNoScreen = 12;

    private enum State { Loaded, Showing, Done, Destroyed }

    private readonly HouseAdService _service;
    private readonly ResponseInfo _info;
    private State _state;
    private HouseAdCard? _card;
    private bool _clicked;

    internal HouseAd(HouseAdService service, HouseAdView view, ResponseInfo info)
    {
        _service = service;
        View = view;
        _info = info;
    }

    /// <summary>The card this ad shows.</summary>
    public HouseAdView View { get; }

    /// <summary>The card on the screen while the ad shows.</summary>
    public HouseAdCard? Card => _card is { IsDestroyed: false } c ? c : null;

#pragma warning disable CS0067 // House ads never earn: the paid event is part of the contract and is never raised.
    public event Action<AdValue>? OnAdPaid;
#pragma warning restore CS0067
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => _state == State.Loaded && !_service.IsDestroyed;

    public void Show()
    {
        if (!CanShowAd())
        {
            var error = _state switch
            {
                State.Destroyed => new AdError(ErrorDestroyed, "the ad was destroyed"),
                State.Loaded => new AdError(ErrorNoScreen, "the house-ad service has stopped"),
                _ => new AdError(ErrorAlreadyShown, "the ad was shown already"),
            };
            OnAdFullScreenContentFailed?.Invoke(error);
            return;
        }
        try
        {
            _card = HouseAdCard.Show(_service.OwnRuntime, View, _service.CloseDelaySeconds, Clicked, Closed);
        }
        catch (Exception e)
        {
            Log.Error($"{HouseAdService.SourceName}: the card could not be built: {e}");
            _state = State.Done;
            OnAdFullScreenContentFailed?.Invoke(new AdError(ErrorNoScreen, "the card could not be drawn"));
            return;
        }
        _state = State.Showing;
        OnAdImpressionRecorded?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
    }

    public void Destroy()
    {
        if (_state == State.Showing) Card?.Remove();
        _card = null;
        _state = State.Destroyed;
    }

    public ResponseInfo GetResponseInfo() => _info;

    private void Clicked()
    {
        if (_clicked || _state != State.Showing) return;
        _clicked = true;
        OnAdClicked?.Invoke();
    }

    private void Closed()
    {
        if (_state != State.Showing) return;
        _state = State.Done;
        _card = null;
        OnAdFullScreenContentClosed?.Invoke();
    }
}
