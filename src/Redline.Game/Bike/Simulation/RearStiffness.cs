// The rear-grip model: slip taken at a launch, grown by boost and seat height, recovering linearly.
using static Redline.Game.Bike.Simulation.SimMath;

namespace Redline.Game.Bike.Simulation;

/// <summary>One per bike, updated once per frame after the wheelie model.</summary>
public sealed class RearStiffness
{
    /// <summary>Above this real move speed a launch takes no slip.</summary>
    public const float LaunchSpeedLimit = 10f;

    public BikeInputInterface bikeInputInterface = null!;
    public SlipSetting slipSetting = null!;

    /// <summary>Rear grip, 1 = full grip; 1 − currentSlip after an update.</summary>
    public float currentStiffness { get; private set; } = 1f;
    public float currentSlip { get; private set; }
    /// <summary>Input: the measured seat height.</summary>
    public float seatHeight;
    /// <summary>Input: this frame's boost power.</summary>
    public float boostPower;
    /// <summary>Input: the real move speed of the last physics step.</summary>
    public float realSpeed;
    /// <summary>Launch latch: the slip of the current launch has been taken.</summary>
    public bool isGetedSlip;

    public void Wire(BikeInputInterface input, SlipSetting setting)
    {
        bikeInputInterface = input;
        slipSetting = setting;
    }

    public void RearStiffnessUpdate(float dt)
    {
        var input = bikeInputInterface;
        if (input.Cluth || !input.Acceleration)
            isGetedSlip = false;
        else if (!isGetedSlip)
        {
            // The first driven frame after the clutch or a closed throttle is a launch.
            isGetedSlip = true;
            if (realSpeed > LaunchSpeedLimit) return;
            currentSlip = slipSetting.SlipOnBoostpower.Evaluate(boostPower) * slipSetting.MaxSlip_On_SeatHeightPosition.Evaluate(seatHeight);
        }
        currentSlip = Approach(currentSlip, 0f, slipSetting.SlipDecreaseSpeed * dt);
        currentStiffness = 1f - currentSlip;
    }

    public void ResetAllValue()
    {
        isGetedSlip = true;
        currentStiffness = 1f;
        currentSlip = 0f;
    }
}
