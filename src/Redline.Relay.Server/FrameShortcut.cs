// A stream frame recognised in its wire form and relayed without the hub's invocation machinery.

namespace Redline.Relay.Server;

/// <summary>
/// A client's frame message in its usual form (<see cref="FrameWire"/>) goes straight to <see cref="FrameRelay"/>,
/// which makes the same checks the hub method does; any other form (an invocation id, headers, another encoding,
/// several messages in one) is left to the hub, which decodes and checks it as it does every message.
/// </summary>
internal static class FrameShortcut
{
    public static bool TryRelay(FrameRelay relay, HubSocketConnection connection, ReadOnlySpan<byte> message)
    {
        if (!FrameWire.TryReadFrame(message, out var frame)) return false;
        if (connection.ShortcutState is not RelayPeer peer)
        {
            // Before the hub has seated the connection the message is the hub's to refuse.
            if (!connection.Items.TryGetValue(RelayHub.PeerKey, out var value) || value is not RelayPeer seated) return false;
            connection.ShortcutState = peer = seated;
        }
        relay.Relay(peer, frame);
        return true;
    }
}
