// The settings and log lines of work done outside any runtime: the process's, or a test's own.
namespace Redline.Engine;

/// <summary>
/// What a piece of work holds outside any runtime: the values a host sets before it builds its runtime (which the
/// runtime then starts from, see <see cref="RuntimeLocal{T}"/>), and the log's in-memory lines and error listeners.
/// The process has one; a test runner opens one for each group of tests it runs side by side with others, and the
/// scope flows with the work (awaits, tasks and threads started from it).
/// </summary>
public sealed class RunScope
{
    private static readonly RunScope ProcessScope = new();
    private static readonly AsyncLocal<RunScope?> _current = new();

    internal LocalSlots Locals { get; } = new();
    internal LogLines Lines { get; } = new();

    /// <summary>The scope of the work at hand: the one opened around it, else the process's.</summary>
    public static RunScope Current => _current.Value ?? ProcessScope;

    /// <summary>
    /// Opens a fresh scope for the rest of this flow of work (and what it starts) until the returned handle is
    /// disposed, which gives back the scope that was current before.
    /// </summary>
    public static IDisposable Open()
    {
        var previous = _current.Value;
        _current.Value = new RunScope();
        return new Restore(previous);
    }

    private sealed class Restore(RunScope? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _current.Value = previous;
        }
    }
}
