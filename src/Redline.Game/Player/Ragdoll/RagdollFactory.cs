// Builds the ragdoll: eleven capsule and box bodies in a riding pose, tied by ball-and-socket and hinge joints, dressed like the rider.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Content.Models;
using Redline.Game.Data;

namespace Redline.Game.Player;

/// <summary>
/// The root is where the rider's hips were (the bike's ragdoll node); the pose is the rider's, a little relaxed,
/// so swapping the rider for the ragdoll shows no jump. Bodies: pelvis (the main body), torso, head, upper arms,
/// forearms with the fists, thighs, shins with the boots. Hips, shoulders, spine and neck are ball-and-socket
/// joints with cones; knees and elbows are hinges that bend one way only. The ragdoll's own parts never collide
/// with each other (the limbs of the riding pose overlap, and internal pushes only make it twitch); everything
/// else they do hit: the road, the grass, the barriers. Outfit parts are the rider's own meshes.
/// </summary>
public static class RagdollFactory
{
    public const float TotalMass = 75f;
    public const float Friction = 0.8f;

    /// <summary>Bodies by name, in the order they are built (the pelvis first).</summary>
    public static readonly string[] BodyNames =
    {
        "Pelvis", "Torso", "Head", "Upper Arm Right", "Forearm Right", "Upper Arm Left", "Forearm Left",
        "Thigh Right", "Shin Right", "Thigh Left", "Shin Left",
    };

    public static Ragdoll Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.Runtime.Build(() => BuildTree(root));
    }

    /// <summary>World-from-root poses of the bones, which are also the bodies' frames.</summary>
    private readonly record struct Pose(Vector3 Position, Quaternion Rotation)
    {
        public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local, Rotation);
        public Vector3 Direction(Vector3 local) => Vector3.Transform(local, Rotation);
    }

    private static Ragdoll BuildTree(SceneObject root)
    {
        var runtime = root.Runtime;
        var p = RacerProportions.Default;
        var ragdoll = root.AddComponent<Ragdoll>();
        var outfit = root.AddComponent<RacerOutfit>();
        var dress = root.AddComponent<RagdollDress>();
        ragdoll.FallOffForwardForceOnSpeed = LaunchCurve;

        // The pose, in the root's frame: hips at the origin, facing +z, +x the rider's left.
        const float waist = 1.2f;
        const float chest = 1.42f;
        var torso = new Pose(Vector3.Zero, PortableMath.AxisAngle(Vector3.UnitX, Deg(20f)));
        var shoulders = torso.Point(new Vector3(0f, waist + chest, 0f));
        var head = new Pose(torso.Point(new Vector3(0f, waist + chest + p.NeckLength, 0f)), PortableMath.AxisAngle(Vector3.UnitX, Deg(5f)));
        var chestFront = torso.Direction(Vector3.UnitZ);

        var bodies = new Dictionary<string, (SceneObject Object, PhysicsBody Body, Pose Pose)>();
        (SceneObject, PhysicsBody, Pose) Body(string name, Pose pose, float mass)
        {
            var o = runtime.CreateObject(name, root);
            o.Node.LocalPosition = pose.Position;
            o.Node.LocalRotation = pose.Rotation;
            var body = o.AddComponent<PhysicsBody>();
            body.Mass = mass;
            body.Friction = Friction;
            body.Restitution = 0f;
            body.Drag = 0.05f;
            body.AngularDrag = 0.9f;
            ragdoll.Bodies.Add(body);
            bodies[name] = (o, body, pose);
            return (o, body, pose);
        }
        void Capsule(SceneObject o, float radius, float length)
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            c.Height = length + 2f * radius * 0.5f;
            c.Center = new Vector3(0f, length * 0.5f, 0f);
        }

        var (pelvisObject, pelvisBody, pelvisPose) = Body("Pelvis", new Pose(Vector3.Zero, Quaternion.Identity), 11f);
        var pelvisBox = pelvisObject.AddComponent<BoxCollider>();
        pelvisBox.Size = new Vector3(p.HipHalfWidth * 2f + 0.9f, 0.95f, 1.05f);
        pelvisBox.Center = new Vector3(0f, 0.05f, -0.05f);
        ragdoll.mainRig = pelvisBody;

        var (torsoObject, _, _) = Body("Torso", torso, 25f);
        var torsoCapsule = torsoObject.AddComponent<CapsuleCollider>();
        torsoCapsule.Radius = 0.66f;
        torsoCapsule.Height = waist + chest + 0.5f;
        torsoCapsule.Center = new Vector3(0f, (waist + chest) * 0.55f, 0f);
        Socket(torsoObject, bodies["Pelvis"].Body, new Vector3(0f, 0.45f, 0f), Vector3.UnitY, swing: 28f, twist: 25f);

        var (headObject, _, _) = Body("Head", head, 5f);
        headObject.AddComponent<SphereCollider>().Radius = 0.78f;
        Socket(headObject, bodies["Torso"].Body, new Vector3(0f, -0.95f, 0f), Vector3.UnitY, swing: 40f, twist: 50f);

        foreach (var (side, suffix) in new[] { (-1f, "Right"), (1f, "Left") })
        {
            // Arms forward and down toward where the grips were, elbows a little out.
            var shoulder = shoulders + Vector3.Transform(new Vector3(side * p.ShoulderHalfWidth, 0f, 0f), torso.Rotation);
            var upperDir = Vector3.Normalize(new Vector3(side * 0.3f, -0.72f, 0.62f));
            var elbow = shoulder + upperDir * p.UpperArmLength;
            var foreDir = Vector3.Normalize(new Vector3(side * 0.04f, -0.3f, 0.95f));
            var upper = new Pose(shoulder, PresentationMath.AlongY(upperDir, chestFront));
            var fore = new Pose(elbow, PresentationMath.AlongY(foreDir, chestFront));
            var (upperObject, _, _) = Body($"Upper Arm {suffix}", upper, 2.5f);
            Capsule(upperObject, 0.27f, p.UpperArmLength);
            Socket(upperObject, bodies["Torso"].Body, Vector3.Zero, Vector3.UnitY, swing: 85f, twist: 60f);
            var (foreObject, _, _) = Body($"Forearm {suffix}", fore, 2f);
            Capsule(foreObject, 0.22f, p.ForearmLength + 0.15f);
            Hinge(foreObject, bodies[$"Upper Arm {suffix}"].Body, upperDir, foreDir, fore.Rotation, further: 110f);

            // Legs: thighs forward and down off the seat, shins down and a little back.
            var hip = new Vector3(side * p.HipHalfWidth, 0f, 0f);
            var thighDir = Vector3.Normalize(new Vector3(side * 0.1f, -0.52f, 0.85f));
            var knee = hip + thighDir * p.ThighLength;
            var shinDir = Vector3.Normalize(new Vector3(0f, -0.96f, -0.2f));
            var ankle = knee + shinDir * p.ShinLength;
            var kneeFront = PresentationMath.SafeNormalize(knee - (hip + ankle) * 0.5f, Vector3.UnitZ);
            var thigh = new Pose(hip, PresentationMath.AlongY(thighDir, kneeFront));
            var shin = new Pose(knee, PresentationMath.AlongY(shinDir, kneeFront));
            var (thighObject, _, _) = Body($"Thigh {suffix}", thigh, 8f);
            Capsule(thighObject, 0.42f, p.ThighLength);
            Socket(thighObject, bodies["Pelvis"].Body, Vector3.Zero, Vector3.UnitY, swing: 75f, twist: 30f);
            var (shinObject, _, _) = Body($"Shin {suffix}", shin, 4.5f);
            Capsule(shinObject, 0.33f, p.ShinLength);
            // The boot's foot as a box at the ankle, so a ragdoll lying on its front props on its toes.
            var boot = shinObject.AddComponent<BoxCollider>();
            var footCentre = Vector3.Transform(ankle + new Vector3(0f, -0.25f, 0.3f) - knee, Quaternion.Inverse(shin.Rotation));
            boot.Center = footCentre;
            boot.Size = new Vector3(0.5f, 0.5f, 0.5f);
            Hinge(shinObject, bodies[$"Thigh {suffix}"].Body, thighDir, shinDir, shin.Rotation, further: 75f);

            bodies[$"Hand {suffix}"] = (foreObject, bodies[$"Forearm {suffix}"].Body, new Pose(elbow + foreDir * p.ForearmLength, Quaternion.Identity));
            bodies[$"Foot {suffix}"] = (shinObject, bodies[$"Shin {suffix}"].Body, new Pose(ankle, Quaternion.Identity));
        }

        // Limbs of one ragdoll pass through each other; only the world stops them.
        var colliders = root.GetComponentsInChildren<Collider>(includeInactive: true);
        for (var i = 0; i < colliders.Count; i++)
        for (var j = i + 1; j < colliders.Count; j++)
            runtime.Physics.IgnoreCollision(colliders[i], colliders[j]);

        Dress(root, outfit, dress, bodies, torso, head, p);
        outfit.SetOutfit(new RacerOutfitInformations());
        dress.Dress();
        return ragdoll;
    }

    /// <summary>
    /// The push at the fall-off by the bike's speed in km/h: a force held for one 0.01 s physics step, shared by the
    /// bodies, that sends the rider off at a little over half the bike's speed (1 km/h is 1.39 world units a second).
    /// </summary>
    public static Curve LaunchCurve => Curve.Linear((0f, 0f), (200f, 200f * 0.55f * 1.3889f * TotalMass / 0.01f));

    private static void Socket(SceneObject o, PhysicsBody parent, Vector3 anchor, Vector3 axis, float swing, float twist)
    {
        var joint = o.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.SwingLimit = swing;
        joint.TwistMin = -twist;
        joint.TwistMax = twist;
    }

    /// <summary>
    /// A knee or elbow: turns about the axis square to both limbs, from straight (it may straighten by the angle it
    /// is bent in the pose, and no more) to <paramref name="further"/> degrees more bent than the pose.
    /// </summary>
    private static void Hinge(SceneObject o, PhysicsBody parent, Vector3 parentDir, Vector3 childDir, Quaternion childRotation, float further)
    {
        var axisWorld = Vector3.Normalize(Vector3.Cross(parentDir, childDir));
        var bent = PortableMath.Acos(Math.Clamp(Vector3.Dot(parentDir, childDir), -1f, 1f)) * 180f / MathF.PI;
        var joint = o.AddComponent<HingeJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = Vector3.Zero;
        joint.Axis = Vector3.Transform(axisWorld, Quaternion.Inverse(childRotation));
        joint.MinAngle = -bent;
        joint.MaxAngle = further;
    }

    private static void Dress(SceneObject root, RacerOutfit outfit, RagdollDress dress,
        Dictionary<string, (SceneObject Object, PhysicsBody Body, Pose Pose)> bodies, Pose torso, Pose head, RacerProportions p)
    {
        var runtime = root.Runtime;
        const float waist = 1.2f;
        const float chest = 1.42f;
        SceneObject Variant(string name) => runtime.CreateObject(name, root);
        void Part(SceneObject variant, string name, string body, Pose pose, string key, Func<Mesh> build)
        {
            var o = runtime.CreateObject(name, variant);
            o.Node.LocalPosition = pose.Position;
            o.Node.LocalRotation = pose.Rotation;
            o.AddComponent<MeshRenderer>().Mesh = ModelMeshCache.GetModel("rider/" + key, build);
            dress.Attach(o.Node, bodies[body].Object.Node);
        }
        var chestPose = new Pose(torso.Point(new Vector3(0f, waist, 0f)), torso.Rotation);
        var sides = new[] { ("Right", "Right"), ("Left", "Left") };

        for (var i = 0; i < RiderModelFactory.Helmets.Length; i++)
        {
            var c = RiderModelFactory.Helmets[i];
            var lens = RiderModelFactory.Lenses[i % RiderModelFactory.Lenses.Length];
            var v = Variant($"Helmet {i}");
            Part(v, "Helmet", "Head", head, $"helmet/{i}", () => RiderOutfitMeshes.Helmet(c, lens, "helmet"));
            outfit.HelmetLists.Add(v);
        }
        for (var i = 0; i < RiderModelFactory.Shirts.Length; i++)
        {
            var c = RiderModelFactory.Shirts[i];
            var number = 7 + i * 14;
            var v = Variant($"Shirt {i}");
            Part(v, "Chest", "Torso", chestPose, $"shirt/{i}/chest", () => RiderOutfitMeshes.JerseyChest(c, number, chest, "jersey"));
            Part(v, "Waist", "Torso", torso, $"shirt/{i}/waist", () => RiderOutfitMeshes.JerseyWaist(c, waist, "jersey waist"));
            foreach (var (side, _) in sides)
            {
                Part(v, $"Upper Sleeve {side}", $"Upper Arm {side}", bodies[$"Upper Arm {side}"].Pose, $"shirt/{i}/upper", () => RiderOutfitMeshes.UpperSleeve(c, p.UpperArmLength, "sleeve"));
                Part(v, $"Lower Sleeve {side}", $"Forearm {side}", bodies[$"Forearm {side}"].Pose, $"shirt/{i}/lower", () => RiderOutfitMeshes.LowerSleeve(c, p.ForearmLength, "sleeve"));
            }
            outfit.ShirtLists.Add(v);
        }
        for (var i = 0; i < RiderModelFactory.Gloves.Length; i++)
        {
            var c = RiderModelFactory.Gloves[i];
            var v = Variant($"Gloves {i}");
            foreach (var (side, _) in sides)
            {
                Part(v, $"Fist {side}", $"Forearm {side}", bodies[$"Hand {side}"].Pose, $"gloves/{i}/fist", () => RiderOutfitMeshes.GloveFist(c, "glove"));
                Part(v, $"Cuff {side}", $"Forearm {side}", bodies[$"Forearm {side}"].Pose, $"gloves/{i}/cuff", () => RiderOutfitMeshes.GloveCuff(c, p.ForearmLength, "cuff"));
            }
            outfit.HandLists.Add(v);
        }
        for (var i = 0; i < RiderModelFactory.Pants.Length; i++)
        {
            var c = RiderModelFactory.Pants[i];
            var v = Variant($"Pants {i}");
            Part(v, "Hips", "Pelvis", bodies["Pelvis"].Pose, $"pants/{i}/hips", () => RiderOutfitMeshes.PantsHips(c, p, "pants"));
            foreach (var (side, _) in sides)
            {
                Part(v, $"Thigh {side}", $"Thigh {side}", bodies[$"Thigh {side}"].Pose, $"pants/{i}/thigh", () => RiderOutfitMeshes.PantsThigh(c, p.ThighLength, "pants leg"));
                Part(v, $"Knee {side}", $"Shin {side}", bodies[$"Shin {side}"].Pose, $"pants/{i}/shin", () => RiderOutfitMeshes.PantsShin(c, "pants shin"));
            }
            outfit.PantLists.Add(v);
        }
        for (var i = 0; i < RiderModelFactory.Boots.Length; i++)
        {
            var c = RiderModelFactory.Boots[i];
            var v = Variant($"Boots {i}");
            foreach (var (side, _) in sides)
            {
                var left = side == "Left";
                Part(v, $"Boot {side}", $"Shin {side}", bodies[$"Shin {side}"].Pose, $"boots/{i}/shaft/{side.ToLowerInvariant()}", () => RiderOutfitMeshes.BootShaft(c, p.ShinLength, left, "boot"));
                Part(v, $"Foot {side}", $"Shin {side}", bodies[$"Foot {side}"].Pose, $"boots/{i}/foot", () => RiderOutfitMeshes.BootFoot(c, "boot foot"));
            }
            outfit.ShoesLists.Add(v);
        }
    }

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;
}
