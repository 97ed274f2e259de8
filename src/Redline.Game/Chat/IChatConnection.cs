// The chat service as the world chat uses it: connect as a user, subscribe, publish, and its reports once per frame.
namespace Redline.Game.Chat;

/// <summary>
/// Every operation returns at once; the outcome comes later as a report to the <see cref="IChatConnectionListener"/>
/// the connection was made with, handed out on the main thread by <see cref="Service"/> (main loop step 6).
/// A failed connection attempt ends in the disconnected report, as a lost connection does.
/// </summary>
public interface IChatConnection : IDisposable
{
    /// <summary>
    /// Connects with a user id (the service stamps it on this client's messages); nothing while connecting or
    /// connected. A connection that posts proves the id with the profile's signing key and gives the profile's name.
    /// </summary>
    void Connect(string userId);

    /// <summary>Leaves the service at this client's own request; the disconnected report follows.</summary>
    void Disconnect();

    /// <summary>Joins public channels, in one request.</summary>
    void Subscribe(IReadOnlyList<string> channels);

    /// <summary>Sends a text on a public channel; every subscriber, this client included, receives it. False when not connected.</summary>
    bool Publish(string channel, string message);

    /// <summary>Hands the reports queued since the last call to the listener, in arrival order.</summary>
    void Service();

    /// <summary>The public channels this client is subscribed to.</summary>
    int PublicChannelCount { get; }

    /// <summary>Asks how many players the chat service has connected; the answer comes as <see cref="IChatConnectionListener.OnOnlineCount"/>.</summary>
    void RequestOnlineCount();
}

/// <summary>The reports a chat connection hands out; all on the main thread, from <see cref="IChatConnection.Service"/>.</summary>
public interface IChatConnectionListener
{
    void OnConnected();
    void OnDisconnected();

    /// <summary>Messages on a public channel: one sender id (stamped by the service) per message text.</summary>
    void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<string> messages);

    /// <summary>The service's answer to <see cref="IChatConnection.RequestOnlineCount"/>.</summary>
    void OnOnlineCount(int players);

    /// <summary>The service refused a line this client published (too many too fast, too long), with its reason.</summary>
    void OnPublishRefused(string reason);

    /// <summary>The service did not take the proof of the user id (true: the id belongs to another key); the connection only listens.</summary>
    void OnProofRefused(string reason, bool idTaken) { }

    /// <summary>The service did not pass on an announcement of this client's: it names no run the world board checked for it.</summary>
    void OnAnnouncementRefused(string reason) { }
}
