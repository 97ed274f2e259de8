// The world chat: one connection to the chat service for the whole run, the two public channels, the caches and the boxes.
using System.Collections;
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Chat;

/// <summary>
/// Created with the intro's long-lived objects; survives every scene load. It connects with the profile's signing
/// id, subscribes to "Publish Chat" (typed lines) and "World Messenger" (result announcements), and retries 3 s
/// after every disconnection for as long as the game runs. Screens bind their boxes when they open and unbind
/// them (<see cref="ClearChatBox"/>) when they close; messages arriving in between wait in two caches of at most
/// <see cref="messCacheSize"/> each, and are shown oldest first in the next box of their kind.
///
/// Everything in a message came from another player: names and lines are shown as typed, cut to
/// <see cref="MaxNameLength"/> and <see cref="MaxMessageLength"/>, and announcements longer than
/// <see cref="MaxAnnouncementLength"/> or that do not read are dropped with a log line.
/// </summary>
public sealed partial class RelayChatManager : Component, IChatConnectionListener
{
    public const string ObjectName = "RELAY CHAT MANAGER";
    public const string PublishChannel = "Publish Chat";
    public const string WorldChannel = "World Messenger";
    public const string OnlineCountCommand = "OnlineCount";
    public const string ConnectedNotice = "Connected to Chat Server!";
    public const float ReconnectSeconds = 3f;
    public const int MaxNameLength = 32;
    public const int MaxMessageLength = 200;
    public const int MaxAnnouncementLength = 2048;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<RelayChatManager?> instance = new();
    private static readonly string[] Channels = [PublishChannel, WorldChannel];

    private TimedSequence? _reconnect;
    private Action? _pump;

    public static RelayChatManager? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    /// <summary>
    /// Makes the connection to the chat service for a manager; set by the host before the intro (the desktop
    /// connects to the configured address, tests to an in-memory service). Null: the chat stays offline.
    /// </summary>
    public static Func<IChatConnectionListener, IChatConnection>? ConnectionFactory
    {
        get => _connectionFactory.Value;
        set => _connectionFactory.Value = value;
    }

    // Each run's own: a host sets it before it builds its runtime, which starts from it.
    private static readonly RuntimeLocal<Func<IChatConnectionListener, IChatConnection>?> _connectionFactory = RuntimeLocal<Func<IChatConnectionListener, IChatConnection>?>.Inherited();

    public WorldMessengerSettings worldMessSettings = new();
    public UiChatBox? publishChatBox;
    public UiChatBox? worldMessenger;
    public string signId = "";
    public IChatConnection? chatClient;
    public bool isConnected;
    public int messCacheSize = 20;
    public List<ChatSend> publishMessengerCaches = new();
    public List<string> worldMessengerCaches = new();

    /// <summary>Announcements this device has published, and how many of them the service has delivered back.</summary>
    public int AnnouncementsSent { get; private set; }
    public int AnnouncementsDelivered { get; private set; }

    /// <summary>Creates the manager's object with the authored settings, unless one exists.</summary>
    public static RelayChatManager Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.SceneObject.Runtime == runtime) return existing;
        var settings = ChatSettings.LoadShared();
        var manager = runtime.CreateObject(ObjectName).AddComponent<RelayChatManager>();
        manager.worldMessSettings = WorldMessengerSettings.LoadShared();
        manager.messCacheSize = settings.messCacheSize;
        return manager;
    }

    /// <summary>When created: publish, and survive every scene load.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
    }

    /// <summary>First enabled: the client and both caches, then the first connection attempt.</summary>
    protected override void OnFirstEnabled()
    {
        chatClient = ConnectionFactory?.Invoke(this);
        if (chatClient is null) Log.Warning("[RelayChat] no chat service is configured; the world chat stays offline");
        isConnected = false;
        publishMessengerCaches = new List<ChatSend>();
        worldMessengerCaches = new List<string>();
        _pump = ServiceClient;
        Runtime.AddServicePump(_pump);
        ConnectToChatServer();
    }

    protected override void OnDestroyed()
    {
        if (_pump is not null) Runtime.RemoveServicePump(_pump);
        chatClient?.Dispose();
        chatClient = null;
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Main loop step 6: the client hands out the reports that arrived since the last frame.</summary>
    private void ServiceClient()
    {
        if (IsDestroyed || chatClient is null) return;
        try { chatClient.Service(); }
        catch (Exception e) { Log.Error($"[RelayChat] a chat report failed: {e}"); }
    }

    public void ConnectToChatServer()
    {
        Log.Info("[RelayChat] Connecting to chat server...");
        if (isConnected) return;
        signId = SaveLoadSystem.Instance?.playerData.SigningId ?? "";
        if (chatClient is null) return;
        chatClient.Connect(signId);
    }

    /// <summary>Leaves the service at this client's request (nothing in the game calls it; tools and tests do).</summary>
    public void DisConnectToChatServer()
    {
        Log.Info("[RelayChat] Dis-Connecting to chat server...");
        chatClient?.Disconnect();
    }

    public void OnConnected()
    {
        Log.Info("[RelayChat] Connect Success!");
        isConnected = true;
        PublicBox?.AddLine(null, ConnectedNotice, UiChatStyle.Notice);
        chatClient?.Subscribe(Channels);
    }

    public void OnDisconnected()
    {
        if (isConnected)
        {
            isConnected = false;
            Log.Info("[RelayChat] Disconnected...");
        }
        else Log.Info("[RelayChat] Fail to connect...");
        StopSequence(_reconnect);
        _reconnect = StartSequence(Reconnect());
    }

    private IEnumerator Reconnect()
    {
        yield return new WaitForSeconds(ReconnectSeconds);
        _reconnect = null;
        ConnectToChatServer();
    }

    public void OnGetMessages(string channelName, IReadOnlyList<string> senders, IReadOnlyList<string> messages)
    {
        var count = Math.Min(senders.Count, messages.Count);
        if (channelName == PublishChannel)
        {
            for (var i = 0; i < count; i++)
            {
                if (!ChatJson.TryRead(messages[i], out ChatSend line)) continue;
                line.signId = senders[i] ?? "";
                line.playerName = Cut(line.playerName, MaxNameLength);
                line.message = Cut(line.message, MaxMessageLength);
                AddToCache(publishMessengerCaches, line);
                MovePublishMessengerCacheToChatBox();
            }
        }
        if (channelName == WorldChannel)
        {
            for (var i = 0; i < count; i++)
            {
                var text = messages[i];
                if (text is null || text.Length > MaxAnnouncementLength)
                {
                    Log.Warning($"[RelayChat] ignored a world announcement of {text?.Length ?? 0} characters (at most {MaxAnnouncementLength})");
                    continue;
                }
                if (senders[i] == signId && signId.Length > 0) AnnouncementsDelivered++;
                AddToCache(worldMessengerCaches, text);
                MoveWorldMessengerCacheToChatBox();
            }
        }
    }

    /// <summary>The service's count of connected players, asked for by "OnlineCount".</summary>
    public void OnOnlineCount(int players) =>
        PublicBox?.AddLine(null, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Online player: {0}", players));

    /// <summary>A line of this player's that the service did not pass on: the public box says so, so it is not lost unseen.</summary>
    public void OnPublishRefused(string reason) =>
        PublicBox?.AddLine(null, "Not sent: " + Cut(reason, MaxMessageLength), UiChatStyle.Notice);

    /// <summary>
    /// The service did not take our proof. When another key holds the id, the profile takes a new id, the public box
    /// and the log say so, and the chat connects again as the new player; otherwise it stays a listener.
    /// </summary>
    public void OnProofRefused(string reason, bool idTaken)
    {
        if (!idTaken || SaveLoadSystem.Instance is not { } profile)
        {
            Log.Warning($"[RelayChat] the chat service did not take this player's proof of identity: {reason}; the chat only listens");
            PublicBox?.AddLine(null, "Chat is read-only: " + Cut(reason, MaxMessageLength), UiChatStyle.Notice);
            return;
        }
        var line = profile.ReplaceSigningId("the chat service says your signing id belongs to another player");
        PublicBox?.AddLine(null, Cut(line, MaxMessageLength), UiChatStyle.Notice);
        chatClient?.Disconnect();
        ConnectToChatServer();
    }

    /// <summary>Appends, then drops the oldest entry once the cache holds more than <see cref="messCacheSize"/>.</summary>
    private void AddToCache<T>(List<T> cache, T entry)
    {
        cache.Add(entry);
        if (cache.Count > messCacheSize) cache.RemoveAt(0);
    }

    /// <summary>The public cache into the bound public box, oldest first: this player's lines green, others' blue.</summary>
    public void MovePublishMessengerCacheToChatBox()
    {
        if (publishMessengerCaches.Count == 0 || PublicBox is not { } box) return;
        foreach (var line in publishMessengerCaches)
            box.AddLine(line.playerName, line.message, line.signId == signId ? UiChatStyle.GreenName : UiChatStyle.BlueName);
        publishMessengerCaches.Clear();
    }

    /// <summary>The world cache into the bound world box, oldest first, each as its display line.</summary>
    public void MoveWorldMessengerCacheToChatBox()
    {
        if (worldMessengerCaches.Count == 0 || WorldBox is not { } box) return;
        foreach (var json in worldMessengerCaches)
            box.AddLine(null, worldMessSettings.TranslateWorldMess(json), UiChatStyle.Plain, richText: true);
        worldMessengerCaches.Clear();
    }

    // A box whose screen was torn down without unbinding it (a scene load) counts as unbound.
    private UiChatBox? PublicBox => publishChatBox is { IsDestroyed: false } box ? box : null;
    private UiChatBox? WorldBox => worldMessenger is { IsDestroyed: false } box ? box : null;

    /// <summary>Binds the public box of the screen that opens: its submit publishes, and the cached lines appear in it.</summary>
    public void SetPublishChatBox(UiChatBox chatBox)
    {
        ArgumentNullException.ThrowIfNull(chatBox);
        if (publishChatBox is not null && publishChatBox != chatBox) publishChatBox.OnSubmit -= OnInputFieldSubmitted;
        publishChatBox = chatBox;
        chatBox.OnSubmit -= OnInputFieldSubmitted;
        chatBox.OnSubmit += OnInputFieldSubmitted;
        MovePublishMessengerCacheToChatBox();
    }

    /// <summary>Binds the world box of the screen that opens, and the cached announcements appear in it.</summary>
    public void SetWorldMessenger(UiChatBox chatBox)
    {
        ArgumentNullException.ThrowIfNull(chatBox);
        worldMessenger = chatBox;
        MoveWorldMessengerCacheToChatBox();
    }

    /// <summary>Unbinds both boxes (a screen closing, an online race starting, the gameplay scene being left).</summary>
    public void ClearChatBox()
    {
        if (publishChatBox is not null)
        {
            publishChatBox.OnSubmit -= OnInputFieldSubmitted;
            publishChatBox = null;
        }
        worldMessenger = null;
    }

    /// <summary>The public box's submit: publishes the line (it shows when the service delivers it back), or answers "OnlineCount".</summary>
    public void OnInputFieldSubmitted(string message)
    {
        if (!isConnected) return;
        if (message == OnlineCountCommand)
        {
            // The service counts its players; the line follows with its answer (OnOnlineCount).
            if (PublicBox is not null) chatClient?.RequestOnlineCount();
            return;
        }
        var line = new ChatSend
        {
            playerName = SaveLoadSystem.Instance?.playerData.PlayerName ?? "",
            message = message,
        };
        chatClient?.Publish(PublishChannel, ChatJson.Write(line));
    }

    private static string Cut(string text, int limit)
    {
        var clean = UiTextInput.Sanitize(text);
        if (clean.Length <= limit) return clean;
        return clean[..(char.IsHighSurrogate(clean[limit - 1]) ? limit - 1 : limit)];
    }
}
