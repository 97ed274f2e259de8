// One connection's sends, in the order the game made them, written by a single task.
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// Keeps a client's own messages in order (SignalR gives no order between concurrent sends) and keeps the main
/// thread free of network work: the game posts, a background task sends.
/// </summary>
internal sealed class OutgoingQueue
{
    private readonly Channel<(string Method, object?[] Args)> _channel =
        Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });

    public void Post(string method, object?[] args) => _channel.Writer.TryWrite((method, args));

    public void Complete() => _channel.Writer.TryComplete();

    /// <summary>Sends until the queue is completed or the connection fails.</summary>
    public async Task RunAsync(HubConnection connection, Action<string> log)
    {
        try
        {
            await foreach (var (method, args) in _channel.Reader.ReadAllAsync().ConfigureAwait(false))
                await connection.SendCoreAsync(method, args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The connection closed under us; its Closed report tells the game.
            _ = log;
        }
    }
}
