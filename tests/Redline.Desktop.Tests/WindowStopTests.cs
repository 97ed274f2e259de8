// A game window that hosts the service for itself, asked to stop by the system: it closes in order within 5 s,
// telling the peers on its service, as when its window is closed.
using System.Diagnostics;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Desktop.Tests;

[Xunit.Collection(RealWindows.Name)]
public sealed class WindowStopTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_window_hosting_the_service_stops_on_the_signal_telling_its_peers_within_5_s(string signal)
    {
        using var data = new TempFolder();
        var address = new Uri($"http://127.0.0.1:{RedlineProcess.FreePort()}");
        var environment = new Dictionary<string, string> { ["REDLINE_DEFAULT_SERVER"] = address.ToString(), ["REDLINE_SERVER"] = address.ToString() };
        using var game = new BackgroundRedline(windowed: true, environment, "--data-dir", data.Path);

        // The game hosts the service once its chat connects; a peer of its own then connects there.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var up = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if ((await http.GetStringAsync(new Uri(address, "/healthz"))).StartsWith("ok", StringComparison.Ordinal)) break;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Assert.True(up.Elapsed < TimeSpan.FromSeconds(60), "the game never hosted the service: " + game.Errors);
            await Task.Delay(200);
        }
        using var peer = new ChatClient(new RelaySettings { ServerAddress = address, DefaultAddress = address, HostWhenDefaultIsFree = false, Log = _ => { } });
        var connected = false;
        var causes = new List<Redline.Relay.Protocol.DisconnectCause>();
        peer.Connected += () => connected = true;
        peer.Disconnected += causes.Add;
        peer.Connect("peer");
        var wait = Stopwatch.StartNew();
        while (!connected && wait.Elapsed < TimeSpan.FromSeconds(20)) { peer.DispatchReports(); await Task.Delay(20); }
        Assert.True(connected);

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        var exitCode = game.WaitForExit(TimeSpan.FromSeconds(5));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, exitCode);
        while (causes.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) { peer.DispatchReports(); await Task.Delay(20); }
        Assert.Equal([Redline.Relay.Protocol.DisconnectCause.ServerClosed], causes);
        // It closed as a closed window does: its log ends with the run's summary, and its profile is on disk.
        var log = File.ReadAllText(Path.Combine(data.Path, "redline.log"));
        Assert.Contains("received: closing", log);
        Assert.Contains("window run:", log);
        Assert.True(Directory.EnumerateFiles(data.Path).Any(f => !f.EndsWith(".log", StringComparison.Ordinal)), "nothing saved");
    }
}
