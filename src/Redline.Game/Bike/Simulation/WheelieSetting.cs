// Wheelie tuning: the proactive (rider-asked) and reactive (acceleration) torques, and the fall-off pushes.
using Redline.Engine;

namespace Redline.Game.Bike.Simulation;

public sealed class WheelieSetting
{
    public bool canProactiveWheelie;
    public float ProactiveWheelieForce;
    /// <summary>Read at the measured seat height itself (world units), not a normalised position.</summary>
    public Curve ProactiveTorque_On_SeatHeightPosition = Curve.Zero;
    public Curve ProactiveTorque_ScaleOn_AccelerationValue = Curve.Zero;
    public bool canReactiveWheelie;
    public float ReactiveWheelieForce;
    /// <summary>Read at the measured seat height itself (world units).</summary>
    public Curve ReactiveTorque_On_SeatHeightPosition = Curve.Zero;
    public Curve ReactiveTorque_ScaleOn_AccelerationValue = Curve.Zero;
    /// <summary>Road speed to the forward push given when the rider falls off.</summary>
    public Curve FallOffForwardForceOnSpeed = Curve.Zero;
    /// <summary>Road speed to the roll torque given when the rider falls off.</summary>
    public Curve FallOffForwardTorqueOnSpeed = Curve.Zero;
    /// <summary>Road speed to the yaw torque given when the rider falls off.</summary>
    public Curve FallOffUpTorqueOnSpeed = Curve.Zero;

    /// <summary>Torque the rider's wheelie control produces at full control; 0 when proactive wheelies are off.</summary>
    public float ProactiveTorque(float seatHeight, float accelerationValue)
    {
        if (!canProactiveWheelie) return 0f;
        return ProactiveWheelieForce * ProactiveTorque_On_SeatHeightPosition.Evaluate(seatHeight) * ProactiveTorque_ScaleOn_AccelerationValue.Evaluate(accelerationValue);
    }

    /// <summary>Torque that acceleration alone produces; 0 when reactive wheelies are off.</summary>
    public float ReactiveTorque(float seatHeight, float accelerationValue)
    {
        if (!canReactiveWheelie) return 0f;
        return ReactiveWheelieForce * ReactiveTorque_On_SeatHeightPosition.Evaluate(seatHeight) * ReactiveTorque_ScaleOn_AccelerationValue.Evaluate(accelerationValue);
    }
}
