// A run recorded by the game is re-ridden from its inputs: the genuine one is accepted, every kind of forgery refused.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Leaderboard;
using Redline.Tests.Race;
using Xunit;
using Redline.Verifier;

namespace Redline.Tests.Leaderboard;

public sealed class RunVerificationTests
{
    /// <summary>One genuine 200 m autopilot run per bike asked for, recorded by the game itself (shared by the cases).</summary>
    internal static (RunTape Record, float Time, float Speed) Genuine(int bike = 0, float track = 200f, AutopilotStyle style = AutopilotStyle.Race)
    {
        // Bike, track, style and the fixed seed settle the run. The time and speed returned are
        // those kept with the record, which are what a claim has to match.
        var result = PlayCommand.RunHeadless(new PlayCommand.Options
        {
            Headless = true, Autopilot = style, Mode = GameMode.LocalTimeAttack, Track = track, Seed = 7, Bike = bike,
        }, TextWriter.Null)!;
        Assert.True(result.Finished);
        Assert.NotNull(result.Record);
        return (result.Record!, result.RecordTime, result.RecordSpeed);
    }

    /// <summary>
    /// Ridden once, on first use, then shared by the tests. Change a Clone, never this record, or
    /// the other tests get a forged one.
    /// </summary>
    private static readonly Lazy<(RunTape Record, float Time, float Speed)> Run200 = new(() => Genuine());

    [Fact]
    public void A_genuine_run_replays_to_the_bit_and_is_accepted()
    {
        var (record, time, speed) = Run200.Value;
        var bytes = RunTapeFormat.Write(record);
        var verdict = RunVerifier.Verify(bytes, time, speed);
        Assert.True(verdict.Accepted, verdict.Reason);
        Assert.Equal(200, verdict.TrackLength);
        // Compares the bits, not a rounded value: the replay has to reach the very same float as
        // the recorded run.
        Assert.Equal(BitConverter.SingleToInt32Bits(time), BitConverter.SingleToInt32Bits(verdict.Time));
        Assert.Equal(BitConverter.SingleToInt32Bits(speed), BitConverter.SingleToInt32Bits(verdict.Speed));
        // The record holds every frame up to the finish, and the start press among them.
        Assert.InRange(record.StartFrame, 1, record.Frames.Count - 1);
        Assert.Contains(record.Frames, f => (f & RunTape.Throttle) != 0);
    }

    [Fact]
    public void A_workers_warm_up_record_rides_all_the_way_to_the_finish_line()
    {
        // Refused only at the finish, so the whole replay was compiled before the first player's run comes in.
        var verdict = VerifyWorker.WarmUp();
        Assert.Equal(RunVerifier.NotReplayed, verdict.Reason);
        Assert.Matches("^the run reaches the finish in frame [0-9]+, but the record holds [0-9]+ frames$", verdict.Detail);
    }

    [Fact]
    public void A_lowered_or_changed_claim_is_refused()
    {
        var (record, time, speed) = Run200.Value;
        var bytes = RunTapeFormat.Write(record);
        foreach (var (claimTime, claimSpeed) in new[] { (time - 0.001f, speed), (time, speed + 1f), (time + 0.001f, speed) })
        {
            var verdict = RunVerifier.Verify(bytes, claimTime, claimSpeed);
            Assert.False(verdict.Accepted);
            Assert.Equal(RunVerifier.NotReplayed, verdict.Reason);
            Assert.Contains("not the claimed", verdict.Detail);
        }
    }

    [Fact]
    public void One_changed_control_frame_rides_to_another_time_and_is_refused_under_the_old_claim()
    {
        var (record, time, speed) = Run200.Value;
        var forged = record.Clone();
        // Let the throttle go for one frame in the last quarter, where the rider holds it wide open.
        var frame = Enumerable.Range(forged.Frames.Count * 3 / 4, forged.Frames.Count / 4).First(i => (forged.Frames[i] & RunTape.Throttle) != 0);
        forged.Frames[frame] &= unchecked((byte)~RunTape.Throttle);

        // The clock counts whole frames, so the slower bike reaches the line in a later frame: the record, held at
        // full throttle to its new end, rides to a time of its own.
        ReplayFindings found;
        while (true)
        {
            found = RunReplay.Ride(forged)!;
            if (found.Finished || found.Refusal?.Contains("before the finish line") != true || forged.Frames.Count > record.Frames.Count + 30) break;
            forged.Frames.Add(RunTape.Throttle);
        }
        Assert.True(found.Finished, found.Refusal);
        Assert.True(found.Time > time);
        var bytes = RunTapeFormat.Write(forged);
        var refused = RunVerifier.Verify(bytes, time, speed);
        Assert.False(refused.Accepted);
        Assert.Contains("not the claimed", refused.Detail);
        // Claimed as what it rides to, the changed record is an honest, slower run.
        Assert.True(RunVerifier.Verify(bytes, found.Time, found.Speed).Accepted);
        // The original length with the changed frame is refused too: the record ends before the line.
        var cut = forged.Clone();
        cut.Frames.RemoveRange(record.Frames.Count, cut.Frames.Count - record.Frames.Count);
        Assert.Contains("before the finish line", RunVerifier.Verify(RunTapeFormat.Write(cut), time, speed).Detail);
    }

    [Fact]
    public void Values_the_game_cannot_produce_are_refused()
    {
        var (record, time, speed) = Run200.Value;
        var model = TuningLibrary.Shared[record.BikeIndex];
        var cases = new (string Why, Func<RunTape, RunTape> Forge, string Expected)[]
        {
            ("final ratio above the bench", r => { r.Engine.finalRatio = model.MaxFinalRatio * 1.5f; return r; }, "final ratio"),
            ("final ratio below the bench", r => { r.Engine.finalRatio = model.MinFinalRatio * 0.5f; return r; }, "final ratio"),
            ("a piston the bench has not", r => { r.Engine.pistonSize = model.engineAdjustSetting.MaxPistonSize + 5f; return r; }, "piston"),
            ("a bike outside the catalogue", r => { r.BikeIndex = 200; return r; }, "no bike 200"),
            ("a track the game does not offer", r => { r.TrackLength = 100; return r; }, "100 m"),
            ("a wheel the bike does not carry", r => { r.Skin.FrontWheel = 99; return r; }, "front wheel"),
            ("another build", r => { r.BuildVersion = [1, 2, 3, 4, 5, 6, 7, 8]; return r; }, "build 0102030405060708"),
            ("a record cut before the finish", r => { r.Frames.RemoveRange(r.Frames.Count - 30, 30); return r; }, "before the finish line"),
            ("a record running past the finish", r => { r.Frames.AddRange(new byte[30]); return r; }, "the record holds"),
            ("a respawn without a fall", r => { r.RespawnFrames.Add(r.StartFrame + 60); return r; }, "respawn button"),
        };
        foreach (var (why, forge, expected) in cases)
        {
            var verdict = RunVerifier.Verify(RunTapeFormat.Write(forge(record.Clone())), time, speed);
            Assert.False(verdict.Accepted, why);
            // What went another way is named in the detail when the reason is the plain one.
            Assert.Contains(expected, verdict.Reason + " | " + verdict.Detail);
        }
    }

    [Fact]
    public void Truncated_padded_or_oversized_bytes_are_refused_unridden()
    {
        var (record, time, speed) = Run200.Value;
        var bytes = RunTapeFormat.Write(record);
        var named = record.Clone();
        named.Rider = "sign110467";
        var withRider = RunTapeFormat.Write(named);
        Assert.True(RunTapeFormat.TryRead(withRider, out var read, out _));
        Assert.Equal("sign110467", read.Rider);
        Assert.Equal("sign110467", RunTapeFormat.RiderOf(withRider));
        // The rider's length byte follows the fixed header (51 bytes) and the flags byte, its text after it.
        byte[] Changed(int at, byte value) { var copy = (byte[])withRider.Clone(); copy[at] = value; return copy; }
        var cases = new (byte[] Bytes, string Expected)[]
        {
            (Changed(52, 200), "rider id is 200 bytes"),
            (Changed(53, 0xFF), "rider id is not text"),
            (bytes[..(bytes.Length - 3)], "cut short"),
            (bytes[..20], "cut short"),
            ([.. bytes, 0, 0], "past its end"),
            (new byte[RunTapeFormat.MaxBytes + 1], "over the limit"),
            ("not a record at all"u8.ToArray(), "not a run record"),
        };
        foreach (var (forged, expected) in cases)
        {
            var verdict = RunVerifier.Verify(forged, time, speed);
            Assert.False(verdict.Accepted);
            Assert.Contains(expected, verdict.Reason);
        }
    }

    [Fact]
    public void A_run_with_a_fall_and_a_respawn_replays_too_and_no_control_counts_while_the_rider_is_down()
    {
        RunTape record;
        float time, speed;
        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Fall))
        {
            Assert.True(bed.RunUntil(() => bed.Io.RespawnButton!.ActiveSelf, 20f), "the rider never fell");
            Assert.True(bed.Runtime.Ui.Tap(Redline.Game.Player.Controls.GamePlayHud.RespawnButtonName));
            bed.Pilot!.style = AutopilotStyle.Race;
            Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f), "the respawned run never finished");
            var recorder = RunTapeRecorder.Instance!;
            (record, time, speed) = (recorder.Record!, recorder.FinishTime, recorder.FinishSpeed);
        }
        Assert.Single(record.RespawnFrames);
        var verdict = RunVerifier.Verify(RunTapeFormat.Write(record), time, speed);
        Assert.True(verdict.Accepted, verdict.Reason);

        // The frame before the respawn, the rider was down and the controls off: a press there is not one a player makes.
        var forged = record.Clone();
        forged.Frames[record.RespawnFrames[0] - 1] |= RunTape.Clutch;
        var refused = RunVerifier.Verify(RunTapeFormat.Write(forged), time, speed);
        Assert.False(refused.Accepted);
        Assert.Equal(RunVerifier.NotReplayed, refused.Reason);
        Assert.Contains("was not taking", refused.Detail);
    }

    /// <summary>
    /// The re-ride leaves out what only shows or sounds (drawing, sound, particles, the ghost, the readouts, the rider's
    /// pose); the ride must not notice: watched and unwatched, a record rides to the same time and speed, and every
    /// body in the world takes the same pose at the same velocity in every frame (a difference too small to move
    /// the finish on one record would move it on another).
    /// </summary>
    [Theory]
    [InlineData(0, 400f, AutopilotStyle.Race)]
    [InlineData(1, 800f, AutopilotStyle.Race)]
    [InlineData(2, 200f, AutopilotStyle.Race)]
    [InlineData(3, 400f, AutopilotStyle.Race)]
    public void A_re_ride_with_nothing_presented_ends_where_the_watched_ride_ends(int bike, float track, AutopilotStyle style)
    {
        var (record, time, speed) = Genuine(bike, track, style);
        var watched = PlayCommand.RunHeadless(PlayCommand.Options.ToReplay(record) with { Presents = true }, TextWriter.Null)!.Replay!;
        var unwatched = RunReplay.Ride(record)!;
        foreach (var found in new[] { watched, unwatched })
        {
            Assert.True(found.Finished, found.Refusal);
            Assert.Equal(BitConverter.SingleToInt32Bits(time), BitConverter.SingleToInt32Bits(found.Time));
            Assert.Equal(BitConverter.SingleToInt32Bits(speed), BitConverter.SingleToInt32Bits(found.Speed));
        }
        Assert.Equal(Traced(PlayCommand.Options.ToReplay(record) with { Presents = true }), Traced(PlayCommand.Options.ToReplay(record)));
    }

    /// <summary>Rides as a headless play does, folding every body's pose and velocity bits after every frame into one hash.</summary>
    private static ulong Traced(PlayCommand.Options options)
    {
        var folder = StorageFolder.UseNewThrowaway("redline-trace-");
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            host.Runtime.Presents = options.Presents;
            PlayCommand.Configure(host.Runtime, options);
            var hash = 14695981039346656037UL;
            void Fold(float value) => hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(value)) * 1099511628211UL;
            Assert.True(host.RunUntil(() =>
            {
                foreach (var body in host.Runtime.Physics.Bodies)
                {
                    var (p, r, v) = (body.Node.Position, body.Node.Rotation, body.Velocity);
                    foreach (var value in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z }) Fold(value);
                }
                return PlayCommand.IsOver();
            }, options.MaxSeconds), "the traced ride never ended");
            return hash;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_400m_record_is_a_few_hundred_bytes_and_reads_back_equal()
    {
        // Needs its own ride, because the shared one is 200 m.
        var (record, _, _) = Genuine(track: 400f);
        var bytes = RunTapeFormat.Write(record);
        Assert.InRange(bytes.Length, 40, 1024);
        Assert.True(RunTapeFormat.TryRead(bytes, out var back, out var error), error);
        Assert.Equal(record.Frames, back.Frames);
        Assert.Equal(record.StartFrame, back.StartFrame);
        Assert.Equal(record.Engine.finalRatio, back.Engine.finalRatio);
        Assert.Equal(record.Skin.RearSusHeight, back.Skin.RearSusHeight);
        // Writing the record read back must give the same bytes, which also covers stored fields
        // not compared one by one above.
        Assert.Equal(RunTapeFormat.Write(back), bytes);
    }

    [Fact]
    public void A_workers_answer_carries_the_plain_reason_and_the_detail_and_older_answers_still_read()
    {
        var verdict = RunVerdict.Refused(RunVerifier.NotReplayed, 200, 1, 12.5) with { Detail = "the run reaches the finish in frame 884, but the record holds 885 frames" };
        var line = VerifyWorker.Format("7", verdict);
        Assert.True(VerifyWorker.TryParse(line, out var id, out var back));
        Assert.Equal("7", id);
        Assert.Equal(verdict, back);
        Assert.Equal(verdict.Detail, back.Detail);
        // Nine fields, as a worker of the build before wrote them: no kind of run, so a time attack.
        var nine = line[..line.LastIndexOf(' ')];
        Assert.True(VerifyWorker.TryParse(nine, out _, out var before));
        Assert.Equal((verdict.Detail, false), (before.Detail, before.Wheelie));
        // Eight fields, older still: no detail either.
        Assert.True(VerifyWorker.TryParse(nine[..nine.LastIndexOf(' ')], out _, out var older));
        Assert.Equal(RunVerifier.NotReplayed, older.Reason);
        Assert.Equal("", older.Detail);
        // A checked wheelie run keeps its kind across the pipe.
        var wheelie = new RunVerdict(true, "", 400, 2, 1534.6f, 120.25f, 30) { Wheelie = true };
        Assert.True(VerifyWorker.TryParse(VerifyWorker.Format("8", wheelie), out _, out var backWheelie));
        Assert.Equal(wheelie, backWheelie);
        Assert.True(backWheelie.Wheelie);
    }

    [Fact]
    public void A_start_pressed_by_key_before_a_finger_could_reach_the_button_replays_too()
    {
        RunTape record;
        float time, speed;
        using (var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f))
        {
            var hand = bed.Script();
            hand.Set(throttle: true, clutch: true);
            // Enter in the game's first frames: the button takes its key while a finger could not reach it yet.
            var ui = bed.Runtime.Ui;
            Assert.Null(ui.ControlAt(ui.FindControl<Redline.Engine.UiButton>(Redline.Game.Race.TimeAttack.TimeAttackHud.StartButtonName)!.ScreenRect.Center));
            var frame = 0L;
            bed.Runtime.InputSource = input => input.SetKey(Redline.Engine.Key.Enter, ++frame == 3);
            bed.Host.RunFrames(4);
            bed.Runtime.InputSource = null;
            // The clutch out a little after green, then flat out.
            bed.Seconds(3.3f);
            hand.Set(throttle: true);
            Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f), "the run never finished");
            var recorder = RunTapeRecorder.Instance!;
            (record, time, speed) = (recorder.Record!, recorder.FinishTime, recorder.FinishSpeed);
        }
        Assert.InRange(record.StartFrame, 0, 5);
        var verdict = RunVerifier.Verify(RunTapeFormat.Write(record), time, speed);
        Assert.True(verdict.Accepted, verdict.Detail);
    }
}
