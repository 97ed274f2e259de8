// Registers the rider template that player controllers and showroom bikes instantiate.
using Redline.Engine;

namespace Redline.Game.Content.Models;

public static class RiderTemplates
{
    public const string RacerObject = "Game Play Object/Racer Object";

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterTemplate(RacerObject, root => RiderModelFactory.Build(root));
    }
}
