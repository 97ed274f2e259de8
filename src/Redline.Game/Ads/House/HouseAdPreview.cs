// Shows one house-ad card once the menus are up (the --house-ad switch: screenshots, checking a card's look).
using Redline.Engine;
using Redline.Game.Flow;

namespace Redline.Game.Ads.House;

/// <summary>
/// The first time the menu scene comes up, the card is loaded from the running ad service and shown as an ad
/// would be, outside the pacing: no counter moves. A card the inventory does not hold is logged.
/// </summary>
public sealed class HouseAdPreview : Component
{
    public string cardId = "";

    public static void Request(Runtime runtime, string cardId)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        void OnLoaded(int index)
        {
            if (index != SceneIndex.Menus) return;
            runtime.Scenes.Loaded -= OnLoaded;
            runtime.CreateObject("House Ad Preview").AddComponent<HouseAdPreview>().cardId = cardId;
        }
        runtime.Scenes.Loaded += OnLoaded;
    }

    protected override void OnFirstEnabled()
    {
        var service = PromoManager.Instance?.adService as HouseAdService;
        if (service is null) Log.Warning("no house-ad service to show a card from");
        else
            service.LoadCard(cardId, (ad, error) =>
            {
                if (ad is null) Log.Warning($"house ad preview: {error}");
                else ad.Show();
            });
        SceneObject.Destroy();
    }
}
