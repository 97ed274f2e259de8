// `redline leaderboard`: prints a track's world board, one line a place: "1 NAME BIKE 12.470".
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Tools;

/// <summary>
/// Reads the board from the service at --server (else the standard address; this command never starts a service
/// of its own). Overall by default, or one bike's board with --bike. Exit 0 with the places (none: a line saying
/// the board is empty), 1 when the service cannot be reached or keeps no board, 2 on bad arguments.
/// </summary>
public static class LeaderboardCommand
{
    public const string Usage = "usage: redline leaderboard [--server URL] --track 200|400|800 [--bike N]";

    public static int Run(string[] args)
    {
        Uri server = RelaySettings.StandardAddress;
        int? track = null;
        var bike = -1;
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--server":
                    var text = Value();
                    if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--server takes the service's address, like http://127.0.0.1:7470, not \"{text}\"");
                    server = address;
                    break;
                case "--track":
                    var metres = Value();
                    if (!int.TryParse(metres, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || !GamePlayInit.TrackLengths.Contains(m))
                        return Fail($"--track takes 200, 400 or 800 metres, not \"{metres}\"");
                    track = m;
                    break;
                case "--bike":
                    var number = Value();
                    if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 255)
                        return Fail($"--bike takes a catalogue bike number from 0, not \"{number}\"");
                    bike = b;
                    break;
                default:
                    return Fail($"\"{args[i]}\" is not an option of leaderboard");
            }
        }
        if (track is null) return Fail("--track is needed");

        var settings = new RelaySettings { ServerAddress = server, HostWhenDefaultIsFree = false, Log = _ => { } };
        var page = BoardClient.GetBoardAsync(settings, track.Value, bike, null).GetAwaiter().GetResult();
        if (!page.Available)
        {
            Console.Error.WriteLine($"redline leaderboard: {page.Reason}");
            return 1;
        }
        var names = BikeNames();
        if (page.Places.Length == 0) Console.Out.WriteLine($"no runs on the {track} m board{(bike >= 0 ? $" of {Name(names, bike)}" : "")} yet");
        foreach (var place in page.Places) Console.Out.WriteLine(Line(place, names));
        return 0;
    }

    /// <summary>One place: rank, name, bike and time with three decimals (white space in names shown as '_', so columns stay words).</summary>
    public static string Line(BoardPlace place, IReadOnlyList<string> bikeNames) =>
        string.Join(' ', place.Rank.ToString(CultureInfo.InvariantCulture), Word(place.PlayerName), Word(Name(bikeNames, place.BikeIndex)),
            LocalTimeAttackCanvas.FormatTime(place.Time));

    private static IReadOnlyList<string> BikeNames()
    {
        Log.ToConsole = false;
        return Leaderboard.WorldBoard.BikeNames();
    }

    private static string Name(IReadOnlyList<string> names, int bike) =>
        bike >= 0 && bike < names.Count ? names[bike] : $"bike{bike.ToString(CultureInfo.InvariantCulture)}";

    private static string Word(string text)
    {
        var cleaned = new string(text.Select(c => char.IsWhiteSpace(c) || char.IsControl(c) ? '_' : c).ToArray());
        return cleaned.Length == 0 ? "-" : cleaned;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"redline leaderboard: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
