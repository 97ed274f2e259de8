// The JSON form of the records exchanged between the two players: member names as keys, in declared order.
using System.Text.Json;
using Redline.Engine;

namespace Redline.Game.Online.Records;

/// <summary>
/// Reading overwrites a freshly constructed record: keys that are absent keep the defaults, keys that name no
/// member are ignored. Text from the other device is untrusted: anything that does not read, or a value that
/// would break the game, is refused or mended with one log line and never thrown at the caller.
/// </summary>
public static class OnlineJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 8,
    };

    public static string Write(OnlinePlayerData record) => JsonSerializer.Serialize(record, Options);

    public static string Write(OnlineBikeEngineInformations record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a player record; false (and a log line) when the text is not one.</summary>
    public static bool TryRead(string? text, out OnlinePlayerData record)
    {
        if (!TryDeserialize(text, "player record", out OnlinePlayerData? read) || read is null)
        {
            record = new OnlinePlayerData();
            return false;
        }
        Mend(read);
        record = read;
        return true;
    }

    /// <summary>Reads an engine-size record sent on its own; false (and a log line) when the text is not one.</summary>
    public static bool TryRead(string? text, out OnlineBikeEngineInformations record)
    {
        if (!TryDeserialize(text, "engine record", out OnlineBikeEngineInformations? read) || read is null)
        {
            record = new OnlineBikeEngineInformations();
            return false;
        }
        Mend(read, "engine record");
        record = read;
        return true;
    }

    private static bool TryDeserialize<T>(string? text, string what, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning($"ignored an empty {what} from the other player");
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            if (value is null) Log.Warning($"ignored a {what} from the other player: it is null");
            return value is not null;
        }
        catch (JsonException e)
        {
            Log.Warning($"ignored a {what} from the other player that does not read: {e.Message}");
            return false;
        }
    }

    /// <summary>Nested records sent as null come back as defaults; heights outside 0..1 and sizes that are not numbers are mended.</summary>
    private static void Mend(OnlinePlayerData d)
    {
        d.Na ??= "";
        if (d.Ra is null)
        {
            Log.Warning("the other player's ranks were null; using three zeros");
            d.Ra = new List<byte> { 0, 0, 0 };
        }
        if (d.Bf is null)
        {
            Log.Warning("the other player's bike skin was null; using the default skin");
            d.Bf = new OnlineBikeSkinInformations();
        }
        d.Ri ??= new OnlineRacerOutfitInformations();
        if (d.Ei is null) d.Ei = new OnlineBikeEngineInformations();
        else Mend(d.Ei, "player record");
        d.Bf.fH = Height(d.Bf.fH, "front");
        d.Bf.rH = Height(d.Bf.rH, "rear");
    }

    private static void Mend(OnlineBikeEngineInformations e, string what)
    {
        if (float.IsFinite(e.ps) && float.IsFinite(e.cr)) return;
        Log.Warning($"the other player's {what} carried engine sizes that are not numbers; using 0");
        if (!float.IsFinite(e.ps)) e.ps = 0f;
        if (!float.IsFinite(e.cr)) e.cr = 0f;
    }

    private static float Height(float value, string which)
    {
        if (value is >= 0f and <= 1f) return value;
        Log.Warning($"the other player's {which} suspension height {value} is not a fraction; using 0.5");
        return 0.5f;
    }
}
