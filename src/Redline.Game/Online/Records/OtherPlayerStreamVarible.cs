// The other player's bike state as last streamed: controls, wheelie, speeds, engine, pitch and pose.
using System.Numerics;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Online.Records;

/// <summary>
/// Filled member by member by the network player's stream reader and read every frame by the remote bike;
/// both hold the same object, so nothing is copied.
/// </summary>
public sealed class OtherPlayerStreamVarible
{
    /// <summary>Throttle, clutch and wheelie input of the other rider.</summary>
    public BikeInputInterface inputInterface = new();
    public bool isWheelie;
    public float currentSpeed;
    public float currentStiffness;
    public float effectRpm;
    public float currentSpeedOnTargetSpeed;
    public float pitchAngle;
    public Vector3 bikePosition;
    public Quaternion bikeQuaternion = Quaternion.Identity;
    /// <summary>Whether a pose was given at all: until then the pose above is nobody's, and the bike stands still.</summary>
    public bool hasPose;
}
