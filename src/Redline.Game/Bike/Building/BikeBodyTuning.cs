// The authored physics of a bike body: mass, centre of mass, drag and friction, sized against the wheelie torques.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Content.Models;

namespace Redline.Game.Bike.Building;

/// <summary>
/// The wheelie and fall-off forces of the tuning data are sized for a body of <see cref="Mass"/> whose centre
/// of mass sits <see cref="CentreAheadOfRearAxle"/> units ahead of the rear axle: gravity holds the front wheel
/// down with mass × g × 3 ≈ 14 700, so the rider's wheelie torque lifts it and the reactive torque of a launch
/// alone does not. The centre sits a little below the axle, which gives the first few degrees of a wheelie a
/// gentle balance point; past them the lever shortens and a held wheelie carries on over. The angular drag
/// paces the pitch so a rider can catch a wheelie by letting go. Measured with the shipped tuning on a flat
/// road (held control ramped as the controls ramp it): the front lifts in 0.2 to 0.6 s and the bike reaches
/// −85° in 1 to 5 s; let go at −25° it peaks at −29° to −41° and lands within about a second.
/// </summary>
public static class BikeBodyTuning
{
    public const float Mass = 100f;
    public const float CentreAheadOfRearAxle = 3f;
    public const float CentreBelowRearAxle = 0.6f;
    public const float RidingAngularDrag = 4f;
    /// <summary>A fallen bike tumbles freely and comes to rest on its own.</summary>
    public const float FallenAngularDrag = 0.3f;
    public const float Friction = 0.5f;

    /// <summary>The body of a bike object: kinematic (a display bike stands where it is put) until it starts riding.</summary>
    public static void Configure(PhysicsBody body, BikeModelNodes nodes)
    {
        body.Mass = Mass;
        body.IsKinematic = true;
        body.Friction = Friction;
        body.Drag = 0f;
        body.AngularDrag = RidingAngularDrag;
        body.CenterOfMass = RidingCentre(nodes);
    }

    /// <summary>The bike's share: the riding centre of mass and the two angular drags it switches between.</summary>
    public static void Configure(Bike bike, BikeModelNodes nodes)
    {
        bike.RidingCenterOfMass = RidingCentre(nodes);
        bike.RidingAngularDrag = RidingAngularDrag;
        bike.FallenAngularDrag = FallenAngularDrag;
    }

    /// <summary>In the bike's own axes: ahead of and a little below the rear axle.</summary>
    public static Vector3 RidingCentre(BikeModelNodes nodes)
    {
        var axle = nodes.RearWheelCentre.LocalPosition;
        return new Vector3(0f, axle.Y - CentreBelowRearAxle, axle.Z + CentreAheadOfRearAxle);
    }
}
