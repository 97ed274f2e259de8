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
    private static readonly object _gate = new();
    private static readonly List<string> _expected = new();
    private static readonly List<string> _unexpected = new();

    /// <summary>Lets error lines that contain this text pass for the rest of the running test.</summary>
    public static void Expect(string part)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        lock (_gate) _expected.Add(part);
    }

    internal static void Begin()
    {
        lock (_gate)
        {
            _expected.Clear();
            _unexpected.Clear();
        }
        Log.ErrorLogged += OnError;
    }

    internal static IReadOnlyList<string> End()
    {
        Log.ErrorLogged -= OnError;
        lock (_gate)
        {
            var lines = _unexpected.ToList();
            _expected.Clear();
            _unexpected.Clear();
            return lines;
        }
    }

    private static void OnError(string line)
    {
        lock (_gate)
        {
            foreach (var part in _expected)
                if (line.Contains(part, StringComparison.Ordinal)) return;
            _unexpected.Add(line);
        }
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
