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
    public long FrameCount { get; private set; }
    public double FixedTime => _fixedTime;

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float dt)
    {
        FrameDeltaTime = dt;
        _time += dt;
        FrameCount++;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
