// Finding the service at the default address, or starting it inside this process when nothing listens there.
using System.Net;
using System.Net.Sockets;

namespace Redline.Relay;

/// <summary>Where a client connects, or why it cannot.</summary>
public readonly record struct ResolvedAddress(Uri? Address, DisconnectCause? Failure);

/// <summary>
/// The embedded default: when a client connects to <see cref="RelaySettings.DefaultAddress"/> and nothing listens
/// there, the service starts in this process (Kestrel on the loopback address only, off the main thread) and the
/// client connects to it, so a second game on the same machine finds it. One embedded service per process, shared
/// by the room and chat clients; it stops with the process (or <see cref="StopAsync"/>), and its other players
/// get a disconnection report. The client holds no server: the program that may host one (the game's launcher)
/// says how to start it in <see cref="Host"/>; without it a client just connects to the default address.
/// </summary>
public static class EmbeddedRelay
{
    private static readonly SemaphoreSlim _gate = new(1, 1);
    private static IEmbeddedService? _host;
    private static bool _exitHooked;

    /// <summary>Starts the service on a loopback URL such as "http://127.0.0.1:7470", its log lines going to the
    /// action given; set once by the program that can host the service.</summary>
    public static Func<string, Action<string>, Task<IEmbeddedService>>? Host { get; set; }

    /// <summary>Whether this process hosts the service now.</summary>
    public static bool IsHosting => _host is not null;

    /// <summary>Resolves where <paramref name="settings"/> should connect: the server address itself unless it is
    /// the default address with nothing (ours) listening, in which case the service is started here first. Never
    /// throws; runs on the caller's thread (the clients call it from a background task).</summary>
    public static async Task<ResolvedAddress> ResolveAsync(RelaySettings settings)
    {
        var address = settings.ServerAddress;
        if (!settings.UsesDefaultAddress || !settings.HostWhenDefaultIsFree || Host is not { } host) return new(address, null);

        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_host is not null && RelaySettings.SameEndpoint(_host.Address, address)) return new(address, null);
            var probe = await ProbeAsync(address).ConfigureAwait(false);
            if (probe == Probe.Ours) return new(address, null);
            if (probe == Probe.Nothing)
            {
                try
                {
                    _host = await host(LoopbackUrl(address), settings.Log).ConfigureAwait(false);
                    HookExit();
                    settings.Log($"[Relay] nothing listened at {address}; hosting the service in this process");
                    return new(address, null);
                }
                catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or AggregateException)
                {
                    // Another process took the port between the probe and the bind: use it if it is ours.
                    probe = await ProbeAsync(address).ConfigureAwait(false);
                    if (probe == Probe.Ours) return new(address, null);
                }
            }
            settings.Log($"[Relay] port {address.Port} on {address.Host} is held by another program (not the Redline service); online play is off until it is free or --server names another address");
            return new(null, DisconnectCause.NotOurService);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Stops the embedded service, telling its clients. Nothing when none runs.</summary>
    public static async Task StopAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var host = _host;
            _host = null;
            if (host is not null) await host.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    private static void HookExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var host = _host;
            _host = null;
            if (host is not null) host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        };
    }

    private static string LoopbackUrl(Uri address)
    {
        var host = IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip) ? address.Host : "127.0.0.1";
        return $"http://{host}:{address.Port}";
    }

    private enum Probe { Nothing, Ours, Other }

    private static async Task<Probe> ProbeAsync(Uri address)
    {
        try
        {
            using (var socket = new TcpClient())
            {
                using var connectTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.ConnectAsync(address.Host, address.Port, connectTimeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return Probe.Nothing;
        }
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var response = await http.GetAsync(new Uri(address, RelayMethods.HealthPath)).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || !response.Headers.Contains(RelayMethods.ServiceHeader)) return Probe.Other;
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var first = body.Split('\n', 2)[0].Trim();
            return first is RelayMethods.HealthBody or RelayMethods.HealthDegraded ? Probe.Ours : Probe.Other;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Probe.Other;
        }
    }
}
