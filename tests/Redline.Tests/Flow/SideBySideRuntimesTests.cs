// Two runtimes in one process keep their own per-run settings and singletons, stepped in turn or at once, and the
// runtime a test built stays its current one across awaits.
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Game.Menus.Camera;
using Redline.Game.Online;
using Xunit;

namespace Redline.Tests.Flow;

/// <summary>
/// Checks that settings reached through static members, and the touch input singleton, belong to
/// the runtime that is current, not to the process. Each Run builds a headless host, gives it its
/// own values and keeps them as Expected. A probe component takes a Seen snapshot in each frame, so
/// a test can compare what frame code saw with Expected. Seen.Now() called from the test itself
/// shows which runtime the test's own flow holds, and stepping a host makes its runtime that one.
/// </summary>
public sealed class SideBySideRuntimesTests : IDisposable
{
    /// <summary>What code running in a runtime's frames sees of the run's settings and singletons.</summary>
    private sealed class SettingsProbe : Component
    {
        public readonly List<Seen> Frames = new();

        protected override void OnFrame() => Frames.Add(Seen.Now());
    }

    /// <summary>
    /// Being a record, it compares all six values in one Assert.Equal, so a single value leaking
    /// from the other runtime fails the test.
    /// </summary>
    private sealed record Seen(string Folder, int Quality, bool BoardOn, Uri? Board, Uri? Rooms, TouchRotationInput? Touch)
    {
        public static Seen Now() => new(StorageFolder.Path, QualitySettings.Level, WorldBoard.Enabled, WorldBoard.Server,
            OnlineServices.ServerAddress, TouchRotationInput.Instance);
    }

    private sealed class Run : IDisposable
    {
        public Run(string name, int quality, bool board, int port)
        {
            Folder = Path.Combine(Path.GetTempPath(), $"redline-side-{name}-" + Guid.NewGuid().ToString("N"));
            // Building the host makes its runtime current, so it must come before the static
            // setters below; set earlier, they would land on whichever runtime was current before.
            Host = new HeadlessHost();
            // Set while this runtime is current: they are its own.
            StorageFolder.Use(Folder);
            QualitySettings.SetQualityLevel(quality);
            WorldBoard.Enabled = board;
            WorldBoard.Server = new Uri($"http://127.0.0.1:{port}/");
            // One above the board's port: run a uses 47100 and 47101, run b 47200 and 47201, so no
            // address is shared.
            OnlineServices.ServerAddress = new Uri($"http://127.0.0.1:{port + 1}/");
            Probe = Host.Runtime.CreateObject("probe").AddComponent<SettingsProbe>();
            Touch = Host.Runtime.CreateObject("touch area").AddComponent<TouchRotationInput>();
            // Taken while this runtime is still current, because the two addresses are read back
            // from the statics. The folder is made a full path to match what StorageFolder.Path
            // returns.
            Expected = new Seen(Path.GetFullPath(Folder), quality, board, WorldBoard.Server, OnlineServices.ServerAddress, Touch);
        }

        public string Folder { get; }
        public HeadlessHost Host { get; }
        public SettingsProbe Probe { get; }
        public TouchRotationInput Touch { get; }
        public Seen Expected { get; }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The two runs differ in folder, quality, board switch and addresses, so any mix-up shows in a
    /// snapshot.
    /// </summary>
    private readonly Run _a = new("a", quality: 0, board: true, port: 47100);
    private readonly Run _b = new("b", quality: 2, board: false, port: 47200);

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void Each_runtime_sees_its_own_settings_and_singletons_stepped_in_turn()
    {
        for (var i = 0; i < 5; i++)
        {
            _a.Host.RunFrame();
            Assert.Equal(_a.Expected, Seen.Now());
            _b.Host.RunFrame();
            Assert.Equal(_b.Expected, Seen.Now());
        }
        Assert.All(_a.Probe.Frames, seen => Assert.Equal(_a.Expected, seen));
        Assert.All(_b.Probe.Frames, seen => Assert.Equal(_b.Expected, seen));
        // Assert.All passes on an empty list, so the count proves that the probe ran once per
        // step.
        Assert.Equal(5, _a.Probe.Frames.Count);
    }

    [Fact]
    public async Task Each_runtime_sees_its_own_settings_stepped_at_once_on_two_threads()
    {
        // Holds both threads until each has arrived, so the 300 frames overlap instead of one run
        // finishing before the other starts.
        using var start = new Barrier(2);
        void Ride(Run run)
        {
            start.SignalAndWait();
            for (var i = 0; i < 300; i++) run.Host.RunFrame();
        }
        await Task.WhenAll(Task.Run(() => Ride(_a)), Task.Run(() => Ride(_b)));
        Assert.Equal(300, _a.Probe.Frames.Count);
        Assert.Equal(300, _b.Probe.Frames.Count);
        Assert.All(_a.Probe.Frames, seen => Assert.Equal(_a.Expected, seen));
        Assert.All(_b.Probe.Frames, seen => Assert.Equal(_b.Expected, seen));
    }

    [Fact]
    public async Task The_current_runtime_follows_the_work_across_awaits_and_into_the_tasks_it_starts()
    {
        _a.Host.RunFrame();
        // Work started while A is current keeps A, whatever the test's own flow steps next.
        var seenByA = Task.Run(async () =>
        {
            // The delay lets the test step B first, so the snapshot is read after the test's own
            // flow has moved on.
            await Task.Delay(50);
            return Seen.Now();
        });
        _b.Host.RunFrame();
        await Task.Yield();
        // Without the captured context the rest may resume on another pool thread; B must still be
        // current there.
        await Task.Delay(10).ConfigureAwait(false);
        Assert.Same(_b.Host.Runtime, Runtime.Current);
        Assert.Equal(_b.Expected, Seen.Now());
        Assert.Equal(_a.Expected, await seenByA);
    }

    [Fact]
    public void A_new_runtime_starts_from_the_settings_in_force_where_it_is_made_and_then_keeps_its_own()
    {
        _a.Host.RunFrame();
        using var child = new HeadlessHost();
        Assert.Equal((_a.Expected.Folder, 0, true, _a.Expected.Board), (StorageFolder.Path, QualitySettings.Level, WorldBoard.Enabled, WorldBoard.Server));
        // The singletons are not carried over: the new run has none until it builds one.
        Assert.Null(TouchRotationInput.Instance);
        QualitySettings.SetQualityLevel(1);
        WorldBoard.Enabled = false;
        // Stepping A after the child's changes shows that the child holds a copy: A still sees
        // quality 0 and its board on.
        _a.Host.RunFrame();
        Assert.Equal(_a.Expected, Seen.Now());
        child.RunFrame();
        Assert.Equal((1, false), (QualitySettings.Level, WorldBoard.Enabled));
    }
}
