// The runtime's media subsystems: the audio mixer and the particle simulation, stepped in the media phase.
namespace Redline.Engine;

public sealed partial class Runtime
{
    /// <summary>Mixes every audio source of this runtime; the desktop back end renders it to the sound device.</summary>
    public AudioMixer Audio { get; private set; } = null!;

    /// <summary>The active particle emitters, simulated once a frame.</summary>
    public ParticleSimulation Particles { get; private set; } = null!;

    partial void InitializeSubsystems()
    {
        Audio = new AudioMixer();
        Particles = new ParticleSimulation();
    }

    /// <summary>
    /// After the late-frame hooks, before destruction: particles move on by the frame's length, and when no
    /// sound device renders the mix, audio sources advance silently on game time. Animators are not here:
    /// they pose in their own frame hook, so late-frame code (the rider following the rig) sees this frame's pose.
    /// </summary>
    partial void MediaFrame()
    {
        var dt = Time.FrameDeltaTime;
        if (!Audio.DrivenByDevice) Audio.Advance(dt);
        Particles.Step(dt);
    }

    partial void DisposeSubsystems()
    {
        Particles.Clear();
        Audio.Clear();
    }
}
