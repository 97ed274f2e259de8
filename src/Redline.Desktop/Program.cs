// Entry point of the redline executable: a registered command, or the game in a window or headless.
namespace Redline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any command connects: where nothing listens at the standard address, this game hosts the service.
        Hosting.EmbeddedService.Install();
        if (args.Length > 0 && !args[0].StartsWith('-') && Verbs.TryGet(args[0], out var verb))
        {
            try { return verb.Run(args[1..]); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"redline {verb.Name}: {e.Message}");
                return 1;
            }
        }

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"redline: {error}");
            Console.Error.Write(CommandLine.Usage());
            return CommandLine.UsageError;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        return DesktopHost.Run(options, Redline.Game.GameBootstrap.Configure);
    }
}
