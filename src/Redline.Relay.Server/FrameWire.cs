// A stream frame's message in the hub's MessagePack form, byte for byte, both ways.
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

/// <summary>
/// A frame travels as one non-blocking invocation whose only argument is the packed frame: a length prefix, then
/// [1, {}, nil, "F", [bin8 45 ...], []]. Clients send the frame method in exactly this form, and the hub's
/// protocol writes the frame-received call to them in it, so the relay can read and write these 57 bytes itself.
/// </summary>
internal static class FrameWire
{
    public const int MessageBytes = 10 + StreamFrame.PackedSize + 1;
    private const byte NoStreams = 0x90;
    private static readonly byte[] FrameHead = Head(RelayMethods.Frame);
    private static readonly byte[] ReceivedHead = Head(RelayMethods.FrameReceived);

    private static byte[] Head(string method)
    {
        // A one-letter name is one byte of a fixed-length string; a longer one would need another head.
        if (method.Length != 1 || method[0] > 0x7F) throw new InvalidOperationException($"the frame calls need one-letter names, not \"{method}\"");
        return [MessageBytes - 1, 0x96, 0x01, 0x80, 0xC0, 0xA1, (byte)method[0], 0x91, 0xC4, StreamFrame.PackedSize];
    }

    /// <summary>The frame of a client's frame message in exactly this form; false for any other message.</summary>
    public static bool TryReadFrame(ReadOnlySpan<byte> message, out ReadOnlySpan<byte> frame)
    {
        frame = default;
        if (message.Length != MessageBytes || message[^1] != NoStreams || !message.StartsWith(FrameHead)) return false;
        frame = message.Slice(FrameHead.Length, StreamFrame.PackedSize);
        return true;
    }

    /// <summary>A frame-received message to fill with <see cref="SetFrame"/>.</summary>
    public static byte[] NewReceived()
    {
        var message = new byte[MessageBytes];
        ReceivedHead.CopyTo(message, 0);
        message[^1] = NoStreams;
        return message;
    }

    /// <summary>The protocol's ping, [6] with its length prefix: what the hub hears for the frames it did not see.</summary>
    public static readonly byte[] Ping = [2, 0x91, 0x06];

    public static void SetFrame(byte[] received, ReadOnlySpan<byte> frame) => frame.CopyTo(received.AsSpan(ReceivedHead.Length, StreamFrame.PackedSize));
}
