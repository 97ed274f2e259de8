// The bike's physics body seen as the wheelie model wants it: pitch rate, nose-up torque, stop rotation.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike;

/// <summary>
/// A struct over <see cref="PhysicsBody"/>, so the physics step hands the body to the wheelie model without
/// allocating. The world lateral axis is +x; a positive turn about +x lowers the nose (see <see cref="Node"/>),
/// so a nose-up torque is a negative one about +x, and the nose falls while the x angular velocity is positive.
/// </summary>
public readonly struct BikeWheelieBody : IWheelieBody
{
    private readonly PhysicsBody _body;

    public BikeWheelieBody(PhysicsBody body) { _body = body; }

    public float PitchAngularVelocity => _body.AngularVelocity.X;

    public void AddPitchTorque(float noseUpTorque)
    {
        if (noseUpTorque != 0f) _body.AddTorque(new Vector3(-noseUpTorque, 0f, 0f));
    }

    public void StopRotation() => _body.AngularVelocity = Vector3.Zero;
}
