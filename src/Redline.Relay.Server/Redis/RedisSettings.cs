// Where the shared Redis is and how this server takes part: the one place every Redis-backed feature reads.

namespace Redline.Relay.Server.Redis;

/// <summary>
/// Settings of a server that shares Redis with others (Redline.Server --redis HOST:PORT --public-url URL).
/// Every Redis-backed part of the service gets its connection from <see cref="RedisStore"/>, which reads these.
/// </summary>
public sealed class RedisSettings
{
    /// <summary>The Redis endpoint, "HOST:PORT" (any StackExchange.Redis configuration string works).</summary>
    public string Configuration { get; set; } = "";

    /// <summary>The endpoint as log lines may show it: the configuration without its password.</summary>
    public string Endpoint
    {
        get
        {
            try { return StackExchange.Redis.ConfigurationOptions.Parse(Configuration).ToString(includePassword: false); }
            catch (ArgumentException) { return "(an endpoint that does not parse)"; }
        }
    }

    /// <summary>The address clients of other servers are sent to for this server's rooms. Null: the address the
    /// server listens on (fine on one machine; set it when servers sit behind different names).</summary>
    public Uri? PublicUrl { get; set; }

    /// <summary>Prefix of every key and channel; also the hash tag, so all keys live in one Redis Cluster slot.</summary>
    public string Prefix { get; set; } = "redline";

    /// <summary>How often this server renews its registration and republishes its rooms.</summary>
    public TimeSpan Heartbeat { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a registration lives without a heartbeat; a server silent that long is dead and its
    /// rooms leave the registry at the next sweep (heartbeat + TTL stays under 10 s).</summary>
    public TimeSpan ServerTtl { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long a claimed seat is held for the claimer to arrive at the room's server.</summary>
    public TimeSpan ClaimHold { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long one Redis command may take before the registry counts Redis as unreachable.</summary>
    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Reads "--redis HOST:PORT" and "--public-url URL" (keys "redis" and "public-url" of the
    /// application's configuration). Null when no Redis is named: the server works alone.</summary>
    public static RedisSettings? FromConfiguration(Func<string, string?> get)
    {
        var redis = get("redis");
        if (string.IsNullOrWhiteSpace(redis)) return null;
        var settings = new RedisSettings { Configuration = redis.Trim() };
        try { StackExchange.Redis.ConfigurationOptions.Parse(settings.Configuration); }
        // The message leaves the value out: it may carry a password.
        catch (ArgumentException e) { throw new FormatException($"--redis: {e.Message}", e); }
        var url = get("public-url");
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new FormatException($"--public-url {url}: give an absolute http or https address");
            settings.PublicUrl = uri;
        }
        return settings;
    }
}
