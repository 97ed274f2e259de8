// Runs the clients' per-frame drain, as the game's main loop does, until a condition holds.
using System.Diagnostics;
using Redline.Relay.Client;

namespace Redline.Relay.Tests;

public static class Drive
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static Task Until(Func<bool> condition, params RelayClient[] clients) =>
        Until(condition, clients.Select(c => (Action)c.DispatchReports).ToArray());

    public static Task Until(Func<bool> condition, params Action[] drains) => Until(condition, Timeout, drains);

    /// <summary>As <see cref="Until(Func{bool}, RelayClient[])"/>, waiting at most <paramref name="timeout"/>.</summary>
    public static Task Until(Func<bool> condition, TimeSpan timeout, params RelayClient[] clients) =>
        Until(condition, timeout, clients.Select(c => (Action)c.DispatchReports).ToArray());

    public static async Task Until(Func<bool> condition, TimeSpan timeout, params Action[] drains)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var drain in drains) drain();
            if (condition()) return;
            if (clock.Elapsed > timeout) throw new TimeoutException("the condition did not hold within " + timeout.TotalSeconds + " s");
            await Task.Delay(1);
        }
    }

    /// <summary>Drains for <paramref name="duration"/>: for checking that something does not happen.</summary>
    public static async Task For(TimeSpan duration, params RelayClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            foreach (var c in clients) c.DispatchReports();
            await Task.Delay(1);
        }
    }
}
