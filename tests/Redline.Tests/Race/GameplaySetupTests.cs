// Building a game in the gameplay scene: the rule per mode, the map and player, the application-flow check, leaving and restarting.
using Redline.Engine;
using Redline.Game;
using Redline.Game.Content.Scenes;
using Redline.Game.Flow;
using Redline.Game.Player;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;
using Redline.Game.Tools;
using Xunit;
using ThreadState = Redline.Game.Flow.ThreadState;

namespace Redline.Tests.Race;

/// <summary>
/// Checks how the gameplay scene is put together and left again. Most tests use GameplayTestBed,
/// whose constructor already runs the frame that builds the game, so they can read the rule, map
/// and player at once; two build a HeadlessHost themselves, to enter the scene without the
/// application flow or through the menus. The game's objects are reached through static Instance
/// properties, which have to be read again after a restart. Scene changes are observed by adding
/// each loaded index to a list.
/// </summary>
public sealed class GameplaySetupTests
{
    [Theory]
    [InlineData(GameMode.LocalTimeAttack, typeof(TimeAttackRule))]
    [InlineData(GameMode.WheelieMode, typeof(WheelieModeRule))]
    public void The_mode_picks_its_rule_and_the_rule_builds_the_map_and_the_player(GameMode mode, Type rule)
    {
        using var bed = new GameplayTestBed(mode);
        Assert.IsType(rule, bed.Rule);
        var initialize = GameplayInitialize.Instance!;
        Assert.True(initialize.isGamePlay_Initialized);
        Assert.NotNull(initialize.mapInformation);
        Assert.Same(initialize.SceneObject, initialize.MapObject!.Parent);
        Assert.IsType<LocalPlayerController>(initialize.minePlayerController);
        Assert.Same(initialize.SceneObject, initialize.MinePlayerObject!.Parent);
        // The line decorations hang on the lines; the finish gantry stands exactly on the finish line.
        var info = initialize.mapInformation!;
        Assert.Same(bed.Controller.StartLine!.SceneObject, info.StartLineProps!.Parent);
        Assert.Same(bed.Controller.FinishLine!.SceneObject, info.FinishLineProps!.Parent);
        Assert.Equal(0f, info.FinishLineProps.Node.LocalPosition.Z);
    }

    /// <summary>
    /// Both rules exist in the scene, but only the chosen one may run. Six seconds of autopilot
    /// riding would move the time attack's timer off 0 if it ran too.
    /// </summary>
    [Fact]
    public void The_other_rule_stays_idle_while_the_chosen_one_runs()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, autopilot: AutopilotStyle.Race);
        var timeAttack = bed.Controller.timeAttackRule as TimeAttackRule;
        bed.Seconds(6f);
        Assert.NotNull(timeAttack);
        Assert.Equal(0f, timeAttack!.timer);
        Assert.False(timeAttack.isFinished);
        Assert.False(LocalTimeAttackCanvas.Instance!.InGameContent!.ActiveSelf);
    }

    /// <summary>
    /// Calls Register and adds the gameplay scene by hand, without the Configure call that the menu
    /// test uses, so the application around the game is missing and the scene has to send the
    /// player to the intro.
    /// </summary>
    [Fact]
    public void Opening_the_gameplay_scene_without_the_application_around_it_goes_to_the_intro_and_builds_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        StorageFolder.Use(folder);
        Log.ToConsole = false;
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            var runtime = host.Runtime;
            GameBootstrap.Register(runtime);
            runtime.Scenes.Register(SceneIndex.Gameplay, GameplayScene.Build);
            var loads = new List<int>();
            // Subscribed before the load, so the list also holds the gameplay scene itself; the
            // intro follows within the single frame run below.
            runtime.Scenes.Loaded += loads.Add;
            runtime.Scenes.LoadSceneNow(SceneIndex.Gameplay);
            // Fetched before the frame, because that frame leaves the scene; the held object can
            // still be asked what it built.
            var initialize = GameplayInitialize.Instance!;
            host.RunFrame();
            Assert.Null(initialize.MapObject);
            Assert.False(initialize.isGamePlay_Initialized);
            Assert.Equal([SceneIndex.Gameplay, SceneIndex.Intro], loads);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before the folder is deleted.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_game_started_from_the_menus_is_built_with_the_start_parameters_left_in_GamePlayInit()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        StorageFolder.Use(folder);
        Log.ToConsole = false;
        try
        {
            await Redline.Game.Audio.MenuTheme.Prepare();
            using var host = new HeadlessHost(1f / 60f);
            GameBootstrap.Configure(host.Runtime);
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene == SceneIndex.Menus, 10f), "the menus never opened");
            var init = GamePlayInit.Instance!;
            init.SetLocalTimeAttack(800f);
            host.RunSeconds(1f);
            Redline.Game.Menus.UI_Manager.Instance!.SetToGamePlayState();
            Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene == SceneIndex.Gameplay, 5f), "the game never started");
            host.RunFrames(2);
            Assert.IsType<TimeAttackRule>(GameController.Instance!.currentRule);
            Assert.Equal(800f * 5f, GameController.Instance.FinishLine!.Node.Position.Z - GameController.Instance.StartLine!.Node.Position.Z, 2);
            Assert.NotNull(GameController.Instance.playerController?.myBike);
            Assert.Equal(ThreadState.InGame, GameThread.Instance!.threadState);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(ResultScreen.RestartButtonName, SceneIndex.Gameplay, ThreadState.InGame)]
    [InlineData(ResultScreen.HomeButtonName, SceneIndex.Menus, ThreadState.Mainmenu)]
    public void The_result_buttons_restart_the_same_game_or_go_home_behind_the_transition(string button, int scene, ThreadState state)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        var loads = new List<int>();
        // Attached after the bed is built, so the first load of the gameplay scene isn't listed
        // and loads[0] is the change the button caused.
        bed.Runtime.Scenes.Loaded += loads.Add;
        Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
        var result = LocalTimeAttackCanvas.Instance!.OutroContent!.GetComponent<ResultReveal>()!;
        // The buttons ignore taps until the result is revealed, so the tap has to wait for it.
        Assert.True(bed.RunUntil(() => result.IsRevealed, 3f));
        Assert.True(bed.Runtime.Ui.Tap(button));
        // The tap only starts the transition; the scene changes in a later frame, so nothing has
        // loaded yet.
        Assert.Empty(loads);
        Assert.True(bed.RunUntil(() => loads.Count > 0, 5f), "the scene did not change");
        Assert.Equal(scene, loads[0]);
        Assert.Equal(state, GameThread.Instance!.threadState);
        if (scene == SceneIndex.Gameplay)
        {
            // A restart plays the same start parameters again from a fresh scene.
            bed.Host.RunFrame();
            Assert.Equal(200f, GamePlayInit.Instance!.trackLength);
            Assert.IsType<TimeAttackRule>(GameController.Instance!.currentRule);
            Assert.False(GameController.Instance.currentRule!.isFinished);
        }
    }

    /// <summary>
    /// One frame after the finish the result screen is still opening, so the tap must have no
    /// effect. Tap's return value is left unchecked, since what counts is that no scene loads in
    /// the two seconds that follow.
    /// </summary>
    [Fact]
    public void The_result_buttons_take_no_tap_until_the_screen_has_opened()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, AutopilotStyle.Race);
        Assert.True(bed.RunUntil(() => bed.Rule.isFinished, 40f));
        bed.Host.RunFrame();
        var loads = new List<int>();
        bed.Runtime.Scenes.Loaded += loads.Add;
        bed.Runtime.Ui.Tap(ResultScreen.RestartButtonName);
        bed.Seconds(2f);
        Assert.Empty(loads);
    }
}
