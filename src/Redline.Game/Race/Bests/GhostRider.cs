// The ghost of the best run: the best's recorded stream replayed through a remote bike on the other lane, from green.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Player;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race.Bests;

/// <summary>
/// One per gameplay scene. Once the time attack's player stands at the start, and when ghosts are on and the
/// ridden bike has a recorded best on this track, it builds a remote bike (<see cref="ClientBike"/>) with a
/// rider on the other lane and plays the record into its stream: the launch pose until green, then the run at
/// race time, to its end. It ticks the remote bike as the network player would. The ghost follows its stream
/// exactly (no smoothing: the record is already smooth), is drawn see-through, makes no sound and touches nothing.
/// </summary>
public sealed class GhostRider : Component
{
    public const string ObjectName = "Ghost";

    private static GhostRider? instance;
    public static GhostRider? Instance => instance is { IsDestroyed: false } ? instance : null;

    private bool _looked;
    private bool _started;
    private float _time;

    /// <summary>The record replayed, or null when there is no ghost in this game.</summary>
    public RunRecord? Run { get; private set; }
    public ClientBike? Bike { get; private set; }
    public Racer? Rider { get; private set; }
    public OtherPlayerStreamVarible Stream { get; } = new();
    /// <summary>Recorded positions are moved by this onto the other lane.</summary>
    public Vector3 LaneOffset { get; private set; }
    /// <summary>The race time the stream was last filled for.</summary>
    public float ReplayTime { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private static TimeAttackRule? Rule => GameController.Instance?.currentRule as TimeAttackRule;

    protected override void OnFrame()
    {
        if (!_looked)
        {
            if (GameController.Instance?.playerController?.myBike is null) return;
            _looked = true;
            if (GamePlayInit.Instance?.gameMode == GameMode.LocalTimeAttack && Rule is not null) Build();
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

    private void Build()
    {
        var bests = PersonalBests.Current;
        if (!bests.ShowGhosts) return;
        var catalogue = BikeDatabase.Instance;
        var profile = SaveLoadSystem.Instance?.playerData;
        if (catalogue is null || profile is null) return;
        var best = bests.TimeBest(catalogue.CurrentBikeIndex, GamePlayInit.Instance?.trackLength ?? 400f);
        if (best?.Run is not { Samples.Count: > 1 } run) return;

        var map = GameplayInitialize.Instance?.mapInformation;
        if (map?.MasterInitializeTransform is { } own && map.ClientInitializeTransform is { } other)
            LaneOffset = new Vector3(other.Position.X - own.Position.X, 0f, 0f);
        var first = run.Samples[0];
        Node.Position = first.bikePosition + LaneOffset;
        Node.Rotation = first.bikeQuaternion;

        var record = new OnlinePlayerData();
        record.CoppyForm(profile);
        var bike = catalogue.Instance_OtherPlayer_Bike(Node, record);
        if (bike is null) return;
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
        racer?.GetComponentInChildren<RacerOutfit>(includeInactive: true)?.SetOutfit(profile.racerOutfitInformations);
        Rider?.SetToRiding(bike.bikeRiggingPivot);

        // Nothing of the ghost may touch the rider, the lines or the track's triggers.
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = false;
        SceneObject.AddComponent<GhostLook>();
        Log.Info($"ghost of the best run ({LocalTimeAttackCanvas.FormatTime(best.Time)} s) on the other lane");
    }
}
