// Wiring a server into a group of servers that share one Redis.
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

public static class RedisService
{
    /// <summary>
    /// Shares the room registry, the online count and the chat channels with every server on the same Redis.
    /// Call before <see cref="RelayService.AddRedlineRelay"/>. Other Redis-backed features take
    /// <see cref="RedisStore"/> (the connection and its reachability) and <see cref="RedisSettings"/> from the
    /// services.
    /// </summary>
    public static IServiceCollection AddRedlineRedis(this IServiceCollection services, RedisSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton<RedisStore>();
        services.AddSingleton<RedisRoomRegistry>();
        services.AddSingleton<IRoomRegistry>(p => p.GetRequiredService<RedisRoomRegistry>());
        services.AddSingleton<RedisOnlineCounter>();
        services.AddSingleton<IOnlineCounter>(p => p.GetRequiredService<RedisOnlineCounter>());
        services.AddHostedService<RedisPresence>();
        // The chat's channels cross servers through SignalR's Redis backplane. Nothing else does: a room lives on
        // one server, and the other hubs answer their own callers, so they keep the in-process lifetime manager
        // (and work while Redis is away). The backplane registers itself for every hub; it is narrowed to the chat.
        services.AddSignalR().AddStackExchangeRedis(o =>
        {
            o.Configuration = RedisStore.Options(settings);
            o.Configuration.ChannelPrefix = RedisChannel.Literal(settings.Prefix + ":chat");
        });
        var everyHub = services.Last(d => d.ServiceType == typeof(HubLifetimeManager<>));
        services.Remove(everyHub);
        services.AddSingleton<HubLifetimeManager<ChatHub>, RedisHubLifetimeManager<ChatHub>>();
        // An outage is one line, written by RedisStore; the backplane would add its own for every lost connection.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter("Microsoft.AspNetCore.SignalR.StackExchangeRedis", LogLevel.Critical));
        return services;
    }
}
