// The log's in-memory lines and error listeners of one run scope.
namespace Redline.Engine;

internal sealed class LogLines
{
    private const int Kept = 500;
    private readonly List<string> _lines = new();

    public Action<string>? ErrorLogged;

    /// <summary>A copy: another thread of the same scope may add lines while the caller walks them.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (_lines) return _lines.ToArray();
    }

    public void Add(string line)
    {
        lock (_lines)
        {
            if (_lines.Count >= Kept) _lines.RemoveAt(0);
            _lines.Add(line);
        }
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
