// How to start a worker process of this very program: the board's re-rides and the world ghost's ride use one.
using System.Reflection;

namespace Redline.Game.Leaderboard;

/// <summary>How to start one worker: a program and its arguments.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>This process's own program with <paramref name="verb"/> (through dotnet when it runs as "dotnet app.dll").</summary>
    public static WorkerCommand ThisProgram(string verb)
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var entry = Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entry)
            ? new WorkerCommand(path, [entry, verb])
            : new WorkerCommand(path, [verb]);
    }
}
