// What the chat service writes into a post before it passes it on: the sender's proven name, and only announcements of checked runs.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Redline.Leaderboard;

namespace Redline.Relay.Server;

/// <summary>
/// A typed line ("Publish Chat") goes out as <c>{"signId":"","playerName":NAME,"message":TEXT}</c> with the name the
/// sender proved at connect, whatever name the text carried. A result announcement ("World Messenger") goes out only
/// when it names a time-attack run the board accepted from this very sender lately (its track, its time to 2
/// decimals and its speed to 0), each run once; it goes out with the sender's proven name and the checked run's
/// bike (when the service knows the catalogue's names). Anything else is refused
/// with a reason.
/// </summary>
internal static class ChatPostRules
{
    public const string PublishChannel = "Publish Chat";
    public const string WorldChannel = "World Messenger";
    public const string Unchecked = "an announcement must name a run the world board checked for you";
    private const int TimeAttack = 1;

    /// <summary>The text to pass on, or null with the reason it is refused.</summary>
    public static string? Rewrite(string channel, string text, string senderId, string senderName, VerifiedRuns? verified, IReadOnlyList<string>? bikeNames,
        out string reason)
    {
        reason = "";
        JsonObject? json;
        try { json = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { json = null; }
        if (json is null)
        {
            reason = "the post is not a chat record";
            return channel is PublishChannel or WorldChannel ? null : text;
        }
        if (channel == PublishChannel)
            return new JsonObject { ["signId"] = "", ["playerName"] = senderName, ["message"] = Text(json, "message") }.ToJsonString();
        if (channel != WorldChannel) return text;

        if (verified is null || !(json["type"] is JsonValue t && t.TryGetValue<int>(out var type) && type == TimeAttack)
            || !TryNumber(Text(json, "di"), out var track) || !TryNumber(Text(json, "ti"), out var time) || !TryNumber(Text(json, "sp"), out var speed))
        {
            reason = Unchecked;
            return null;
        }
        var run = verified.Take(senderId, r => r.TrackLength == (int)track
            && Shown(r.Time, 2) == Shown(time, 2) && Shown(r.Speed, 0) == Shown(speed, 0));
        if (run is null)
        {
            reason = Unchecked;
            return null;
        }
        return new JsonObject
        {
            ["type"] = TimeAttack, ["mN"] = senderName, ["mB"] = bikeNames is not null && (uint)run.BikeIndex < (uint)bikeNames.Count ? bikeNames[run.BikeIndex] : Text(json, "mB"), ["cN"] = "", ["cB"] = "",
            ["ti"] = Text(json, "ti"), ["sp"] = Text(json, "sp"), ["wp"] = "", ["di"] = Text(json, "di"),
        }.ToJsonString();
    }

    private static string Text(JsonObject json, string key) =>
        json[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>A number as the sending device wrote it: its decimal separator may be a point or a comma.</summary>
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Shown(double value, int decimals) => value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
