// The chat's channels on this server: who listens to which, and the fan-out of a post to every listener here.
using System.Collections.Concurrent;

namespace Redline.Relay.Server;

/// <summary>
/// Each listener has its own bounded outbox, so a post is handed to every listener without waiting for any of
/// them: a reader that stops reading fills only its own outbox and is then dropped. Posts from other servers
/// arrive through <see cref="IChatBus"/> and fan out the same way.
/// </summary>
internal sealed class ChatChannels
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, PeerOutbox<ChatCalls.ToClient>>> _channels = new(StringComparer.Ordinal);

    public void Join(string channel, string connectionId, PeerOutbox<ChatCalls.ToClient> outbox) =>
        _channels.GetOrAdd(channel, _ => new ConcurrentDictionary<string, PeerOutbox<ChatCalls.ToClient>>(StringComparer.Ordinal))[connectionId] = outbox;

    public void Leave(string channel, string connectionId)
    {
        if (!_channels.TryGetValue(channel, out var members)) return;
        members.TryRemove(connectionId, out _);
        // An empty channel is forgotten so channel names cannot pile up; a join racing this re-adds it.
        if (members.IsEmpty) _channels.TryRemove(new KeyValuePair<string, ConcurrentDictionary<string, PeerOutbox<ChatCalls.ToClient>>>(channel, members));
    }

    /// <summary>Queues the message for every listener of the channel on this server; returns how many.</summary>
    public int Deliver(string channel, string sender, string text)
    {
        if (!_channels.TryGetValue(channel, out var members)) return 0;
        var count = 0;
        foreach (var outbox in members.Values)
        {
            outbox.Post(ChatCalls.ToClient.Message.Message(channel, sender, text));
            count++;
        }
        return count;
    }
}
