// Why the board's queue refused a run before riding it: the keys that /metrics counts and the log names, and the
// words the player reads.
namespace Redline.Leaderboard;

public static class Refusals
{
    public const string Malformed = "malformed";
    public const string Pending = "pending";
    public const string Rate = "rate";
    public const string Busy = "busy";
    public const string Precheck = "precheck";
    public const string StoreAway = "store_away";
    public const string Verifier = "not_verified";
    public const string Failed = "verifier_failed";

    public static readonly string[] All = [Malformed, Pending, Rate, Busy, Precheck, StoreAway, Verifier, Failed];

    public static string Words(string key) => key switch
    {
        Pending => "a run of yours is still being checked; wait for its answer",
        Rate => "too many runs sent; wait a minute",
        Busy => "the board is busy checking other runs; try again shortly",
        StoreAway => "the board cannot be reached right now; try again shortly",
        _ => "the run was refused",
    };
}
