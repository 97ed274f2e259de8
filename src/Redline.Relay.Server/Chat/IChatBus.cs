// How a post reaches the listeners of every server: straight to this server's, or through Redis to all of them.

namespace Redline.Relay.Server;

internal interface IChatBus
{
    /// <summary>Sends a post to the channel's listeners everywhere; false when it cannot go out now (Redis away).</summary>
    Task<bool> PublishAsync(string channel, string sender, string text);
}

/// <summary>One server alone: its own listeners are all there are.</summary>
internal sealed class LocalChatBus(ChatChannels channels) : IChatBus
{
    public Task<bool> PublishAsync(string channel, string sender, string text)
    {
        channels.Deliver(channel, sender, text);
        return Task.FromResult(true);
    }
}
