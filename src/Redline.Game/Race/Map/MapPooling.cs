// The track recycler: keeps a handful of segments chained along +z ahead of the bike, and lays the chain out again.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Race.Map;

/// <summary>
/// One in the gameplay scene; publishes itself when created. <see cref="MapChildrenLists"/> is the map's own list,
/// reordered in place, rear-most segment first. Each recycle moves the rear segment to the front and the trigger
/// to the new rear segment's anchor; a re-lay (respawn, jump-start return) keeps the order and places the segments
/// end to end from a base position. Nothing is created or destroyed. Main loop only.
/// </summary>
public sealed class MapPooling : Component
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<MapPooling?> instance = new();
    private bool _ready;

    public static MapPooling? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>The segments, rear-most first: the very list of the map's MapInformations.</summary>
    public List<MapChildren> MapChildrenLists = new();

    /// <summary>How far behind a fall-off point the re-laid chain begins, world units.</summary>
    public float FalloffRespawn_Z_Offset = 50f;

    /// <summary>The node of the recycle trigger volume.</summary>
    public Node? UpdateTriggerTransform;

    /// <summary>Index of the front-most segment.</summary>
    public int LastChildrenIndex;

    /// <summary>Set while a recycling step runs; a step that finds it set does nothing.</summary>
    public bool isUpdatingChildrenLists;

    /// <summary>Where the chain begins at the start of a game.</summary>
    public Vector3 startPosition;

    /// <summary>True once a usable chain (two or more segments with their anchors) was handed over.</summary>
    public bool IsReady => _ready;

    protected override void OnCreated() => instance[Runtime] = this;

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Takes over a map's chain, which the template already lays out rear-most first; the segments stay where they are.</summary>
    public void MapPoolingInitialize(Node startTransform, List<MapChildren> childrenLists)
    {
        ArgumentNullException.ThrowIfNull(startTransform);
        ArgumentNullException.ThrowIfNull(childrenLists);
        startPosition = startTransform.Position;
        Node.Position = startPosition;
        MapChildrenLists = childrenLists;
        isUpdatingChildrenLists = false;
        LastChildrenIndex = childrenLists.Count - 1;

        _ready = false;
        if (childrenLists.Count < 2)
        {
            Log.Error($"MapPooling: a track needs at least two segments to recycle, the map has {childrenLists.Count}; the track will not move");
            return;
        }
        for (var i = 0; i < childrenLists.Count; i++)
        {
            var segment = childrenLists[i];
            if (segment is null || segment.IsDestroyed || !segment.HasAnchors)
            {
                Log.Error($"MapPooling: segment {i} of the map is missing or lacks its anchors; the track will not move");
                return;
            }
        }
        _ready = true;
        PlaceTrigger();
    }

    /// <summary>The recycling step: the rear-most segment leapfrogs to the front, the trigger to the next rear segment.</summary>
    public void UpdateChildrenList_On_NextTriggerEnter()
    {
        if (isUpdatingChildrenLists || !_ready) return;
        isUpdatingChildrenLists = true;
        try
        {
            var rear = MapChildrenLists[0];
            MapChildrenLists.RemoveAt(0);
            MapChildrenLists.Add(rear);
            rear.SetPosition(MapChildrenLists[LastChildrenIndex - 1].NextChildrenTransform!);
            PlaceTrigger();
        }
        finally
        {
            isUpdatingChildrenLists = false;
        }
    }

    /// <summary>
    /// Re-lays the chain for a respawn at <paramref name="FallOffPosition"/> (only its z counts): from the start position
    /// when the fall was within <see cref="FalloffRespawn_Z_Offset"/> of it, else that far behind the fall, keeping the
    /// recycler's x and y. A position that is not a number re-lays from the start, with a log line.
    /// </summary>
    public void RefreshMapPooling_On_FallOffRespawn(Vector3 FallOffPosition)
    {
        var fallZ = FallOffPosition.Z;
        if (!float.IsFinite(fallZ))
        {
            Log.Warning($"MapPooling: fall-off position {FallOffPosition} is not a place on the track; the track is laid out from its start");
            Relay(startPosition);
            return;
        }
        if (fallZ < startPosition.Z + FalloffRespawn_Z_Offset)
        {
            Relay(startPosition);
            return;
        }
        var here = Node.Position;
        Relay(new Vector3(here.X, here.Y, fallZ - FalloffRespawn_Z_Offset));
    }

    /// <summary>Re-lays the chain from its start position, in the order recycling left it (after a jump-start return).</summary>
    public void RefreshMapPooling_On_StartInRedLight() => Relay(startPosition);

    private void Relay(Vector3 basePosition)
    {
        if (!_ready) return;
        Node.Position = basePosition;
        MapChildrenLists[0].SetPosition(Node);
        for (var i = 1; i < MapChildrenLists.Count; i++)
            MapChildrenLists[i].SetPosition(MapChildrenLists[i - 1].NextChildrenTransform!);
        PlaceTrigger();
        isUpdatingChildrenLists = false;
    }

    private void PlaceTrigger()
    {
        if (UpdateTriggerTransform is null)
        {
            Log.Warning("MapPooling: no recycle trigger is set; the track will not advance");
            return;
        }
        UpdateTriggerTransform.Position = MapChildrenLists[0].UpdateMapPoolingTriggerTransform!.Position;
        // A trigger built switched off (so it cannot fire before there is a chain) goes live once it is placed.
        if (!UpdateTriggerTransform.Owner.ActiveSelf) UpdateTriggerTransform.Owner.SetActive(true);
    }
}
