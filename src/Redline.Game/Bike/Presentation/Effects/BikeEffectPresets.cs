// The authored look of every flame and smoke emitter a bike carries, by the part that uses it.
namespace Redline.Game.Bike.Presentation.Effects;

/// <param name="ThrottleReleaseFlame">The backfire when the throttle is let go at high revs.</param>
/// <param name="ShiftFlame">The backfire of an upshift.</param>
/// <param name="AccelerationPuff">A four-stroke's puff when the throttle opens.</param>
/// <param name="IdleBoostSmoke">A four-stroke's plume while revving against the clutch.</param>
/// <param name="IdleSmoke">A two-stroke's idle haze.</param>
/// <param name="AccelerationSmoke">A two-stroke's stream under throttle.</param>
/// <param name="TyreSmoke">The rear tyre's smoke when it slips.</param>
public sealed record BikeEffectPresets(
    ParticlePreset ThrottleReleaseFlame,
    ParticlePreset ShiftFlame,
    ParticlePreset AccelerationPuff,
    ParticlePreset IdleBoostSmoke,
    ParticlePreset IdleSmoke,
    ParticlePreset AccelerationSmoke,
    ParticlePreset TyreSmoke);
