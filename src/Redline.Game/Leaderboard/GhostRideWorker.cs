// The ghost rider's worker: a process of this very program that rides one record read from standard input.
using System.Text;
using Redline.Engine;
using Redline.Game.Data.Bests;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Request: one line, the record in base64. Answer: one line, "ok " and the ridden run (<see cref="BestsJson.WriteRunOnly"/>)
/// in base64, or "refused " and the reason in base64. Standard output carries the answer only.
/// </summary>
public static class GhostRideWorker
{
    public const string Verb = "ghost-ride";
    /// <summary>An answer line longer than this is not one (a run of the longest record is far below it).</summary>
    public const int MaxAnswerChars = 8 * 1024 * 1024;

    public static int Serve(TextReader input, TextWriter output)
    {
        Log.ToConsole = false;
        var line = input.ReadLine() ?? "";
        output.WriteLine(Answer(line));
        output.Flush();
        return 0;
    }

    private static string Answer(string line)
    {
        byte[] record;
        try
        {
            if (line.Length > RunTapeFormat.MaxBytes * 2) return Refused("the record is over the size a record may have");
            record = Convert.FromBase64String(line.Trim());
        }
        catch (FormatException) { return Refused("the record was not sent whole"); }
        try
        {
            var run = GhostRide.Ride(record, out var refusal);
            return run is null ? Refused(refusal) : "ok " + Convert.ToBase64String(BestsJson.WriteRunOnly(run));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"riding a ghost's record failed: {e}");
            return Refused("the record could not be ridden");
        }
    }

    private static string Refused(string reason) => "refused " + Convert.ToBase64String(Encoding.UTF8.GetBytes(reason));

    /// <summary>Reads an answer: the run, or null with the reason.</summary>
    public static RunRecord? Parse(string? line, out string refusal)
    {
        refusal = "the ghost rider gave no answer";
        if (line is null || line.Length > MaxAnswerChars) return null;
        try
        {
            if (line.StartsWith("refused ", StringComparison.Ordinal))
            {
                refusal = Encoding.UTF8.GetString(Convert.FromBase64String(line[8..]));
                return null;
            }
            if (!line.StartsWith("ok ", StringComparison.Ordinal)) return null;
            return BestsJson.ReadRunOnly(Convert.FromBase64String(line[3..]));
        }
        catch (FormatException e)
        {
            refusal = "the ghost rider's answer was damaged: " + e.Message;
            return null;
        }
    }
}
