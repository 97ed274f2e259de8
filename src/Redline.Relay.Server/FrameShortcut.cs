// A stream frame recognised in its wire form and relayed without the hub's invocation machinery.
namespace Redline.Relay.Server;

/// <summary>
/// Clients send each frame as one non-blocking invocation of the frame method with the packed frame as its only
/// argument: in the hub's MessagePack form always the same 57 bytes but for the frame itself. Such a message goes
/// straight to <see cref="FrameRelay"/>, with the same checks the hub method makes; any other form (an invocation
/// id, headers, another encoding, several messages in one) is left to the hub, which decodes and checks it as it
/// does every message.
/// </summary>
internal static class FrameShortcut
{
    /// <summary>Length prefix (the 55 bytes after it), then [1, {}, nil, "F", [bin8 45 ...], []] up to the
    /// frame's bytes. The frame method's name is one letter.</summary>
    private static readonly byte[] Head =
        [10 + StreamFrame.PackedSize, 0x96, 0x01, 0x80, 0xC0, 0xA1, (byte)RelayMethods.Frame[0], 0x91, 0xC4, StreamFrame.PackedSize];

    private const byte NoStreams = 0x90;

    public static bool TryRelay(FrameRelay relay, HubSocketConnection connection, ReadOnlySpan<byte> message)
    {
        if (message.Length != Head.Length + StreamFrame.PackedSize + 1 || message[^1] != NoStreams || !message.StartsWith(Head)) return false;
        // Before the hub has seated the connection the message is the hub's to refuse.
        if (!connection.Items.TryGetValue(RelayHub.PeerKey, out var value) || value is not RelayPeer peer) return false;
        relay.Relay(peer, message.Slice(Head.Length, StreamFrame.PackedSize));
        return true;
    }
}
