// Showing a web page in the desktop's browser, through whatever the host can open pages with.
namespace Redline.Engine;

/// <summary>
/// The game asks for a page; the host (the desktop window) sets <see cref="Opener"/> to its way of opening one, so
/// the game itself starts no process. Only absolute http and https addresses are handed on.
/// </summary>
public static class WebPages
{
    /// <summary>Opens the page; returns null when it did, else why not. Null: this host opens no pages.</summary>
    public static Func<Uri, string?>? Opener
    {
        get => _opener.Value;
        set => _opener.Value = value;
    }

    // The run's own (tests give theirs a recorder), taken over by the runtime a host builds after setting it.
    private static readonly RuntimeLocal<Func<Uri, string?>?> _opener = RuntimeLocal<Func<Uri, string?>?>.Inherited();

    /// <summary>Null when the page was handed to the browser, else the reason it was not.</summary>
    public static string? Open(Uri page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!page.IsAbsoluteUri || (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps))
            return "only a web address can be opened";
        if (Opener is not { } open) return "no browser can be opened from here";
        try { return open(page); }
        catch (Exception e) when (e is not OutOfMemoryException) { return "the browser could not be started: " + e.Message; }
    }
}
