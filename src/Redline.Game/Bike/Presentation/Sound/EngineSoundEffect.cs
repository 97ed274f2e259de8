// A periodic pitch wobble of the engine sound: its shape over one second and how strong it is by engine speed.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>Plain record embedded twice in <see cref="ExhaustSoundVFX"/>; authored.</summary>
public sealed class EngineSoundEffect
{
    /// <summary>Engine speed (0..1) to wobble strength.</summary>
    public Curve Effect_ScaleOn_Rpm = Curve.Constant(1f);
    /// <summary>Wobble amplitude, in pitch-multiplier units.</summary>
    public float Rate;
    /// <summary>Wobble shape over one second, read at the phase timer (0..1).</summary>
    public Curve SoundEffectMap = Curve.Zero;

    /// <summary>The pitch offset at an engine speed and a phase.</summary>
    public float Offset(float effectRpm, float timer) => Effect_ScaleOn_Rpm.Evaluate(effectRpm) * (Rate * SoundEffectMap.Evaluate(timer));
}
