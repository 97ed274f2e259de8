// One emitter's authored look, read from content/settings/bike-effects.json and copied onto an emitter when built.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>Every emitter setting the effects author chooses; the emitter's seed and space stay the engine's own.</summary>
public sealed record ParticlePreset
{
    /// <summary>
    /// Each setting is required, so an object initialiser that leaves one out does not compile; a
    /// new setting also needs its line in ApplyTo, or it never reaches an emitter.
    /// </summary>
    public required ParticleKind Kind { get; init; }
    public required bool Looping { get; init; }
    public required float Duration { get; init; }
    public required int BurstOnPlay { get; init; }
    /// <summary>
    /// SlipVFX steers only the per-distance rate, so a non-zero value here in the tyre preset stays
    /// in force while the tyre grips.
    /// </summary>
    public required float EmissionRate { get; init; }
    /// <summary>
    /// For tyre smoke this is just a starting value: SlipVFX.RefreshRate overwrites it from the
    /// rear grip.
    /// </summary>
    public required float EmissionPerDistance { get; init; }
    public required bool PlayOnEnable { get; init; }
    public required FloatRange Lifetime { get; init; }
    /// <summary>
    /// The puff, idle haze and throttle stream replace this range before playing, with a speed from
    /// their SmokeRate curve: at rate 0.6 the two-stroke stream gets 4 + 0.6 * 7 = 8.2.
    /// </summary>
    public required FloatRange StartSpeed { get; init; }
    public required FloatRange StartSize { get; init; }
    public required FloatRange EndSize { get; init; }
    public required Vector4 StartColor { get; init; }
    public required Vector4 EndColor { get; init; }
    public required float FadeIn { get; init; }
    public required Vector3 Direction { get; init; }
    public required float SpreadAngle { get; init; }
    public required float ShapeRadius { get; init; }
    public required float Drag { get; init; }
    public required float InheritVelocity { get; init; }
    public required float GravityModifier { get; init; }
    public required int MaxParticles { get; init; }

    /// <summary>
    /// Runs once per emitter while the bike is built; later writes by the effect components land on
    /// the emitter, so one preset can dress many bikes unchanged.
    /// </summary>
    public void ApplyTo(ParticleEmitter emitter)
    {
        emitter.Kind = Kind;
        emitter.Looping = Looping;
        emitter.Duration = Duration;
        emitter.BurstOnPlay = BurstOnPlay;
        emitter.EmissionRate = EmissionRate;
        emitter.EmissionPerDistance = EmissionPerDistance;
        emitter.PlayOnEnable = PlayOnEnable;
        emitter.Lifetime = Lifetime;
        emitter.StartSpeed = StartSpeed;
        emitter.StartSize = StartSize;
        emitter.EndSize = EndSize;
        emitter.StartColor = StartColor;
        emitter.EndColor = EndColor;
        emitter.FadeIn = FadeIn;
        emitter.Direction = Direction;
        emitter.SpreadAngle = SpreadAngle;
        emitter.ShapeRadius = ShapeRadius;
        emitter.Drag = Drag;
        emitter.InheritVelocity = InheritVelocity;
        emitter.GravityModifier = GravityModifier;
        emitter.MaxParticles = MaxParticles;
    }
}
