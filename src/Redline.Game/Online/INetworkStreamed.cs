// A networked object whose state streams from its owner to its copy.
using Redline.Relay.Protocol;

namespace Redline.Game.Online;

public interface INetworkStreamed
{
    /// <summary>On the owner, at each serialisation tick: the state to send.</summary>
    void WriteStream(ref StreamFrame frame);

    /// <summary>On the copy, once per frame at most: the latest state received.</summary>
    void ReadStream(in StreamFrame frame);
}
