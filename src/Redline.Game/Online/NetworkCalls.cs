// Reading remote-call arguments from the other device without trusting them.
using Redline.Relay.Client;

namespace Redline.Game.Online;

public static class NetworkCalls
{
    /// <summary>A text from a peer cut short for a log line.</summary>
    public static string Short(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Argument <paramref name="index"/> when it is a string.</summary>
    public static bool TryString(this RemoteCall call, int index, out string value)
    {
        value = "";
        if (index >= call.Args.Length || call.Args[index] is not string s) return false;
        value = s;
        return true;
    }

    /// <summary>Argument <paramref name="index"/> when it is a finite number.</summary>
    public static bool TryFloat(this RemoteCall call, int index, out float value)
    {
        value = 0f;
        if (index >= call.Args.Length) return false;
        switch (call.Args[index])
        {
            case float f: value = f; break;
            case double d: value = (float)d; break;
            case int i: value = i; break;
            default: return false;
        }
        return float.IsFinite(value);
    }
}
