// This server's life in the registry: a heartbeat while it runs, and leaving cleanly when it stops.
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Redline.Relay.Server.Redis;

/// <summary>
/// Every heartbeat renews this server's registration (address, online users, a time to live), drops the rooms of
/// servers that fell silent and republishes this server's rooms. A server that dies simply stops beating: its
/// registration runs out after <see cref="RedisSettings.ServerTtl"/> and the next beat of any other server drops
/// its rooms. A clean stop leaves at once.
/// </summary>
internal sealed class RedisPresence(RedisStore store, RedisRoomRegistry registry, RedisOnlineCounter online, IServer server,
    ILogger<RedisPresence> logger) : BackgroundService
{
    private bool _addressWarned;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(store.Settings.Heartbeat);
        do
        {
            var address = PublicAddress();
            for (var wait = 0; address is null && wait < 100 && !stoppingToken.IsCancellationRequested; wait++)
            {
                // Not listening yet: the first beat goes out as soon as the address is known.
                try { await Task.Delay(50, stoppingToken).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                address = PublicAddress();
            }
            if (address is null) continue;
            try
            {
                var others = await registry.BeatAsync(address, online.Here).ConfigureAwait(false);
                online.SetOthers(others ?? 0);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or ArgumentException)
            {
                // An answer of a shape the scripts never give (another program's keys under our prefix?): the
                // server goes on beating rather than stop.
                logger.LogError("heartbeat: unexpected answer from Redis: {Error}", e.Message);
            }
        }
        while (await Tick(timer, stoppingToken).ConfigureAwait(false));
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        await registry.LeaveAsync().ConfigureAwait(false);
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken token)
    {
        try { return await timer.WaitForNextTickAsync(token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>The configured public address, else the first address this server listens on.</summary>
    private Uri? PublicAddress()
    {
        if (store.Settings.PublicUrl is { } url) return url;
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound is null || bound.EndsWith(":0", StringComparison.Ordinal)) return null;
        if (!_addressWarned && (bound.Contains("0.0.0.0", StringComparison.Ordinal) || bound.Contains("[::]", StringComparison.Ordinal)))
        {
            _addressWarned = true;
            logger.LogWarning("no --public-url given: other servers send their clients to {Address}", bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1"));
        }
        return Uri.TryCreate(bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1"), UriKind.Absolute, out var uri) ? uri : null;
    }
}
