// The description on the root of every map template: its segments, the chain's start, the spawn points and the line props.
using Redline.Engine;

namespace Redline.Game.Race.Map;

/// <summary>All fields are set by the map template (<see cref="Content.Track.DragStripMap"/>).</summary>
public sealed class MapInformations : Component
{
    /// <summary>Where the chain of recycled segments starts.</summary>
    public Node? PoolingBaseTransform;

    /// <summary>The track segments in riding order, rear-most first.</summary>
    public List<MapChildren> MapChildrenLists = new();

    /// <summary>Spawn point of the local player, and online of the room's master client.</summary>
    public Node? MasterInitializeTransform;

    /// <summary>Online: spawn point of the room's other player.</summary>
    public Node? ClientInitializeTransform;

    /// <summary>Where the start line stands.</summary>
    public Node? StartLineTransform;

    /// <summary>Start-line decoration; it is re-parented under the start line.</summary>
    public SceneObject? StartLineProps;

    /// <summary>Finish-line decoration; it is re-parented under the finish line.</summary>
    public SceneObject? FinishLineProps;

    /// <summary>Hands the segments and the chain's start to the scene's track recycler.</summary>
    public void MapInitialize()
    {
        var pooling = MapPooling.Instance;
        if (pooling is null)
        {
            Log.Error($"map '{Name}': the scene has no MapPooling; the track will not recycle");
            return;
        }
        if (PoolingBaseTransform is null)
        {
            Log.Error($"map '{Name}' has no pooling base; the track will not recycle");
            return;
        }
        pooling.MapPoolingInitialize(PoolingBaseTransform, MapChildrenLists);
    }
}
