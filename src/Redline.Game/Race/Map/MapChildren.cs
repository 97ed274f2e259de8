// One recyclable track segment: where the next segment joins it and where the recycle trigger waits while it is last.
using Redline.Engine;

namespace Redline.Game.Race.Map;

/// <summary>
/// On the root of each track segment. Both anchors are children of the segment, so they travel with it when it
/// leapfrogs to the front of the chain (<see cref="MapPooling"/>).
/// </summary>
public sealed class MapChildren : Component
{
    /// <summary>The segment's front end: where the next segment's root goes.</summary>
    public Node? NextChildrenTransform;

    /// <summary>Where the recycle trigger goes while this segment is the rear-most one.</summary>
    public Node? UpdateMapPoolingTriggerTransform;

    /// <summary>Moves the segment's root to the node's position; the rotation is left as it is.</summary>
    public void SetPosition(Node nextTransform)
    {
        ArgumentNullException.ThrowIfNull(nextTransform);
        Node.Position = nextTransform.Position;
    }

    /// <summary>True when both anchors are set (a segment without them cannot take part in the chain).</summary>
    public bool HasAnchors => NextChildrenTransform is not null && UpdateMapPoolingTriggerTransform is not null;
}
