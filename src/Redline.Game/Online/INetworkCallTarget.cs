// A component that takes remote calls by method name.
using Redline.Relay.Client;

namespace Redline.Game.Online;

/// <summary>
/// Takes the calls addressed to its identity. The method name and the arguments come from the other device:
/// an implementation acts only on the names it knows and refuses the rest with a log line.
/// </summary>
public interface INetworkCallTarget
{
    void OnNetworkCall(RemoteCall call);
}
