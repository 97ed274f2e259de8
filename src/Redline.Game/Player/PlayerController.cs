// The base of the player controllers: builds and wires the bike and the rider, hands the camera over, takes the finish and the jump start.
using System.Collections;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Online;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.Map;

namespace Redline.Game.Player;

using Redline.Game.Bike;

/// <summary>
/// One per rider in the gameplay scene. The start step runs when the component is first enabled, which is
/// after the rule's initialisation that created it has returned. The rules reach it through
/// <see cref="GameRule.playerController"/>; it drives the dashboard (<see cref="GamePlay_IO"/>), the finish
/// line, the track recycler and the camera.
/// </summary>
public abstract class PlayerController : Component
{
    public const string RidingTag = "Player";
    public const string FallenTag = "Untagged";
    public const string RedLightLog = "PlayerController.On_TouchStartLine_InRedLight()";
    /// <summary>A wheelie carried this far nose-up (degrees, nose-up negative) throws the rider off.</summary>
    public const float FallOffPitch = -85f;
    /// <summary>How long the bike stands placed, with the ragdoll still shown, before the ride resumes.</summary>
    public const float RespawnSettleSeconds = 1f;
    /// <summary>How long the controls stay off before a jump-started bike is put back.</summary>
    public const float ReturnHideSeconds = 1f;

    /// <summary>Whether a pitch (degrees, nose-up negative) throws the rider: −85 and beyond.</summary>
    public static bool IsPastFallOffPitch(float pitch) => pitch <= FallOffPitch;

    protected PlayerCommonSetting playerCommonSetting = PlayerCommonSetting.Default;
    protected Bike? _myBike;
    protected ClientBike? _clientBike;
    protected Racer? myRacer;
    protected SceneObject? _myRagdollObject;
    protected bool isInitialized;
    protected bool isStartInRedLight;
    protected bool _isFalling;
    /// <summary>The respawn button may be offered; cleared at the finish.</summary>
    public bool allowRespawn_Affter_FallOff;

    public Bike? myBike => _myBike;
    public ClientBike? clientBike => _clientBike;
    public bool isFalling => _isFalling;
    /// <summary>True once the start step has created everything.</summary>
    public bool IsInitialized => isInitialized;
    /// <summary>A jump-start return is pending.</summary>
    public bool IsStartInRedLight => isStartInRedLight;
    public Racer? Racer => myRacer;
    public SceneObject? RagdollObject => _myRagdollObject;
    public PlayerCommonSetting CommonSetting => playerCommonSetting;

    /// <summary>The controller template's tuning (set while the template is built).</summary>
    public void SetCommonSetting(PlayerCommonSetting setting) => playerCommonSetting = setting ?? throw new ArgumentNullException(nameof(setting));

    /// <summary>Start step: under the game's node, with every flag at its start value.</summary>
    protected override void OnFirstEnabled()
    {
        if (GameplayInitialize.Instance is { } initialize && SceneObject.Parent != initialize.SceneObject)
            SceneObject.SetParent(initialize.SceneObject, worldPositionStays: true);
        isInitialized = false;
        isStartInRedLight = false;
        _isFalling = false;
        allowRespawn_Affter_FallOff = true;
    }

    /// <summary>
    /// The profile's bike at this controller's node, tagged "Player", wired to the dashboard's input record and
    /// set riding; the dashboard shows its output and takes input. An automatic bike has no clutch button.
    /// </summary>
    protected virtual void MineBike_Instantiate()
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null || catalogue.bikeLists.Count == 0)
        {
            Log.Error("no bike catalogue: the player has no bike");
            return;
        }
        _myBike = catalogue.InstanceCurrentBike(Node);
        if (_myBike is null) return;
        _myBike.SceneObject.Tag = RidingTag;
        var io = GamePlay_IO.Instance;
        if (io is null) Log.Error("no gameplay controls in the scene; the bike gets no input");
        _myBike.InputInterface = io?.BikeInput ?? new BikeInputInterface();
        _myBike.SetToRiding();
        KeepSensorsOutOfTheTrackVolumes(_myBike);
        if (io is null) return;
        io.BikeOutput = _myBike.OutputInterface;
        io.EnableBikeUI();
        if (_myBike.engineVaribles?.transmissionType == TransmissionType.Auto) io.Disable_CluthButton();
        // By hand only where there is a gearbox to shift: an automatic's belt has one ratio.
        var byHand = GamePlayInit.Instance?.ShiftByHand == true
            && _myBike.engineVaribles is { transmissionType: TransmissionType.Manual, gearBox.gearRatios.Count: > 1 };
        _myBike.ShiftByHand = byHand;
        io.ShiftBands = _myBike.engineVaribles is { } engine ? ShiftPoints.Bands(engine, _myBike.bikeCommonSetting) : null;
        io.SetShiftByHand(byHand);
    }

    /// <summary>
    /// The wheels' ground sensors are triggers too, and a trigger they leave (a line, the recycle trigger) would
    /// read to them as the road going away for a step: the front wheel would seem to lift, and the landing that
    /// follows would stop the bike's pitch. The sensors are set to pass through those volumes unseen.
    /// </summary>
    protected void KeepSensorsOutOfTheTrackVolumes(Bike bike)
    {
        var physics = Runtime.Physics;
        var volumes = new List<Collider>(3);
        void Add(SceneObject? o)
        {
            if (o?.GetComponent<Collider>() is { IsTrigger: true } c) volumes.Add(c);
        }
        Add(GameController.Instance?.StartLine?.SceneObject);
        Add(GameController.Instance?.FinishLine?.SceneObject);
        Add(MapPooling.Instance?.UpdateTriggerTransform?.Owner);
        foreach (var sensor in bike.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!sensor.IsTrigger) continue;
            foreach (var volume in volumes) physics.IgnoreCollision(sensor, volume);
        }
    }

    /// <summary>The rider model on the bike, in the profile's outfit.</summary>
    protected virtual void MineRacer_Instantiate()
    {
        var racer = Runtime.Resources.Instantiate(PlayerTemplates.RacerObject, SceneObject);
        myRacer = racer?.GetComponent<Racer>() ?? racer?.GetComponentInChildren<Racer>(includeInactive: true);
        if (racer is null || myRacer is null)
        {
            Log.Error("the rider could not be built; the bike is ridden unseen");
            return;
        }
        var outfit = racer.GetComponentInChildren<RacerOutfit>(includeInactive: true);
        outfit?.SetOutfit(SaveLoadSystem.Instance?.playerData.racerOutfitInformations);
        myRacer.SetToRiding(_myBike?.bikeRiggingPivot);
    }

    /// <summary>The rules call it at green; no controller gives it an effect.</summary>
    public virtual void On_Received_GreenLightTurnOn() { }

    /// <summary>A jump start: the finish line goes off and the return to the start line begins.</summary>
    public void On_TouchStartLine_InRedLight()
    {
        Log.Info(RedLightLog);
        GameController.Instance?.DisableFinishLine();
        StartSequence(ReturnToStartPoint());
    }

    /// <summary>
    /// The jump-start penalty: the message stands while the bike can still be ridden, then the controls go off for
    /// a second and the bike and the track go back to the start. A fall during the wait leaves the return to the
    /// respawn. An online copy follows its owner through the stream instead.
    /// </summary>
    public virtual IEnumerator ReturnToStartPoint()
    {
        isStartInRedLight = true;
        GamePlay_IO.Instance?.EnableStartInRedLightMessenger();
        yield return new WaitForSeconds(playerCommonSetting.ReturnToStartLineTimes);
        if (!isStartInRedLight || _isFalling) yield break;

        GamePlay_IO.Instance?.DisableBikeUI();
        yield return new WaitForSeconds(ReturnHideSeconds);

        _myBike?.SetToStartPosition();
        MapPooling.Instance?.RefreshMapPooling_On_StartInRedLight();
        GamePlay_IO.Instance?.EnableBikeUI();
        isStartInRedLight = false;
        GamePlay_IO.Instance?.DisableStartInRedLightMessenger();
        GameController.Instance?.EnableFinishLine();
    }

    /// <summary>This device's own bike, each frame: the fall-off check, then the bike's frame update (also while the rider is down).</summary>
    protected void RideOwnBikeFrame(Action onFallOff)
    {
        if (_myBike is not { IsDestroyed: false } bike) return;
        if (IsPastFallOffPitch(bike.currentPitchAngle) && !_isFalling) onFallOff();
        bike.BikeUpdate();
    }

    /// <summary>The own rider is thrown: controls and finish off, bike freed and untagged, ragdoll launched, camera on it, the respawn offer to come.</summary>
    protected void FallOffOwnBike()
    {
        if (_myBike is not { } bike) return;
        _isFalling = true;
        GamePlay_IO.Instance?.DisableBikeUI();
        GameController.Instance?.DisableFinishLine();
        bike.SetToFallOff();
        bike.SceneObject.Tag = FallenTag;
        myRacer?.EnableRacer(false);
        if (bike.RagdollTransform is { } at) ShowRagdoll(at, bike.transmission.currentSpeed);
        else Log.Warning($"bike '{bike.Name}' has no ragdoll node; the rider just disappears");
        CameraFollowRagdoll();
        StartSequence(OnCanRespawnAfterFallOff());
    }

    /// <summary>After the respawn delay, the respawn button, unless the run is over.</summary>
    public IEnumerator OnCanRespawnAfterFallOff()
    {
        yield return new WaitForSeconds(playerCommonSetting.repawnAffterFallOffDelays);
        if (allowRespawn_Affter_FallOff) GamePlay_IO.Instance?.EnableRespawnButton();
    }

    /// <summary>
    /// The own bike back on its wheels where it fell (or at the start line when a jump-start return was pending)
    /// with the track laid out around it; a second later the ragdoll is replaced, the rider, camera and controls
    /// come back and the finish line is on again.
    /// </summary>
    protected IEnumerator RespawnOwnBike()
    {
        if (_myBike is not { } bike) yield break;
        bike.AfterFallOffRespawn();
        bike.SceneObject.Tag = RidingTag;
        var pooling = MapPooling.Instance;
        if (isStartInRedLight)
        {
            bike.SetToStartPosition();
            pooling?.RefreshMapPooling_On_StartInRedLight();
            isStartInRedLight = false;
            GamePlay_IO.Instance?.DisableStartInRedLightMessenger();
        }
        else pooling?.RefreshMapPooling_On_FallOffRespawn(bike.FallOffPosition);

        yield return new WaitForSeconds(RespawnSettleSeconds);

        DestroyRagdoll_And_ReInstantiate();
        myRacer?.EnableRacer(true);
        CameraFollowBike();
        GamePlay_IO.Instance?.EnableBikeUI();
        GameController.Instance?.EnableFinishLine();
        _isFalling = false;
    }

    /// <summary>The run is over: input stops for good and no respawn is offered any more.</summary>
    public virtual void On_Touched_FinishLine()
    {
        if (GamePlay_IO.Instance is { } io)
        {
            io.isGameFinished = true;
            io.DisableBikeUI();
        }
        allowRespawn_Affter_FallOff = false;
    }

    protected void CameraFollowBike()
    {
        if (_myBike is not null) CameraController.Instance?.SetFollowBike(_myBike);
    }

    protected void CameraFollowRagdoll()
    {
        var ragdoll = _myRagdollObject?.GetComponent<Ragdoll>();
        if (ragdoll is not null) CameraController.Instance?.SetFollowRagdoll(ragdoll);
    }

    /// <summary>The outfit this controller's ragdoll wears.</summary>
    protected abstract RacerOutfitInformations? RagdollOutfit { get; }

    /// <summary>A fresh ragdoll under this controller, in <see cref="RagdollOutfit"/>, inactive until a fall.</summary>
    public void InstantiateRagdoll()
    {
        _myRagdollObject = Runtime.Resources.Instantiate(PlayerTemplates.RagDollObject, SceneObject);
        if (_myRagdollObject is null) return;
        _myRagdollObject.GetComponentInChildren<RacerOutfit>(includeInactive: true)?.SetOutfit(RagdollOutfit);
        _myRagdollObject.SetActive(false);
    }

    /// <summary>The ragdoll at the node's pose, switched on and launched along the track by the speed of the fall.</summary>
    public void ShowRagdoll(Node ragdollTransform, float falloffSpeed)
    {
        ArgumentNullException.ThrowIfNull(ragdollTransform);
        if (_myRagdollObject is null) return;
        if (_myRagdollObject.GetComponent<Ragdoll>() is { } ragdoll)
        {
            ragdoll.ShowAt(ragdollTransform, falloffSpeed);
            return;
        }
        _myRagdollObject.Node.Position = ragdollTransform.Position;
        _myRagdollObject.Node.Rotation = ragdollTransform.Rotation;
        _myRagdollObject.SetActive(true);
    }

    /// <summary>The used ragdoll goes; a new, inactive one takes its place.</summary>
    public void DestroyRagdoll_And_ReInstantiate()
    {
        _myRagdollObject?.Destroy();
        _myRagdollObject = null;
        InstantiateRagdoll();
    }
}
