// Which calls a hub makes on its clients, named on the hub so a send through its context can be checked when built.
namespace Redline.Relay.Server;

/// <summary>A hub whose clients take the calls of <typeparamref name="TToClient"/> (e.g. <see cref="RelayCalls.ToClient"/>).</summary>
internal interface ICallsClients<TToClient>;
