// Where the room and chat clients connect: --server, else the REDLINE_SERVER environment variable, else the standard address.
namespace Redline.Game.Online;

/// <summary>
/// The standard address (http://127.0.0.1:7470) is hosted inside the game when nothing listens there, so two games on
/// one machine meet with no set-up. A test or a script that must keep off it names another address.
/// </summary>
public static class ServiceAddress
{
    public const string EnvironmentVariable = "REDLINE_SERVER";

    private static Uri? _server;

    /// <summary>The address given with --server or the environment; null means the standard address.</summary>
    public static Uri? Server
    {
        get => _server ?? FromEnvironment();
        set => _server = value;
    }

    /// <summary>An http or https address with a host, as --server takes it; false (with the reason) for anything else.</summary>
    public static bool TryParse(string? text, out Uri? address, out string? error)
    {
        address = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            error = $"\"{text}\" is not an http:// or https:// address";
            return false;
        }
        address = uri;
        return true;
    }

    private static Uri? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(text) ? null : TryParse(text, out var uri, out _) ? uri : null;
    }
}
