// One moment of a recorded run: what the chart draws and the eleven values a ghost replays.
using System.Numerics;

namespace Redline.Game.Data.Bests;

/// <summary>
/// Taken at the stream rate from green to the finish. <see cref="Time"/> is race time (seconds from green),
/// <see cref="Distance"/> metres past the start line; the rest is the bike's state as the other player's
/// device would receive it, plus the displayed speed and gear the chart needs.
/// </summary>
public struct RunSample
{
    public float Time;
    public float Distance;
    /// <summary>The dashboard's speed (km/h).</summary>
    public float Speed;
    /// <summary>Gear counted from 0.</summary>
    public int Gear;

    // ---- the streamed state, in stream order ----
    public bool Acceleration;
    public bool Cluth;
    public float WheelieValue;
    public bool isWheelie;
    public float currentSpeed;
    public float currentStiffness;
    public float effectRpm;
    public float currentSpeedOnTargetSpeed;
    public float pitchAngle;
    public Vector3 bikePosition;
    public Quaternion bikeQuaternion;
}
