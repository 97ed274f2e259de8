// Test classes run side by side: each starts processes of its own, with their own data folders and free ports.
// Whole games at the wall clock's pace (the real windows under a virtual display, the races against live
// processes) run one at a time, in the collection below: each takes the processor a window needs, and several
// virtual displays started at once may pick the same display number.
namespace Redline.Desktop.Tests
{
    [Xunit.CollectionDefinition(Name)]
    public sealed class LiveGames
    {
        public const string Name = "live games, one at a time";
    }
}
