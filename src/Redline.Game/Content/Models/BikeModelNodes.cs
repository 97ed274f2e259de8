// What the bike model builder made: the nodes, radii, sizes and components the bike controller and camera need.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Content.Models;

/// <param name="SeatPosition">Top of the seat where the rider sits; the bike measures its seat height from it.</param>
/// <param name="FrontWheelCentre">At the front axle at rest; it carries the solid front wheel collider.</param>
/// <param name="BodySize">The rough box of the bike without wheels, for fall-off colliders, centred on <paramref name="BodyCentre"/>.</param>
/// <param name="ExhaustOutlets">The outlet node of every exhaust variant, in variant order.</param>
public sealed record BikeModelNodes(
    Node SeatPosition,
    Node CameraTargetTransform,
    Node CameraFollowTransform,
    Node RagdollTransform,
    Node FrontWheelCentre,
    Node RearWheelCentre,
    float FrontWheelRadius,
    float RearWheelRadius,
    Vector3 BodySize,
    Vector3 BodyCentre,
    IReadOnlyList<Node> ExhaustOutlets,
    BikeSkinComponents SkinComponents,
    BikeSkinLoader SkinLoader,
    BikeRiggingPivot RiggingPivot,
    BikeModelStyle Style);
