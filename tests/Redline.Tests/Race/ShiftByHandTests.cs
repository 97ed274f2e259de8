// Shifting by hand in the gameplay scene: keys, gamepad and the on-screen buttons change gear once a press, and only when asked.
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race;

public sealed class ShiftByHandTests
{
    /// <summary>A local race started on green, the rider 4 s on full throttle, with keys and buttons the test holds.</summary>
    private static GameplayTestBed Riding(bool shiftByHand, HashSet<Key> keys, HashSet<GamepadButton> pads)
    {
        var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, shiftByHand: shiftByHand);
        bed.Runtime.InputSource = input =>
        {
            foreach (var k in new[] { Key.E, Key.Q }) input.SetKey(k, keys.Contains(k));
            foreach (var b in new[] { GamepadButton.RightShoulder, GamepadButton.LeftShoulder }) input.SetButton(b, pads.Contains(b));
        };
        bed.Seconds(1f);
        Assert.True(bed.Runtime.Ui.Tap(Redline.Game.Race.TimeAttack.TimeAttackHud.StartButtonName));
        Assert.True(bed.RunUntil(() => ((Redline.Game.Race.TimeAttack.TimeAttackRule)bed.Rule).isGreenLightTurnedOn, 6f));
        bed.Script().Set(throttle: true);
        bed.Seconds(4f);
        return bed;
    }

    [Fact]
    public void By_hand_each_press_of_a_key_a_shoulder_button_or_the_gear_button_shifts_once_and_holding_it_shifts_no_more()
    {
        var keys = new HashSet<Key>();
        var pads = new HashSet<GamepadButton>();
        using var bed = Riding(shiftByHand: true, keys, pads);
        var lockFrames = (int)MathF.Ceiling(bed.Bike.bikeCommonSetting.ShiftDelay * 60f) + 2;
        Assert.True(bed.Io.ManualTranmissionField!.ActiveInHierarchy);
        Assert.True(bed.Io.GearsLegendRow!.ActiveInHierarchy);
        // Far past where the automatic would have changed up, the bike stays in first.
        Assert.Equal(0, bed.Bike.transmission.currentGear);

        // The on-screen button first: keys and the gamepad hide the touch controls once used.
        Assert.True(bed.Runtime.Ui.Tap("UpGearButton"));
        bed.Host.RunFrames(2);
        Assert.Equal(1, bed.Bike.transmission.currentGear);
        // A press inside the lock is lost, not kept for later.
        Assert.True(bed.Runtime.Ui.Tap("UpGearButton"));
        bed.Host.RunFrames(lockFrames * 2);
        Assert.Equal(1, bed.Bike.transmission.currentGear);

        keys.Add(Key.E);
        bed.Host.RunFrames(lockFrames * 3);
        Assert.Equal(2, bed.Bike.transmission.currentGear);
        keys.Clear();
        bed.Host.RunFrames(2);

        pads.Add(GamepadButton.RightShoulder);
        bed.Host.RunFrames(lockFrames);
        pads.Clear();
        Assert.Equal(3, bed.Bike.transmission.currentGear);

        keys.Add(Key.Q);
        bed.Host.RunFrames(2);
        Assert.Equal(2, bed.Bike.transmission.currentGear);
    }

    [Fact]
    public void A_rebound_gear_up_key_shifts_and_the_old_one_does_not()
    {
        var keys = new HashSet<Key>();
        using var bed = Riding(shiftByHand: true, keys, new HashSet<GamepadButton>());
        Redline.Game.Data.Settings.PlayerSettings.Current.BindKey(Redline.Game.Data.Settings.RideAction.GearUp, Key.Q);
        Redline.Game.Data.Settings.PlayerSettings.Current.BindKey(Redline.Game.Data.Settings.RideAction.GearDown, Key.None);
        keys.Add(Key.E);
        bed.Host.RunFrames(3);
        Assert.Equal(0, bed.Bike.transmission.currentGear);
        keys.Clear();
        keys.Add(Key.Q);
        bed.Host.RunFrames(3);
        Assert.Equal(1, bed.Bike.transmission.currentGear);
        Assert.StartsWith("Q +", bed.Runtime.FindIncludingInactive("Legend GEARS Keys")!.GetComponent<Redline.Engine.UiLabel>()!.Text);
    }

    [Fact]
    public void A_game_the_menus_start_takes_the_player_s_gears_setting()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var init = GamePlayInit.Instance!;
        var settings = Redline.Game.Data.Settings.PlayerSettings.Current;
        settings.ShiftByHand = true;
        init.SetLocalTimeAttack(200f);
        Assert.True(init.ShiftByHand);
        settings.ShiftByHand = false;
        init.SetWheelieMode();
        Assert.False(init.ShiftByHand);
    }

    [Fact]
    public void Shifting_by_itself_the_gear_controls_are_hidden_and_change_nothing()
    {
        var keys = new HashSet<Key>();
        using var bed = Riding(shiftByHand: false, keys, new HashSet<GamepadButton>());
        Assert.False(bed.Io.ManualTranmissionField!.ActiveInHierarchy);
        Assert.False(bed.Io.GearsLegendRow!.ActiveInHierarchy);
        Assert.Equal(1, bed.Bike.transmission.currentGear);     // the automatic changed up on its own
        bed.Script().Set(throttle: false);
        keys.Add(Key.E);
        bed.Host.RunFrames(10);
        Assert.Equal(1, bed.Bike.transmission.currentGear);
    }

    [Fact]
    public void The_automatic_bike_has_nothing_to_shift_by_hand()
    {
        var scooter = Enumerable.Range(0, Redline.Game.Bike.Simulation.TuningLibrary.Shared.Count)
            .First(i => Redline.Game.Bike.Simulation.TuningLibrary.Shared[i].engineVaribles.transmissionType == Redline.Game.Bike.Simulation.TransmissionType.Auto);
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, bike: scooter, shiftByHand: true);
        Assert.False(bed.Bike.ShiftByHand);
        Assert.False(bed.Io.ManualTranmissionField!.ActiveInHierarchy);
        // No clutch either: neither its button nor its legend row, and the rows under it close the gap.
        Assert.False(bed.Io.CluthButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(["THROTTLE", "WHEELIE", "START", "RESPAWN"], ShownLegend(bed.Io));
    }

    [Theory]
    [InlineData(false, new[] { "THROTTLE", "CLUTCH", "WHEELIE", "START", "RESPAWN" })]
    [InlineData(true, new[] { "THROTTLE", "CLUTCH", "WHEELIE", "START", "RESPAWN", "GEARS" })]
    public void A_geared_bike_s_legend_names_the_clutch_and_the_gears_only_when_shifting_by_hand(bool byHand, string[] rows)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, shiftByHand: byHand);
        Assert.True(bed.Io.CluthButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(rows, ShownLegend(bed.Io));
    }

    /// <summary>The legend's shown rows from the top, checked to stand one under the other, the panel fitted around them.</summary>
    private static string[] ShownLegend(GamePlay_IO io)
    {
        var shown = io.LegendRows.Where(r => r.ActiveInHierarchy).ToList();
        var tops = shown.Select(r => r.GetComponent<UiElement>()!.AnchoredPosition.Y).ToList();
        Assert.Equal(tops.Order().ToList(), tops);
        // Each row a line under the one before: no overlap, and no gap where a hidden row was.
        for (var i = 1; i < tops.Count; i++) Assert.InRange(tops[i] - tops[i - 1], 34f, 40f);
        var panel = shown[0].Parent!.GetComponent<UiPanel>()!;
        Assert.InRange(panel.Size.Y - (tops[^1] + 34f), 0f, 30f);
        return shown.Select(r => r.Name["Legend Row ".Length..]).ToArray();
    }

    [Fact]
    public void A_hand_shifted_record_keeps_its_presses_and_verifies_and_its_presses_count_only_when_shifting_by_hand()
    {
        var result = PlayCommand.RunHeadless(new PlayCommand.Options
        {
            Headless = true, Autopilot = AutopilotStyle.Race, Mode = GameMode.LocalTimeAttack, Track = 200f, Seed = 7, Bike = 0, ShiftByHand = true,
        }, TextWriter.Null)!;
        Assert.True(result.Finished);
        var record = result.Record!;
        Assert.True(record.ShiftByHand);
        Assert.InRange(record.Frames.Count(f => (f & RunTape.GearUp) != 0), 2, 6);
        var bytes = RunTapeFormat.Write(record);
        Assert.True(RunTapeFormat.TryRead(bytes, out var back, out var error), error);
        Assert.Equal(record.Frames, back.Frames);
        Assert.True(back.ShiftByHand);
        var verdict = RunVerifier.Verify(bytes, result.RecordTime, result.RecordSpeed);
        Assert.True(verdict.Accepted, verdict.Reason);

        // The same presses on a bike shifting by itself are presses the game was not taking.
        var forged = record.Clone();
        forged.ShiftByHand = false;
        var refused = RunVerifier.Verify(RunTapeFormat.Write(forged), result.RecordTime, result.RecordSpeed);
        Assert.False(refused.Accepted);
        Assert.Contains("was not taking", refused.Detail);

        // A flag this build does not know is refused unridden.
        var flagged = RunTapeFormat.Write(record);
        flagged[4 + 1 + 8 + 1 + 11 + 20 + 2 + 4] |= 0x80;
        Assert.False(RunTapeFormat.TryRead(flagged, out _, out var flagError));
        Assert.Contains("flags", flagError);

        // The first press taken away: the rider stays in first at its top speed until the next one, and the claim no longer holds.
        var late = record.Clone();
        late.Frames[late.Frames.FindIndex(f => (f & RunTape.GearUp) != 0)] &= unchecked((byte)~RunTape.GearUp);
        Assert.Equal(record.Frames.Count(f => (f & RunTape.GearUp) != 0) - 1, late.Frames.Count(f => (f & RunTape.GearUp) != 0));
        Assert.False(RunVerifier.Verify(RunTapeFormat.Write(late), result.RecordTime, result.RecordSpeed).Accepted);
    }

    [Fact]
    public void Over_400_m_shifting_on_the_light_beats_the_automatic_and_shifting_10_percent_early_loses_to_it()
    {
        float Ride(bool byHand, float share)
        {
            using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race, bike: 0, shiftByHand: byHand);
            bed.Pilot!.shiftShare = share;
            Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
            return ((Redline.Game.Race.TimeAttack.TimeAttackRule)bed.Rule).timer;
        }
        var automatic = Ride(false, 1f);
        var perfect = Ride(true, 1f);
        var early = Ride(true, 0.9f);
        Assert.True(perfect <= automatic - 0.05f, $"on the light {perfect:F3} s, automatic {automatic:F3} s");
        Assert.True(early > automatic, $"10 % early {early:F3} s, automatic {automatic:F3} s");
    }

    [Fact]
    public void A_record_of_the_first_format_still_reads_as_three_held_controls_shifting_by_itself()
    {
        var bytes = new List<byte>("RLRN"u8.ToArray()) { 1 };
        bytes.AddRange(new byte[8]);                 // build
        bytes.Add(2);                                // bike
        bytes.AddRange(new byte[11]);                // skin parts
        bytes.AddRange(new byte[5 * 4]);             // two suspension heights, piston, crankshaft, final ratio
        bytes.AddRange(BitConverter.GetBytes((ushort)400));
        bytes.AddRange(BitConverter.GetBytes(9));    // seed
        bytes.AddRange([5, 2, 0]);                   // 5 frames, start in frame 1, no respawns
        bytes.Add((3 << 3) | RunTape.Throttle | RunTape.Clutch);
        bytes.Add((2 << 3) | RunTape.Wheelie);
        Assert.True(RunTapeFormat.TryRead(bytes.ToArray(), out var record, out var error), error);
        Assert.False(record.ShiftByHand);
        Assert.Equal(400, record.TrackLength);
        Assert.Equal(9, record.Seed);
        Assert.Equal(1, record.StartFrame);
        Assert.Equal([3, 3, 3, 4, 4], record.Frames);
    }
}
