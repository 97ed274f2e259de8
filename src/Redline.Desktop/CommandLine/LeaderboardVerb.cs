// Registers `redline leaderboard` (the world board, printed) and the board's verification worker.
using Redline.Game.Leaderboard;
using Redline.Game.Tools;
using Redline.Verifier;

namespace Redline.Desktop;

/// <summary>
/// Registers three commands before Main runs: one prints a world board, the other two are workers
/// that talk over standard input and output.
/// </summary>
internal static class LeaderboardVerb
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        // The slice drops the 15 characters of "usage: redline ", so the command's Usage must
        // begin with that text.
        Verbs.Register("leaderboard", LeaderboardCommand.Usage["usage: redline ".Length..] + "   print a track's world board, one line a place", LeaderboardCommand.Run);
        Verbs.Register(VerifyWorker.Verb, VerifyWorker.Verb + "   ride world-board records read from standard input (started by the service itself)",
            _ => VerifyWorker.Serve(Console.In, Console.Out));
        Verbs.Register(GhostRideWorker.Verb, GhostRideWorker.Verb + "   ride a world-board record read from standard input into a ghost's run (started by the game itself)",
            _ => GhostRideWorker.Serve(Console.In, Console.Out));
    }
}
