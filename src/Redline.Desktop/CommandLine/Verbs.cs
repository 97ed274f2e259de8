// The registry of commands ("redline sim ...", "redline sound ...") that run instead of the game.
namespace Redline.Desktop;

/// <summary>
/// A verb is the first word of the command line; the rest of the arguments go to its handler, whose return
/// value is the exit code. Register a verb from your own file of this assembly with a module initializer, which
/// runs before Main:
/// <code>
/// internal static class SimVerb
/// {
///     [System.Runtime.CompilerServices.ModuleInitializer]
///     internal static void Register() =>
///         Verbs.Register("sim", "sim BIKE [--length M]   ride a scripted run headless and print its result", Run);
///     private static int Run(string[] args) { ... return 0; }
/// }
/// </code>
/// The usage line is shown under "commands:" in the help text. Names are case-sensitive and must not start with '-'.
/// </summary>
public static class Verbs
{
    public sealed record Verb(string Name, string Usage, Func<string[], int> Run);

    private static readonly object _gate = new();
    private static readonly SortedDictionary<string, Verb> _verbs = new(StringComparer.Ordinal);

    public static void Register(string name, string usage, Func<string[], int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (string.IsNullOrWhiteSpace(name) || name.StartsWith('-') || name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{name}' cannot be a command: it must be one word not starting with '-'", nameof(name));
        lock (_gate)
        {
            if (_verbs.ContainsKey(name)) throw new InvalidOperationException($"the command '{name}' is registered twice");
            _verbs[name] = new Verb(name, string.IsNullOrWhiteSpace(usage) ? name : usage, run);
        }
    }

    public static bool TryGet(string name, out Verb verb)
    {
        lock (_gate) return _verbs.TryGetValue(name, out verb!);
    }

    public static IReadOnlyList<Verb> All
    {
        get { lock (_gate) return _verbs.Values.ToList(); }
    }

    /// <summary>Forgets a verb (tests).</summary>
    internal static void Unregister(string name)
    {
        lock (_gate) _verbs.Remove(name);
    }
}
