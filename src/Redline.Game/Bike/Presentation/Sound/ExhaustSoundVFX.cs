// Drives the bike's engine-sound player from the simulation: base volume and pitch from the engine mode, pitch bend and wobble per frame.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// Optional component on a bike object. It never ticks itself: the ridden bike and the remote bike call
/// <see cref="ExhaustSoundVFX_Initialize"/> when riding starts and <see cref="ExhaustSoundVFX_Update"/> once a
/// frame, from their own frame hook, after writing <see cref="effectRpm"/>. The curves are authored defaults
/// that a bike builder may replace.
/// </summary>
public sealed class ExhaustSoundVFX : Component
{
    /// <summary>RPM scale of the engine-sound player at full engine speed.</summary>
    public const float PlayerMaxRpm = 10000f;

    public BikeInputInterface? inputInterface;
    /// <summary>The player this component drives; found on the object or below it when not set.</summary>
    public EngineSoundPlayer? engineSoundPlayer;

    /// <summary>Piston position (0..1 on the bench range) to base volume: a bigger bore is louder.</summary>
    public Curve VolumeOnPistonPosition = Curve.Smooth((0f, 0.72f), (0.5f, 0.86f), (1f, 1f));
    /// <summary>Crankshaft position to base pitch: a longer stroke turns slower and sounds deeper.</summary>
    public Curve PitchOnCrankshaftPosition = Curve.Smooth((0f, 1.08f), (0.5f, 1f), (1f, 0.93f));
    /// <summary>Pitch added at full engine load.</summary>
    public float HighRpmPitchAdjust = 0.12f;
    /// <summary>Engine speed (0..1) to the share of <see cref="HighRpmPitchAdjust"/> applied (clamped to 0..1).</summary>
    public Curve pitch_ScaleOn_EngineLoad = Curve.Smooth((0f, 0f), (0.6f, 0.35f), (1f, 1f));
    public float low_EngineLoad_Pitch;
    public float high_EngineLoad_Pitch;

    /// <summary>The lumpy beat of a big single at idle, fading out as the engine spins up.</summary>
    public EngineSoundEffect IdleSoundEffect = new()
    {
        Effect_ScaleOn_Rpm = Curve.Smooth((0f, 1f), (0.3f, 0.35f), (1f, 0.1f)),
        Rate = 0.025f,
        SoundEffectMap = Curve.Smooth((0f, 0f), (0.17f, 1f), (0.33f, -0.45f), (0.5f, 0.8f), (0.67f, -0.6f), (0.83f, 0.5f), (1f, 0f)),
    };

    /// <summary>The stutter of an engine held on its limiter against the clutch, strongest at the top.</summary>
    public EngineSoundEffect BoostIdleSoundEffect = new()
    {
        Effect_ScaleOn_Rpm = Curve.Smooth((0f, 0.1f), (0.8f, 0.4f), (1f, 1f)),
        Rate = 0.05f,
        SoundEffectMap = Curve.Linear((0f, 0f), (0.2f, 1f), (0.25f, -1f), (0.45f, 1f), (0.5f, -1f), (0.7f, 1f), (0.75f, -1f), (0.95f, 1f), (1f, 0f)),
    };

    /// <summary>Engine speed to voice, 0..1, written by the bike every frame.</summary>
    public float effectRpm;
    /// <summary>Written by the remote bike from the stream; the sound does not use it.</summary>
    public float CurrentSpeedOnTargetSpeed;
    /// <summary>Phase of the wobble, 0 to 1.</summary>
    public float timer;
    /// <summary>Pitch multiplier last given to the player.</summary>
    public float currentPitch = 1f;
    /// <summary>Master volume of this engine mode.</summary>
    public float baseVolume;
    /// <summary>Pitch of this engine mode.</summary>
    public float basePitch;

    private bool _warnedNoPlayer;

    /// <summary>When created: finds the player if none was given.</summary>
    protected override void OnCreated()
    {
        engineSoundPlayer ??= GetComponentInChildren<EngineSoundPlayer>(includeInactive: true);
    }

    /// <summary>When the bike starts riding: sets this engine mode's volume and pitch (isMine false for another rider's bike).</summary>
    public void ExhaustSoundVFX_Initialize(bool isMine, float pistonPosition, float crankshaftPosition)
    {
        var player = Player();
        if (player is not null) player.Opponent = !isMine;
        baseVolume = VolumeOnPistonPosition.Evaluate(pistonPosition);
        basePitch = PitchOnCrankshaftPosition.Evaluate(crankshaftPosition);
        low_EngineLoad_Pitch = basePitch;
        high_EngineLoad_Pitch = basePitch + HighRpmPitchAdjust;
        if (player is not null)
        {
            player.MasterVolume = baseVolume;
            // A new ride starts at its own sound rather than gliding from whatever played before.
            player.Synth.SnapToTargets();
        }
        timer = 0f;
        currentPitch = 1f;
    }

    /// <summary>Once a frame, after the caller wrote <see cref="effectRpm"/>: pitch, wobble, throttle and RPM to the player.</summary>
    public void ExhaustSoundVFX_Update()
    {
        var pitch = GetCurrentPitch(effectRpm);
        var input = inputInterface;
        var revvingAgainstClutch = input is { Cluth: true, Acceleration: true };
        var effect = revvingAgainstClutch ? BoostIdleSoundEffect : IdleSoundEffect;
        pitch += effect.Offset(effectRpm, timer);
        currentPitch = pitch;

        if (Player() is { } player)
        {
            player.Throttle = input?.Acceleration ?? false;
            player.PitchMultiplier = currentPitch;
            player.RPM = SimMath.Clamp01(effectRpm) * PlayerMaxRpm;
        }

        // The phase restarts at 0 when it reaches 1; the remainder is dropped.
        var next = timer + Time.DeltaTime;
        timer = next >= 1f ? 0f : next;
    }

    /// <summary>The pitch at an engine speed, between no load and full load.</summary>
    public float GetCurrentPitch(float norRpm) =>
        low_EngineLoad_Pitch + (high_EngineLoad_Pitch - low_EngineLoad_Pitch) * SimMath.Clamp01(pitch_ScaleOn_EngineLoad.Evaluate(norRpm));

    /// <summary>At a fall: halves the player's current master volume.</summary>
    public void FallOffVolumeSetting()
    {
        if (Player() is { } player) player.MasterVolume *= 0.5f;
    }

    /// <summary>At a respawn: master volume back to the base, wobble phase 0, pitch 1.</summary>
    public void ResetAllValue()
    {
        if (Player() is { } player) player.MasterVolume = baseVolume;
        timer = 0f;
        currentPitch = 1f;
    }

    private EngineSoundPlayer? Player()
    {
        if (engineSoundPlayer is { IsDestroyed: false } player) return player;
        if (!_warnedNoPlayer) Log.Warning($"exhaust sound on '{Name}' has no engine-sound player; the engine is silent");
        _warnedNoPlayer = true;
        return null;
    }
}
