// Tuning shared by every bike: the load curve, speed factors, the shift delay and the remote-bike follow values.
using Redline.Engine;

namespace Redline.Game.Bike.Simulation;

/// <summary>Authored, read-only once loaded (content/settings/bike-common.json).</summary>
public sealed class BikeCommonSetting
{
    /// <summary>Total ratio (gear ratio × final ratio) to the load factor scaling both the RPM climb and the drive torque.</summary>
    public Curve EngineLoadOnTotalRatio = Curve.Zero;
    /// <summary>Road speed (display units) to track distance per second, in world units.</summary>
    public float SpeedMoveScale;
    /// <summary>Road speed per unit of (maximum engine RPM ÷ total ratio).</summary>
    public float SpeedOnRpm;
    /// <summary>Road speed lost per second with the throttle closed and the clutch engaged.</summary>
    public float DecreaseSpeedOnLoad;
    /// <summary>Road speed lost per second while the clutch is pulled.</summary>
    public float DecreaseSpeedOnCluth;
    /// <summary>Seconds after an automatic shift during which no further shift is made.</summary>
    public float ShiftDelay;
    /// <summary>Remote bike: position follow speed.</summary>
    public float ClientMoveSpeed;
    /// <summary>Remote bike: rotation follow speed.</summary>
    public float ClientRotationSpeed;
    /// <summary>Remote bike: distance under which it stops correcting its position.</summary>
    public float ClientStoppingDistance;
    /// <summary>Remote bike: forward-position interpolation by speed.</summary>
    public Curve ZpostionIncreaseInterpolation_OnSpeed = Curve.Zero;
}
