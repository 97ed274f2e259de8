// A headless stand-in for a game process: connects through the embedded default like the game, runs a 60 Hz
// main loop that drains the reports, prints one line per report, and quits on SIGTERM or Ctrl+C as a game closing.
//   Redline.RelayPeer --default URL --room NAME (--create | --join)
using System.Diagnostics;
using Redline.Relay.Client;
string? address = null, room = null;
var create = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--default": address = args[++i]; break;
        case "--room": room = args[++i]; break;
        case "--create": create = true; break;
        case "--join": create = false; break;
        default: Console.Error.WriteLine("usage: Redline.RelayPeer --default URL --room NAME (--create | --join)"); return 2;
    }
}
if (address is null || room is null) { Console.Error.WriteLine("usage: Redline.RelayPeer --default URL --room NAME (--create | --join)"); return 2; }

var output = Console.Out;
void Say(string line) { lock (output) { output.WriteLine(line); output.Flush(); } }

// Like the game's launcher, this process may host the service when nothing listens at the default address.
EmbeddedRelay.Host = async (url, log) => await Redline.Relay.Server.RelayHost.StartAsync(url, logLine: log);

var uri = new Uri(address);
var client = new RelayClient(new RelaySettings { ServerAddress = uri, DefaultAddress = uri, Log = line => Say("log " + line) });
using var quit = new CancellationTokenSource(); // set by the signal handlers and the disconnection report
client.Connected += () =>
{
    Say($"connected hosting={EmbeddedRelay.IsHosting}");
    if (create) client.CreateRoom(room, new RoomOptions { MaxPlayers = 2, IsVisible = false });
    else client.JoinRoom(room);
};
client.JoinedRoom += r => Say($"joined {r.Name} players={r.PlayerCount}");
client.PlayerEntered += p => Say($"entered {p.ActorNumber}");
client.JoinRoomFailed += (code, message) => Say($"join failed {code} {message}");
client.CreateRoomFailed += (code, message) => Say($"create failed {code} {message}");
client.Disconnected += cause => { Say($"disconnected {cause}"); quit.Cancel(); };

// SIGTERM or Ctrl+C is the player closing the game: leave the loop and shut down as the game does.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Cancel(); });
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; quit.Cancel(); });

client.Connect();
var frame = Stopwatch.StartNew();
while (!quit.IsCancellationRequested)
{
    client.DispatchReports();
    var wait = 16 - (int)frame.ElapsedMilliseconds;
    if (wait > 0) Thread.Sleep(wait);
    frame.Restart();
}
client.DispatchReports();
client.Dispose();
await EmbeddedRelay.StopAsync();
Say("exit");
return 0;
