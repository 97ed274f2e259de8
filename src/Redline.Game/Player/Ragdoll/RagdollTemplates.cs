// Registers the ragdoll template the player controllers instantiate after a fall-off.
using Redline.Engine;

namespace Redline.Game.Player;

public static class RagdollTemplates
{
    public const string RagDollObject = "Game Play Object/RagDoll Object";

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterTemplate(RagDollObject, root => RagdollFactory.Build(root));
    }
}
