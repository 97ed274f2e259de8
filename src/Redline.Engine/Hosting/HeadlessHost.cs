// Runs the main loop on a manual clock: a fixed frame length, as fast as the CPU allows.
namespace Redline.Engine;

public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameLength = 1f / 60f, Runtime? runtime = null)
    {
        FrameLength = frameLength;
        Runtime = runtime ?? new Runtime();
    }

    public Runtime Runtime { get; }
    public float FrameLength { get; }

    /// <summary>A script that fills the input of each frame (frame number, input).</summary>
    public Action<long, InputState>? Script { get; set; }

    public void RunFrame()
    {
        if (Script is not null) InstallScript();
        Runtime.Frame(FrameLength);
    }

    // Apart, so a frame without a script allocates no closure for it.
    private void InstallScript()
    {
        var script = Script!;
        var frame = Runtime.Time.Ticks + 1;
        Runtime.InputSource = input => script(frame, input);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameLength - 1e-4f));

    /// <summary>Runs until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / FrameLength);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
