// The main loop in a raylib window: input, the runtime's frame, audio, then the scene, particles, post effects and UI.
using Raylib_cs;
using Redline.Desktop.Audio;
using Redline.Desktop.Input;
using Redline.Desktop.Rendering;
using Redline.Desktop.UI;
using Redline.Engine;

namespace Redline.Desktop.Hosting;

internal static class WindowHost
{
    public static int Run(LaunchOptions options, Action<Runtime> configure)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplay);
            return 1;
        }
        // Multisampling is chosen when the window is made, but only the window's context tells a GPU from a
        // software rasteriser, on which MSAA costs more than the rest of the frame. So a level that wants it
        // first opens a hidden window to ask, and reopens with MSAA only on a GPU; elsewhere the post pass's
        // edge filter smooths the edges instead.
        var wantsMsaa = !options.ReadsPixelsBack && QualitySettings.Current.Msaa > 0;
        if (!OpenWindow(options, msaa: false, hidden: wantsMsaa)) return 1;
        var rendererName = GraphicsDriver.Renderer();
        var software = GraphicsDriver.IsSoftware(rendererName);
        Log.Info($"graphics: {rendererName ?? "renderer unknown"}" + (software ? " (a software renderer: edges are smoothed by a filter, not by MSAA)" : ""));
        var msaa = false;
        if (wantsMsaa && software) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        else if (wantsMsaa)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(options, msaa: true, hidden: false)) return 1;
            msaa = true;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Scripted runs keep the default size, so their screenshots compare; others open as the player left them.
        var ownSize = options.Automated || options.Window is not null;
        if (!ownSize) WindowFit.Apply();
        using var windowSettings = ownSize ? null : new WindowSettings();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back buttons), not to closing the window

        Runtime? runtime = null;
        SceneRenderer? renderer = null;
        UiRenderer? ui = null;
        ParticleRenderer? particles = null;
        // The window's devices are its own: nothing one run loads or plays is left for the next.
        var audio = new AudioBackend();
        try
        {
            try
            {
                renderer = new SceneRenderer(msaa);
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"the renderer cannot start on this graphics driver: {e.Message}");
                return 1;
            }
            runtime = DesktopHost.CreateRuntime(options, configure);
            if (runtime is null) return 1;
            runtime.InputSource = RaylibInput.Fill;
            var scene = renderer;
            Guard.Call("UI", () => ui = new UiRenderer());
            Guard.Call("particles", () => scene.Particles = particles = new ParticleRenderer());
            Guard.Call("audio", audio.Start);

            var msaaNoted = false;
            void OnQualityChanged()
            {
                if (msaaNoted || software || options.ReadsPixelsBack || (QualitySettings.Current.Msaa > 0) == msaa) return;
                msaaNoted = true;
                Log.Info("the new quality level's anti-aliasing takes effect when the game next starts");
            }
            QualitySettings.Changed += OnQualityChanged;
            try
            {
                Loop(runtime, renderer, ui, audio, options, windowSettings);
            }
            finally
            {
                QualitySettings.Changed -= OnQualityChanged;
            }
            return 0;
        }
        finally
        {
            renderer?.Dispose();
            Guard.Call("UI", () => ui?.Dispose());
            Guard.Call("particles", () => particles?.Dispose());
            Guard.Call("audio", audio.Dispose);
            runtime?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window (false, logged, when there is no display or no OpenGL 3.3).</summary>
    private static bool OpenWindow(LaunchOptions options, bool msaa, bool hidden)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Automated) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.Window ?? (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        Raylib.InitWindow(width, height, "Redline");
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine(DisplayCheck.NoDisplay + " (a window could not be opened: OpenGL 3.3 is needed)");
        Raylib.CloseWindow();
        return false;
    }

    private static void Loop(Runtime runtime, SceneRenderer renderer, UiRenderer? ui, AudioBackend audio, LaunchOptions options, WindowSettings? windowSettings)
    {
        var clock = new FrameClock();
        var gameFrames = new FixedFrames();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var lastSeconds = 0.0;
        var stats = runtime.RenderStats;
        var fps = -1;
        var closing = false;
        var frames = 0;
        using var signals = new StopSignals();
        while (true)
        {
            // A close request (the window's, or SIGTERM / SIGINT) still gets one more frame, so a screenshot shows the final picture.
            if (!closing && (Raylib.WindowShouldClose() || signals.Requested))
            {
                closing = true;
                // Closing the window, or a stop signal, ends the game as its Quit button does: open edits are saved first.
                Guard.Call("quit", runtime.Quit);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                if (windowSettings is not null) windowSettings.Toggle();
                else Raylib.ToggleBorderlessWindowed();
            }
            windowSettings?.Apply();

            var wanted = options.Fps ?? runtime.Time.TargetFrameRate;
            if (wanted != fps)
            {
                fps = wanted;
                Raylib.SetTargetFPS(fps);
            }

            // The game runs on fixed frames whatever the drawing speed; the picture shows the latest of them.
            var nowSeconds = watch.Elapsed.TotalSeconds;
            var due = gameFrames.Take(nowSeconds - lastSeconds);
            lastSeconds = nowSeconds;
            RaylibInput.Poll();
            for (var i = 0; i < due; i++) runtime.Frame(FixedFrames.FrameSeconds);
            Guard.Call("audio", () => audio.Update(runtime));

            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            if (ui is not null) Guard.Call("UI", () => ui.Draw(runtime));
            Raylib.EndDrawing();

            frames++;
            clock.Tick();
            stats.Frames = clock.Frames;
            stats.FrameMilliseconds = clock.LastMilliseconds;
            stats.AverageFrameMilliseconds = clock.MeanMilliseconds;
            stats.DrawnFrames?.Add(new RenderStats.DrawnFrame(clock.LastMilliseconds, stats.DrawCalls, stats.Triangles));

            if (runtime.QuitRequested) closing = true;
            if (closing || (options.Frames is { } n && frames >= n))
            {
                if (options.Screenshot is { } path) ScreenCapture.Save(path);
                break;
            }
        }
        Log.Info($"window run: {frames} frames, mean frame {clock.MeanMilliseconds:0.00} ms (max {clock.MaxMilliseconds:0.00} ms), " +
                 $"last frame: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.VisibleRenderers} renderers drawn, {stats.CulledRenderers} culled");
    }
}
