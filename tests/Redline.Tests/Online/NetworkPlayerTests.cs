// The networked player over a real service: the other player's copy and its outfit, the stream both ways, the fall and respawn signals.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Data;
using Redline.Game.Player;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Tests.Race;
using Xunit;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// Runs a race between the game and a scripted peer, with a new bed for each test. Race() returns
/// the peer and the network id of its player object. Signals and frames sent to that id reach
/// Other, the copy on this device, while what Mine sends is read from the peer's Calls and Frames.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class NetworkPlayerTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Both accessors read the current GameplayInitialize, so they are valid once the race scene
    /// has made the players.
    /// </summary>
    private static NetworkPlayerController Mine => (NetworkPlayerController)GameplayInitialize.Instance!.minePlayerController!;
    private static NetworkPlayerController Other => (NetworkPlayerController)GameplayInitialize.Instance!.clientPlayerController!;

    /// <summary>
    /// The copy may be initialized later than the race scene is ready, so this waits for it.
    /// Without the wait, a test would read a player with no bike or outfit yet.
    /// </summary>
    private (ScriptedPeer Peer, int PlayerId) Race(bool gameIsMaster = true)
    {
        var race = _bed.RaceAgainstPeer(gameIsMaster: gameIsMaster);
        _bed.RunUntil(() => GameplayInitialize.Instance!.clientPlayerController is { IsInitialized: true }, "the other player's copy");
        return race;
    }

    /// <summary>
    /// The index of the first active variant, or -1 when none is active, so a missing piece of the
    /// outfit fails the comparison.
    /// </summary>
    private static int Shown(List<SceneObject> variants) => variants.FindIndex(v => v.ActiveSelf);

    /// <summary>
    /// Inactive objects are included because the ragdoll is switched off until a fall, and its
    /// outfit must be readable before that.
    /// </summary>
    private static (int, int, int, int, int) Outfit(SceneObject root)
    {
        var o = root.GetComponentInChildren<RacerOutfit>(includeInactive: true)!;
        return (Shown(o.HelmetLists), Shown(o.ShirtLists), Shown(o.HandLists), Shown(o.PantLists), Shown(o.ShoesLists));
    }

    [Fact]
    public void The_other_players_copy_stands_on_the_other_lane_with_their_bike_and_each_rider_and_ragdoll_wears_its_own_players_outfit()
    {
        Race();
        var map = GameplayInitialize.Instance!.mapInformation!;

        Assert.Equal(NetworkPlayerController.MineName, Mine.Name);
        Assert.Equal(NetworkPlayerController.OtherName, Other.Name);
        Assert.True(Mine.IsMine);
        Assert.False(Other.IsMine);
        // For the own bike the lane is compared, which is X, to three decimals. The copy below
        // must match its start point in full.
        Assert.Equal(map.MasterInitializeTransform!.Position.X, Mine.Node.Position.X, 3);
        Assert.Equal(map.ClientInitializeTransform!.Position, Other.Node.Position);
        Assert.Null(Other.myBike);
        Assert.NotNull(Other.clientBike);
        var prefab = BikeDatabase.Instance!.bikeLists[1].bikePrefab;
        // Takes the part after the last slash, so "a/b/c" gives "c". Without a slash LastIndexOf
        // gives -1, the slice starts at 0 and the whole name is used.
        Assert.Equal(prefab[(prefab.LastIndexOf('/') + 1)..], Other.clientBike!.SceneObject.Name);
        Assert.Equal(1, Other.clientBike.skinInfs!.PlasticBodyType);
        Assert.Equal(2, Other.clientBike.skinInfs.PlasticBodyColor);

        // The peer's record: helmet 1, shirt 2, hand 0, pant 1, shoes 0; this device's rider wears the profile's outfit.
        Assert.Equal((1, 2, 0, 1, 0), Outfit(Other.Racer!.SceneObject));
        Assert.Equal((1, 2, 0, 1, 0), Outfit(Other.RagdollObject!));
        var own = SaveLoadSystem.Instance!.playerData.racerOutfitInformations;
        var expected = (own.helmetIndex, own.shirtIndex, own.handIndex, own.pantIndex, own.shoesIndex);
        // The expected outfit is read from the profile rather than written out, so the test holds
        // for whatever the saved profile wears.
        Assert.Equal(((int)expected.helmetIndex, (int)expected.shirtIndex, (int)expected.handIndex, (int)expected.pantIndex, (int)expected.shoesIndex),
            Outfit(Mine.RagdollObject!));
    }

    /// <summary>
    /// Lanes go by role and not by device: the master stands on the first lane on both, so the
    /// joining device has to place its own player on the other.
    /// </summary>
    [Fact]
    public void On_the_device_that_joined_the_roles_swap_this_player_on_the_other_lane_and_the_masters_copy_on_the_first()
    {
        Race(gameIsMaster: false);
        var map = GameplayInitialize.Instance!.mapInformation!;

        Assert.False(GameplayInitialize.Instance.isMasterClient);
        Assert.Equal(map.ClientInitializeTransform!.Position.X, Mine.Node.Position.X, 3);
        Assert.Equal(map.MasterInitializeTransform!.Position, Other.Node.Position);
        Assert.Equal(map.MasterInitializeTransform.Rotation, Other.Node.Rotation);
    }

    /// <summary>
    /// Tests one direction after the other: first this bike's frames as the peer receives them,
    /// then a frame from the peer driving the copy here.
    /// </summary>
    [Fact]
    public void The_stream_carries_the_own_bike_to_the_other_device_and_the_others_bike_to_its_copy_here()
    {
        var (peer, playerId) = Race();
        // Until the other device's first pose comes, however long that takes, their bike stands where it was placed.
        var placed = Other.clientBike!.Node.Position;
        _bed.RunSeconds(2f);
        // A copy that took the unset stream as a pose would drift toward the origin during these 2
        // seconds.
        Assert.True(Vector3.Distance(placed, Other.clientBike.Node.Position) < 0.01f, $"the remote bike moved from {placed} to {Other.clientBike.Node.Position} before any pose came");
        _bed.RunUntil(() => peer.Frames.Any(f => f.Id == Mine.GetComponent<Game.Online.NetworkView>()!.ObjectId), "a frame of this device's bike");
        var mineFrame = peer.Frames.Last().Frame;
        // The frame was sent a moment ago and the bike may have moved slightly since, so one
        // decimal is enough.
        Assert.Equal(Mine.myBike!.Node.Position.Z, mineFrame.BikePosition.Z, 1);

        // 20 units ahead of the copy, far enough that a glide can be told from standing still.
        var target = Other.Node.Position + new Vector3(0f, 0f, 20f);
        var frame = new StreamFrame { CurrentSpeed = 90f, EffectRpm = 0.75f, Acceleration = true, BikePosition = target, BikeQuaternion = Quaternion.Identity };
        peer.Client.SendFrame(playerId, in frame);
        // The speed serves as the sign that the frame has arrived; the other fields are read after
        // it.
        _bed.RunUntil(() => Other.otherPlayerStreamVarible!.currentSpeed == 90f, "the streamed state");
        var stream = Other.otherPlayerStreamVarible!;
        Assert.True(stream.inputInterface.Acceleration);
        Assert.Equal(0.75f, stream.effectRpm, 2);
        Assert.Equal(target, stream.bikePosition);
        // It must be the same object, not an equal one: the bike reads its pose from the state
        // that the player fills with incoming frames.
        Assert.Same(stream, Other.clientBike!.streamVaribles);
        var before = Other.clientBike.Node.Position.Z;
        _bed.RunSeconds(0.5f);
        // More than 5 of the 20 units in half a second shows that the bike follows the pose.
        Assert.True(Other.clientBike.Node.Position.Z > before + 5f, "the remote bike did not glide toward the streamed pose");
    }

    /// <summary>
    /// Feeds the copy a good frame and then a bad one directly, without the service, so the order
    /// is certain.
    /// </summary>
    [Fact]
    public void A_value_that_is_not_a_number_keeps_the_last_good_one()
    {
        Race();
        var good = new StreamFrame { CurrentSpeed = 50f, PitchAngle = -10f, BikePosition = new Vector3(1f, 2f, 3f), BikeQuaternion = Quaternion.Identity };
        Other.ReadStream(in good);
        var bad = new StreamFrame { CurrentSpeed = float.NaN, PitchAngle = float.PositiveInfinity, BikePosition = new Vector3(float.NaN, 0f, 0f), BikeQuaternion = new Quaternion(float.NaN, 0f, 0f, 1f) };

        Other.ReadStream(in bad);

        var s = Other.otherPlayerStreamVarible!;
        // A vector is kept or taken whole: with only X not a number, the result is (1, 2, 3) and
        // not (1, 0, 0). Infinity is refused like NaN, so the pitch stays at -10.
        Assert.Equal((50f, -10f, new Vector3(1f, 2f, 3f), Quaternion.Identity), (s.currentSpeed, s.pitchAngle, s.bikePosition, s.bikeQuaternion));
    }

    /// <summary>
    /// Runs the cycle twice. The second round shows that the respawn has reset the state, so
    /// another fall is noticed.
    /// </summary>
    [Fact]
    public void The_others_fall_and_respawn_signals_tumble_their_copy_and_stand_it_up_again_within_a_frame()
    {
        var (peer, playerId) = Race();
        var sound = Other.clientBike!.GetComponentInChildren<Game.Bike.Presentation.Sound.ExhaustSoundVFX>(includeInactive: true)!.engineSoundPlayer!;
        // The volume while riding is the reference, so the checks for half and for full volume
        // don't depend on the sound settings.
        var riding = sound.MasterVolume;
        Assert.True(riding > 0f);

        peer.Client.Rpc(playerId, NetworkPlayerController.FallOffSignal, RpcTarget.Others);
        _bed.RunUntil(() => Other.clientBike!.isFallOff, "the copy's fall");
        Assert.False(Other.Racer!.SceneObject.ActiveSelf);
        Assert.True(Other.RagdollObject!.ActiveSelf);
        // The other rider's engine drops to half its volume as the bike tumbles, and comes back with the respawn.
        Assert.Equal(riding * 0.5f, sound.MasterVolume, 4);

        // The respawn signal as the service hands it over: the copy stands up at the next frame.
        Other.OnNetworkCall(new RemoteCall(2, playerId, NetworkPlayerController.RespawnSignal, []));
        // Still fallen right after the call: the signal is noted when it arrives, and the next
        // frame stands the copy up.
        Assert.True(Other.clientBike!.isFallOff);
        _bed.RunFrame();
        Assert.False(Other.clientBike.isFallOff);
        Assert.False(Other.RagdollObject!.ActiveSelf);
        Assert.True(Other.Racer.SceneObject.ActiveSelf);
        Assert.Equal(riding, sound.MasterVolume, 4);

        // And over the service, a second fall and respawn.
        peer.Client.Rpc(playerId, NetworkPlayerController.FallOffSignal, RpcTarget.Others);
        _bed.RunUntil(() => Other.clientBike.isFallOff, "the second fall");
        peer.Client.Rpc(playerId, NetworkPlayerController.RespawnSignal, RpcTarget.Others);
        _bed.RunUntil(() => !Other.clientBike.isFallOff, "the second respawn");
    }

    /// <summary>
    /// Rides the own bike into a real fall with scripted input and compares the time of each signal
    /// at the peer.
    /// </summary>
    [Fact]
    public void The_own_fall_is_signalled_at_once_and_the_respawn_only_after_its_one_second_wait()
    {
        var (peer, _) = Race();
        var id = Mine.GetComponent<Game.Online.NetworkView>()!.ObjectId;
        var pilot = new ScriptedPilot();
        GamePlay_IO.Instance!.pilot = pilot;
        // Throttle before the green light would be a jump start and take the bike back to the
        // line, so the ride must wait for it.
        _bed.RunUntil(() => _bed.Rule!.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        pilot.Set(throttle: true, wheelie: true);
        var lastPitch = 0f;
        _bed.RunUntil(() =>
        {
            // Keeps the last pitch seen before the fall, since the angle can change once the bike
            // tumbles.
            if (!Mine.isFalling) lastPitch = Mine.myBike!.currentPitchAngle;
            return Mine.isFalling;
        }, "the own fall", wallSeconds: 20);
        // Pitch falls below zero as the front wheel rises, so tipping over means at or below the
        // limit. Either reading may be the one that crossed it.
        Assert.True(Mine.myBike!.currentPitchAngle <= LocalPlayerController.FallOffPitch || lastPitch <= LocalPlayerController.FallOffPitch);
        // Lets go of the throttle and the wheelie, so the input doesn't go on after the respawn.
        pilot.Set();
        _bed.RunUntil(() => peer.Calls.Any(c => c.ObjectId == id && c.Method == NetworkPlayerController.FallOffSignal), "the fall signal");

        _bed.RunUntil(() => GamePlay_IO.Instance!.RespawnButton!.ActiveSelf, "the respawn button", wallSeconds: 20);
        GamePlay_IO.Instance!.Respawn_btn_OnClick();
        // Game time, not wall time, taken right after the press. The wait is measured from here to
        // the signal's arrival at the peer.
        var pressedAt = _bed.Runtime.Time.Time;
        _bed.RunUntil(() => peer.Calls.Any(c => c.ObjectId == id && c.Method == NetworkPlayerController.RespawnSignal), "the respawn signal");

        Assert.True(_bed.Runtime.Time.Time - pressedAt >= LocalPlayerController.RespawnSettleSeconds);
        Assert.False(Mine.isFalling);
    }

    /// <summary>
    /// Covers the jump start on both sides: the own one is penalised here and told to the peer, and
    /// the peer's one appears on its card.
    /// </summary>
    [Fact]
    public void A_start_before_green_is_a_jump_start_that_takes_the_bike_back_to_the_line_and_both_devices_show_it()
    {
        var (peer, playerId) = Race();
        var pilot = new ScriptedPilot();
        GamePlay_IO.Instance!.pilot = pilot;
        var startZ = Mine.myBike!.Node.Position.Z;
        // The throttle has to come during the countdown, so the test waits until the countdown is
        // on screen.
        _bed.RunUntil(() => _bed.Canvas!.RaceStartMessengerObject!.ActiveSelf, "the countdown");

        pilot.Set(throttle: true);
        _bed.RunUntil(() => Mine.IsStartInRedLight, "the jump start", wallSeconds: 20);
        pilot.Set();
        // Read while the penalty is still on, to show that the start really came before green.
        Assert.False(_bed.Rule!.isGreenLightTurnedOn);
        Assert.True(GamePlay_IO.Instance.StartInRedLightPanel!.ActiveSelf);
        var mineId = Mine.GetComponent<Game.Online.NetworkView>()!.ObjectId;
        _bed.RunUntil(() => peer.Calls.Any(c => c.ObjectId == mineId && c.Method == NetworkPlayerController.JumpStartSignal), "the jump start told to the other device");
        // And the other rider's jump start shows on their card here.
        peer.Client.Rpc(playerId, NetworkPlayerController.JumpStartSignal, RpcTarget.Others);
        _bed.RunUntil(() => _bed.Canvas!.ClientTimeResult is { Text: Game.Race.OnlineTimeAttack.OnlineTimeAttackCanvas.JumpStartText, SceneObject.ActiveSelf: true }, "the other's jump start on their card");

        _bed.RunUntil(() => !Mine.IsStartInRedLight, "the return to the line", wallSeconds: 20);
        // Precision 0 compares after rounding to whole units, so the bike may settle slightly off
        // its first position.
        Assert.Equal(startZ, Mine.myBike!.Node.Position.Z, 0);
        Assert.False(GamePlay_IO.Instance.StartInRedLightPanel.ActiveSelf);
    }

    /// <summary>
    /// Once the finish is recorded, a fall leaves the rider down and the respawn button hidden.
    /// </summary>
    [Fact]
    public void After_the_finish_line_a_fall_offers_no_respawn()
    {
        Race();
        _bed.RunUntil(() => _bed.Rule!.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        // Reports the finish directly, which saves riding the whole track.
        _bed.Rule!.OnTouchFinishLine();

        Mine.OnFallOff();
        // One second longer than the delay after which the button would appear, so its absence
        // isn't just an early look.
        _bed.RunSeconds(Mine.CommonSetting.repawnAffterFallOffDelays + 1f);

        Assert.True(Mine.isFalling);
        Assert.False(GamePlay_IO.Instance!.RespawnButton!.ActiveSelf);
    }
}
