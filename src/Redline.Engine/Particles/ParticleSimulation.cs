// The runtime's set of active particle emitters, stepped once a frame and read by the drawer.
namespace Redline.Engine;

public sealed class ParticleSimulation
{
    private readonly List<ParticleEmitter> _emitters = new(64);

    /// <summary>Emitters that are active and enabled, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Live particles over all emitters.</summary>
    public int LiveParticleCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _emitters.Count; i++) n += _emitters[i].AliveCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter emitter)
    {
        if (!_emitters.Contains(emitter)) _emitters.Add(emitter);
    }

    internal void Remove(ParticleEmitter emitter) => _emitters.Remove(emitter);

    /// <summary>Moves every emitter on by dt seconds (the media phase of the frame).</summary>
    internal void Step(float dt)
    {
        for (var i = 0; i < _emitters.Count; i++) _emitters[i].Simulate(dt);
    }

    internal void Clear() => _emitters.Clear();
}
