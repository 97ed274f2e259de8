// Parses the executable's switches and writes its usage text, verbs included.
using System.Globalization;
using System.Text;

namespace Redline.Desktop;

/// <summary>
/// Turns the arguments of a plain run into a LaunchOptions record and builds the help text. Parse
/// walks the arguments once, copying the record for each switch, and stops at the first fault with
/// null and a message; it prints nothing, so the caller shows the message and picks the exit code,
/// as PlayVerb does with UsageError. TryInt and TrySize check numbers and ranges, while limits that
/// need loaded game data wait for DesktopHost.Run. Usage is written by hand apart from the verbs,
/// so a new switch needs a case in Parse, a property in LaunchOptions and a line in Usage.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageError = 2;

    /// <summary>Parses the switches of a plain run; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Switches not given keep their defaults, mostly null, which later code reads as "not
        // set". A repeated switch overwrites the earlier one: "--frames 5 --frames 9" runs 9.
        var options = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Both "--frames 5" and "--frames=5".
            string? inline = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". A name must
            // stand between the dashes and the '=': "--=5" stays whole and ends as an unknown
            // option.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Gives the text after '=' when there was one, even if empty, otherwise the next
            // argument. The ++i moves the outer loop's index too, so in "--frames 5" the 5 is not
            // read again as a command. With "--frames" last on the line it returns null, which
            // TryInt refuses.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // Parsing goes on after the help switch, so a bad switch later in the line
                    // still returns an error.
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--test-scene":
                    options = options with { TestScene = true };
                    break;
                case "--showcase":
                    // 255 is only a first limit: DesktopHost.Run compares the number with the
                    // catalogue's real count once that is loaded, so 200 can pass here and still
                    // be refused there.
                    if (!TryInt(Value(), 0, 255, out var bike)) { error = "--showcase needs a catalogue bike number from 0"; return null; }
                    options = options with { Showcase = bike };
                    break;
                case "--menu":
                    var menu = Value();
                    // Parsed only to refuse a bad word before anything starts; the result is
                    // dropped and the word itself travels on to StartScreen.Request.
                    if (!Redline.Game.Menus.Common.StartScreen.TryParse(menu, out _)) { error = $"--menu needs a screen: {string.Join(", ", Redline.Game.Menus.Common.StartScreen.Words)}"; return null; }
                    options = options with { Menu = menu };
                    break;
                case "--no-ads":
                    options = options with { NoAds = true };
                    break;
                case "--house-ad":
                    var card = Value();
                    // The dash test keeps "--house-ad --headless" from taking the next switch as a
                    // card name.
                    if (string.IsNullOrWhiteSpace(card) || card.StartsWith('-')) { error = "--house-ad needs a card of content/ads/house-ads.json (bike, launch, online, test ...)"; return null; }
                    options = options with { HouseAd = card };
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, int.MaxValue, out var frames)) { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) { error = "--screenshot needs a file name"; return null; }
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot saves PNG files; '{shot}' does not end in .png"; return null; }
                    options = options with { Screenshot = shot };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    options = options with { DataDir = dir };
                    break;
                case "--seed":
                    // The whole int range is allowed and Value passes dashes through, so "--seed
                    // -5" works.
                    if (!TryInt(Value(), int.MinValue, int.MaxValue, out var seed)) { error = "--seed needs a whole number"; return null; }
                    options = options with { Seed = seed };
                    break;
                case "--fps":
                    // Zero is a real setting here, uncapped; leaving the switch out keeps Fps null
                    // instead.
                    if (!TryInt(Value(), 0, 1000, out var fps)) { error = "--fps needs a frame rate from 0 (uncapped) to 1000"; return null; }
                    options = options with { Fps = fps };
                    break;
                case "--quality":
                    // Held in a variable because the message needs it too, and a second Value()
                    // could swallow another argument.
                    var level = Value();
                    if (!TryInt(level, 0, 2, out var quality))
                    {
                        error = level is null ? "--quality needs a level: 0 (Low), 1 (Medium) or 2 (High)" : $"--quality takes 0 (Low), 1 (Medium) or 2 (High), not \"{level}\"";
                        return null;
                    }
                    options = options with { Quality = quality };
                    break;
                case "--window":
                    if (!TrySize(Value(), out var window)) { error = "--window needs a size WIDTHxHEIGHT, each side 320 to 16384 (for example 800x600)"; return null; }
                    options = options with { Window = window };
                    break;
                case "--server":
                    if (!Redline.Game.Online.OnlineServices.TryParseAddress(Value(), out var server, out var bad)) { error = $"--server needs the service's address: {bad}"; return null; }
                    options = options with { Server = server };
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unknown command '{arg}'";
                    return null;
            }
            // Runs after the switch, when arg is already cut to its name: "--headless=1" is
            // refused here. The flag has been set by then, but returning null discards the record.
            if (inline is not null && arg is "--help" or "--headless" or "--test-scene" or "--no-ads")
            {
                error = $"{arg} takes no value";
                return null;
            }
        }
        // Checked after the loop because the two switches may come in either order.
        if (options.Headless && options.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Splits at either case of x, so "800X600" gives 800 and 600. Null, "800" and "800x600x2" fail
    /// for not having exactly two parts, and size then stays (0, 0).
    /// </summary>
    private static bool TrySize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = (text ?? "").Split('x', 'X');
        if (parts.Length != 2 || !TryInt(parts[0], 320, 16384, out var w) || !TryInt(parts[1], 180, 16384, out var h)) return false;
        size = (w, h);
        return true;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: redline [options]");
        sb.AppendLine("       redline <command> [arguments]");
        sb.AppendLine();
        sb.AppendLine("options:");
        sb.AppendLine("  --frames N          run N frames, then exit");
        sb.AppendLine("  --screenshot FILE   save the last frame as PNG");
        sb.AppendLine("  --headless          run the main loop without a window (fixed 1/60 s frames)");
        sb.AppendLine("  --data-dir DIR      keep the profile, bike files and log in DIR");
        sb.AppendLine("  --seed N            seed the shared random generator");
        sb.AppendLine("  --quality N         start at graphics quality N (0 Low, 1 Medium, 2 High)");
        sb.AppendLine("  --fps N             cap the frame rate at N (0: uncapped, to measure frame cost)");
        sb.AppendLine("  --window WxH        open the window at W by H pixels (for example 800x600)");
        sb.AppendLine("  --test-scene        show the renderer's test scene instead of the game");
        sb.AppendLine("  --showcase N        show catalogue bike N with its rider instead of the game");
        sb.AppendLine("  --menu SCREEN       open main, garage, bikes, bench, online or inroom right after the intro (main.name, garage.front ...: a panel; inroom meets another rider)");
        sb.AppendLine("  --server URL        the room, chat and world-board service (default http://127.0.0.1:7470, hosted here when free)");
        sb.AppendLine("  --no-ads            play without the full-screen house ads between games");
        sb.AppendLine("  --house-ad CARD     show house-ad card CARD (bike, launch, gears, wheelie, garage, online, chat, test) once the menus are up");
        sb.AppendLine("  --help              show this text");
        sb.AppendLine();
        sb.AppendLine("Runs with --frames or --screenshot do not wait for vsync; runs with --screenshot draw without MSAA.");
        // A sorted copy of the registry. Module initializers fill it before Main, so the verbs are
        // there by the time help is asked for.
        var verbs = Verbs.All;
        if (verbs.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("commands:");
            foreach (var v in verbs) sb.AppendLine($"  {v.Usage}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Accepts digits with an optional sign, and no spaces, separators or decimals, whatever the
    /// system's culture. Null, empty and overflowing text return false. An out-of-range number also
    /// returns false but stays in value, so use value only after true.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
