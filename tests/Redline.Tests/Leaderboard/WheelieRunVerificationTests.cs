// A wheelie run is recorded as its inputs and re-ridden like a time attack: its points are accepted only to the bit.
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Xunit;
using Redline.Verifier;

namespace Redline.Tests.Leaderboard;

/// <summary>
/// Records one autopilot wheelie run and checks that the verifier accepts it only with its exact
/// score and distance. The run is ridden once, on the first use of the shared lazy value, and then
/// written with RunTapeFormat and given to RunVerifier beside a claim. Forged claims, altered
/// records and a lowered format number each go down the same path and must fail with a telling
/// message. The shared record must stay unchanged, because the cases can run in any order.
/// </summary>
public sealed class WheelieRunVerificationTests
{
    /// <summary>One genuine autopilot wheelie run, recorded by the game itself (shared by the cases).</summary>
    internal static (RunTape Record, float Points, float Metres) Genuine()
    {
        // The seed and track length are fixed, and the game's output goes to a null writer.
        var result = PlayCommand.RunHeadless(new PlayCommand.Options
        {
            Headless = true, Autopilot = AutopilotStyle.Race, Mode = GameMode.WheelieMode, Track = 400f, Seed = 7,
        }, TextWriter.Null)!;
        Assert.True(result.Finished);
        Assert.NotNull(result.Record);
        Assert.True(result.Points > 0f, "the autopilot's wheelie scored nothing");
        // A wheelie run reuses the time attack's result fields: RecordTime holds the points and
        // RecordSpeed the metres. The verdict does the same with Time and Speed.
        return (result.Record!, result.RecordTime, result.RecordSpeed);
    }

    /// <summary>
    /// Holds one ride for all cases. Whoever alters the record must clone it first, or later cases
    /// would verify the altered one.
    /// </summary>
    internal static readonly Lazy<(RunTape Record, float Points, float Metres)> Run = new(Genuine);

    [Fact]
    public void A_genuine_wheelie_run_replays_to_the_bit_and_is_accepted_as_a_wheelie()
    {
        var (record, points, metres) = Run.Value;
        Assert.True(record.WheelieMode);
        // A wheelie has no start button, so -1 stands for no press; the forgery that sets frame 10
        // is refused for that reason.
        Assert.Equal(-1, record.StartFrame);
        var bytes = RunTapeFormat.Write(record);
        Assert.True(RunTapeFormat.TryRead(bytes, out var read, out var error), error);
        Assert.True(read.WheelieMode);
        var verdict = RunVerifier.Verify(bytes, points, metres);
        Assert.True(verdict.Accepted, verdict.Reason + " " + verdict.Detail);
        Assert.True(verdict.Wheelie);
        // Comparing the raw bits holds the re-ridden score to the very same float, with no
        // tolerance.
        Assert.Equal(BitConverter.SingleToInt32Bits(points), BitConverter.SingleToInt32Bits(verdict.Time));
        Assert.Equal(BitConverter.SingleToInt32Bits(metres), BitConverter.SingleToInt32Bits(verdict.Speed));
    }

    [Fact]
    public void A_forged_score_or_a_changed_record_is_refused()
    {
        var (record, points, metres) = Run.Value;
        var bytes = RunTapeFormat.Write(record);
        // BitIncrement gives the next float above the genuine score, the smallest raise that can
        // be claimed, and even that must be refused.
        foreach (var (claimPoints, claimMetres) in new[] { (points + 1f, metres), (MathF.BitIncrement(points), metres), (points, metres + 0.5f), (points * 3f, metres) })
        {
            var verdict = RunVerifier.Verify(bytes, claimPoints, claimMetres);
            Assert.False(verdict.Accepted);
            Assert.Equal(RunVerifier.NotReplayed, verdict.Reason);
            Assert.Contains("not the claimed", verdict.Detail);
        }

        // Records the game could not have produced, each under the genuine claim.
        var cases = new (string Forgery, Func<RunTape, RunTape> Forge, string Says)[]
        {
            ("cut before the touchdown", r => { r.Frames.RemoveAt(r.Frames.Count - 1); return r; }, "before the finish"),
            ("run on past the touchdown", r => { r.Frames.Add(r.Frames[^1]); return r; }, "holds"),
            ("a start press", r => { r.StartFrame = 10; return r; }, "no start button"),
            ("ridden as a time attack", r => { r.WheelieMode = false; return r; }, "start button was never pressed"),
        };
        foreach (var (forgery, forge, says) in cases)
        {
            // Each forgery edits the tape in place, so it gets a clone and starts from the genuine
            // frames.
            var verdict = RunVerifier.Verify(RunTapeFormat.Write(forge(record.Clone())), points, metres);
            Assert.False(verdict.Accepted, forgery);
            Assert.Contains(says, verdict.Reason + " " + verdict.Detail);
        }
        // The cheap look refuses a score below nothing before any ride, and lets the genuine claim queue.
        var precheck = new RunPrecheck();
        Assert.NotNull(precheck.Preview(bytes, -1f, metres).Refusal);
        Assert.Null(precheck.Preview(bytes, points, metres).Refusal);
    }

    [Fact]
    public void A_record_of_the_format_before_wheelie_runs_still_reads_and_verifies_as_a_time_attack()
    {
        var (record, time, speed) = RunVerificationTests.Genuine();
        var older = RunTapeFormat.Write(record);
        // Byte offsets into the written record: the format number is at 4, and the flags follow
        // the fields before them at 51. They must move with the layout.
        const int formatAt = 4, flagsAt = 4 + 1 + 8 + 1 + 11 + 20 + 2 + 4;
        Assert.Equal(RunTapeFormat.WheelieFormat, older[formatAt]);
        older[formatAt] = RunTapeFormat.WheelieFormat - 1;
        Assert.True(RunTapeFormat.TryRead(older, out var read, out var error), error);
        Assert.False(read.WheelieMode);
        Assert.Equal(record.Frames, read.Frames);
        Assert.True(RunVerifier.Verify(older, time, speed).Accepted);

        // That format knew no wheelie runs: the flag in it is one this build refuses.
        var wheelie = RunTapeFormat.Write(Run.Value.Record);
        // Only the format byte is lowered; the wheelie flag (bit 2, checked below) stays set, and
        // that combination is what the reader must refuse.
        wheelie[formatAt] = RunTapeFormat.WheelieFormat - 1;
        Assert.False(RunTapeFormat.TryRead(wheelie, out _, out var flagError));
        Assert.Contains("flags", flagError);
        Assert.NotEqual(0, RunTapeFormat.Write(Run.Value.Record)[flagsAt] & 2);
    }
}
