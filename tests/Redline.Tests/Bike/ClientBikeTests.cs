// The remote bike: following the streamed pose with its stopping distance and forward lead, falling under physics and respawning.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Xunit;

namespace Redline.Tests.Bike;

public sealed class ClientBikeTests : IDisposable
{
    private readonly BikeTestBed _bed = new(frameLength: GameTime.FixedDeltaTime);
    private readonly OtherPlayerStreamVarible _stream = new() { hasPose = true };

    public void Dispose() => _bed.Dispose();

    /// <summary>Ticks the remote bike as the network player does.</summary>
    private sealed class RemoteDriver : Component
    {
        public ClientBike Bike = null!;
        protected override void OnCreated() => Bike = GetComponent<ClientBike>()!;
        protected override void OnPhysicsStep() => Bike.ClientBikeFixedUpdate();
        protected override void OnFrame() => Bike.ClientBikeUpdate();
    }

    private ClientBike Remote(Vector3 at, float moveSpeed = 12f, float stopping = 0.05f, Curve? lead = null)
    {
        _bed.Road();
        var common = _bed.Common;
        var spawn = _bed.Spawn(z: at.Z, y: at.Y);
        var record = new OnlinePlayerData { Bi = 2 };
        record.Ei.ps = _bed.Library[2].engineAdjustSetting.MaxPistonSize;
        var remote = _bed.Catalogue.Instance_OtherPlayer_Bike(spawn, record)!;
        remote.bikeCommonSetting = new BikeCommonSetting
        {
            ClientMoveSpeed = moveSpeed,
            ClientRotationSpeed = common.ClientRotationSpeed,
            ClientStoppingDistance = stopping,
            ZpostionIncreaseInterpolation_OnSpeed = lead ?? Curve.Zero,
        };
        remote.streamVaribles = _stream;
        remote.SetToRiding();
        remote.SceneObject.AddComponent<RemoteDriver>();
        return remote;
    }

    public static TheoryData<float, float, float, float, float> Follows => new()
    {
        // gap to the streamed position, stopping distance, forward lead, move speed → distance moved in one step
        { 0.5f, 1f, 0f, 12f, 0f },       // 0.1 m short with a 0.2 m stopping distance: no move
        { 2.5f, 1f, 0f, 12f, 0.3f },     // 0.5 m short: ClientMoveSpeed × step (0.12) of the way
        { 2.5f, 1f, 0f, 150f, 2.5f },    // a share of 1 or more: all of the way
        { 2.5f, 1f, -2.5f, 12f, 0f },    // the lead puts the target within the stopping distance
        { 0f, 1f, 5f, 12f, 0f },         // at the streamed position the lead makes it move, toward where it already is
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void The_remote_bike_closes_a_share_of_the_gap_each_step_unless_within_the_stopping_distance(float gap, float stopping, float lead, float moveSpeed, float moved)
    {
        var remote = Remote(new Vector3(0f, 0f, 10f), moveSpeed, stopping, Curve.Constant(lead));
        _stream.bikePosition = new Vector3(0f, 0f, 10f + gap);

        _bed.Host.RunFrame(); // one physics step

        Assert.Equal(moved, remote.Node.Position.Z - 10f, 4);
        Assert.Equal(0f, remote.Node.Position.Y, 4);
    }

    [Fact]
    public void The_remote_bike_glides_to_the_streamed_pose_and_shows_the_streamed_state()
    {
        var remote = Remote(new Vector3(0f, 0f, 0f));
        _stream.bikePosition = new Vector3(0f, 2f, 60f);
        _stream.bikeQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        _stream.currentSpeed = 90f;
        _stream.effectRpm = 0.8f;
        _stream.isWheelie = true;
        _stream.inputInterface.Acceleration = true;

        _bed.Host.RunSeconds(2f);

        Assert.Equal(_stream.bikePosition.Z, remote.Node.Position.Z, 1);
        Assert.Equal(2f, remote.Node.Position.Y, 1);
        Assert.True(Quaternion.Dot(_stream.bikeQuaternion, remote.Node.Rotation) > 0.999f);
        Assert.True(Vector3.Distance(remote.newPosition, remote.rig!.Position) < 0.01f);
        Assert.Equal(0.8f, remote.exhaustSoundVFX!.effectRpm);
        Assert.Same(_stream.inputInterface, remote.skinLoader!.InputInterface);
        Assert.True(remote.skinLoader.isWheelie);
        Assert.Equal(90f, remote.bikeRiggingPivot!.currentSpeed);
        // The engine sound is voiced from the other player's engine sizes.
        Assert.Equal(remote.exhaustSoundVFX.VolumeOnPistonPosition.Evaluate(1f), remote.exhaustSoundVFX.baseVolume);
    }

    [Fact]
    public void A_fallen_remote_bike_tumbles_under_physics_and_after_the_respawn_glides_back_to_the_stream()
    {
        var remote = Remote(new Vector3(0f, 0f, 0f));
        _stream.bikePosition = new Vector3(0f, 0f, 0f);
        _stream.currentSpeed = 120f;
        _bed.Host.RunSeconds(0.2f);

        remote.OnFallOff();
        Assert.True(remote.isFallOff);
        Assert.False(remote.rig!.IsKinematic);
        Assert.Equal(PhysicsConstraints.None, remote.rig.Constraints);
        Assert.True(remote.FallOffColliderGroup!.ActiveSelf);
        _stream.bikePosition = new Vector3(0f, 0f, 200f);
        _bed.Host.RunSeconds(3f);
        var rested = remote.Node.Position;
        Assert.InRange(rested.Z, 20f, 150f); // thrown forward, not following the stream

        remote.OnRespawn();
        Assert.False(remote.isFallOff);
        Assert.True(remote.rig.IsKinematic);
        Assert.Equal(96, (int)remote.rig.Constraints);
        Assert.False(remote.FallOffColliderGroup.ActiveSelf);
        Assert.Equal(rested, remote.Node.Position); // not placed anywhere by the respawn itself
        _bed.Host.RunSeconds(2f);
        Assert.Equal(200f, remote.Node.Position.Z, 0);
    }

    [Fact]
    public void Before_its_stream_arrives_the_remote_bike_idles_and_a_broken_streamed_pose_is_ignored()
    {
        _bed.Road();
        var remote = _bed.Catalogue.Instance_OtherPlayer_Bike(_bed.Spawn(z: 5f), new OnlinePlayerData())!;
        remote.SetToRiding();
        remote.SceneObject.AddComponent<RemoteDriver>();
        _bed.Host.RunSeconds(0.5f);
        Assert.Contains(Log.Recent, line => line.Contains("has no stream record yet"));

        remote.streamVaribles = _stream;
        _stream.bikePosition = new Vector3(float.NaN, 0f, 5f);
        _stream.bikeQuaternion = new Quaternion(0f, 0f, 0f, 0f);
        _bed.Host.RunSeconds(0.5f);
        Assert.True(float.IsFinite(remote.Node.Position.X));
        Assert.Equal(Quaternion.Identity, remote.Node.Rotation);
    }
}
