// What the chase camera needs from the thing it chases: its two camera nodes and its two speeds.
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>The ridden <see cref="Bike.Bike"/> is one (<see cref="BikeCameraSubject"/>).</summary>
public interface ICameraSubject
{
    /// <summary>Where the camera rig stands when following starts.</summary>
    Node? CameraTargetTransform { get; }

    /// <summary>The pivot the rig follows and the camera looks at.</summary>
    Node? CameraFollowTransform { get; }

    /// <summary>Road speed of the gearbox, km/h.</summary>
    float GearboxSpeed { get; }

    /// <summary>Road speed after rear-wheel slip, km/h.</summary>
    float RealMoveSpeed { get; }
}
