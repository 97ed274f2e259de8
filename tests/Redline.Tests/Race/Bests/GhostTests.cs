// The ghost of the best run: it replays the recorded positions at the recorded times, on the other lane, and only when it should.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Data.Settings;
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Tools;
using Xunit;
using Redline.Relay.Client;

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

    /// <summary>A world-board run: an autopilot ride's record over 200 m (in a folder of its own: another player), and that record ridden here.</summary>
    private (byte[] Bytes, PlayCommand.Result Ride, RunRecord Run) WorldRecord()
    {
        var other = Path.Combine(_folder, "world");
        var ride = PlayCommand.RunHeadless(new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 200f, Seed = 3, Bike = 1, DataDir = other },
            TextWriter.Null)!;
        Assert.True(ride.Finished);
        var bytes = RunTapeFormat.Write(ride.Record!);
        var run = GhostRide.Ride(bytes, out var refusal);
        Assert.True(run is not null, refusal);
        Assert.Equal(ride.RecordTime, run!.Samples[^1].Time);
        return (bytes, ride, run);
    }

    /// <summary>The service and the worker process stood in for: the record as the board hands it out, and its ride from above.</summary>
    private static void Serve(GhostRecord answer, byte[] bytes, RunRecord run)
    {
        WorldGhost.Fetch = (_, _, _) => Task.FromResult(answer);
        WorldGhost.Ride = record => Task.FromResult<(RunRecord?, string)>(record.AsSpan().SequenceEqual(bytes) ? (run, "") : (null, "not the record served"));
    }

    [Fact]
    public void The_world_record_s_ghost_rides_its_record_and_crosses_the_line_at_the_record_s_time_within_one_frame()
    {
        var (bytes, ride, run) = WorldRecord();
        try
        {
            Serve(new GhostRecord { Available = true, Rank = 1, PlayerName = "Ann", BikeIndex = 1, Time = ride.RecordTime, Speed = ride.RecordSpeed, Record = bytes }, bytes, run);
            StorageFolder.Use(_folder);
            PlayerSettings.Current.Ghost = GhostChoice.WorldFirst;
            using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race, seed: 9, bike: 0, folder: _folder);
            Assert.True(bed.RunUntil(() => GhostRider.Instance?.Bike is not null, 5f), GhostRider.Instance?.Skipped);
            var ghost = GhostRider.Instance!;
            Assert.Equal(("Ann", 1), (ghost.World!.PlayerName, ghost.World.Rank));
            // The record's bike, on the other lane, tagged with the rider's name and time.
            Assert.Equal(1, ghost.Bike!.OtherPlayerData!.Bi);
            Assert.True(MathF.Abs(ghost.LaneOffset.X) > 10f);
            Assert.Equal($"#1  Ann  {Redline.Game.Race.TimeAttack.LocalTimeAttackCanvas.FormatTime(ride.RecordTime)}", ghost.NameTag!.label!.Text);

            // The record's rider crossed the line standing where its last sample stands (taken at the finish): the
            // ghost stands there at the record's time, to within one frame, on this game's race clock.
            var atLine = run.Samples[^1];
            Assert.InRange(atLine.bikePosition.Z, bed.Controller.FinishLine!.Node.Position.Z - 2f * Node.UnitsPerMetre, bed.Controller.FinishLine.Node.Position.Z);
            float? crossed = null;
            var tagShown = false;
            while (crossed is null && bed.Runtime.Time.Time < 60f)
            {
                bed.Host.RunFrame();
                if (ghost.Bike.Node.Position.Z >= atLine.bikePosition.Z - 0.01f * Node.UnitsPerMetre) crossed = ghost.ReplayTime;
                tagShown |= ghost.NameTag.label.SceneObject.ActiveInHierarchy;
            }
            Assert.True(crossed is not null, $"the ghost stopped at z {ghost.Bike.Node.Position.Z}, short of {atLine.bikePosition.Z}");
            Assert.True(MathF.Abs(crossed!.Value - ride.RecordTime) <= 1f / 60f + 1e-4f, $"the ghost crossed at {crossed:0.0000} s, the record at {ride.RecordTime:0.0000} s");
            Assert.Equal(atLine.bikePosition + ghost.LaneOffset, ghost.Bike.Node.Position);
            Assert.True(tagShown, "the ghost's tag never showed over it");
        }
        finally
        {
            WorldGhost.Reset();
        }
    }

    [Fact]
    public void A_world_ghost_that_cannot_be_raced_is_skipped_with_a_line_saying_why()
    {
        var (bytes, ride, run) = WorldRecord();
        var otherBuild = (byte[])bytes.Clone();
        otherBuild[5] ^= 0xFF; // the first byte of the build version, after "RLRN" and the format
        var damaged = bytes[..(bytes.Length / 2)];
        (GhostChoice Choice, GhostRecord Answer, string Line)[] cases =
        [
            (GhostChoice.WorldFirst, new GhostRecord { Available = true, Rank = 1, PlayerName = "Ann", Time = 9f, Record = otherBuild }, "the world record's ghost is skipped: it was ridden on another build"),
            (GhostChoice.WorldFirst, new GhostRecord { Available = true, Rank = 1, PlayerName = "Ann", Time = 9f, Record = damaged }, "the world record's ghost is skipped: its record is damaged"),
            (GhostChoice.PlaceAbove, GhostRecord.None("that player holds the first place: there is no place above"), "the ghost of the place above you is skipped: that player holds the first place"),
        ];
        try
        {
            foreach (var (choice, answer, line) in cases)
            {
                Serve(answer, bytes, run);
                StorageFolder.Use(_folder);
                PlayerSettings.Current.Ghost = choice;
                using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race, seed: 9, folder: _folder);
                Assert.True(bed.RunUntil(() => GhostRider.Instance?.Skipped is not null, 5f));
                var ghost = GhostRider.Instance!;
                Assert.StartsWith(line, ghost.Skipped);
                Assert.Null(ghost.Bike);
                Assert.Equal(ghost.Skipped, ghost.NameTag!.notice!.Text);
                Assert.True(ghost.NameTag.notice.SceneObject.ActiveInHierarchy);
                Assert.Contains(Log.Recent, l => l.Contains(line));
                // The race goes on without it.
                Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
            }
        }
        finally { WorldGhost.Reset(); }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
