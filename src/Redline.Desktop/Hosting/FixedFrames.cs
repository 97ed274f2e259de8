// How many fixed 1/60 s game frames a drawn frame runs, from the real time that has passed.
namespace Redline.Desktop.Hosting;

/// <summary>
/// The window runs the game on the same fixed frames as a headless run, so a seed gives the same result at any
/// drawing speed: real time piles up, each whole frame length of it runs one game frame, and the latest state is
/// drawn. A slow drawn frame runs several game frames, at most <see cref="MaxPerDraw"/>; time beyond is dropped
/// (as the physics backlog is) so a stall slows the game instead of making it leap. A fast one may run none.
/// </summary>
internal sealed class FixedFrames
{
    public const float FrameSeconds = 1f / 60f;
    public const int MaxPerDraw = 4;

    /// <summary>
    /// A frame that arrives this much early still counts, so a display refreshing a hair faster than 60 Hz does not
    /// alternate zero and two game frames; the game never runs more than this far ahead of real time.
    /// </summary>
    private const double Slack = 0.002;

    // The first drawn frame runs one game frame, so the first picture shows a built scene.
    private double _backlog = FrameSeconds;

    /// <summary>Adds the real seconds since the last call and returns how many game frames to run now.</summary>
    public int Take(double elapsedSeconds)
    {
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) _backlog += elapsedSeconds;
        var count = 0;
        while (_backlog >= FrameSeconds - Slack && count < MaxPerDraw)
        {
            _backlog -= FrameSeconds;
            count++;
        }
        if (_backlog >= FrameSeconds - Slack) _backlog = 0;
        return count;
    }
}
