// The authored character of a synthesised engine: its firing cycle, its RPM bands and how it misbehaves.
namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// Read-only once built; one voicing is shared by every player of an engine kind. <see cref="FourStroke"/> is a
/// big-bore thumper through a short silencer, <see cref="TwoStroke"/> a small two-stroke on an expansion chamber.
/// </summary>
public sealed class EngineVoicing
{
    public EngineVoicing(string name, EngineCycle cycle, EngineSoundBand[] bands)
    {
        if (bands.Length < 2) throw new ArgumentException("a voicing needs at least two bands", nameof(bands));
        for (var i = 1; i < bands.Length; i++)
            if (!(bands[i].RefRpm > bands[i - 1].RefRpm))
                throw new ArgumentException($"band {i} reference RPM {bands[i].RefRpm} does not rise above {bands[i - 1].RefRpm}", nameof(bands));
        Name = name;
        Cycle = cycle;
        Bands = (EngineSoundBand[])bands.Clone();
    }

    public string Name { get; }
    public EngineCycle Cycle { get; }
    /// <summary>Bands by rising reference RPM; below the first and above the last the end band plays alone.</summary>
    public IReadOnlyList<EngineSoundBand> Bands { get; }

    /// <summary>The engine never runs slower than this: an RPM of 0 from the simulation is a warm idle.</summary>
    public float IdleRpm { get; init; } = 1300f;
    /// <summary>Random spread of each firing period at idle and at the top (a share of the period).</summary>
    public float PeriodJitterIdle { get; init; } = 0.035f;
    public float PeriodJitterTop { get; init; } = 0.006f;
    /// <summary>Random spread of each firing's strength (a share of it).</summary>
    public float AmplitudeJitter { get; init; } = 0.25f;
    /// <summary>Chance that a firing is lost at idle with the throttle shut (a two-stroke's four-stroking).</summary>
    public float IdleMisfire { get; init; }
    /// <summary>Chance per firing of an unburnt-fuel pop on the overrun at the top of the range.</summary>
    public float OverrunCrackle { get; init; } = 0.1f;
    public float CrackleGain { get; init; } = 2f;
    /// <summary>Centre of the intake and mechanical noise at the top of the range, Hz.</summary>
    public float NoiseCentre { get; init; } = 2400f;
    /// <summary>Silencer low-pass corner with the throttle shut and open, Hz, at the top of the range.</summary>
    public float CutoffOffLoad { get; init; } = 1600f;
    public float CutoffOnLoad { get; init; } = 4200f;
    /// <summary>Firing strength with the throttle shut, relative to open.</summary>
    public float OffLoadDrive { get; init; } = 0.5f;
    /// <summary>Saturation of the exhaust note with the throttle shut and open: higher is a harder, rougher tone.</summary>
    public float HardnessOffLoad { get; init; } = 0.6f;
    public float HardnessOnLoad { get; init; } = 2.2f;
    /// <summary>Strength of the sharp crack at the front of each exhaust pulse, relative to the pulse: the rasp.</summary>
    public float Snap { get; init; } = 1.5f;
    /// <summary>Overall gain so the loudest part of the range sits near -6 dB before the master volume.</summary>
    public float OutputGain { get; init; } = 1f;

    /// <summary>Firings per second at an RPM with a pitch multiplier of 1.</summary>
    public float FiringRate(float rpm) => Cycle == EngineCycle.TwoStroke ? rpm / 60f : rpm / 120f;

    /// <summary>A 450 cm³ class single: a deep thump at idle, a hard bark through the middle, a dry roar at the top.</summary>
    public static readonly EngineVoicing FourStroke = new("four-stroke single", EngineCycle.FourStroke, new EngineSoundBand[]
    {
        //      ref     F1  Q1   G1    F2   Q2   G2    F3    Q3   G3    body  noise share level
        new(1300f,  95f, 1.4f, 1.0f, 270f, 2.5f, 0.90f, 820f, 3.0f, 0.60f, 0.30f, 0.10f, 0.05f, 1.00f),
        new(3000f, 125f, 1.6f, 1.0f, 380f, 2.5f, 0.95f, 1100f, 3.0f, 0.65f, 0.28f, 0.14f, 0.06f, 1.00f),
        new(5000f, 160f, 1.8f, 0.9f, 520f, 2.8f, 1.00f, 1500f, 3.5f, 0.70f, 0.22f, 0.18f, 0.07f, 1.00f),
        new(7500f, 200f, 1.8f, 0.8f, 700f, 3.0f, 1.00f, 2000f, 3.5f, 0.75f, 0.18f, 0.22f, 0.08f, 1.00f),
        new(10000f, 240f, 1.8f, 0.7f, 900f, 3.0f, 1.00f, 2600f, 3.5f, 0.80f, 0.14f, 0.26f, 0.09f, 1.00f),
    });

    /// <summary>A 125 cm³ class two-stroke: a ring-ding idle, a buzz low down and a scream once the pipe comes on.</summary>
    public static readonly EngineVoicing TwoStroke = new("two-stroke single", EngineCycle.TwoStroke, new EngineSoundBand[]
    {
        // The expansion chamber's first resonance sits near the firing rate in the power band: the pipe "comes on".
        //      ref     F1  Q1   G1    F2   Q2   G2    F3    Q3   G3    body  noise share level
        new(1500f, 140f, 1.6f, 0.9f, 480f, 2.8f, 0.90f, 1500f, 4.0f, 0.60f, 0.20f, 0.14f, 0.045f, 1.00f),
        new(3500f, 80f, 1.6f, 0.9f, 520f, 3.0f, 0.95f, 1900f, 4.0f, 0.70f, 0.20f, 0.18f, 0.05f, 1.00f),
        new(6000f, 115f, 2.0f, 0.9f, 600f, 3.5f, 1.00f, 2400f, 4.5f, 0.80f, 0.18f, 0.22f, 0.055f, 1.00f),
        new(8500f, 160f, 2.5f, 1.0f, 700f, 4.0f, 1.20f, 2900f, 5.0f, 1.00f, 0.18f, 0.26f, 0.06f, 1.00f),
        new(10000f, 185f, 2.5f, 1.0f, 800f, 4.0f, 1.10f, 3200f, 5.0f, 0.95f, 0.16f, 0.28f, 0.065f, 1.00f),
    })
    {
        IdleRpm = 1500f,
        PeriodJitterIdle = 0.03f,
        PeriodJitterTop = 0.004f,
        AmplitudeJitter = 0.3f,
        IdleMisfire = 0.35f,
        OverrunCrackle = 0.06f,
        NoiseCentre = 3200f,
        CutoffOffLoad = 2200f,
        CutoffOnLoad = 6000f,
        HardnessOnLoad = 2.8f,
        Snap = 2.5f,
    };

    /// <summary>The voicing for an engine kind.</summary>
    public static EngineVoicing For(EngineCycle cycle) => cycle == EngineCycle.TwoStroke ? TwoStroke : FourStroke;
}
