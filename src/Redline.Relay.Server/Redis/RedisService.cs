// Wiring a server into a group of servers that share one Redis.
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

public static class RedisService
{
    /// <summary>
    /// Shares the room registry, the online count and the chat's posts with every server on the same Redis.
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
        // The chat's posts cross servers on one Redis channel; connections and subscriptions stay on each server, so
        // the chat takes connections while Redis is away (posts are refused meanwhile).
        services.AddSingleton<RedisChatBus>();
        services.AddSingleton<IChatBus>(p => p.GetRequiredService<RedisChatBus>());
        services.AddHostedService(p => p.GetRequiredService<RedisChatBus>());
        return services;
    }
}
