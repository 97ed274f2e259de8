// Loads the bike's particle presets (settings/bike-effects.json) and checks every rule they must keep.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;

namespace Redline.Game.Content;

/// <summary>
/// The file holds one object per preset of <see cref="BikeEffectPresets"/>, each with every field of
/// <see cref="ParticlePreset"/> under its own name: ranges as a number or [min, max], colours as [r, g, b, a] in
/// 0..1, the direction as [x, y, z] in the emitter's local axes (its length does not matter).
/// </summary>
public static class EffectPresetLoader
{
    /// <summary>
    /// Load does not read this constant; its caller passes the path and the name to show in
    /// messages.
    /// </summary>
    public const string EffectsFile = "settings/bike-effects.json";

    /// <summary>
    /// The names WarnUnknown accepts inside one preset. Listing a name here only silences the
    /// warning; the reading happens in ReadPreset. A new field therefore needs both places: read
    /// there but absent here, it would take effect while the log calls it unknown and ignored.
    /// </summary>
    private static readonly string[] Fields =
    [
        nameof(ParticlePreset.Kind), nameof(ParticlePreset.Looping), nameof(ParticlePreset.Duration),
        nameof(ParticlePreset.BurstOnPlay), nameof(ParticlePreset.EmissionRate), nameof(ParticlePreset.EmissionPerDistance),
        nameof(ParticlePreset.PlayOnEnable), nameof(ParticlePreset.Lifetime), nameof(ParticlePreset.StartSpeed),
        nameof(ParticlePreset.StartSize), nameof(ParticlePreset.EndSize), nameof(ParticlePreset.StartColor),
        nameof(ParticlePreset.EndColor), nameof(ParticlePreset.FadeIn), nameof(ParticlePreset.Direction),
        nameof(ParticlePreset.SpreadAngle), nameof(ParticlePreset.ShapeRadius), nameof(ParticlePreset.Drag),
        nameof(ParticlePreset.InheritVelocity), nameof(ParticlePreset.GravityModifier), nameof(ParticlePreset.MaxParticles),
    ];

    /// <summary>
    /// Returns a complete set or throws: the first missing or bad value ends the load with a
    /// ContentLoaderException, so no half-read presets reach the caller.
    /// </summary>
    public static BikeEffectPresets Load(string path, string displayName)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        // Runs before the presets are read, so a misspelled name is logged before its absence
        // stops the load: "IdleSmok" first gives a warning, then the refusal "IdleSmoke: missing".
        root.WarnUnknown(nameof(BikeEffectPresets.ThrottleReleaseFlame), nameof(BikeEffectPresets.ShiftFlame),
            nameof(BikeEffectPresets.AccelerationPuff), nameof(BikeEffectPresets.IdleBoostSmoke),
            nameof(BikeEffectPresets.IdleSmoke), nameof(BikeEffectPresets.AccelerationSmoke), nameof(BikeEffectPresets.TyreSmoke));
        // The arguments are matched by position and share one type, so swapping two lines still
        // compiles but gives an effect the wrong preset. They are evaluated from top to bottom,
        // which decides the preset refused first when several are bad.
        return new BikeEffectPresets(
            ReadPreset(root.Object(nameof(BikeEffectPresets.ThrottleReleaseFlame))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.ShiftFlame))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.AccelerationPuff))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.IdleBoostSmoke))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.IdleSmoke))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.AccelerationSmoke))),
            ReadPreset(root.Object(nameof(BikeEffectPresets.TyreSmoke))));
    }

    /// <summary>
    /// No field has a default: every read refuses a missing name. Lifetime and Direction come first
    /// because they need checks beyond what the section's readers do.
    /// </summary>
    private static ParticlePreset ReadPreset(ContentLoader.Section s)
    {
        s.WarnUnknown(Fields);
        // FloatRange accepts a minimum of 0, so [0, 2] passes here and is refused by the check
        // below. Testing Min is enough, as FloatRange has already made sure that Max is not
        // smaller.
        var lifetime = s.FloatRange(nameof(ParticlePreset.Lifetime));
        // A particle born dead is never seen and divides its age by zero.
        if (!(lifetime.Min > 0f)) throw s.Fail(nameof(ParticlePreset.Lifetime), $"must be above 0 (is {lifetime.Min})");
        var direction = s.Numbers(nameof(ParticlePreset.Direction), 3);
        var axis = new Vector3(direction[0], direction[1], direction[2]);
        // The limit is on the squared length, so it refuses vectors shorter than about 1e-6: [0,
        // 0, 1e-7] squares to 1e-14 and fails. The vector is stored below as written, not
        // normalised.
        if (!(axis.LengthSquared() > 1e-12f)) throw s.Fail(nameof(ParticlePreset.Direction), "must not be zero");
        // GravityModifier is read with plain Float, so it may be negative, unlike the other single
        // numbers here.
        return new ParticlePreset
        {
            Kind = s.Enum<ParticleKind>(nameof(ParticlePreset.Kind)),
            Looping = s.Bool(nameof(ParticlePreset.Looping)),
            Duration = s.Positive(nameof(ParticlePreset.Duration)),
            BurstOnPlay = s.Whole(nameof(ParticlePreset.BurstOnPlay), 0, 10_000),
            EmissionRate = s.NonNegative(nameof(ParticlePreset.EmissionRate)),
            EmissionPerDistance = s.NonNegative(nameof(ParticlePreset.EmissionPerDistance)),
            PlayOnEnable = s.Bool(nameof(ParticlePreset.PlayOnEnable)),
            Lifetime = lifetime,
            StartSpeed = s.FloatRange(nameof(ParticlePreset.StartSpeed)),
            StartSize = s.FloatRange(nameof(ParticlePreset.StartSize)),
            EndSize = s.FloatRange(nameof(ParticlePreset.EndSize)),
            StartColor = Colour(s, nameof(ParticlePreset.StartColor)),
            EndColor = Colour(s, nameof(ParticlePreset.EndColor)),
            FadeIn = s.Within(nameof(ParticlePreset.FadeIn), 0f, 1f),
            Direction = axis,
            SpreadAngle = s.Within(nameof(ParticlePreset.SpreadAngle), 0f, 180f),
            ShapeRadius = s.NonNegative(nameof(ParticlePreset.ShapeRadius)),
            Drag = s.NonNegative(nameof(ParticlePreset.Drag)),
            InheritVelocity = s.Within(nameof(ParticlePreset.InheritVelocity), 0f, 1f),
            GravityModifier = s.Float(nameof(ParticlePreset.GravityModifier)),
            MaxParticles = s.Whole(nameof(ParticlePreset.MaxParticles), 1, 100_000),
        };
    }

    /// <summary>
    /// Takes exactly four numbers and stores them in file order as X, Y, Z, W. Values on a 0..255
    /// scale are refused: [1, 0.5, 0, 255] fails with "is 255".
    /// </summary>
    private static Vector4 Colour(ContentLoader.Section s, string name)
    {
        var c = s.Numbers(name, 4);
        foreach (var channel in c)
            if (!(channel >= 0f && channel <= 1f)) throw s.Fail(name, $"every channel must be between 0 and 1 (is {channel})");
        return new Vector4(c[0], c[1], c[2], c[3]);
    }
}
