// Saves that are cut short: a killed saver, a save that cannot be written, a leftover temporary file.
using System.Diagnostics;
using Redline.Game.Data;
using Redline.SaveKiller;
using Xunit;
using Xunit.Abstractions;
using Redline.Tests.Support;

namespace Redline.Tests.Data;

/// <summary>
/// Checks that a profile save cut short never costs the player the last good file. One test runs a
/// save loop in a child process, kills it after varying delays and loads what is left through the
/// normal start-up. The other two stage the trouble directly at the temporary file's path, which is
/// the profile path followed by the process id and .tmp: first a folder blocks it, then a torn file
/// is left lying there.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Uses the host that runs the tests when that is dotnet itself. Under any other test host it
    /// returns the bare name, which is then looked up on the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Runs the save loop in a child process, kills it after a delay once it is saving, returns the last state it finished.</summary>
    private static int RunAndKill(string folder, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Redline.SaveKiller.dll"));
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        // Stays 0 if the kill comes before the child has reported a number.
        var last = 0;
        var errors = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        var stopped = new ManualResetEventSlim();
        // Runs on another thread than the waiting test, hence the events and the volatile write. A
        // null line marks the end of the output.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { stopped.Set(); return; }
            if (e.Data == "ready") ready.Set();
            else if (int.TryParse(e.Data, out var n)) Volatile.Write(ref last, n);
        };
        // Standard error has to be drained too, or a child that writes a lot could block on a full
        // pipe. The lock is there because the test thread may read the text meanwhile.
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (!ready.Wait(TimeSpan.FromSeconds(60))) Assert.Fail("the save loop did not start: " + Errors());
            Thread.Sleep(delayMs);
            // A child that has already ended would leave nothing to interrupt, and the round would
            // prove nothing.
            if (child.HasExited) Assert.Fail("the save loop ended by itself: " + Errors());
        }
        finally
        {
            // In the finally block, so a failed assertion above does not leave the child running.
            // Waiting for the exit ensures it no longer writes when the caller opens the folder.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Numbers printed just before the kill may still be on their way. Waiting for the end of
        // the output keeps the returned state from being too low.
        stopped.Wait(TimeSpan.FromSeconds(10));
        return Volatile.Read(ref last);

        string Errors()
        {
            lock (errors) return errors.ToString();
        }
    }

    [Fact]
    public void AKilledSaveLoopAlwaysLeavesAProfileThatLoadsToOneOfTheSavedStates()
    {
        // The fixed seed repeats the same delays, from 0 to 119 ms, though the exact point of each
        // kill still varies with the machine.
        var random = new Random(77);
        var reached = new List<int>();
        for (var round = 0; round < 12; round++)
        {
            using var bed = new SaveTestBed();
            var finished = RunAndKill(bed.Folder, random.Next(0, 120));

            var system = bed.StartProfile();
            // Holds even for a delay of 0 only because the child has a profile on disk by the time
            // it prints "ready".
            Assert.Equal(SaveFileStatus.Loaded, system.LoadStatus);
            Assert.Empty(bed.BadFiles(SaveLoadSystem.DefaultSaveFileName));
            var state = ProfileStates.Identify(system.playerData);
            Assert.True(state is not null, $"round {round}: the profile matches no saved state");
            // The last state reported is on disk, or the one after it when the kill came between its rename and its report.
            Assert.InRange(state!.Value, finished, finished + 1);
            reached.Add(state.Value);
        }
        output.WriteLine("states on disk at the kills: " + string.Join(", ", reached));
        // At least one kill must come after a later save, or the rounds would have tested the
        // first state alone.
        Assert.Contains(reached, n => n > 0);
    }

    [Fact]
    public void ASaveThatCannotBeWrittenReportsItAndLeavesTheOldFileWhole()
    {
        LoggedErrors.Expect("could not be saved");
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        system.SetPlayerName("Before");
        var before = File.ReadAllBytes(bed.ProfilePath);
        // The temporary file's place is taken by a folder, so the new file cannot even be started.
        var temporary = $"{bed.ProfilePath}.{Environment.ProcessId}.tmp";
        Directory.CreateDirectory(temporary);

        // Set directly, because SetPlayerName also saves. The call below is then the only save,
        // and its result can be checked.
        system.playerData.PlayerName = "After";
        Assert.False(system.Save_PlayerData());

        Assert.Equal(before, File.ReadAllBytes(bed.ProfilePath));
        Assert.Contains(bed.LogLines(), l => l.StartsWith("error: profile could not be saved", StringComparison.Ordinal));
        // With the obstacle gone the same object saves again, so the failed attempt has not lost
        // the new name from memory.
        Directory.Delete(temporary);
        Assert.True(system.Save_PlayerData());
        bed.Relaunch();
        Assert.Equal("After", bed.StartProfile().playerData.PlayerName);
    }

    [Fact]
    public void ATornTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        using var bed = new SaveTestBed();
        var system = bed.StartProfile();
        system.SetPlayerName("Kept");
        var temporary = $"{bed.ProfilePath}.{Environment.ProcessId}.tmp";
        // The first 40 bytes of a real profile, under the very name this process uses for its next
        // save.
        File.WriteAllBytes(temporary, File.ReadAllBytes(bed.ProfilePath)[..40]);

        bed.Relaunch();
        var again = bed.StartProfile();
        Assert.Equal(SaveFileStatus.Loaded, again.LoadStatus);
        Assert.Equal("Kept", again.playerData.PlayerName);
        again.SetPlayerName("Next");
        // The new save went through the same temporary path and left nothing behind there.
        Assert.False(File.Exists(temporary));
    }
}
