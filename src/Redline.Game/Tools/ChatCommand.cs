// `redline chat`: one chat user from the command line, to post a line and to watch both public channels.
using System.Diagnostics;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Online;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Tools;

/// <summary>
/// Connects to the chat service (never hosting it: with the standard address and nothing there it says so and
/// fails), subscribes to both channels, posts --say on "Publish Chat" as --name, and for --listen seconds prints
/// each line received, one per output line: <c>Publish Chat: NAME: MESSAGE</c> or <c>World Messenger: TEXT</c>,
/// the announcement as the world box shows it with our markup removed. Exit 0 when it connected (and its line, if
/// any, came back from the service), 1 when it could not, 2 for a bad command line.
/// </summary>
public static class ChatCommand
{
    public const string Usage = "usage: redline chat [--server URL] [--name NAME] [--say TEXT] [--listen SECONDS]";
    public const int UsageError = 2;
    public static readonly TimeSpan ConnectWait = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan EchoWait = TimeSpan.FromSeconds(5);

    public sealed record Options(Uri? Server, string Name, string? Say, double ListenSeconds);

    public static bool TryParse(string[] args, out Options options, out string? error)
    {
        options = new Options(null, "Rider", null, 0);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    if (!OnlineServices.TryParseAddress(Value(), out var server, out var bad)) { error = $"--server needs the service's address: {bad}"; return false; }
                    options = options with { Server = server };
                    break;
                case "--name":
                    var name = UiTextInput.Sanitize(Value()).Trim();
                    if (name.Length == 0) { error = "--name needs a name"; return false; }
                    options = options with { Name = name };
                    break;
                case "--say":
                    var say = UiTextInput.Sanitize(Value());
                    if (string.IsNullOrWhiteSpace(say)) { error = "--say needs a line of text"; return false; }
                    options = options with { Say = say };
                    break;
                case "--listen":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || !double.IsFinite(seconds))
                    {
                        error = $"--listen takes a number of seconds, not \"{text}\"";
                        return false;
                    }
                    options = options with { ListenSeconds = seconds };
                    break;
                default:
                    error = $"unknown option \"{args[i]}\"";
                    return false;
            }
        }
        return true;
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (!TryParse(args, out var options, out var error))
        {
            errors.WriteLine($"redline chat: {error}");
            errors.WriteLine(Usage);
            return UsageError;
        }
        // Standard output carries the received lines only.
        Log.ToConsole = false;
        var address = options.Server ?? OnlineServices.ServerAddress ?? OnlineServices.DefaultAddress ?? RelaySettings.StandardAddress;
        var settings = new RelaySettings
        {
            ServerAddress = address,
            HostWhenDefaultIsFree = false,
            Log = _ => { },
        };
        var translate = WorldMessengerSettings.LoadShared();
        using var client = new ChatClient(settings);
        var userId = "chat-" + Guid.NewGuid().ToString("N")[..12];
        bool connected = false, lost = false, subscribed = false, echoed = false;
        client.Connected += () => connected = true;
        client.Disconnected += _ => lost = true;
        client.Subscribed += _ => subscribed = true;
        client.MessagesReceived += (channel, senders, texts) =>
        {
            for (var i = 0; i < senders.Length; i++)
            {
                if (channel == RelayChatManager.PublishChannel && senders[i] == userId) echoed = true;
                if (options.ListenSeconds > 0 && Describe(channel, texts[i], translate) is { } line)
                {
                    output.WriteLine(line);
                    output.Flush();
                }
            }
        };

        // A throwaway identity of its own: the service binds the id to this key and shows --name on its lines.
        using var key = IdentityKey.Create();
        client.Connect(userId, options.Name, key);
        if (!Pump(client, () => connected || lost, ConnectWait) || !connected)
        {
            errors.WriteLine(options.Server is null && OnlineServices.ServerAddress is null
                ? $"redline chat: no chat service is running at the default address {address}; start the game or Redline.Server, or give --server"
                : $"redline chat: could not connect to the chat service at {address}");
            return 1;
        }
        client.Subscribe(RelayChatManager.PublishChannel, RelayChatManager.WorldChannel);
        if (!Pump(client, () => subscribed || lost, ConnectWait) || lost)
        {
            errors.WriteLine($"redline chat: the chat service at {address} did not subscribe this client");
            return 1;
        }
        var listenUntil = Stopwatch.StartNew();
        if (options.Say is { } say)
        {
            client.Publish(RelayChatManager.PublishChannel, ChatJson.Write(new ChatSend { playerName = options.Name, message = say }));
            if (!Pump(client, () => echoed || lost, EchoWait) || lost)
            {
                errors.WriteLine($"redline chat: the line was not delivered by the chat service at {address}");
                return 1;
            }
        }
        if (options.ListenSeconds > 0)
        {
            var rest = TimeSpan.FromSeconds(options.ListenSeconds) - listenUntil.Elapsed;
            if (rest > TimeSpan.Zero) Pump(client, () => lost, rest);
            if (lost)
            {
                errors.WriteLine($"redline chat: the chat service at {address} closed the connection");
                return 1;
            }
        }
        client.Disconnect();
        return 0;
    }

    /// <summary>The printed form of a received message; null for one that does not read.</summary>
    public static string? Describe(string channel, string text, WorldMessengerSettings settings)
    {
        if (channel == RelayChatManager.PublishChannel)
        {
            if (!ChatJson.TryRead(text, out ChatSend line)) return null;
            return $"{channel}: {UiTextInput.Sanitize(line.playerName)}: {UiTextInput.Sanitize(line.message)}";
        }
        if (channel == RelayChatManager.WorldChannel)
            return $"{channel}: {UiRichText.StripMarkup(settings.TranslateWorldMess(text))}";
        return null;
    }

    /// <summary>Hands out the client's reports every few milliseconds until the condition holds or the time is up.</summary>
    private static bool Pump(ChatClient client, Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            client.DispatchReports();
            if (done()) return true;
            if (watch.Elapsed >= limit) return false;
            Thread.Sleep(5);
        }
    }
}
