// The ghost of the best run: it replays the recorded positions at the recorded times, on the other lane, and only when it should.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race.Bests;

public sealed class GhostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-ghost-" + Guid.NewGuid().ToString("N"));

    public GhostTests() => Directory.CreateDirectory(_folder);

    /// <summary>One autopilot run over 200 m in the folder, which leaves its best (with the record) in the bests file.</summary>
    private RunRecord RecordBest()
    {
        var result = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 200f, Seed = 5, DataDir = _folder }, TextWriter.Null)!;
        Assert.True(result.Finished);
        StorageFolder.Use(_folder);
        var run = PersonalBests.Current.TimeBest(0, 200f)?.Run;
        Assert.NotNull(run);
        return run!;
    }

    [Fact]
    public void The_ghost_rides_the_recorded_positions_within_a_centimetre_at_the_recorded_times()
    {
        var recorded = RecordBest();
        Assert.InRange(recorded.Samples.Count, 200, 400); // about 30 a second over a 9 s run
        Assert.Equal(2, recorded.Splits.Count);
        Assert.NotNull(recorded.Reaction);

        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race, seed: 9, folder: _folder);
        bed.Host.RunFrame();
        var ghost = GhostRider.Instance!;
        Assert.NotNull(ghost.Bike);
        Assert.NotNull(ghost.Rider);
        // The other lane: the ghost stands beside the player, level with it.
        Assert.True(MathF.Abs(ghost.LaneOffset.X) > 10f);
        var start = ghost.Bike!.Node.Position;
        Assert.Equal(recorded.Samples[0].bikePosition + ghost.LaneOffset, start);

        var compared = 0;
        var worst = 0f;
        var rule = (Redline.Game.Race.TimeAttack.TimeAttackRule)bed.Rule;
        while (!rule.isFinished && bed.Runtime.Time.Time < 40f)
        {
            bed.Host.RunFrame();
            var at = recorded.Samples.FindIndex(s => s.Time == ghost.ReplayTime);
            if (!rule.isGreenLightTurnedOn || at < 0) continue;
            var expected = recorded.Samples[at].bikePosition + ghost.LaneOffset;
            var error = Vector3.Distance(expected, ghost.Bike.Node.Position) / Node.UnitsPerMetre;
            worst = MathF.Max(worst, error);
            compared++;
        }
        Assert.True(compared > recorded.Samples.Count / 2, $"only {compared} of {recorded.Samples.Count} samples were met");
        Assert.True(worst <= 0.01f, $"the ghost strayed {worst * 100f:0.00} cm from its record");
        // It rode its run to the end: it stands where the record finished.
        Assert.True(ghost.Bike.Node.Position.Z > recorded.Samples[^1].bikePosition.Z - 50f);

        // The result screen charts this run over the best one, with the launch and the splits against the best's.
        var chart = Redline.Game.Race.TimeAttack.LocalTimeAttackCanvas.Instance!.RunChart!;
        Assert.Equal(recorded.Samples.Count, chart.Best!.Samples.Count);
        Assert.NotNull(chart.Run);
        Assert.NotSame(chart.Best, chart.Run);
        Assert.Contains("100 m ", chart.splits!.Text);
        Assert.Contains("200 m ", chart.splits.Text);
        Assert.Contains("reaction", chart.launch!.Text);
        Assert.Contains(chart.texture!.Pixels, b => b != 0);
    }

    [Theory]
    [InlineData(GameMode.LocalTimeAttack, false)]
    [InlineData(GameMode.WheelieMode, true)]
    public void No_ghost_rides_with_ghosts_off_or_in_wheelie_mode(GameMode mode, bool ghostsOn)
    {
        RecordBest();
        PersonalBests.Current.ShowGhosts = ghostsOn;
        using var bed = new GameplayTestBed(mode, 200f, AutopilotStyle.Race, folder: _folder);
        bed.Host.RunFrames(3);
        Assert.Null(GhostRider.Instance!.Bike);
    }

    [Fact]
    public void Without_a_best_on_this_track_no_ghost_rides()
    {
        RecordBest();
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race, folder: _folder);
        bed.Host.RunFrames(3);
        Assert.Null(GhostRider.Instance!.Bike);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
