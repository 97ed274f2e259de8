// Runs a check of the Redline.FreshProcess helper in a process of its own and returns the line it printed.
using System.Diagnostics;
using Xunit;

namespace Redline.Tests.Support;

internal static class FreshProcessCheck
{
    /// <summary>Nothing another test left behind (static state, a warmed-up pool) can reach a process of its own.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Redline.FreshProcess.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the fresh process did not finish");
        Assert.True(process.ExitCode == 0, errors.Result);
        return output.Result.Trim();
    }
}
