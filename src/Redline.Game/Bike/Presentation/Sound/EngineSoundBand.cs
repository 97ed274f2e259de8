// One RPM band of an engine voicing: the timbre the engine has around one reference RPM.
namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// A band plays the way a looped recording made at <see cref="RefRpm"/> would: its three exhaust resonances
/// move with the engine speed (a recording played faster moves its formants too), and neighbouring bands are
/// crossfaded by RPM. Frequencies are in hertz at the reference RPM and a pitch multiplier of 1; each G is the
/// gain of its resonance. <see cref="Body"/> is the level of the fundamental (and its octave) locked to the
/// firing, <see cref="Noise"/> the level of intake and mechanical noise, <see cref="PulseShare"/> how long each
/// exhaust pulse rings as a share of the firing period (short is rasp, long is thump), and <see cref="Level"/>
/// the band's output level.
/// </summary>
public readonly record struct EngineSoundBand(
    float RefRpm,
    float F1, float Q1, float G1,
    float F2, float Q2, float G2,
    float F3, float Q3, float G3,
    float Body,
    float Noise,
    float PulseShare,
    float Level);
