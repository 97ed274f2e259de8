// How a force or torque given to a body is turned into a change of its motion.
namespace Redline.Engine;

public enum ForceMode
{
    /// <summary>A force (mass × units/s²) acting over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum (mass × units/s), applied at the next physics step.</summary>
    Impulse,
    /// <summary>An instant change of velocity (units/s), whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration (units/s²) over the next physics step, whatever the mass.</summary>
    Acceleration,
}
