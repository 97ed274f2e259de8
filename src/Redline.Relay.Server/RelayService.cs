// Wiring the service into an ASP.NET Core application: hubs, limits, registry, health and metrics.
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;

namespace Redline.Relay.Server;

public static class RelayService
{
    /// <summary>Adds the room and chat service. Registers <see cref="InMemoryRoomRegistry"/> and
    /// <see cref="LocalOnlineCounter"/> unless the application registered its own <see cref="IRoomRegistry"/> or
    /// <see cref="IOnlineCounter"/> first.</summary>
    public static IServiceCollection AddRedlineRelay(this IServiceCollection services, Action<RelayServerOptions>? configure = null)
    {
        var options = new RelayServerOptions();
        configure?.Invoke(options);
        services.AddSingleton(options);
        services.TryAddSingleton<IRoomRegistry, InMemoryRoomRegistry>();
        services.TryAddSingleton<IOnlineCounter, LocalOnlineCounter>();
        // Without a board the bindings live as long as the process; a board keeps them beside its runs.
        services.TryAddSingleton<IIdentityStore, InMemoryIdentityStore>();
        services.AddSingleton<IdentityGate>();
        services.AddSingleton<RelayMetrics>();
        services.AddSingleton<RelayPeers>();
        services.AddSingleton<ChatPeers>();
        services.AddSingleton<ChatChannels>();
        services.TryAddSingleton<IChatBus, LocalChatBus>();
        services.AddSingleton<ChatHubServices>();
        services.AddSingleton<LocalRooms>();
        services.AddSingleton<RelayHubServices>();
        services.AddHostedService<ShutdownNotice>();
        services.AddSingleton<ILoggerProvider, RefusalLoggerProvider>();
        services.Configure<LoggerFilterOptions>(o =>
        {
            foreach (var category in RefusalLoggerProvider.Categories) o.AddFilter<RefusalLoggerProvider>(category, LogLevel.Debug);
        });
        services.AddSignalR(o =>
            {
                o.MaximumReceiveMessageSize = options.MaxMessageBytes;
                o.KeepAliveInterval = options.KeepAliveInterval;
                o.ClientTimeoutInterval = options.ClientTimeout;
                o.EnableDetailedErrors = false;
                o.MaximumParallelInvocationsPerClient = 1;
            })
            .AddMessagePackProtocol()
            // A run's record may be larger than any in-room message.
            .AddHubOptions<BoardHub>(o => o.MaximumReceiveMessageSize = BoardHub.MaxRecordBytes + 1024)
            .AddHubOptions<ChatHub>(o => o.MaximumReceiveMessageSize = options.MaxChatMessageBytes);
        return services;
    }

    /// <summary>
    /// Keeps the world board: <paramref name="store"/> ranks the runs that <paramref name="verifier"/> accepts. Both
    /// are owned by the service from then on and disposed with it.
    /// </summary>
    /// <param name="riderOf">Reads the rider a record names (the game's record format), so a record counts only for its rider.</param>
    public static IServiceCollection AddRedlineBoard(this IServiceCollection services, Func<IServiceProvider, ILeaderboardStore> store,
        Func<IServiceProvider, IRunVerifier> verifier, SubmissionLimits? limits = null, IRunPrecheck? precheck = null,
        Func<IServiceProvider, IIdentityLimits>? identities = null, Func<ReadOnlyMemory<byte>, string?>? riderOf = null)
    {
        services.AddSingleton(sp =>
        {
            var service = new LeaderboardService(store(sp), verifier(sp), limits, precheck: precheck, identities: identities?.Invoke(sp))
            {
                RiderOf = riderOf,
            };
            var logger = sp.GetRequiredService<Microsoft.Extensions.Logging.ILoggerFactory>().CreateLogger("Redline.Board");
            service.Log = line => Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(logger, "{Line}", line);
            return service;
        });
        services.AddSingleton<IIdentityStore>(sp => sp.GetRequiredService<LeaderboardService>().Store as IIdentityStore ?? new InMemoryIdentityStore());
        return services;
    }

    // Monitors often ask with HEAD; it answers as GET does, without the body.
    private static readonly string[] GetAndHead = ["GET", "HEAD"];

    /// <summary>Maps the hubs (/v3/relay, /v3/chat, /v3/board), the refusal at the paths of older protocols, /healthz,
    /// /metrics, and the world board's page and API (<see cref="BoardWeb"/>).</summary>
    public static IEndpointRouteBuilder MapRedlineRelay(this IEndpointRouteBuilder endpoints)
    {
        // The board opens (and checks its file) as the service starts, not on the first player's call.
        endpoints.ServiceProvider.GetService<LeaderboardService>();
        endpoints.MapHub<RelayHub>(RelayMethods.RelayPath, o => o.Transports = HttpTransportType.WebSockets);
        endpoints.MapHub<ChatHub>(RelayMethods.ChatPath, o => o.Transports = HttpTransportType.WebSockets);
        endpoints.MapHub<BoardHub>(RelayMethods.BoardPath, o => o.Transports = HttpTransportType.WebSockets);
        foreach (var legacy in RelayMethods.LegacyPaths)
            endpoints.Map(legacy, () => Results.Text(
                $"this Redline service speaks protocol {RelayMethods.ProtocolVersion}; this game is older and needs an update", "text/plain", Encoding.UTF8,
                StatusCodes.Status426UpgradeRequired));
        endpoints.MapMethods(RelayMethods.HealthPath, GetAndHead, (HttpContext context, IRoomRegistry registry) =>
        {
            context.Response.Headers[RelayMethods.ServiceHeader] = RelayMethods.ProtocolVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A server meant to share Redis still serves its own rooms while Redis is away, but says so; so does one
            // whose board cannot keep runs, with the reason on the next line.
            var redisAway = context.RequestServices.GetService<Redis.RedisStore>() is not null && !registry.IsShared;
            var board = context.RequestServices.GetService<LeaderboardService>()?.Problem;
            if (!redisAway && board is null) return Results.Text(RelayMethods.HealthBody, "text/plain", Encoding.UTF8);
            var reasons = new List<string>();
            if (redisAway) reasons.Add("Redis cannot be reached; this server matches among its own rooms");
            if (board is not null) reasons.Add(board);
            return Results.Text(RelayMethods.HealthDegraded + "\n" + string.Join("\n", reasons) + "\n", "text/plain", Encoding.UTF8);
        });
        endpoints.MapMethods(RelayMethods.MetricsPath, GetAndHead, (HttpContext context, RelayMetrics metrics, IRoomRegistry registry) =>
        {
            var text = new StringBuilder(metrics.ToPrometheusText());
            registry.WriteMetrics(text);
            context.RequestServices.GetService<LeaderboardService>()?.Metrics.WriteTo(text);
            return Results.Text(text.ToString(), "text/plain; version=0.0.4", Encoding.UTF8);
        });
        endpoints.MapRedlineBoardWeb();
        return endpoints;
    }
}
