// A real redis-server for one test class: a free loopback port, nothing written to disk, stopped by its process id.
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Redline.Relay.Tests;

/// <summary>
/// Starts redis-server as a child process and returns only once it answers a PING, so a test can
/// connect at once. StartAsync picks the port, and the instance keeps it through Stop and
/// RestartAsync, which lets existing clients reconnect to the same endpoint. The process field
/// tells whether the server is up, and a restart needs a Stop before it.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private Process? _process;

    private RedisServer(int port) => Port = port;

    public int Port { get; }
    public string Endpoint => $"127.0.0.1:{Port}";
    public int? ProcessId => _process?.Id;

    public static async Task<RedisServer> StartAsync()
    {
        var server = new RedisServer(FreePort.Next());
        await server.RestartAsync();
        return server;
    }

    /// <summary>Starts redis-server on the same port again (empty: it keeps nothing between lives).</summary>
    public async Task RestartAsync()
    {
        if (_process is not null) throw new InvalidOperationException("redis-server runs already");
        var psi = new ProcessStartInfo("redis-server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        // Bound to the loopback address, with the append-only file off. ArgumentList hands over
        // each value as a separate argument without quoting by hand.
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes", "--loglevel", "warning" })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start redis-server");
        // The output is redirected, so it must be read even though nobody wants it: a full pipe
        // would block redis-server.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        // Asks again every 20 ms. An early exit, such as on a port already in use, is reported
        // with its exit code instead of running into the 10 s limit.
        while (!await PingAsync())
        {
            if (_process.HasExited) throw new InvalidOperationException($"redis-server exited with {_process.ExitCode}");
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("redis-server did not answer within 10 s");
            await Task.Delay(20);
        }
    }

    /// <summary>Kills the redis-server process (by its id) and waits for it to end.</summary>
    public void Stop()
    {
        var process = _process;
        // Cleared first, so a second Stop returns at once and RestartAsync is allowed again.
        _process = null;
        if (process is null) return;
        using (process)
        {
            // The process may have ended by itself, and then only the wait and the disposal
            // remain.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
    }

    private async Task<bool> PingAsync()
    {
        try
        {
            using var client = new TcpClient();
            // One second covers connecting, writing and reading together, so a server that accepts
            // but stays silent can't hold up the polling loop.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await client.ConnectAsync("127.0.0.1", Port, timeout.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("PING\r\n"), timeout.Token);
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer, timeout.Token);
            // Redis answers a plain-text PING with +PONG. A connection closed without an answer
            // reads 0 bytes and counts as not ready.
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
