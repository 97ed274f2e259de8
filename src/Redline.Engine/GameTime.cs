// Frame and physics-step timing from the engine's clock (never the wall clock).
namespace Redline.Engine;

public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.01f;

    /// <summary>Most physics steps run in one frame; time beyond is dropped so a stall never snowballs.</summary>
    public const int MaxStepsPerFrame = 8;

    private double _time;
    private double _fixedTime;

    /// <summary>Seconds of game time at the start of the current frame.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;

    /// <summary>Length of the current frame; inside a physics step, the step's length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Frames the game ran (a paused frame does not count).</summary>
    public long FrameCount { get; private set; }
    /// <summary>Every frame the main loop ran, paused or not (what counts "once a frame" for the UI and animation).</summary>
    public long Ticks { get; private set; }
    public double FixedTime => _fixedTime;

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float dt)
    {
        FrameDeltaTime = dt;
        _time += dt;
        FrameCount++;
        Ticks++;
    }

    /// <summary>A paused frame: the game's clock stands, what runs while paused sees the frame's real length.</summary>
    internal void BeginPausedFrame(float dt)
    {
        FrameDeltaTime = dt;
        Ticks++;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
