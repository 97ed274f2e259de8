// The checks and hand-over of one stream frame: the same whether it came through the hub or straight off the socket.
using Microsoft.Extensions.Logging;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

/// <summary>
/// A frame is relayed only when it is well formed (a packed frame of finite values), within its object's rate, and
/// its sender owns the object in the room it is in; anything else is dropped with a log line (at most once a second
/// per connection and kind). Runs on one of the sender's calls at a time, as the hub's methods do.
/// </summary>
internal sealed class FrameRelay(RelayMetrics metrics, ILogger<RelayHub> logger)
{
    /// <summary>A frame the hub decoded (<paramref name="frame"/> may be anything a client sent).</summary>
    public void Relay(RelayPeer peer, byte[]? frame)
    {
        if (frame is null)
        {
            metrics.In();
            Drop(peer, DropReason.Undecodable, "bad stream frame");
            return;
        }
        Relay(peer, frame.AsSpan());
    }

    /// <summary>A frame's bytes as they came (they are copied if they must wait).</summary>
    public void Relay(RelayPeer peer, ReadOnlySpan<byte> frame)
    {
        metrics.In();
        if (!StreamFrame.IsValid(frame))
        {
            Drop(peer, frame.Length == StreamFrame.PackedSize ? DropReason.NonFinite : DropReason.Undecodable, "bad stream frame");
            return;
        }
        var objectId = StreamFrame.ReadObjectId(frame);
        if (!peer.TakeFrameToken(objectId)) { Drop(peer, DropReason.RateLimited, $"frames of object {objectId}"); return; }
        var room = peer.Room;
        if (room is null || !room.Frame(peer, objectId, frame)) Drop(peer, DropReason.NotOwner, $"frame for object {objectId}");
    }

    private void Drop(RelayPeer peer, DropReason reason, string detail) => peer.DropLog.Drop(logger, metrics, peer.ConnectionId, reason, detail);
}
