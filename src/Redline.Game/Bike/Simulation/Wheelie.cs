// The wheelie model: the torque that lifts the front wheel, and the one counter-torque when it lands.
namespace Redline.Game.Bike.Simulation;

/// <summary>
/// One per bike. <see cref="WheelieUpdate"/> runs once per frame; <see cref="wheelieFixedUpdate"/> applies the
/// latest frame's torque once per physics step while the bike rides and has not fallen off.
/// </summary>
public sealed class Wheelie
{
    public BikeInputInterface inputInterface = null!;
    public StabilityVaribles stabilityVaribles = null!;
    public WheelieSetting wheelieSetting = null!;

    /// <summary>Torque about the lateral axis, nose-up positive.</summary>
    public float currentWheelieTorque { get; private set; }
    /// <summary>False while the front wheel is up; true once the landing counter-torque has been applied.</summary>
    public bool AddRevTorque;
    /// <summary>Input: the transmission's acceleration value.</summary>
    public float AccelerationValue;
    /// <summary>Input: the measured seat height.</summary>
    public float currentSeatHeight;

    public void Wire(BikeInputInterface input, StabilityVaribles stability, WheelieSetting setting)
    {
        inputInterface = input;
        stabilityVaribles = stability;
        wheelieSetting = setting;
    }

    /// <summary>Driven (throttle open, clutch engaged): the rider's share of the proactive torque plus the reactive torque; else 0.</summary>
    public void WheelieUpdate()
    {
        var input = inputInterface;
        if (input.Acceleration && !input.Cluth)
        {
            var setting = wheelieSetting;
            currentWheelieTorque = input.WheelieValue * setting.ProactiveTorque(currentSeatHeight, AccelerationValue)
                + setting.ReactiveTorque(currentSeatHeight, AccelerationValue);
        }
        else currentWheelieTorque = 0f;
    }

    /// <summary>
    /// One physics step: add the wheelie torque; while the front is up, arm the landing; on the first step back
    /// down, add one counter-torque proportional to how fast the nose fell and stop the body's rotation.
    /// </summary>
    public void wheelieFixedUpdate<TBody>(TBody rig, bool isWheelie) where TBody : IWheelieBody
    {
        rig.AddPitchTorque(currentWheelieTorque);
        if (isWheelie)
        {
            AddRevTorque = false;
            return;
        }
        if (!AddRevTorque)
        {
            AddRevTorque = true;
            var omega = rig.PitchAngularVelocity;
            rig.AddPitchTorque(stabilityVaribles.WheelieRevTorque * omega);
            rig.StopRotation();
        }
    }

    public void ResetAllValue()
    {
        AddRevTorque = true;
        currentWheelieTorque = 0f;
    }
}
