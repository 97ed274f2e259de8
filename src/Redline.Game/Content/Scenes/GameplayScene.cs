// Builds scene 2, the gameplay: the controls and mode screens, the start light, the lines, the track recycler, the rules, the set-up and the camera.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Content.Models;
using Redline.Game.Content.Track;
using Redline.Game.Flow;
using Redline.Game.Player;
using Redline.Game.Player.Controls;
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Race.Map;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Content.Scenes;

/// <summary>
/// Objects are created in the order their frame hooks should run: the controls first (they fill the bike's
/// input), then the screens and rules, then the game set-up, whose player controller (created on the game
/// controller's first frame) ticks the bike last. Nothing is built for the race itself here: the game
/// controller's first frame picks the rule, and the rule builds the map and the player.
/// </summary>
public static class GameplayScene
{
    public const string GameControllerObject = "GAME CONTROLLER";
    public const string GameplayInitializeObject = "GAMEPLAY INITIALIZE";
    public const string StartLineObject = "Start Line";
    public const string FinishLineObject = "Finish Line";

    /// <summary>The lines reach over the whole paved width and well above a wheelie.</summary>
    public static readonly Vector3 LineSize = new(TrackLayout.BarrierX * 2f, 40f, 6f);

    /// <summary>Registers the templates the gameplay builds from (player controller, ragdoll, rider, bikes, maps); safe to call again.</summary>
    public static void RegisterTemplates(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        PlayerTemplates.Register(store);
        if (!store.HasTemplate(PlayerTemplates.RacerObject)) RiderTemplates.Register(store);
        RagdollTemplates.Register(store);
        MapTemplates.Register(store);
        BikeTemplates.EnsureRegistered(store);
    }

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RegisterTemplates(runtime.Resources);

        GamePlayHud.Build(runtime);
        var timeAttackCanvas = TimeAttackHud.BuildCanvas(runtime);
        WheelieHud.BuildCanvas(runtime);
        OnlineTimeAttackHud.BuildCanvas(runtime);
        var light = TimeAttackHud.BuildLight(runtime);

        var startLine = Line(runtime, StartLineObject);
        var finishLine = Line(runtime, FinishLineObject);
        MapPoolingRig.Build(runtime);

        var timeAttack = runtime.CreateObject("Time Attack Rule").AddComponent<TimeAttackRule>();
        var wheelie = runtime.CreateObject("Wheelie Mode Rule").AddComponent<WheelieModeRule>();
        var online = runtime.CreateObject("Online Time Attack Rule").AddComponent<OnlineTimeAttackRule>();
        timeAttackCanvas.StartButtonOnClickEvent += timeAttack.OnStart;
        // What a player's run leaves behind (bests, the ghost, the record for the board); a re-ride leaves nothing.
        if (runtime.Presents)
        {
            // After the rules, so it samples each frame's race time.
            runtime.CreateObject("Run Recorder").AddComponent<RunRecorder>();
            runtime.CreateObject(GhostRider.ObjectName).AddComponent<GhostRider>();
            var recorder = RunTapeRecorder.Build(runtime, timeAttack, timeAttackCanvas);
            if (timeAttackCanvas.OutroContent is { } outro) RunSubmission.Build(runtime, recorder, outro);
        }

        var controller = runtime.CreateObject(GameControllerObject).AddComponent<GameController>();
        controller.StartLine = startLine;
        controller.FinishLine = finishLine;
        controller.timeAttackLight = light;
        controller.timeAttackRule = timeAttack;
        controller.wheelieModeRule = wheelie;
        controller.onlineTimeAttackRule = online;

        var initialize = runtime.CreateObject(GameplayInitializeObject).AddComponent<GameplayInitialize>();
        initialize.MapObjectLists.AddRange(MapTemplates.All);

        RacePause.Build(runtime);

        CameraRig.Build(runtime);
        TransitionOverlay.Build(runtime);
    }

    /// <summary>A start or finish line: a trigger across the road from the line forward, answering to the ridden bike.</summary>
    private static TriggerObject Line(Runtime runtime, string name)
    {
        var o = runtime.CreateObject(name);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = LineSize;
        box.Center = new Vector3(0f, LineSize.Y / 2f, LineSize.Z / 2f);
        var trigger = o.AddComponent<TriggerObject>();
        trigger.ColliderTagTarget = PlayerController.RidingTag;
        trigger.isTriggerListening = true;
        return trigger;
    }

}
