// A wheelie run is recorded as its inputs and re-ridden like a time attack: its points are accepted only to the bit.
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Xunit;

namespace Redline.Tests.Leaderboard;

public sealed class WheelieRunVerificationTests
{
    /// <summary>One genuine autopilot wheelie run, recorded by the game itself (shared by the cases).</summary>
    internal static (RunTape Record, float Points, float Metres) Genuine()
    {
        var result = PlayCommand.RunHeadless(new PlayCommand.Options
        {
            Headless = true, Autopilot = AutopilotStyle.Race, Mode = GameMode.WheelieMode, Track = 400f, Seed = 7,
        }, TextWriter.Null)!;
        Assert.True(result.Finished);
        Assert.NotNull(result.Record);
        Assert.True(result.Points > 0f, "the autopilot's wheelie scored nothing");
        return (result.Record!, result.RecordTime, result.RecordSpeed);
    }

    internal static readonly Lazy<(RunTape Record, float Points, float Metres)> Run = new(Genuine);

    [Fact]
    public void A_genuine_wheelie_run_replays_to_the_bit_and_is_accepted_as_a_wheelie()
    {
        var (record, points, metres) = Run.Value;
        Assert.True(record.WheelieMode);
        Assert.Equal(-1, record.StartFrame);
        var bytes = RunTapeFormat.Write(record);
        Assert.True(RunTapeFormat.TryRead(bytes, out var read, out var error), error);
        Assert.True(read.WheelieMode);
        var verdict = RunVerifier.Verify(bytes, points, metres);
        Assert.True(verdict.Accepted, verdict.Reason + " " + verdict.Detail);
        Assert.True(verdict.Wheelie);
        Assert.Equal(BitConverter.SingleToInt32Bits(points), BitConverter.SingleToInt32Bits(verdict.Time));
        Assert.Equal(BitConverter.SingleToInt32Bits(metres), BitConverter.SingleToInt32Bits(verdict.Speed));
    }
}
