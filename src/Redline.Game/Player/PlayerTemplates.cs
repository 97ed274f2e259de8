// Registers the gameplay's player-controller templates (local and networked) in the resource store.
using Redline.Engine;

namespace Redline.Game.Player;

public static class PlayerTemplates
{
    public const string LocalPlayerController = "Game Play Object/Local PlayerController";
    public const string NetworkPlayerController = "Game Play Object/Network PlayerController";
    /// <summary>
    /// Register adds no template for this key or the next; the controllers pass both to Instantiate
    /// for the rider and the ragdoll.
    /// </summary>
    public const string RacerObject = "Game Play Object/Racer Object";
    public const string RagDollObject = RagdollTemplates.RagDollObject;

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterTemplate(LocalPlayerController, root =>
        {
            // As a type argument this name means the component class; as the first argument above
            // it is the string constant.
            var controller = root.AddComponent<LocalPlayerController>();
            controller.SetCommonSetting(PlayerCommonSetting.Default);
        });
        store.RegisterTemplate(NetworkPlayerController, root =>
        {
            var controller = root.AddComponent<NetworkPlayerController>();
            // Default creates a new object on each read, so the two templates' builders never
            // share one settings instance.
            controller.SetCommonSetting(PlayerCommonSetting.Default);
        });
    }
}
