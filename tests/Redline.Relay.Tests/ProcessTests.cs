// The service as separate processes: two game-like peers meeting through the embedded default, and the
// standalone server's health, metrics and stop.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Runs the relay and the standalone server as real child processes and judges them by the lines
/// they print, their exit codes and what a client in the test process sees. ChildProcess starts
/// each program, and waiting for a known line is how a test learns that the program has reached a
/// given state before the next step. Where a RelayClient takes part, Drive.Until pumps it until its
/// events have filled the local lists. The ports come from FreePort or from port 0, so no test
/// depends on a fixed one.
/// </summary>
public sealed class ProcessTests
{
    /// <summary>
    /// Both peers get the same default address, and the port decides their roles: the first finds
    /// it free and hosts, the second finds a relay there and connects.
    /// </summary>
    [Fact]
    public async Task The_first_peer_hosts_the_second_connects_to_it_and_ending_the_host_disconnects_the_second_within_5_s()
    {
        var address = $"http://127.0.0.1:{FreePort.Next()}";
        using var host = new ChildProcess("Redline.RelayPeer.dll", "--default", address, "--room", "4455667", "--create");
        // The guest must not start before these two lines appear. Started earlier, it could race
        // the host for the port, or ask for a room that does not exist yet.
        await host.WaitForLineAsync("connected hosting=True");
        await host.WaitForLineAsync("joined 4455667 players=1");

        using var guest = new ChildProcess("Redline.RelayPeer.dll", "--default", address, "--room", "4455667", "--join");
        await guest.WaitForLineAsync("connected hosting=False");
        await guest.WaitForLineAsync("joined 4455667 players=2");
        await host.WaitForLineAsync("entered 2");

        // The clock starts before the terminate request, so the 5 s cover the host's shutdown as
        // well as the guest noticing it.
        var clock = Stopwatch.StartNew();
        host.Terminate();
        await guest.WaitForLineAsync("disconnected ServerClosed", TimeSpan.FromSeconds(5));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(host.Process.WaitForExit(5000));
    }

    [Fact]
    public async Task A_default_port_held_by_another_program_gives_one_clear_log_line_and_a_disconnection_report()
    {
        // Port 0 lets the system pick a free port, which the listener then holds for the whole
        // test.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var answering = Task.Run(async () =>
        {
            // Each connection gets a well-formed HTTP answer that is not the relay's, then is
            // closed, and the loop goes on to serve further attempts. Cancelling the token makes
            // the pending accept throw, which ends the task; nothing awaits it, so the exception
            // does not reach the test.
            while (!stop.IsCancellationRequested)
            {
                using var socket = await squatter.AcceptSocketAsync(stop.Token);
                await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                socket.Shutdown(SocketShutdown.Both);
            }
        });

        var log = new List<string>();
        var uri = new Uri($"http://127.0.0.1:{port}");
        // Server and default address are the same, so the client is dealing with the default port,
        // the one case where it might host a relay itself.
        using var client = new RelayClient(new RelaySettings { ServerAddress = uri, DefaultAddress = uri, Log = line => { lock (log) log.Add(line); } });
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;
        client.Connect();
        await Drive.Until(() => causes.Count > 0, client);
        // The whole list is compared, so a second report fails the test just as a wrong cause
        // would.
        Assert.Equal([DisconnectCause.NotOurService], causes);
        Assert.False(EmbeddedRelay.Hosts(uri));
        var line = Assert.Single(log);
        Assert.Contains($"port {port} on 127.0.0.1 is held by another program", line);
        stop.Cancel();
    }

    [Fact]
    public async Task The_standalone_server_answers_health_and_metrics_and_stops_within_5_s_on_SIGTERM()
    {
        var data = Path.Combine(Path.GetTempPath(), "redline-server-" + Guid.NewGuid().ToString("N"));
        // With port 0 the server's address is known only from its own output, so the test reads it
        // from the listening line.
        using var server = new ChildProcess("Redline.Server.dll", "--urls", "http://127.0.0.1:0", "--data-dir", data);
        var listening = await server.WaitForLineAsync("Now listening on: ");
        var address = new Uri(listening[(listening.IndexOf("http", StringComparison.Ordinal))..].Trim());
        Assert.Contains("world board in " + Path.Combine(data, "leaderboard.db"), await server.WaitForLineAsync("world board in "));

        using var http = new HttpClient();
        var health = await http.GetAsync(new Uri(address, "/healthz"));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok", await health.Content.ReadAsStringAsync());
        foreach (var path in new[] { "/healthz", "/metrics" })
        {
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(address, path)));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        }

        // A second server on the same address says so in one line and ends with 1, no stack trace.
        using (var second = new ChildProcess("Redline.Server.dll", "--urls", address.ToString().TrimEnd('/'), "--data-dir", data + "-2"))
        {
            // The time limit turns a second server that keeps running into a failed assertion
            // rather than a hung test.
            Assert.True(second.Process.WaitForExit(20_000));
            second.Process.WaitForExit(); // and its output read to the end
            Assert.Equal(1, second.Process.ExitCode);
            var lines = second.AllLines();
            var refusal = Assert.Single(lines, l => l.Contains("cannot listen", StringComparison.Ordinal));
            Assert.Contains(address.ToString().TrimEnd('/'), refusal);
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        }

        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Hosting is switched off, so the connection counted and the closing seen below can only
        // belong to the child process.
        var settings = new RelaySettings { ServerAddress = address, DefaultAddress = address, HostWhenDefaultIsFree = false, Log = log.Enqueue };
        using var client = new RelayClient(settings);
        var causes = new List<DisconnectCause>();
        var connected = false;
        client.Connected += () => connected = true;
        client.Disconnected += causes.Add;
        client.Connect();
        await Drive.Until(() => connected, client);

        // The server counts the connection once its handshake is through, a moment after the client hears back.
        var metrics = "";
        // Each pass fetches the page anew and keeps the text, so the loop below checks the same
        // snapshot that showed the connection.
        await Drive.Until(() =>
        {
            metrics = http.GetStringAsync(new Uri(address, "/metrics")).Result;
            return metrics.Contains("redline_connections 1");
        }, client);
        foreach (var name in new[] { "redline_connections 1", "redline_rooms 0", "redline_messages_in_total", "redline_messages_out_total", "redline_drops_total{reason=\"not_owner\"}" })
            Assert.Contains(name, metrics);

        var clock = Stopwatch.StartNew();
        server.Terminate();
        Assert.True(server.Process.WaitForExit(5000), "the server did not stop within 5 s");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
        // A requested stop ends with 0, unlike the 1 of a server that could not listen.
        Assert.Equal(0, server.Process.ExitCode);
        await Drive.Until(() => causes.Count > 0, client);
        // Written as Assert.True so that a failure can show the client's log and the server's
        // output side by side.
        Assert.True(causes.SequenceEqual([DisconnectCause.ServerClosed]), $"{string.Join(",", causes)}; client log: {string.Join(" | ", log)}; server: {string.Join(" | ", server.AllLines())}");
    }

    [Fact]
    public void The_standalone_server_s_help_lists_its_options_and_starts_nothing()
    {
        using var server = new ChildProcess("Redline.Server.dll", "--help");
        Assert.True(server.Process.WaitForExit(20_000));
        // The overload with a time limit can return before redirected output has all arrived; this
        // one waits for it, so the text checked below is complete.
        server.Process.WaitForExit();
        Assert.Equal(0, server.Process.ExitCode);
        var text = string.Join("\n", server.AllLines());
        foreach (var option in new[] { "--urls", "--data-dir", "--verify-workers", "--redis", "--public-url", "--help" }) Assert.Contains(option, text);
        Assert.DoesNotContain("Now listening", text);
    }
}
