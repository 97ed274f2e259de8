// The ghost on the other lane: the best's, or a world-board run's, recorded stream replayed through a remote bike from green.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Data.Settings;
using Redline.Game.Leaderboard;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Player;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race.Bests;

/// <summary>
/// One per gameplay scene. Once the time attack's player stands at the start it looks at the ghost chosen: the
/// ridden bike's recorded best on this track, or a world-board run (the track's first place, or the place just
/// above the player's), which is fetched and ridden again off the main thread (<see cref="WorldGhost"/>) and
/// joins when it is ready, in step with the race clock. It builds a remote bike (<see cref="ClientBike"/>) with a
/// rider on the other lane and plays the record into its stream: the launch pose until green, then the run at
/// race time, to its end. It ticks the remote bike as the network player would. The ghost follows its stream
/// exactly (no smoothing: the record is already smooth), is drawn see-through, makes no sound, touches nothing and
/// carries a tag with the rider's name and time. A world ghost that cannot be raced is skipped with a line saying why.
/// </summary>
public sealed class GhostRider : Component
{
    public const string ObjectName = "Ghost";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GhostRider?> instance = new();
    public static GhostRider? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    private bool _looked;
    private bool _started;
    private float _time;
    private Task<(WorldGhostRun? Ghost, string Skipped)>? _loading;
    private GhostTag? _tag;

    /// <summary>The record replayed, or null when there is no ghost in this game.</summary>
    public RunRecord? Run { get; private set; }
    public ClientBike? Bike { get; private set; }
    public Racer? Rider { get; private set; }
    public OtherPlayerStreamVarible Stream { get; } = new();
    /// <summary>Recorded positions are moved by this onto the other lane.</summary>
    public Vector3 LaneOffset { get; private set; }
    /// <summary>The race time the stream was last filled for.</summary>
    public float ReplayTime { get; private set; }
    /// <summary>The ghost chosen for this game.</summary>
    public GhostChoice Choice { get; private set; } = GhostChoice.Off;
    /// <summary>The world-board run being raced, when the ghost is one.</summary>
    public WorldGhostRun? World { get; private set; }
    /// <summary>Why the chosen ghost is not riding, once that is known.</summary>
    public string? Skipped { get; private set; }
    /// <summary>The world ghost is still being fetched or ridden.</summary>
    public bool Loading => _loading is not null;
    public GhostTag? NameTag => _tag;

    protected override void OnCreated() => instance[Runtime] = this;

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    private static TimeAttackRule? Rule => GameController.Instance?.currentRule as TimeAttackRule;

    protected override void OnFrame()
    {
        if (!_looked)
        {
            if (GameController.Instance?.playerController?.myBike is null) return;
            _looked = true;
            if (GamePlayInit.Instance?.gameMode == GameMode.LocalTimeAttack && Rule is not null) Choose();
        }
        if (_loading is { IsCompleted: true } done)
        {
            _loading = null;
            Arrived(done);
        }
        if (Bike is null || Run is null) return;
        var rule = Rule;
        if (!_started && rule is { isGreenLightTurnedOn: true }) _started = true;
        // Race time as the rule counts it; after the rider's finish the ghost rides on by the frame clock.
        if (_started) _time = rule is { isFinished: false } ? rule.timer : _time + Time.FrameDeltaTime;
        Fill(_started ? _time : 0f);
        Bike.ClientBikeUpdate();
    }

    /// <summary>Before the physics step: the pose the record has at the end of this frame, for the remote bike to move to.</summary>
    protected override void OnPhysicsStep()
    {
        if (Bike is null || Run is null) return;
        Fill(_started ? _time + Time.FrameDeltaTime : 0f);
        Bike.ClientBikeFixedUpdate();
    }

    private void Fill(float time)
    {
        ReplayTime = time;
        GhostStream.Fill(Stream, Run!, time, LaneOffset);
    }

    private void Choose()
    {
        Choice = PlayerSettings.Current.Ghost;
        if (Choice == GhostChoice.Off) return;
        var catalogue = BikeDatabase.Instance;
        var profile = SaveLoadSystem.Instance?.playerData;
        if (catalogue is null || profile is null) return;
        var track = GamePlayInit.Instance?.trackLength ?? 400f;
        if (Choice == GhostChoice.MyBest)
        {
            var best = PersonalBests.Current.TimeBest(catalogue.CurrentBikeIndex, track);
            if (best?.Run is not { Samples.Count: > 1 } run) return;
            var look = new OnlinePlayerData();
            look.CoppyForm(profile);
            if (Build(run, look, profile.racerOutfitInformations))
            {
                Tag().Follow(Bike!.Node, "YOUR BEST  " + LocalTimeAttackCanvas.FormatTime(best.Time));
                Log.Info($"ghost of the best run ({LocalTimeAttackCanvas.FormatTime(best.Time)} s) on the other lane");
            }
            return;
        }
        Tag();
        _loading = WorldGhost.LoadAsync((int)track, Choice, profile.SigningId);
    }

    private GhostTag Tag() => _tag ??= GhostTag.Build(Runtime);

    /// <summary>The world run came back ridden (or refused): it joins the race unless the race is over.</summary>
    private void Arrived(Task<(WorldGhostRun? Ghost, string Skipped)> done)
    {
        var (ghost, skipped) = done.IsCompletedSuccessfully ? done.Result : (null, $"{WorldGhost.Describe(Choice)} is skipped: it could not be loaded");
        if (ghost is null)
        {
            Skip(skipped);
            return;
        }
        if (Rule is { isFinished: true }) return;
        var profile = SaveLoadSystem.Instance?.playerData;
        if (profile is null) return;
        // The ghost rides the bike, skin version and engine of the record, with this player's rider outfit.
        var look = new OnlinePlayerData { Na = ghost.PlayerName, Bi = ghost.Tape.BikeIndex };
        look.Bf.CoppyFrom(ghost.Tape.Skin);
        look.Ei.CoppyFrom(ghost.Tape.Engine);
        look.Ri.CoppyFrom(profile.racerOutfitInformations);
        if (!Build(ghost.Run, look, profile.racerOutfitInformations))
        {
            Skip($"{WorldGhost.Describe(Choice)} is skipped: its bike could not be built");
            return;
        }
        World = ghost;
        var time = LocalTimeAttackCanvas.FormatTime(ghost.Time);
        Tag().Follow(Bike!.Node, $"#{ghost.Rank}  {ghost.PlayerName}  {time}");
        Log.Info($"ghost of world #{ghost.Rank} ({ghost.PlayerName}, {time} s) on the other lane");
    }

    private void Skip(string line)
    {
        Skipped = line;
        Log.Info(line);
        Tag().Notice(line);
    }

    private bool Build(RunRecord run, OnlinePlayerData record, RacerOutfitInformations outfit)
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null) return false;

        var map = GameplayInitialize.Instance?.mapInformation;
        if (map?.MasterInitializeTransform is { } own && map.ClientInitializeTransform is { } other)
            LaneOffset = new Vector3(other.Position.X - own.Position.X, 0f, 0f);
        var first = run.Samples[0];
        Node.Position = first.bikePosition + LaneOffset;
        Node.Rotation = first.bikeQuaternion;

        var bike = catalogue.Instance_OtherPlayer_Bike(Node, record);
        if (bike is null) return false;
        Run = run;
        Bike = bike;
        // The record is already smooth: the ghost sits exactly on it instead of easing toward it.
        var follow = bike.bikeCommonSetting;
        bike.bikeCommonSetting = new BikeCommonSetting
        {
            EngineLoadOnTotalRatio = follow.EngineLoadOnTotalRatio, SpeedMoveScale = follow.SpeedMoveScale, SpeedOnRpm = follow.SpeedOnRpm,
            DecreaseSpeedOnLoad = follow.DecreaseSpeedOnLoad, DecreaseSpeedOnCluth = follow.DecreaseSpeedOnCluth, ShiftDelay = follow.ShiftDelay,
            ClientMoveSpeed = 1f / GameTime.FixedDeltaTime, ClientRotationSpeed = 1f / GameTime.FixedDeltaTime, ClientStoppingDistance = 0f,
            ZpostionIncreaseInterpolation_OnSpeed = Curve.Zero,
        };
        bike.streamVaribles = Stream;
        Fill(0f);
        bike.SetToRiding();
        if (bike.exhaustSoundVFX?.engineSoundPlayer is { } sound) sound.MasterVolume = 0f;

        var racer = Runtime.Resources.Instantiate(PlayerTemplates.RacerObject, SceneObject);
        Rider = racer?.GetComponent<Racer>() ?? racer?.GetComponentInChildren<Racer>(includeInactive: true);
        racer?.GetComponentInChildren<RacerOutfit>(includeInactive: true)?.SetOutfit(outfit);
        Rider?.SetToRiding(bike.bikeRiggingPivot);

        // Nothing of the ghost may touch the rider, the lines or the track's triggers.
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = false;
        SceneObject.AddComponent<GhostLook>();
        return true;
    }
}
