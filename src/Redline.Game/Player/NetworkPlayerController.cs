// The online player: on its owner's device it rides the simulated bike and streams it; on the other device it shows the remote bike.
using System.Collections;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Data;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.Map;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Player;

/// <summary>
/// On the object of the template "Game Play Object/Network PlayerController", which each device creates through
/// the room service, so it exists on both. Mine (this device owns its <see cref="NetworkView"/>): the profile's
/// bike, rider and ragdoll, exactly as a local game, plus the eleven streamed values and the fall and respawn
/// signals. The other player's copy: the remote bike (<see cref="ClientBike"/>) fed by
/// <see cref="otherPlayerStreamVarible"/>, and the other player's rider and ragdoll in their outfit.
/// </summary>
public sealed class NetworkPlayerController : PlayerController, I_RagdollPooling, INetworkCallTarget, INetworkStreamed
{
    public const string MineName = "Mine NetworkPlayerController";
    public const string OtherName = "OtherPlayer NetworkPlayerController";
    public const string FallOffSignal = "Received_FallOff_Signal";
    public const string RespawnSignal = "Received_Respawn_Signal";
    /// <summary>The owner crossed the line before green: the other device shows the penalty on this rider's card.</summary>
    public const string JumpStartSignal = "Received_JumpStart_Signal";

    /// <summary>The other player's streamed state; on the remote copy it is the remote bike's own record.</summary>
    public OtherPlayerStreamVarible? otherPlayerStreamVarible;

    private NetworkView? _view;

    /// <summary>Whether this device owns the object.</summary>
    public bool IsMine => _view?.IsMine ?? true;

    protected override void OnCreated() => isInitialized = false;

    /// <summary>Start step: the base, the stream record, the name, then the own or the remote bike and rider, the ragdoll.</summary>
    protected override void OnFirstEnabled()
    {
        base.OnFirstEnabled();
        _view = GetComponent<NetworkView>();
        if (_view is null) Log.Warning($"'{Name}' has no network identity; it rides as this device's player and sends nothing");
        otherPlayerStreamVarible = new OtherPlayerStreamVarible();
        SceneObject.Name = IsMine ? MineName : OtherName;
        if (IsMine)
        {
            MineBike_Instantiate();
            MineRacer_Instantiate();
            CameraFollowBike();
            if (GamePlay_IO.Instance is { } io) io.OnRespawnBtnClick += OnRespawnButton;
        }
        else
        {
            BuildRemoteBike();
            BuildRemoteRider();
            PeerChoices.Report(OtherPlayerData, _clientBike?.skinComponents, myRacer?.SceneObject.GetComponentInChildren<RacerOutfit>(includeInactive: true));
            GameplayInitialize.Instance?.OnOtherPlayerInstanced(SceneObject);
        }
        InstantiateRagdoll();
        isInitialized = IsMine ? _myBike is not null : _clientBike is not null;
    }

    protected override void OnDestroyed()
    {
        if (IsMine && GamePlay_IO.Instance is { } io) io.OnRespawnBtnClick -= OnRespawnButton;
    }

    private static OnlinePlayerData OtherPlayerData
    {
        get
        {
            if (InRoomFunction.Instance?.OtherPlayerData is { } other) return other;
            Log.Warning("the other player's record is missing; their bike is shown with the defaults");
            return new OnlinePlayerData();
        }
    }

    private void BuildRemoteBike()
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null || catalogue.bikeLists.Count == 0)
        {
            Log.Error("no bike catalogue: the other player's bike cannot be shown");
            return;
        }
        _clientBike = catalogue.Instance_OtherPlayer_Bike(Node, OtherPlayerData);
        if (_clientBike is null) return;
        _clientBike.streamVaribles = otherPlayerStreamVarible;
        _clientBike.SetToRiding();
    }

    private void BuildRemoteRider()
    {
        var racer = Runtime.Resources.Instantiate(PlayerTemplates.RacerObject, SceneObject);
        myRacer = racer?.GetComponent<Racer>() ?? racer?.GetComponentInChildren<Racer>(includeInactive: true);
        if (racer is null || myRacer is null)
        {
            Log.Error("the other player's rider could not be built; their bike rides unseen");
            return;
        }
        racer.GetComponentInChildren<RacerOutfit>(includeInactive: true)?.SetOutfit(OtherPlayerData.Ri.ToLocalType());
        myRacer.SetToRiding(_clientBike?.bikeRiggingPivot);
    }

    private void OnRespawnButton() => StartSequence(RespawnFunction());

    /// <summary>Each frame once initialised. Mine: the fall-off check, then the bike's frame. The copy: the remote bike's frame.</summary>
    protected override void OnFrame()
    {
        if (!isInitialized) return;
        if (IsMine) RideOwnBikeFrame(OnFallOff);
        else if (_clientBike is { IsDestroyed: false } remote) remote.ClientBikeUpdate();
    }

    /// <summary>Each physics step: the own bike's step, or the remote bike's glide.</summary>
    protected override void OnPhysicsStep()
    {
        if (IsMine)
        {
            if (_myBike is { IsDestroyed: false } bike) bike.BikeFixedUpdate();
        }
        else if (_clientBike is { IsDestroyed: false } remote) remote.ClientBikeFixedUpdate();
    }

    /// <summary>The owner's state for the stream: controls, wheelie, speeds, engine, pitch and pose of the own bike.</summary>
    public void WriteStream(ref StreamFrame frame)
    {
        var input = GamePlay_IO.Instance?.BikeInput ?? _myBike?.InputInterface;
        frame.Acceleration = input?.Acceleration ?? false;
        frame.Cluth = input?.Cluth ?? false;
        frame.WheelieValue = input?.WheelieValue ?? 0f;
        if (_myBike is not { IsDestroyed: false } bike) return;
        frame.IsWheelie = bike.isWheelie;
        frame.CurrentSpeed = bike.transmission.currentSpeed;
        frame.CurrentStiffness = bike.rearStiffness.currentStiffness;
        frame.EffectRpm = bike.engine.effectRPM;
        frame.CurrentSpeedOnTargetSpeed = bike.transmission.currentSpeedOnTargetSpeed;
        frame.PitchAngle = bike.currentPitchAngle;
        frame.BikePosition = bike.Node.Position;
        frame.BikeQuaternion = bike.Node.Rotation;
    }

    /// <summary>The other player's state into the shared record; a value that is not a number keeps the last good one.</summary>
    public void ReadStream(in StreamFrame frame)
    {
        if (otherPlayerStreamVarible is not { } s) return;
        s.inputInterface.Acceleration = frame.Acceleration;
        s.inputInterface.Cluth = frame.Cluth;
        s.inputInterface.WheelieValue = Finite(frame.WheelieValue, s.inputInterface.WheelieValue);
        s.isWheelie = frame.IsWheelie;
        s.currentSpeed = Finite(frame.CurrentSpeed, s.currentSpeed);
        s.currentStiffness = Finite(frame.CurrentStiffness, s.currentStiffness);
        s.effectRpm = Finite(frame.EffectRpm, s.effectRpm);
        s.currentSpeedOnTargetSpeed = Finite(frame.CurrentSpeedOnTargetSpeed, s.currentSpeedOnTargetSpeed);
        s.pitchAngle = Finite(frame.PitchAngle, s.pitchAngle);
        var p = frame.BikePosition;
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
        {
            s.bikePosition = p;
            s.hasPose = true;
        }
        var q = frame.BikeQuaternion;
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) s.bikeQuaternion = q;
    }

    private static float Finite(float value, float last) => float.IsFinite(value) ? value : last;

    /// <summary>The two signals of the owner, run on its copy here; other names are refused with a log line.</summary>
    public void OnNetworkCall(RemoteCall call)
    {
        if (IsMine)
        {
            Log.Warning($"ignored \"{NetworkCalls.Short(call.Method)}\" addressed to this device's own player");
            return;
        }
        switch (call.Method)
        {
            case FallOffSignal: OnFallOff(); break;
            case RespawnSignal: StartSequence(RespawnFunction()); break;
            case JumpStartSignal: OnOtherJumpStart(); break;
            default: Log.Warning($"ignored the other player's call \"{NetworkCalls.Short(call.Method)}\": a player does not take it"); break;
        }
    }

    private void Signal(string method)
    {
        if (_view is { } view) view.Call(method, RpcTarget.Others);
    }

    /// <summary>
    /// Mine: down (signalled), controls and finish off, bike freed and untagged, ragdoll launched, camera on it,
    /// the respawn offer to come. The copy: rider hidden, remote bike tumbling, ragdoll launched by the streamed speed.
    /// </summary>
    public void OnFallOff()
    {
        if (IsMine)
        {
            if (_myBike is null) return;
            Signal(FallOffSignal);
            FallOffOwnBike();
            return;
        }
        if (_clientBike is not { } remote || remote.isFallOff) return;
        myRacer?.EnableRacer(false);
        remote.OnFallOff();
        if (remote.RagdollTransform is { } node) ShowRagdoll(node, otherPlayerStreamVarible?.currentSpeed ?? 0f);
    }

    /// <summary>
    /// Mine: back on the wheels (at the start after a pending jump start), a second later the ragdoll replaced and
    /// the ride resumed, then the respawn signalled. The copy: at the next frame, the ragdoll replaced, the rider
    /// back, the remote bike riding again toward the streamed pose.
    /// </summary>
    public IEnumerator RespawnFunction()
    {
        if (!IsMine)
        {
            yield return new WaitForSeconds(0f);
            DestroyRagdoll_And_ReInstantiate();
            myRacer?.EnableRacer(true);
            _clientBike?.OnRespawn();
            yield break;
        }
        if (_myBike is null) yield break;
        var respawn = RespawnOwnBike();
        while (respawn.MoveNext()) yield return respawn.Current;
        Signal(RespawnSignal);
    }

    /// <summary>The jump-start penalty of the local rule; the other device is told, so both see it.</summary>
    public override IEnumerator ReturnToStartPoint()
    {
        if (IsMine) Signal(JumpStartSignal);
        var back = base.ReturnToStartPoint();
        while (back.MoveNext()) yield return back.Current;
    }

    /// <summary>The copy: the other rider's jump start on their card for as long as their penalty lasts.</summary>
    private void OnOtherJumpStart()
    {
        Log.Info("the other rider jumped the start");
        Race.OnlineTimeAttack.OnlineTimeAttackCanvas.Instance?.ShowClientPenalty(playerCommonSetting.ReturnToStartLineTimes + 1f);
    }

    /// <summary>The base: marked finished, controls hidden, no more respawns.</summary>
    public override void On_Touched_FinishLine() => base.On_Touched_FinishLine();

    /// <summary>This device's ragdoll wears the profile's outfit, the copy's the other player's.</summary>
    protected override RacerOutfitInformations? RagdollOutfit =>
        IsMine ? SaveLoadSystem.Instance?.playerData.racerOutfitInformations : OtherPlayerData.Ri.ToLocalType();
}
