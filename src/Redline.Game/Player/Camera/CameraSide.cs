// Keeps the chase camera on the outer side of the followed bike's lane, so the other lane stays in view.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>
/// The camera sits a little to one side so a wheelie reads from behind. On the side of the road's edge the
/// other lane (the other player, or the ghost) lies across the camera's view; on the centre's side it would
/// fall out of the picture when level with the bike. The anchors' side follows the bike's lane.
/// </summary>
[PresentationOnly]
public sealed class CameraSide : Component
{
    public CameraController? controller;
    public Node? lowAnchor;
    public Node? highAnchor;

    protected override void OnLateFrame()
    {
        if (controller?.bike is not { IsDestroyed: false } bike) return;
        var side = bike.Node.Position.X >= 0f ? 1f : -1f;
        Place(lowAnchor, CameraRig.LowSpeedAnchor, side);
        Place(highAnchor, CameraRig.HighSpeedAnchor, side);
    }

    private static void Place(Node? anchor, Vector3 at, float side)
    {
        if (anchor is null) return;
        var wanted = at with { X = MathF.Abs(at.X) * side };
        if (anchor.LocalPosition != wanted) anchor.LocalPosition = wanted;
    }
}
