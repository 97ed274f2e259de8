// Rides a record in a worker process of this program, so the game's own scene and singletons are never touched.
using System.Diagnostics;
using Redline.Game.Data.Bests;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Writes the record as one base64 line to a worker's standard input and reads one line back, which
/// GhostRideWorker.Parse turns into a run or a refusal. A failed start, a broken pipe or a timeout
/// also comes back as a refusal. Calls share no mutable state: each starts, then ends and disposes,
/// its own worker.
/// </summary>
public static class GhostRideProcess
{
    /// <summary>
    /// One budget for sending the record and reading the answer together; the exit wait in the
    /// finally block can add 2 s, so about 32 s in all.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The ridden run, or null with the reason; never throws. Runs off the main thread.</summary>
    public static async Task<(RunRecord? Run, string Refusal)> RideAsync(byte[] record, WorkerCommand? command = null)
    {
        command ??= WorkerCommand.ThisProgram(GhostRideWorker.Verb);
        var psi = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Arguments) psi.ArgumentList.Add(a);
        Process? process = null;
        try
        {
            process = Process.Start(psi);
            if (process is null) return (null, "the ghost rider could not be started");
            process.ErrorDataReceived += (_, _) => { };
            // Drains standard error into the empty handler; a full pipe would block the worker
            // before it answers.
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(Timeout);
            await process.StandardInput.WriteLineAsync(Convert.ToBase64String(record).AsMemory(), timeout.Token).ConfigureAwait(false);
            await process.StandardInput.FlushAsync(timeout.Token).ConfigureAwait(false);
            process.StandardInput.Close();
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
            // Parse presets the refusal, so it is non-empty even beside a run: test Run, not
            // Refusal.
            var run = GhostRideWorker.Parse(line, out var refusal);
            return (run, refusal);
        }
        catch (OperationCanceledException) { return (null, $"the ghost rider took over {Timeout.TotalSeconds:0} s"); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return (null, "the ghost rider failed: " + e.Message);
        }
        finally
        {
            if (process is not null)
            {
                try
                {
                    // After a timeout the worker may still be riding, so it is killed once these 2
                    // s pass.
                    if (!process.WaitForExit(2000)) process.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
                process.Dispose();
            }
        }
    }
}
