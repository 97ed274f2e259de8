// When the application stops, tell every client before the sockets close, so they report a server close.
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;

namespace Redline.Relay.Server;

/// <summary>
/// On stopping, every client gets a closing notice and closes its own end (it reports the server's close at
/// once); the framework cuts what is still open after that without flushing, so the notice waits, at most
/// 1.5 s, for the clients to go.
/// </summary>
internal sealed class ShutdownNotice(IHostApplicationLifetime lifetime, RelayPeers peers, ChatPeers chatPeers, RelayMetrics metrics,
    IHubContext<RelayHub> relay, IHubContext<ChatHub> chat) : IHostedService
{
    private CancellationTokenRegistration _registration;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _registration = lifetime.ApplicationStopping.Register(Notify);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _registration.Dispose();
        return Task.CompletedTask;
    }

    private void Notify()
    {
        var clock = Stopwatch.StartNew();
        var sends = new List<Task> { relay.Send(c => c.All, RelayCalls.ToClient.Closing.Message("the server is stopping")) };
        // Each chat connection of this server by its id: "all" would cross the backplane to other servers' users.
        foreach (var id in chatPeers.All) sends.Add(chat.Send(c => c.Client(id), ChatCalls.ToClient.Closing.Message("the server is stopping")));
        try { Task.WaitAll(sends.ToArray(), TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { /* a client already gone */ }
        while ((peers.All.Count > 0 || metrics.ChatConnections > 0) && clock.Elapsed < TimeSpan.FromSeconds(1.5)) Thread.Sleep(10);
    }
}
