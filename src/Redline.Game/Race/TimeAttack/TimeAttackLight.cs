// The start light: switched on, it counts in, lights red, yellow and green, and raises the race start once.
using System.Collections;
using Redline.Engine;

namespace Redline.Game.Race.TimeAttack;

/// <summary>
/// On the start-light object, which stays inactive until <see cref="GameController.EnableTimeAttackLight"/>
/// switches it on. Each activation plays the sequence once from the start: the count-in at 0 s, red at
/// <see cref="RedAt"/>, yellow at <see cref="YellowAt"/>, green and the race start at <see cref="GreenAt"/>;
/// the lamps stay lit for a moment after the start and the light then switches itself off.
/// </summary>
public sealed class TimeAttackLight : Component
{
    public const float EndIntroAt = 0.5f;
    public const float RedAt = 1f;
    public const float YellowAt = 2f;
    public const float GreenAt = 3f;
    /// <summary>How long the green lamp stays up after the start.</summary>
    public const float ShowAfterStart = 1.6f;

    public enum Lamp { Off, Intro, Red, Yellow, Green }

    /// <summary>Raised once per activation at the race start.</summary>
    public event Action? OnRaceStartEvent;

    public AudioSource? CoutingAudio;
    public AudioSource? RedLightAudio;
    public AudioSource? YellowLightAudio;
    public AudioSource? GreenLightAudio;

    /// <summary>The lamp lit now.</summary>
    public Lamp Current { get; private set; }
    /// <summary>Game time when the current lamp lit (for the look's fade-in).</summary>
    public float LampTime { get; private set; }
    /// <summary>Race starts raised since the scene began.</summary>
    public int RaceStarts { get; private set; }

    private TimedSequence? _sequence;

    /// <summary>Every activation starts the sequence over.</summary>
    protected override void OnEnabled()
    {
        StopSequence(_sequence);
        _sequence = StartSequence(Sequence());
    }

    protected override void OnDisabled() => Current = Lamp.Off;

    private IEnumerator Sequence()
    {
        OnIntroLight();
        yield return new WaitForSeconds(EndIntroAt);
        OnEndIntro();
        yield return new WaitForSeconds(RedAt - EndIntroAt);
        OnRedLight();
        yield return new WaitForSeconds(YellowAt - RedAt);
        OnYellowLight();
        yield return new WaitForSeconds(GreenAt - YellowAt);
        OnGreenLight();
        OnRaceStart();
        yield return new WaitForSeconds(ShowAfterStart);
        SceneObject.SetActive(false);
    }

    public void OnIntroLight()
    {
        Light(Lamp.Intro);
        CoutingAudio?.Play();
    }

    public void OnEndIntro() { }

    public void OnRedLight()
    {
        Light(Lamp.Red);
        RedLightAudio?.Play();
    }

    public void OnYellowLight()
    {
        Light(Lamp.Yellow);
        YellowLightAudio?.Play();
    }

    public void OnGreenLight()
    {
        Light(Lamp.Green);
        GreenLightAudio?.Play();
    }

    /// <summary>The one moment that matters to the race.</summary>
    public void OnRaceStart()
    {
        RaceStarts++;
        if (OnRaceStartEvent is not { } handler) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"start light race-start listener failed: {e}"); }
        }
    }

    private void Light(Lamp lamp)
    {
        Current = lamp;
        LampTime = Time.Time;
    }
}
