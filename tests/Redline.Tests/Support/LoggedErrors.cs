// Every test fails when an error is logged that it did not say it expects: the runtime catches a component's
// exception and logs it, so without this a test would pass over a crash in a hook it never looks at.
using System.Reflection;
using Redline.Engine;
using Xunit.Sdk;

[assembly: Redline.Tests.Support.FailOnUnexpectedLoggedErrors]

namespace Redline.Tests.Support;

/// <summary>
/// The errors the running test expects. A test that provokes an error says so before it does, with a part of
/// the line: <c>LoggedErrors.Expect("cannot read the profile");</c>. Any other error line fails the test after
/// it ran, listing the lines.
/// </summary>
public static class LoggedErrors
{
    // The expectations of the test running in each scope (test collections run side by side, their tests one at a time).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RunScope, Watch> _watches = new();

    private sealed class Watch
    {
        public readonly List<string> Expected = new();
        public readonly List<string> Unexpected = new();

        public void OnError(string line)
        {
            lock (this)
            {
                foreach (var part in Expected)
                    if (line.Contains(part, StringComparison.Ordinal)) return;
                Unexpected.Add(line);
            }
        }
    }

    /// <summary>Lets error lines that contain this text pass for the rest of the running test.</summary>
    public static void Expect(string part)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        if (!_watches.TryGetValue(RunScope.Current, out var watch)) return;
        lock (watch) watch.Expected.Add(part);
    }

    internal static void Begin()
    {
        var watch = new Watch();
        _watches.AddOrUpdate(RunScope.Current, watch);
        Log.ErrorLogged += watch.OnError;
    }

    internal static IReadOnlyList<string> End()
    {
        if (!_watches.TryGetValue(RunScope.Current, out var watch)) return [];
        Log.ErrorLogged -= watch.OnError;
        _watches.Remove(RunScope.Current);
        lock (watch) return watch.Unexpected.ToList();
    }
}

[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnUnexpectedLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        var lines = LoggedErrors.End();
        if (lines.Count > 0)
            throw new XunitException($"{lines.Count} error(s) logged that the test did not expect (LoggedErrors.Expect lets one pass):\n  "
                                     + string.Join("\n  ", lines.Take(10)));
    }
}
