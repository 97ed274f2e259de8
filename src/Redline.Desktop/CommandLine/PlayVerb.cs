// Registers `redline play`: the gameplay scene straight from the command line, headless or in the window.
using Redline.Game.Tools;

namespace Redline.Desktop;

internal static class PlayVerb
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Verbs.Register("play", PlayCommand.Usage["usage: redline ".Length..] + "   play a time attack, wheelie or online run, with --autopilot to ride it; --headless prints the result", Run);

    /// <summary>Headless runs stay in the game; window runs take the remaining options as the window's own.</summary>
    private static int Run(string[] args) => PlayCommand.Run(args, (rest, configure) =>
    {
        var options = CommandLine.Parse(rest, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"redline play: {error}");
            return CommandLine.UsageError;
        }
        return DesktopHost.Run(options, configure);
    });
}
