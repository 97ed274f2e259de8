// The server's one connection to the shared Redis, and whether Redis can be reached right now.
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

/// <summary>
/// Opens the connection without waiting for Redis (the server starts and serves its own rooms while Redis is
/// down) and fails commands fast instead of queueing them, so a request never waits on an absent Redis. The
/// reachability flag flips on the outcome of commands; each change is one log line.
/// </summary>
public sealed class RedisStore : IAsyncDisposable
{
    private readonly ILogger<RedisStore> _logger;
    private readonly Lazy<Task<ConnectionMultiplexer>> _connection;
    private int _reachable = -1; // unknown until the first command

    public RedisStore(RedisSettings settings, ILogger<RedisStore> logger)
    {
        Settings = settings;
        _logger = logger;
        ServerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        Keys = new RedisKeys(settings.Prefix);
        _connection = new Lazy<Task<ConnectionMultiplexer>>(() => ConnectionMultiplexer.ConnectAsync(Options(settings)));
    }

    public RedisSettings Settings { get; }

    /// <summary>This process's id in the registry, new at every start: a restarted server owns none of the rooms
    /// its previous life left.</summary>
    public string ServerId { get; }

    internal RedisKeys Keys { get; }

    /// <summary>Whether the last command reached Redis.</summary>
    public bool IsReachable => Volatile.Read(ref _reachable) == 1;

    /// <summary>The connection's configuration, for other Redis users of the server (the chat backplane).</summary>
    public static ConfigurationOptions Options(RedisSettings settings)
    {
        var options = ConfigurationOptions.Parse(settings.Configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = (int)settings.CommandTimeout.TotalMilliseconds;
        options.AsyncTimeout = (int)settings.CommandTimeout.TotalMilliseconds;
        options.SyncTimeout = (int)settings.CommandTimeout.TotalMilliseconds;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        options.ClientName = "redline";
        return options;
    }

    /// <summary>The database, once the connection object exists (it may not be connected).</summary>
    public async Task<IDatabase> DatabaseAsync() => (await _connection.Value.ConfigureAwait(false)).GetDatabase();

    /// <summary>Runs a script; null when Redis cannot be reached (then the caller works alone).</summary>
    internal async Task<RedisResult?> RunAsync(string script, RedisKey[] keys, RedisValue[] values)
    {
        try
        {
            var db = await DatabaseAsync().ConfigureAwait(false);
            var result = await db.ScriptEvaluateAsync(script, keys, values).ConfigureAwait(false);
            Reached(true, null);
            return result;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Reached(false, e);
            return null;
        }
    }

    private void Reached(bool reached, Exception? error)
    {
        var now = reached ? 1 : 0;
        var before = Interlocked.Exchange(ref _reachable, now);
        if (before == now) return;
        if (!reached)
            _logger.LogWarning("Redis at {Endpoint} cannot be reached ({Error}); this server matches among its own rooms until it returns",
                Settings.Endpoint, Short(error));
        else if (before == 0)
            _logger.LogWarning("Redis at {Endpoint} is reachable again; this server rejoins the room registry", Settings.Endpoint);
    }

    /// <summary>The gist of a client error ("SocketClosed", "UnableToConnect"), without its long state dump.</summary>
    private static string Short(Exception? error)
    {
        var text = error?.GetBaseException().Message ?? "no answer";
        var cut = text.IndexOfAny(['(', ',']);
        return (cut > 0 ? text[..cut] : text).Trim();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_connection.IsValueCreated) return;
        try { await (await _connection.Value.ConfigureAwait(false)).CloseAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or ObjectDisposedException) { }
    }
}
