// The wire's names and version: names that travel the same way never differ by case alone (some clients fold
// them), and a client and a server of different versions refuse each other in words.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Checks the relay's method names as plain strings and then the version refusal from both ends.
/// The name check needs no network. The other two run over loopback: a bare HTTP client asks a real
/// test server for the old hub paths, and a real RelayClient connects to a hand-written TCP
/// listener that knows no hub.
/// </summary>
public sealed class WireVersionTests
{
    [Fact]
    public void Names_that_travel_the_same_way_are_distinct_without_regard_to_case()
    {
        // A clash matters only among names sent the same way to the same service, so Failed and
        // Closing may stand in two groups. The lists are kept by hand: a new method is checked
        // only once it is added here.
        var groups = new Dictionary<string, string[]>
        {
            ["to the room server"] =
            [
                RelayMethods.JoinLobby, RelayMethods.JoinRandom, RelayMethods.CreateRoom, RelayMethods.JoinRoom, RelayMethods.LeaveRoom,
                RelayMethods.SetProperties, RelayMethods.SetOpen, RelayMethods.SetVisible, RelayMethods.Call, RelayMethods.Instantiate, RelayMethods.Frame,
            ],
            ["from the room server"] =
            [
                RelayMethods.JoinedLobby, RelayMethods.JoinedRoom, RelayMethods.RoomCreated, RelayMethods.Failed, RelayMethods.PlayerEntered,
                RelayMethods.PlayerLeft, RelayMethods.MasterSwitched, RelayMethods.PropertiesChanged, RelayMethods.RoomFlagsChanged, RelayMethods.LeftRoom,
                RelayMethods.Instantiated, RelayMethods.Destroyed, RelayMethods.CallReceived, RelayMethods.FrameReceived, RelayMethods.Closing,
                RelayMethods.Redirect,
            ],
            ["to the chat"] = [RelayMethods.Subscribe, RelayMethods.Publish, RelayMethods.OnlineCount],
            ["from the chat"] = [RelayMethods.Subscribed, RelayMethods.Message, RelayMethods.OnlineCountReceived, RelayMethods.Failed, RelayMethods.Closing],
            ["to the board"] = [RelayMethods.SubmitRun, RelayMethods.GetBoard],
        };
        foreach (var (way, names) in groups)
        {
            // Names equal but for case fall into one group, so "Call" and "call" would be reported
            // as "Call/call". An exact repeat within a list counts as a clash too.
            var clashes = names.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => string.Join("/", g));
            Assert.True(!clashes.Any(), $"{way}: {string.Join(", ", clashes)}");
        }
    }

    [Fact]
    public async Task A_client_of_the_old_version_is_answered_426_with_words_on_every_old_hub_path()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient();
        foreach (var path in RelayMethods.LegacyPaths)
        {
            using var answer = await http.GetAsync(new Uri(server.Address, path));
            Assert.Equal(HttpStatusCode.UpgradeRequired, answer.StatusCode);
            Assert.Contains($"speaks protocol {RelayMethods.ProtocolVersion}", await answer.Content.ReadAsStringAsync());
        }
        // The refusals must leave no line in the server's log.
        Assert.Empty(server.Log);
    }

    [Fact]
    public async Task A_server_without_this_version_s_hubs_is_refused_in_words()
    {
        // Stands in for a server of the old version: no hub at this version's paths.
        using var old = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which LocalEndpoint gives only once the
        // listener has started.
        old.Start();
        using var stop = new CancellationTokenSource();
        var answering = Task.Run(async () =>
        {
            // Answers one connection after another, so a client that connects more than once gets
            // the same 404 each time. The request is read but not looked at.
            while (!stop.IsCancellationRequested)
            {
                using var socket = await old.AcceptSocketAsync(stop.Token);
                await socket.ReceiveAsync(new byte[4096]);
                await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                socket.Shutdown(SocketShutdown.Both);
            }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)old.LocalEndpoint).Port}");
        var log = new List<string>();
        // The callback and the assertion below lock the same list, so a line logged from another
        // thread cannot disturb the search.
        var settings = new RelaySettings
        {
            ServerAddress = address, DefaultAddress = new Uri("http://127.0.0.1:1"), HostWhenDefaultIsFree = false, Log = l => { lock (log) log.Add(l); },
        };
        using var client = new RelayClient(settings);
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;
        client.Connect();
        await Drive.Until(() => causes.Count > 0, client);
        // Compares the whole list, so a second report of the disconnection would fail as well.
        Assert.Equal([DisconnectCause.ConnectFailed], causes);
        lock (log) Assert.Contains(log, l => l.Contains($"does not speak protocol {RelayMethods.ProtocolVersion}", StringComparison.Ordinal));
        stop.Cancel();
    }
}
