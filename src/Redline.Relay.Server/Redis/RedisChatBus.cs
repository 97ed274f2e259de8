// The chat across servers: every post is published on one Redis channel, and every server fans out what it hears.
using System.Text.Json;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Redline.Relay.Server.Redis;

/// <summary>
/// A post goes to Redis only; each server, this one included, hears it back on the subscription and hands it to its
/// own listeners' outboxes, so every server shows the posts in the one order Redis gave them. While Redis is away
/// a post is refused (false) and the subscription is tried again each second; connections and subscriptions stay
/// on this server and are untouched by the outage.
/// </summary>
internal sealed class RedisChatBus(RedisStore store, ChatChannels channels, ILogger<RedisChatBus> logger) : IChatBus, IHostedService
{
    private readonly RedisChannel _channel = RedisChannel.Literal(store.Settings.Prefix + ":chat:posts");
    private readonly CancellationTokenSource _stop = new();
    private Task _subscribing = Task.CompletedTask;
    private ISubscriber? _subscriber;

    public async Task<bool> PublishAsync(string channel, string sender, string text)
    {
        var subscriber = _subscriber;
        if (subscriber is null) return false;
        try
        {
            await subscriber.PublishAsync(_channel, JsonSerializer.Serialize(new[] { channel, sender, text })).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { return false; }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _subscribing = SubscribeAsync(_stop.Token);
        return Task.CompletedTask;
    }

    private async Task SubscribeAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var multiplexer = (await store.DatabaseAsync().ConfigureAwait(false)).Multiplexer;
                var subscriber = multiplexer.GetSubscriber();
                // The client renews the subscription by itself after a lost connection.
                var queue = await subscriber.SubscribeAsync(_channel).ConfigureAwait(false);
                queue.OnMessage(Heard);
                _subscriber = subscriber;
                return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
            try { await Task.Delay(1000, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private void Heard(ChannelMessage message)
    {
        string[]? post;
        try { post = JsonSerializer.Deserialize<string[]>(message.Message.ToString()); }
        catch (JsonException) { post = null; }
        if (post is not { Length: 3 } || post.Any(p => p is null))
        {
            logger.LogWarning("ignored a chat post from Redis that does not read");
            return;
        }
        channels.Deliver(post[0], post[1], post[2]);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        await _subscribing.ConfigureAwait(false);
        if (_subscriber is { } subscriber)
        {
            try { await subscriber.UnsubscribeAsync(_channel).ConfigureAwait(false); }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { }
        }
    }
}
