// The ragdoll: thrown off at speed it tumbles along the road and comes to rest on it, joints whole, knees and elbows bending one way.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Content.Track;
using Redline.Game.Player;
using Xunit;

namespace Redline.Tests.Player.RagdollPhysics;

/// <summary>
/// Throws ragdolls onto the drag strip of a RagdollTestBed and checks the launch, the tumble, the
/// rest and the outfit. Most scenarios start from Throw, which places a ragdoll at FallPoint and
/// launches it through ShowAt, then run frames and read the velocities and positions of its bodies.
/// The launch test instead calls EnableRagdoll itself, high in the air, to compare momentum over a
/// single step. LimitWatch follows the joints and has to be made before the first frame after a
/// throw, since it records the built pose.
/// </summary>
public sealed class RagdollTests : IDisposable
{
    private readonly RagdollTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>Where the bike's ragdoll node is on a bike carried to the fall-off pitch (nose up 85 degrees).</summary>
    private static readonly Vector3 FallPoint = new(TrackLayout.LaneX, 7f, 300f);

    /// <summary>
    /// The speeds are in km/h. The run is stepped frame by frame, not in one go, so that a body
    /// leaving the road or a joint folding for just a moment is caught.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(110f)]
    [InlineData(180f)]
    public void Thrown_off_at_speed_it_tumbles_along_the_road_and_comes_to_rest_on_it(float speed)
    {
        var ragdoll = _bed.Throw(FallPoint, -85f, speed);
        var pelvis = ragdoll.mainRig!;
        // NaN stands for not rested yet; it fails the IsFinite check after the loop if the 12
        // seconds pass without rest.
        var restedAfter = float.NaN;
        var limits = new LimitWatch(ragdoll);
        // 720 frames of 1/60 s, left early once the ragdoll is at rest.
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            _bed.Host.RunFrame();
            limits.Check();
            foreach (var body in ragdoll.Bodies)
            {
                var p = body.Node.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.Name} blew up");
                Assert.True(p.Y > -0.3f, $"{body.Name} sank into the road to y = {p.Y} at frame {frame}");
            }
            if (ragdoll.IsAtRest) { restedAfter = frame / 60f; break; }
        }
        Assert.True(float.IsFinite(restedAfter), $"still moving after 12 s at {pelvis.Node.Position}, v = {pelvis.Velocity}");
        var rest = pelvis.Node.Position;
        Assert.InRange(rest.Y, 0f, 1.5f);                               // lying on the ground
        Assert.InRange(MathF.Abs(rest.X), 0f, TrackLayout.BarrierX);      // between the barriers
        Assert.True(rest.Z > FallPoint.Z, $"it went back to z = {rest.Z}");
        // Called only after rest is confirmed, because its tighter limit is meant for a ragdoll
        // lying still.
        limits.AssertJointsHeld();
    }

    [Fact]
    public void A_faster_fall_throws_the_rider_farther()
    {
        var slow = _bed.Throw(FallPoint, -85f, 30f);
        // The offset turns LaneX into -LaneX, so both ragdolls share one world but start on
        // opposite sides of the road's middle.
        var fast = _bed.Throw(FallPoint + new Vector3(-2f * TrackLayout.LaneX, 0f, 0f), -85f, 180f);
        _bed.Host.RunSeconds(8f);
        var slowTravel = slow.mainRig!.Node.Position.Z - FallPoint.Z;
        var fastTravel = fast.mainRig!.Node.Position.Z - FallPoint.Z;
        // The margin grows with the slow distance: if the slow one travels 20 units, the fast one
        // must pass 50.
        Assert.True(fastTravel > slowTravel * 2f + 10f, $"30 km/h slid {slowTravel}, 180 km/h slid {fastTravel}");
    }

    /// <summary>
    /// The ragdoll starts 60 units up, so that no contact with the road adds to the momentum in the
    /// one step measured.
    /// </summary>
    [Fact]
    public void The_launch_stops_the_main_body_and_pushes_the_whole_ragdoll_forward_by_the_curve()
    {
        var ragdoll = _bed.Instantiate();
        ragdoll.Node.Position = new Vector3(0f, 60f, 200f);
        ragdoll.SceneObject.SetActive(true);
        _bed.Host.RunFrame();
        // Only the main body is given a velocity, so the launch has a known amount to cancel. The
        // reading of momentum must come after this line and before EnableRagdoll.
        ragdoll.mainRig!.Velocity = new Vector3(5f, 5f, -40f);
        var before = Momentum(ragdoll);
        ragdoll.EnableRagdoll(150f);
        _bed.Runtime.Frame(GameTime.FixedDeltaTime); // one physics step
        // A force held for one step changes momentum by force times step time, whatever the masses
        // are.
        var push = ragdoll.FallOffForwardForceOnSpeed.Evaluate(150f) * GameTime.FixedDeltaTime;
        var gained = Momentum(ragdoll) - before;
        // The joints share the push out; the ragdoll as a whole gains exactly it (gravity acts only downward).
        Assert.Equal(push + 40f * ragdoll.mainRig.Mass, gained.Z, push * 0.02f);
        // Going from 5 to 0 sideways loses 5 times the main body's mass. The same stop adds 40
        // times that mass along Z, on top of the push.
        Assert.Equal(-5f * ragdoll.mainRig.Mass, gained.X, 1f);
    }

    /// <summary>
    /// Thrown at speed 0, so that high velocities would point to the overlap being pushed apart and
    /// not to the ride.
    /// </summary>
    [Fact]
    public void Appearing_inside_the_bike_it_neither_explodes_nor_kicks_the_bike_away()
    {
        // The riderless bike: a solid body right where the rider sat.
        var bike = _bed.Runtime.CreateObject("bike");
        bike.Node.Position = FallPoint + new Vector3(0f, -3f, 0f);
        var body = bike.AddComponent<PhysicsBody>();
        body.Mass = 120f;
        var box = bike.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 4.5f, 9f);
        _bed.Host.RunFrame();

        var ragdoll = _bed.Throw(FallPoint, -60f, 0f);
        var fastest = 0f;
        for (var i = 0; i < 30; i++)
        {
            _bed.Host.RunFrame();
            // The peak over the half second is kept, since a burst in the first frames could have
            // died down by the end.
            foreach (var b in ragdoll.Bodies) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        Assert.True(fastest < 60f, $"a limb flew at {fastest} units/s");
        Assert.True(body.Velocity.Length() < 30f, $"the bike was kicked to {body.Velocity}");
    }

    /// <summary>
    /// Equal counts matter because one set of outfit indices is applied to both models; an index
    /// valid for the rider must also exist on the ragdoll. The outfit is set while the ragdoll is
    /// still inactive.
    /// </summary>
    [Fact]
    public void The_template_is_dressed_like_the_rider_and_takes_the_profile_outfit()
    {
        var rider = _bed.Runtime.CreateObject("rider");
        Game.Content.Models.RiderModelFactory.Build(rider);
        var riderOutfit = rider.GetComponent<RacerOutfit>()!;
        var ragdoll = _bed.Instantiate();
        var outfit = ragdoll.GetComponent<RacerOutfit>()!;
        Assert.Equal(riderOutfit.HelmetCount, outfit.HelmetCount);
        Assert.Equal(riderOutfit.ShirtCount, outfit.ShirtCount);
        Assert.Equal(riderOutfit.HandCount, outfit.HandCount);
        Assert.Equal(riderOutfit.PantCount, outfit.PantCount);
        Assert.Equal(riderOutfit.ShoesCount, outfit.ShoesCount);
        Assert.Equal(RagdollFactory.BodyNames.Length, ragdoll.Bodies.Count);
        Assert.Same(ragdoll.Bodies[0], ragdoll.mainRig);
        Assert.False(ragdoll.SceneObject.ActiveSelf);

        outfit.SetOutfit(new Game.Data.RacerOutfitInformations { helmetIndex = 2, shirtIndex = 3, handIndex = 1, pantIndex = 2, shoesIndex = 1 });
        Assert.True(outfit.HelmetLists[2].ActiveSelf);
        Assert.False(outfit.HelmetLists[0].ActiveSelf);
        Assert.True(outfit.ShirtLists[3].ActiveSelf);
        // The same meshes as the rider's, not copies.
        var riderHelmet = riderOutfit.HelmetLists[2].GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Mesh;
        var ragdollHelmet = outfit.HelmetLists[2].GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Mesh;
        Assert.Same(riderHelmet, ragdollHelmet);
    }

    [Fact]
    public void The_outfit_rides_on_the_tumbling_bodies()
    {
        var ragdoll = _bed.Throw(FallPoint, -85f, 120f);
        var helmet = ragdoll.GetComponent<RacerOutfit>()!.HelmetLists[0].Children.First().Node;
        var head = ragdoll.Bodies.Single(b => b.Name == "Head").Node;
        // The offset is turned into the head's own axes, so it stays constant under any movement
        // or spin of the head as long as the helmet is fixed to it.
        var offset = Vector3.Transform(helmet.Position - head.Position, Quaternion.Inverse(head.Rotation));
        _bed.Host.RunSeconds(1.5f);
        var now = Vector3.Transform(helmet.Position - head.Position, Quaternion.Inverse(head.Rotation));
        Assert.True(Vector3.Distance(offset, now) < 1e-3f, $"the helmet slid off the head: {offset} then {now}");
        // Without this, a head and helmet that both stayed put would pass the check above.
        Assert.True(head.Position.Z > FallPoint.Z + 5f, "the head did not move with the throw");
    }

    /// <summary>
    /// Sums mass times velocity over the bodies. Forces between jointed bodies cancel in this sum,
    /// so a change in it shows what acted from outside.
    /// </summary>
    private static Vector3 Momentum(Ragdoll ragdoll)
    {
        var sum = Vector3.Zero;
        foreach (var b in ragdoll.Bodies) sum += b.Velocity * b.Mass;
        return sum;
    }

    /// <summary>
    /// Watches the knees and elbows: the soft limits may give a little under the blow of a landing, but never let a
    /// joint fold far the wrong way, and the ragdoll at rest lies within them; every joint stays made.
    /// </summary>
    private sealed class LimitWatch
    {
        private readonly Ragdoll _ragdoll;
        private readonly Dictionary<PhysicsJoint, Vector3> _anchorOnParent = new();
        /// <summary>
        /// Starts at zero, so that only angles outside their limits are ever recorded.
        /// </summary>
        private float _worst;
        private string _worstAt = "";

        /// <summary>Made while the ragdoll still has its built pose: each joint's anchor as a point of its parent body.</summary>
        public LimitWatch(Ragdoll ragdoll)
        {
            _ragdoll = ragdoll;
            foreach (var body in ragdoll.Bodies)
            foreach (var joint in body.SceneObject.GetComponents<PhysicsJoint>())
                _anchorOnParent[joint] = joint.ConnectedBody!.Node.InverseTransformPoint(joint.WorldAnchor);
        }

        /// <summary>
        /// Covers hinges only; joints of other kinds are checked for staying together, not for
        /// their angles.
        /// </summary>
        private IEnumerable<(string Name, HingeJoint Hinge)> Hinges() =>
            _ragdoll.Bodies.SelectMany(b => b.SceneObject.GetComponents<HingeJoint>().Select(h => (b.Name, h)));

        /// <summary>
        /// Degrees outside the limits, negative while inside. With limits of 0 and 120, an angle of
        /// 130 gives 10, -5 gives 5 and 60 gives -60.
        /// </summary>
        private static float Overshoot(HingeJoint h) => MathF.Max(h.MinAngle - h.Angle, h.Angle - h.MaxAngle);

        /// <summary>
        /// Has to run after each frame, as it sees only the present angles and keeps the largest
        /// overshoot with its place for the failure message.
        /// </summary>
        public void Check()
        {
            foreach (var (name, hinge) in Hinges())
            {
                var over = Overshoot(hinge);
                if (over > _worst) { _worst = over; _worstAt = $"{name} at {hinge.Angle:0.0} of {hinge.MinAngle:0.0}..{hinge.MaxAngle:0.0}"; }
            }
        }

        /// <summary>
        /// Uses two tolerances: 25 degrees for the worst moment of the tumble and 6 for the pose
        /// the ragdoll ends in.
        /// </summary>
        public void AssertJointsHeld()
        {
            Assert.True(_worst < 25f, $"a joint folded {_worst:0.0} degrees past its limit: {_worstAt}");
            foreach (var (name, hinge) in Hinges())
                Assert.True(Overshoot(hinge) < 6f, $"{name} rests at {hinge.Angle:0.0}, outside {hinge.MinAngle:0.0}..{hinge.MaxAngle:0.0}");
            foreach (var (joint, local) in _anchorOnParent)
            {
                Assert.True(joint.IsJoined, $"{joint.Name}'s joint came apart");
                // The stored point is carried along by the parent body, so its distance from the
                // joint's present anchor is how far the two have drifted apart.
                var gap = Vector3.Distance(joint.WorldAnchor, joint.ConnectedBody!.Node.TransformPoint(local));
                Assert.True(gap < 0.3f, $"{joint.Name} hangs {gap:0.00} units off its joint");
            }
        }
    }
}
