// The main loop without a window: fixed 1/60 s frames on the engine's manual clock.
using System.Diagnostics;
using Redline.Engine;

namespace Redline.Desktop.Hosting;

internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, Action<Runtime> configure)
    {
        var runtime = DesktopHost.CreateRuntime(options, configure);
        if (runtime is null) return 1;
        using var host = new HeadlessHost(1f / 60f, runtime);
        var watch = Stopwatch.StartNew();
        var stop = false;
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += cancel;
        try
        {
            if (options.Frames is { } frames)
            {
                // As fast as the CPU allows.
                for (var i = 0; i < frames && !stop && !runtime.QuitRequested; i++) host.RunFrame();
            }
            else
            {
                // Open-ended: keep to real time so an idle run does not spin a core; Ctrl+C ends it.
                var next = watch.Elapsed.TotalSeconds;
                while (!stop && !runtime.QuitRequested)
                {
                    host.RunFrame();
                    next += host.FrameLength;
                    var wait = next - watch.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else if (wait < -1) next = watch.Elapsed.TotalSeconds; // fell behind by a second: do not race to catch up
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
        // Ctrl+C ends a run as the Quit button does: open edits are saved first.
        runtime.Quit();
        var count = runtime.Time.FrameCount;
        Log.Info($"headless run: {count} frames ({runtime.Time.Time:0.00} s of game time) in {watch.Elapsed.TotalMilliseconds:0} ms, {watch.Elapsed.TotalMilliseconds / Math.Max(count, 1):0.000} ms a frame");
        return 0;
    }
}
