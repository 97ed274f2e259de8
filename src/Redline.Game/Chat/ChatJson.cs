// The JSON form of the chat records: member names as keys in declared order; reading overwrites only the keys present.
using System.Text.Json;
using Redline.Engine;

namespace Redline.Game.Chat;

/// <summary>
/// Text from the channels comes from other players: one that does not read is refused (false), never thrown at
/// the caller, with a log line at most once a second, so a flood of junk cannot flood the log; members sent as
/// null read as empty.
/// </summary>
public static class ChatJson
{
    // Each run's own, so one run's flood never silences the first warning of another.
    private static readonly RuntimeLocal<Dictionary<string, long>> _lastWarnings = new(() => new Dictionary<string, long>());

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 4,
    };

    public static string Write(ChatSend record) => JsonSerializer.Serialize(record, Options);

    public static string Write(WorldMessSend record) => JsonSerializer.Serialize(record, Options);

    public static bool TryRead(string? text, out ChatSend record)
    {
        record = new ChatSend();
        if (!TryDeserialize(text, "chat line", out ChatSend? read)) return false;
        read!.signId ??= "";
        read.playerName ??= "";
        read.message ??= "";
        record = read;
        return true;
    }

    public static bool TryRead(string? text, out WorldMessSend record)
    {
        record = new WorldMessSend();
        if (!TryDeserialize(text, "world announcement", out WorldMessSend? read)) return false;
        read!.mN ??= "";
        read.mB ??= "";
        read.cN ??= "";
        read.cB ??= "";
        read.ti ??= "";
        read.sp ??= "";
        read.wp ??= "";
        read.di ??= "";
        record = read;
        return true;
    }

    private static bool TryDeserialize<T>(string? text, string what, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            Warn(what, $"[RelayChat] ignored an empty {what}");
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null) Warn(what, $"[RelayChat] ignored a {what} that is null");
            return value is not null;
        }
        catch (JsonException e)
        {
            Warn(what, $"[RelayChat] ignored a {what} that does not read: {e.Message}");
            return false;
        }
    }

    /// <summary>One line a second per kind of record at most.</summary>
    private static void Warn(string kind, string line)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var lastWarning = _lastWarnings.Value;
        lock (lastWarning)
        {
            if (lastWarning.TryGetValue(kind, out var last) && System.Diagnostics.Stopwatch.GetElapsedTime(last, now) < TimeSpan.FromSeconds(1)) return;
            lastWarning[kind] = now;
        }
        Log.Warning(line);
    }
}
