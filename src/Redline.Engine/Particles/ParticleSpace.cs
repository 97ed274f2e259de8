// Where an emitter's particles live once emitted.
namespace Redline.Engine;

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted and trail behind a moving emitter.</summary>
    World,
    /// <summary>Particles move with the emitter's node (positions are relative to it).</summary>
    Local,
}
