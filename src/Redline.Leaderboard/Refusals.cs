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
    /// <summary>The record names another rider than the proven sender.</summary>
    public const string AnotherRider = "another_rider";
    /// <summary>Another player's row holds this very record.</summary>
    public const string Copy = "copy";

    public const string RiddenByAnother = "this run was ridden by another player";
    public const string AlreadyOnBoard = "this run is already on the board under another player";

    public static readonly string[] All = [Malformed, Pending, Rate, Busy, Precheck, StoreAway, Verifier, Failed, AnotherRider, Copy];

    public static string Words(string key) => key switch
    {
        Pending => "a run of yours is still being checked; wait for its answer",
        Rate => "too many runs sent; wait a minute",
        Busy => "the board is busy checking other runs; try again shortly",
        StoreAway => "the board cannot be reached right now; try again shortly",
        AnotherRider => RiddenByAnother,
        Copy => AlreadyOnBoard,
        _ => "the run was refused",
    };
}
