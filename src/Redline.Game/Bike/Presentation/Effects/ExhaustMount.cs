// Moves an effect holder onto the exhaust the skin shows, so its flames and smoke leave the right pipe.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Effects;

public static class ExhaustMount
{
    /// <summary>
    /// The holder takes the world position and rotation of the exhaust effect node and becomes its child, so it
    /// follows the bike from then on. Without a node (a skin with no exhaust effect point) the holder stays where
    /// it is, with a log line; without a holder nothing happens.
    /// </summary>
    public static void MoveTo(SceneObject? holder, Node? exhaustEffectTransform, string owner)
    {
        if (holder is null) return;
        if (exhaustEffectTransform is null)
        {
            Log.Warning($"'{owner}' got no exhaust effect node; '{holder.Name}' stays where it was built");
            return;
        }
        holder.Node.SetParent(exhaustEffectTransform, worldPositionStays: false);
        holder.Node.LocalPosition = System.Numerics.Vector3.Zero;
        holder.Node.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
