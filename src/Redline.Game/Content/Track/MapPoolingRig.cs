// Builds the gameplay scene's track recycler: the MapPooling object and the recycle trigger volume it moves.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Race.Map;
using static Redline.Game.Content.Track.TrackLayout;

namespace Redline.Game.Content.Track;

public static class MapPoolingRig
{
    public const string ObjectName = "Map Pooling";
    public const string TriggerName = "Map Pooling Trigger";

    /// <summary>
    /// The trigger is a slab across the whole width between the barriers and high enough for a bike on its back
    /// wheel, 4 m deep along the track: a bike at full speed moves less than a metre a physics step, so it cannot
    /// pass through without touching it. It is built switched off and goes live when the recycler first places it
    /// on a chain, so it never fires at the scene's origin before a map exists.
    /// </summary>
    public static MapPooling Build(Runtime runtime, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Build(() =>
        {
            var root = runtime.CreateObject(ObjectName, parent);
            var pooling = root.AddComponent<MapPooling>();
            pooling.FalloffRespawn_Z_Offset = FalloffRespawnOffset;
            var trigger = runtime.CreateObject(TriggerName, root);
            var box = trigger.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(BarrierX * 2f, 12f * Metre, 4f * Metre);
            box.Center = new Vector3(0f, 5f * Metre, 0f);
            trigger.AddComponent<MapPoolingTrigger>().Pooling = pooling;
            pooling.UpdateTriggerTransform = trigger.Node;
            trigger.SetActive(false);
            return pooling;
        });
    }
}
