// The pitch of a bike body as the wheelie model drives it, in the game's sense (nose-up torque positive).
namespace Redline.Game.Bike.Simulation;

/// <summary>
/// What <see cref="Wheelie.wheelieFixedUpdate"/> needs from the bike's rigid body. The bike adapts its physics
/// body to it (a struct adapter keeps the physics step free of allocation); tests use a recording fake.
/// Axis: the world lateral axis; signs are the game's, independent of the maths library's handedness.
/// </summary>
public interface IWheelieBody
{
    /// <summary>Angular velocity about the world lateral axis, rad/s, positive while the nose falls.</summary>
    float PitchAngularVelocity { get; }

    /// <summary>Adds a continuous torque about the world lateral axis for this step; positive raises the front wheel.</summary>
    void AddPitchTorque(float noseUpTorque);

    /// <summary>Sets the body's whole angular velocity to zero.</summary>
    void StopRotation();
}
