// Test classes run side by side: each starts processes of its own, with their own data folders and free ports.
// Whole games at the wall clock's pace run one at a time within each collection below: each takes the processor
// a live game needs, and several virtual displays started at once may pick the same display number.
namespace Redline.Desktop.Tests
{
    /// <summary>Real windows under a virtual display (and the headless runs the same classes compare them with).</summary>
    [Xunit.CollectionDefinition(Name)]
    public sealed class RealWindows
    {
        public const string Name = "real windows, one at a time";
    }

    /// <summary>The command table of this process: one class adds a command of its own, another reads the usage it prints.</summary>
    [Xunit.CollectionDefinition(Name)]
    public sealed class CommandTable
    {
        public const string Name = "the command table";
    }

    /// <summary>Online races between live game processes (or a game and its bots) through a real service.</summary>
    [Xunit.CollectionDefinition(Name)]
    public sealed class LiveRaces
    {
        public const string Name = "live races, one at a time";
    }
}
