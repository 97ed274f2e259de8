// Pausing a local game: the clock, the bike and the light stand still, resume goes on from the same frame, and a paused run still verifies.
using Redline.Engine;
using Redline.Game.Leaderboard;
using Redline.Game.Menus.Common;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Tools;
using Xunit;
using Redline.Verifier;

namespace Redline.Tests.Race;

/// <summary>
/// Rides the headless gameplay scene on autopilot, pauses it part way and checks what stands still,
/// what resumes and what the recorder keeps. Each test builds its own GameplayTestBed, runs until
/// the ride is under way, then sends input through Press and reads the result from the RacePause
/// component, the rule and the runtime. Host frames go on running during a pause, which is how a
/// later key press can still reach the panel, while the runtime's own frame count and game time
/// stay put. Leaving the pause is tried by key, by gamepad and by picking from the panel.
/// </summary>
public sealed class PauseTests
{
    /// <summary>One frame with the key or button down, then one with everything let go.</summary>
    private static void Press(GameplayTestBed bed, Action<InputState> press)
    {
        // The script feeds the input of each host frame. The cleared frame makes a second Press of
        // the same key a new press and not a longer hold.
        bed.Host.Script = (_, input) => press(input);
        bed.Host.RunFrame();
        bed.Host.Script = (_, input) => input.Clear();
        bed.Host.RunFrame();
        bed.Host.Script = null;
    }

    /// <summary>
    /// Looked up afresh on each call, and a scene without the component fails the test at the first
    /// member read.
    /// </summary>
    private static RacePause Pause(GameplayTestBed bed) => bed.Runtime.FindComponent<RacePause>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_Start_stops_the_clock_and_the_bike_and_resume_goes_on_where_it_stopped(bool gamepad)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race);
        var rule = (TimeAttackRule)bed.Rule;
        // The clock has to be running and the bike moving first, or the equalities below would
        // hold for a ride that had not started.
        Assert.True(bed.RunUntil(() => rule.timer > 2f, 30f));

        Press(bed, input => { if (gamepad) input.SetButton(GamepadButton.Start, true); else input.SetKey(Key.Escape, true); });
        var pause = Pause(bed);
        Assert.True(pause.IsPaused);
        Assert.True(bed.Runtime.Paused);
        Assert.True(bed.Runtime.Audio.Paused);
        var panel = bed.Runtime.Find(RacePause.PanelName);
        Assert.NotNull(panel);
        Assert.Same(bed.Runtime.Ui.Modal, panel!.GetComponent<Redline.Engine.UiPanel>());

        // Read after Press has returned, so whatever the pausing press itself let through is
        // already in these values.
        var timer = rule.timer;
        var z = bed.Bike.Node.Position.Z;
        var frames = bed.Runtime.Time.FrameCount;
        var gameTime = bed.Runtime.Time.TimeAsDouble;
        // At 1/60 s a step this is about 180 host frames, none of which may show in the four
        // values, compared without tolerance.
        bed.Seconds(3f);
        Assert.Equal(timer, rule.timer);
        Assert.Equal(z, bed.Bike.Node.Position.Z);
        Assert.Equal(frames, bed.Runtime.Time.FrameCount);
        Assert.Equal(gameTime, bed.Runtime.Time.TimeAsDouble);

        Press(bed, input => { if (gamepad) input.SetButton(GamepadButton.Start, true); else input.SetKey(Key.Escape, true); });
        Assert.False(bed.Runtime.Paused);
        Assert.False(bed.Runtime.Audio.Paused);
        Assert.Null(bed.Runtime.Find(RacePause.PanelName));
        // One frame ran after the resume press: the clock moved on by exactly that frame, from where it stood.
        Assert.Equal(timer + bed.Runtime.Time.FrameDeltaTime, rule.timer, 5);
        // A single game frame is enough to carry the bike forward, so it kept its speed through
        // the pause.
        Assert.True(bed.Bike.Node.Position.Z > z);
        Assert.True(bed.RunUntil(() => rule.isFinished, 60f));
    }

    [Fact]
    public void A_paused_run_is_recorded_without_its_paused_frames_and_verifies()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        var rule = (TimeAttackRule)bed.Rule;
        Assert.True(bed.RunUntil(() => rule.timer > 1.5f, 30f));
        Press(bed, input => input.SetKey(Key.Escape, true));
        Assert.True(Pause(bed).IsPaused);
        bed.Seconds(2f);
        // Resumes by the panel's own choice, where the test above uses the key.
        Pause(bed).Panel!.Pick(RacePause.ResumeName);
        Assert.True(bed.RunUntil(() => rule.isFinished, 60f));

        var recorder = RunTapeRecorder.Instance!;
        Assert.NotNull(recorder.Record);
        Assert.Equal(recorder.FinishTime, rule.timer);
        // The tape holds controls frame by frame, so about 120 paused frames left in it would push
        // each later hold out of step with the ride and the claimed time.
        var verdict = RunVerifier.Verify(RunTapeFormat.Write(recorder.Record!), recorder.FinishTime, recorder.FinishSpeed);
        Assert.True(verdict.Accepted, verdict.Reason);
    }

    [Fact]
    public void A_wheelie_run_pauses_too_and_a_finished_race_does_not()
    {
        // The block disposes this bed before the next is built: a bed points the process-wide
        // storage folder and controller instance at itself.
        using (var wheelie = new GameplayTestBed(GameMode.WheelieMode, autopilot: AutopilotStyle.Race))
        {
            wheelie.Seconds(1f);
            Press(wheelie, input => input.SetKey(Key.Escape, true));
            Assert.True(Pause(wheelie).IsPaused);
        }
        using var race = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        Assert.True(race.RunUntil(() => race.Rule.isFinished, 60f));
        Assert.False(Pause(race).CanPause);
        // CanPause must also govern the key, not just report a state.
        Press(race, input => input.SetKey(Key.Escape, true));
        Assert.False(race.Runtime.Paused);
    }

    [Fact]
    public void Quit_to_menu_and_restart_leave_through_the_transition_and_end_the_pause()
    {
        foreach (var (choice, scene) in new[] { (RacePause.QuitName, Redline.Game.Flow.SceneIndex.Menus), (RacePause.RestartName, Redline.Game.Flow.SceneIndex.Gameplay) })
        {
            using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race);
            bed.Seconds(1f);
            Press(bed, input => input.SetKey(Key.Escape, true));
            Assert.True(Pause(bed).Panel!.Pick(choice));
            // The pause may outlast the pick while the transition runs; the scene is read as soon
            // as it ends, so the change must have happened by then.
            Assert.True(bed.RunUntil(() => !bed.Runtime.Paused, 10f), choice);
            Assert.Equal(scene, bed.Runtime.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void The_pause_panel_is_walked_by_keys_and_nothing_behind_it_takes_them()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f, AutopilotStyle.Race);
        bed.Seconds(1f);
        Press(bed, input => input.SetKey(Key.Escape, true));
        var ui = bed.Runtime.Ui;
        Assert.Equal(RacePause.ResumeName, ui.NavigationFocus!.Name);
        // One press moves the focus one row, from resume to restart, and the next to quit.
        Press(bed, input => input.SetKey(Key.Down, true));
        Assert.Equal(RacePause.RestartName, ui.NavigationFocus!.Name);
        Press(bed, input => input.SetKey(Key.Down, true));
        Assert.Equal(RacePause.QuitName, ui.NavigationFocus!.Name);
        // R is the respawn key and Enter the start key: behind the panel they do nothing.
        Press(bed, input => input.SetKey(Key.R, true));
        Assert.True(bed.Runtime.Paused);
        // Enter takes the focused row, quit after two steps down, so reaching the menus also shows
        // that R left the focus alone.
        Press(bed, input => input.SetKey(Key.Enter, true));
        Assert.True(bed.RunUntil(() => bed.Runtime.Scenes.ActiveScene == Redline.Game.Flow.SceneIndex.Menus, 10f));
        Assert.False(bed.Runtime.Paused);
    }
}
