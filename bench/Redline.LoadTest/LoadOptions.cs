// The load generator's command line.
using System.Globalization;

namespace Redline.Relay.LoadTest;

internal sealed class LoadOptions
{
    /// <summary>One server, or several sharing one Redis (then each pair meets across two of them).</summary>
    public readonly List<Uri> Servers = new();
    public bool Embedded;
    public bool Worker;
    /// <summary>The raw-WebSocket relay measured first, as the floor every figure is compared with.</summary>
    public Uri? FloorServer;
    /// <summary>Worker mode: this share drives the floor, not the relay.</summary>
    public bool Floor;
    /// <summary>Drive the relay through the game's own client (its queues and drain included), not the hub's wire format.</summary>
    public bool GameClient;
    public int Rooms = 100;
    public int Seconds = 20;
    public int ChatClients;
    public double ChatRate;
    public int Workers = 1;
    public int Drivers = 2;
    public string? Out;
    public int TrackBase;
    public int UserBase;

    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--server": o.Servers.Add(new Uri(args[++i])); break;
                    case "--embedded": o.Embedded = true; break;
                    case "--floor": o.FloorServer = new Uri(args[++i]); break;
                    case "--floor-worker": o.Floor = true; break;
                    case "--game-client": o.GameClient = true; break;
                    case "--worker": o.Worker = true; break;
                    case "--rooms": o.Rooms = Int(args[++i]); break;
                    case "--seconds": o.Seconds = Int(args[++i]); break;
                    case "--chat-clients": o.ChatClients = Int(args[++i]); break;
                    case "--chat-rate": o.ChatRate = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--workers": o.Workers = Math.Max(1, Int(args[++i])); break;
                    case "--drivers": o.Drivers = Math.Max(1, Int(args[++i])); break;
                    case "--out": o.Out = args[++i]; break;
                    case "--track-base": o.TrackBase = Int(args[++i]); break;
                    case "--user-base": o.UserBase = Int(args[++i]); break;
                    default: Console.Error.WriteLine("unknown option " + args[i]); return null;
                }
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or UriFormatException)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
        if (o.Worker ? o.Servers.Count == 0 || o.Out is null : (o.Servers.Count == 0) == !o.Embedded)
        {
            Console.Error.WriteLine("give --server URL or --embedded");
            return null;
        }
        return o;
    }

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
