// The game's own interstitial service: full-screen cards that promote the game, loaded by ad unit like any ad.
using Redline.Engine;
using Redline.Game.Ads.Service;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content;
using Redline.Game.Data;
using Redline.Game.Data.Settings;
using Redline.Game.Menus.ChangeBike;
using Redline.Game.Player.Controls;

namespace Redline.Game.Ads.House;

/// <summary>
/// A desktop game has no ad network, so the ads are ours: cards drawn with the game's UI (<see cref="HouseAdCard"/>).
/// Starting reads the inventory (<see cref="HouseAdCatalogue"/>) and answers after its start time; a load answers
/// after its load time, with the next card of the unit or with an error for a unit the inventory does not know.
/// Everything runs in this component's frame hook, so callbacks and events always come on the main thread.
/// House ads earn nothing: they never raise the paid event.
/// </summary>
public sealed class HouseAdService : Component, IInterstitialAdService
{
    public const string SourceName = "Redline house ads";
    /// <summary>The test units of the two platforms; they always load the test card.</summary>
    public const string TestUnitId = "redline-house/test-interstitial";
    public const string OtherPlatformTestUnitId = "redline-house/test-interstitial-other";

    public const int ErrorNotStarted = 0;
    public const int ErrorUnknownUnit = 1;
    public const int ErrorNoFill = 3;

    /// <summary>The inventory to serve; null reads content/ads/house-ads.json when the service starts.</summary>
    public HouseAdCatalogue? catalogue;

    private readonly List<(double Due, Action Run)> _pending = new();
    private readonly List<Action> _afterStart = new();
    private readonly Dictionary<string, int> _nextCard = new(StringComparer.Ordinal);
    private int _nextBike;
    private int _responses;
    private bool _starting;
    private bool _started;
    private bool _failed;

    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Seconds a card's close button stays asleep.</summary>
    public float CloseDelaySeconds => catalogue?.CloseDelaySeconds ?? 2f;

    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_started || _failed)
        {
            After(0f, () => onComplete(_failed ? null : Status()));
            return;
        }
        _afterStart.Add(() => onComplete(_failed ? null : Status()));
        if (_starting) return;
        _starting = true;
        try { catalogue ??= HouseAdCatalogue.Load(); }
        catch (Exception e) when (e is ContentLoaderException or DirectoryNotFoundException)
        {
            Log.Error($"{SourceName}: {e.Message}");
            catalogue = null;
            _failed = true;
        }
        After(catalogue?.InitializeSeconds ?? 0f, () =>
        {
            _starting = false;
            _started = !_failed;
            var waiting = _afterStart.ToArray();
            _afterStart.Clear();
            foreach (var run in waiting) run();
        });
    }

    public void Load(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!_started && !_failed)
        {
            // A load before the start waits for it (and starts the service if nobody did).
            _afterStart.Add(() => Load(adUnitId, request, onLoaded));
            if (!_starting) Initialize(_ => { });
            return;
        }
        if (_failed || catalogue is null)
        {
            After(0f, () => onLoaded(null, new LoadAdError(ErrorNotStarted, $"{SourceName} did not start")));
            return;
        }
        After(catalogue.LoadSeconds, () =>
        {
            var (ad, error) = Serve(adUnitId ?? "");
            onLoaded(ad, error);
        });
    }

    /// <summary>Loads one card of the inventory by its id, whichever unit serves it (for looking at the cards).</summary>
    public void LoadCard(string cardId, Action<IInterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (!_started && !_failed)
        {
            _afterStart.Add(() => LoadCard(cardId, onLoaded));
            if (!_starting) Initialize(_ => { });
            return;
        }
        After(catalogue?.LoadSeconds ?? 0f, () =>
        {
            if (catalogue?.Cards.GetValueOrDefault(cardId ?? "") is not { } card || Resolve(card) is not { } view)
            {
                onLoaded(null, new LoadAdError(ErrorNoFill, $"no house card \"{cardId}\" to show"));
                return;
            }
            _responses++;
            onLoaded(new HouseAd(this, view, new ResponseInfo($"house-{_responses:D4}-{card.Id}", SourceName, "preview")), null);
        });
    }

    private (IInterstitialAd?, LoadAdError?) Serve(string unitId)
    {
        var cards = catalogue!.CardsOf(unitId);
        if (cards is null) return (null, new LoadAdError(ErrorUnknownUnit, $"no ad unit \"{unitId}\" in the house inventory"));
        var start = _nextCard.GetValueOrDefault(unitId);
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[(start + i) % cards.Count];
            if (Resolve(card) is not { } view) continue;
            _nextCard[unitId] = (start + i + 1) % cards.Count;
            _responses++;
            var info = new ResponseInfo($"house-{_responses:D4}-{card.Id}", SourceName, unitId);
            return (new HouseAd(this, view, info), null);
        }
        return (null, new LoadAdError(ErrorNoFill, $"no fill: ad unit \"{unitId}\" has no card to show"));
    }

    /// <summary>A card ready to draw; a bike card takes the next catalogue bike other than the one ridden (null without a catalogue).</summary>
    private HouseAdView? Resolve(HouseAdCardContent card)
    {
        if (card.Kind != HouseAdKind.Bike) return new HouseAdView(card, WithBindings(card.Headline), WithBindings(card.Body), Array.Empty<(string, string)>());
        if (BikeDatabase.Instance is not { } bikes || bikes.bikeLists.Count == 0) return null;
        var count = bikes.bikeLists.Count;
        var index = _nextBike % count;
        if (count > 1 && index == bikes.CurrentBikeIndex) index = (index + 1) % count;
        _nextBike = index + 1;
        var name = bikes.getBikeName(index).ToUpperInvariant();
        var library = TuningLibrary.TryLoadShared() ? TuningLibrary.Shared : null;
        var figures = BikeFigures.Of(bikes.bikeLists[index], library?.Get(index), library?.bikeCommonSetting);
        var rows = new List<(string, string)>();
        if (figures.TopSpeed > 0f) rows.Add(("TOP SPEED", $"{figures.TopSpeed:0} km/h"));
        if (figures.PeakPower > 0f) rows.Add(("PEAK POWER", $"{figures.PeakPower:0.0} hp"));
        if (figures.PeakTorque > 0f) rows.Add(("PEAK TORQUE", $"{figures.PeakTorque:0.0} N\u00B7m"));
        return new HouseAdView(card, card.Headline.Replace("{bike}", name, StringComparison.Ordinal),
            card.Body.Replace("{summary}", figures.Summary, StringComparison.Ordinal).Replace("{bike}", name, StringComparison.Ordinal), rows);
    }

    /// <summary>
    /// A tip's "{GearUp}", "{Clutch}" and the like (any ride action's name in braces) become the keys and gamepad
    /// input bound to it now, so a card read after a rebinding names the controls in use.
    /// </summary>
    internal static string WithBindings(string text)
    {
        if (!text.Contains('{', StringComparison.Ordinal)) return text;
        foreach (var action in Enum.GetValues<RideAction>())
        {
            var placeholder = "{" + action + "}";
            if (text.Contains(placeholder, StringComparison.Ordinal))
                text = text.Replace(placeholder, GameplayControlBindings.InWords(action), StringComparison.Ordinal);
        }
        return text;
    }

    private static InitializationStatus Status() =>
        new(new Dictionary<string, string>(StringComparer.Ordinal) { [SourceName] = "Ready" });

    /// <summary>Runs an action on a later frame, at least <paramref name="seconds"/> of game time from now.</summary>
    internal void After(float seconds, Action run) => _pending.Add((Time.TimeAsDouble + seconds, run));

    protected override void OnFrame()
    {
        if (_pending.Count == 0) return;
        var now = Time.TimeAsDouble;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > now) continue;
            var run = _pending[i].Run;
            _pending.RemoveAt(i--);
            try { run(); }
            catch (Exception e) { Log.Error($"{SourceName}: a callback failed: {e}"); }
        }
    }

    internal Runtime OwnRuntime => Runtime;
}

