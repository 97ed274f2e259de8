// Builds a whole procedural dirt bike under a root object: every part variant, the moving-part nodes, the rider rig.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Content.Models;

/// <summary>
/// The bike faces +z with its wheels on y = 0 at rest. Adds <see cref="BikeSkinComponents"/> (with the two solid
/// wheel colliders, but no physics body), <see cref="BikeSkinLoader"/> and <see cref="BikeRiggingPivot"/> to the root
/// and shows variant 0 of every part. Meshes are built once per style and shared by every copy.
/// </summary>
public static class BikeModelFactory
{
    /// <summary>
    /// Both arguments are checked before root.Runtime is read, so a null root or style throws
    /// ArgumentNullException with nothing created. The call creates new children and adds
    /// components to root without looking for earlier ones, so build a given root once.
    /// </summary>
    public static BikeModelNodes Build(SceneObject root, BikeModelStyle style)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(style);
        return root.Runtime.Build(() => BuildTree(root, style));
    }

    /// <summary>
    /// Works in dependency order: the skin lists must exist before parts go into them, the steering
    /// before the slider and hands that hang from it, and the skin and loader are initialised once
    /// their parts are in place.
    /// </summary>
    private static BikeModelNodes BuildTree(SceneObject root, BikeModelStyle style)
    {
        // The cache key is the hint alone, for the layout here and for the meshes below. Two
        // styles with the same hint but different proportions would share one result, so a changed
        // style needs a hint of its own.
        var layout = ModelMeshCache.Shared("layout:" + style.Hint, () => new BikeLayout(style));
        var key = style.Hint;
        var runtime = root.Runtime;
        // Positions and rotations are in the parent's frame; a null leaves the new node's value
        // untouched.
        SceneObject Child(string name, SceneObject parent, Vector3? localPosition = null, Quaternion? localRotation = null)
        {
            var o = runtime.CreateObject(name, parent);
            if (localPosition is { } p) o.Node.LocalPosition = p;
            if (localRotation is { } r) o.Node.LocalRotation = r;
            return o;
        }
        // coarse builds the part at the share of facets asked, where build returns a mesh already made; caster
        // builds a stand-in of its own for the shadow.
        SceneObject Show(string name, SceneObject parent, string meshKey, Func<Mesh> build, bool castShadows = true,
            Func<float, Mesh>? coarse = null, Func<Mesh>? caster = null)
        {
            var o = Child(name, parent);
            var renderer = o.AddComponent<MeshRenderer>();
            var meshName = $"{key}/{meshKey}";
            renderer.Mesh = ModelMeshCache.GetModel(meshName, build);
            // Without a coarse builder, the part's own build is run again at the lower detail
            // under the same mesh name. That cannot work when build only hands back a finished
            // mesh, which is why the exhausts pass coarse.
            Mesh At(float detail) => coarse is null ? ModelMeshCache.GetModelAt(meshName, build, detail) : coarse(detail);
            renderer.LodMesh = At(ModelMeshCache.FarDetail);
            renderer.LodDistance = ModelMeshCache.ModelLodDistance;
            renderer.CastShadows = castShadows;
            if (castShadows) renderer.ShadowMesh = caster is null ? At(ModelMeshCache.ShadowDetail) : ModelMeshCache.Get($"{meshName}/shadow", caster);
            return o;
        }

        var skin = root.AddComponent<BikeSkinComponents>();
        var loader = root.AddComponent<BikeSkinLoader>();
        var rig = root.AddComponent<BikeRiggingPivot>();

        // Metal bodies: the same frame and engine, one frame colour each.
        for (var i = 0; i < style.MetalColours.Length; i++)
        {
            // Copied into a local of the loop body because the lambda below captures it; a for
            // loop's counter is one variable shared by all its passes. The same copying is done in
            // the other variant loops.
            var colour = style.MetalColours[i];
            skin.metalBodys.Add(Show($"Metal Body {i}", root, $"metal/{i}", () => BikeFrameMeshes.MetalBody(layout, colour, "metal")));
        }

        // Steering: the two stops, and the assembly that turns between them.
        var stop = BikeLayout.SteerStopDegrees * MathF.PI / 180f;
        // In a quaternion product the right-hand turn applies first, so the bars turn about their
        // own y axis and are then tilted by the rake, which makes it a turn about the steering
        // axis. A positive turn about y carries +z towards +x, the rider's left.
        var steerLeft = Child("Steer Left", root, layout.LowerClamp, layout.SteerRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop));
        var steerRight = Child("Steer Right", root, layout.LowerClamp, layout.SteerRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -stop));
        var steer = Child("Steer", root, layout.LowerClamp, layout.SteerRotation);
        Show("Cockpit", steer, "cockpit", () => BikeSteeringMeshes.Cockpit(layout, "cockpit"));
        // Carries the axle from bike axes into the steering's frame. The lower clamp was placed
        // from the axle by fork length and offset, so this undoes it: about (0, -2.85, 0.12) for
        // the light two-stroke.
        var axleOnSteer = Vector3.Transform(layout.FrontAxle, BikeLayout.Local(layout.SteerPose));
        var travel = Vector3.UnitY * (BikeLayout.ForkTravel * 0.5f);
        // Min is the compressed end, with the axle half the travel up the steering axis, and max
        // the extended end. For the light two-stroke y runs from -2.625 to -3.075, 0.45 in all.
        var forkMin = Child("Fork Min", steer, axleOnSteer + travel);
        var forkMax = Child("Fork Max", steer, axleOnSteer - travel);
        var slider = Child("Fork Slider", steer, axleOnSteer);
        // Hung from the slider, which hangs from the steering, so the wheel follows both the bars
        // and the fork travel.
        var frontWheel = Child("Front Wheel", slider);

        // Plastics: every kit has a part on the frame and a part on the steering.
        for (var k = 0; k < style.Kits.Length; k++)
        {
            var kit = style.Kits[k];
            var parts = new PlasticBodyParts();
            parts.parts.Add(Show($"Plastics {k} Body", root, $"plastic/{k}/body", () => BikePlasticMeshes.Body(layout, kit, "plastic")));
            // The front part hangs from the steering so that it turns with the bars, while the
            // body part stays on the frame. Both go into one entry, keeping a kit's index the same
            // as in the style.
            parts.parts.Add(Show($"Plastics {k} Front", steer, $"plastic/{k}/front", () => BikePlasticMeshes.Front(layout, kit, "plastic front")));
            skin.plasticTypes.Add(parts);
        }
        // Plastic colours are kept apart from the kits: the kit meshes are built without a colour,
        // so the number of meshes does not grow with the number of colours.
        skin.plasticMaterials.AddRange(style.PlasticColours);

        for (var i = 0; i < style.ForkFinishes.Length; i++)
        {
            var (stanchion, lug) = style.ForkFinishes[i];
            var guards = i == 0;
            skin.FrontSuspensions.Add(Show($"Fork {i}", slider, $"fork/{i}", () => BikeSteeringMeshes.ForkSlider(layout, stanchion, lug, guards, "fork")));
        }
        for (var i = 0; i < style.CaliperColours.Length; i++)
        {
            var colour = style.CaliperColours[i];
            var kind = i % 2;
            skin.FrontCalipers.Add(Show($"Front Caliper {i}", slider, $"caliper/{i}", () => BikeSteeringMeshes.Caliper(layout, colour, kind, "caliper"), castShadows: false));
        }
        for (var i = 0; i < 3; i++)
        {
            var kind = i;
            // The index is capped at the last metal colour, so a style with two colours gives
            // discs 1 and 2 the same carrier. A style needs at least one metal colour here.
            var carrier = style.MetalColours[Math.Min(i, style.MetalColours.Length - 1)];
            skin.DiskBrakes.Add(Show($"Front Disc {i}", frontWheel, $"disc/{i}", () => BikeWheelMeshes.FrontDisc("disc", kind, carrier), castShadows: false));
        }
        // A delegate carries no optional parameters, so this lambda adapts Show to the shape
        // AddWheels asks for and names the shadow builder as the caster.
        AddWheels(skin.FrontWheels, frontWheel, style, rear: false, (n, p, k, b, c, shadow) => Show(n, p, k, b, c, caster: shadow));

        // Rear: the swingarm swings between its two stops; the shock is aimed at its mount on the swingarm.
        var swing = BikeLayout.SwingarmSwingDegrees * MathF.PI / 180f;
        // The axle lies behind the pivot, so a positive turn about x lifts it: min is the
        // compressed stop and max the extended one. On the light two-stroke 4.5 degrees raises the
        // axle by about 0.22.
        var armMin = Child("Swingarm Min", root, layout.SwingarmPivot, Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing));
        var armMax = Child("Swingarm Max", root, layout.SwingarmPivot, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing));
        var arm = Child("Swingarm", root, layout.SwingarmPivot);
        // The arm has no rotation at rest, so subtracting the pivot is enough to bring a bike
        // point into its frame. The same holds for the rear wheel.
        var shockMount = Child("Shock Mount", arm, layout.ShockBottomOnArm - layout.SwingarmPivot);
        var rearWheel = Child("Rear Wheel", arm, layout.RearAxle - layout.SwingarmPivot);
        for (var i = 0; i < style.SwingarmColours.Length; i++)
        {
            var colour = style.SwingarmColours[i];
            var braced = i == 1;
            skin.Swingarms.Add(Show($"Swingarm {i}", arm, $"swingarm/{i}", () => BikeRearMeshes.Swingarm(layout, colour, braced, "swingarm")));
        }
        AddWheels(skin.RearWheels, rearWheel, style, rear: true, (n, p, k, b, c, shadow) => Show(n, p, k, b, c, caster: shadow));

        var (restShock, compressed, extended) = layout.ShockLengths();
        // The shock hangs from the root because its top eye is fixed to the frame; only its aim
        // and length depend on the arm, through the shock mount.
        var shock = Child("Rear Shock", root, layout.ShockTop,
            PresentationMath.LookRotation(layout.ShockBottomOnArm - layout.ShockTop, Vector3.UnitY));
        for (var i = 0; i < style.SpringColours.Length; i++)
        {
            var spring = style.SpringColours[i];
            // Only single-shock bikes get a reservoir, and their variant 1 goes without: three
            // springs give yes, no, yes.
            var reservoir = !style.TwinShock && i != 1;
            skin.RearSuspensions.Add(Show($"Rear Shock {i}", shock, $"shock/{i}", () => BikeRearMeshes.Shock(restShock, spring, style.TwinShock, reservoir, "shock")));
        }

        NameVariants(skin, style);

        // Exhausts, each with its outlet node turned like the bike.
        var outlets = new List<Node>();
        for (var i = 0; i < style.ExhaustFinishes.Length; i++)
        {
            var (pipe, can) = style.ExhaustFinishes[i];
            // The key inside the coarse lambda is formed when the lambda runs, so it uses this
            // copy and not the loop counter.
            var variant = i;
            // A run nobody watches keeps only where the gases leave, under a key of its own, and none of the pipe's meshes.
            var model = ModelMeshCache.Draws
                ? ModelMeshCache.SharedModel($"{key}/exhaust/{i}", () => BikeExhaustMeshes.Build(layout, pipe, can, variant, "exhaust"))
                : ModelMeshCache.Shared($"{key}/exhaust/{i}/outlet", () => BikeExhaustMeshes.Build(layout, pipe, can, variant, "exhaust") with { Mesh = ModelMeshCache.Unseen });
            var view = Show($"Exhaust {i}", root, $"exhaust/{i}", () => model.Mesh, coarse: detail => !ModelMeshCache.Draws ? ModelMeshCache.Unseen
                : ModelMeshCache.SharedModelAt($"{key}/exhaust/{variant}", () => BikeExhaustMeshes.Build(layout, pipe, can, variant, "exhaust"), detail).Mesh);
            var outlet = Child($"Exhaust {i} Outlet", view, model.Outlet);
            skin.Exhausts.Add(new ExhuastParts { viewObject = view, EffectTransform = outlet.Node });
            // Filled in step with skin.Exhausts, so one index names the same variant in both
            // lists.
            outlets.Add(outlet.Node);
        }

        // Solid wheel colliders at the rest axles; their radii follow the wheel shown.
        var frontCentre = Child("Front Wheel Centre", root, layout.FrontAxle);
        // Both centres hang from the root and not from the slider or swingarm, so the moving
        // suspension views do not carry the colliders with them.
        var rearCentre = Child("Rear Wheel Centre", root, layout.RearAxle);
        skin.frontWheelCollider = frontCentre.AddComponent<SphereCollider>();
        skin.frontWheelCollider.Radius = style.FrontWheelRadius;
        skin.rearWheelCollider = rearCentre.AddComponent<SphereCollider>();
        skin.rearWheelCollider.Radius = style.RearWheelRadius;

        loader.SteerObject = steer;
        loader.SteerLeftTransform = steerLeft.Node;
        loader.SteerRightTransform = steerRight.Node;
        // Full turning at angles of -35 and below, 0.45 at -12, and none at 0.
        loader.ApplyTurningOnAngle = Curve.Smooth((-70f, 1f), (-35f, 1f), (-12f, 0.45f), (0f, 0f));
        // Wavers around 0.5, between 0.38 and 0.64 at its keys, and starts and ends on 0.5 so that
        // its two ends meet.
        loader.TurnDirectionOnTime = Curve.Smooth((0f, 0.5f), (0.7f, 0.64f), (1.6f, 0.38f), (2.6f, 0.6f), (3.6f, 0.42f), (4.6f, 0.56f), (6f, 0.5f));
        loader.FrontSuspensionObject = slider;
        loader.FrontSuspensionMinTransform = forkMin.Node;
        loader.FrontSuspensionMaxTransform = forkMax.Node;
        loader.RearForkObject = arm;
        loader.RearForkMinTransform = armMin.Node;
        loader.RearForkMaxTransform = armMax.Node;
        loader.RearSuspensionView = shock;
        loader.RearSuspensionLookAtPivot = shockMount;
        // The shock mesh is built at its rest length, so scale 1 is rest and the stops are ratios
        // to it. The light two-stroke gives about 0.990 compressed and 1.008 extended.
        loader.MinRearSuspensionScale = compressed / restShock;
        loader.MaxRearSuspensionScale = extended / restShock;
        loader.FrontWheelView = frontWheel;
        loader.RearWheelView = rearWheel;

        var seat = Child("Seat Position", root, layout.Seat);
        var cameraTarget = Child("Camera Target", root, new Vector3(0, style.SeatPoint.Y * 0.8f, 0.3f));
        var cameraFollow = Child("Camera Follow", root, new Vector3(0, style.SeatPoint.Y * 0.9f, 1.2f));
        var ragdoll = Child("Ragdoll Transform", root, layout.Seat + new Vector3(0, 0.9f, 0.3f));

        BuildRig(root, steer, rig, layout, Child);

        // Run after the variant lists and the loader's references are filled, since both calls
        // work on them.
        skin.SetSkinComponents(new Data.BikeSkinInformations());
        loader.SkinLoaderInitialize(new Data.BikeSkinInformations());

        // The box runs from just below the rear wheel's top half to above the seat, and ends ahead
        // of the upper clamp. For the light two-stroke its height is 4.85 - 1.494, about 3.36.
        var bodyMin = new Vector3(-0.85f, style.RearWheelRadius * 0.9f, style.RearAxleZ + 0.6f);
        var bodyMax = new Vector3(0.85f, style.SeatPoint.Y + 0.35f, layout.UpperClamp.Z + 0.5f);
        return new BikeModelNodes(seat.Node, cameraTarget.Node, cameraFollow.Node, ragdoll.Node, frontCentre.Node, rearCentre.Node,
            style.FrontWheelRadius, style.RearWheelRadius, bodyMax - bodyMin, (bodyMin + bodyMax) * 0.5f, outlets, skin, loader, rig, style);
    }

    /// <summary>Laced wheels in the style's rim colours, with the two tread patterns; a cast wheel last when the style has one.</summary>
    /// <summary>The garage's names of every part variant, in list order.</summary>
    private static void NameVariants(BikeSkinComponents skin, BikeModelStyle style)
    {
        // The names come from the style and not from the parts built, so a change to how many
        // variants a loop makes needs the same change in BikePartNames.
        foreach (var (part, names) in BikePartNames.All(style)) skin.NameVariants(part, names);
    }

    private static void AddWheels(List<WheelViewInf> into, SceneObject view, BikeModelStyle style, bool rear,
        Func<string, SceneObject, string, Func<Mesh>, bool, Func<Mesh>, SceneObject> show)
    {
        var radius = rear ? style.RearWheelRadius : style.FrontWheelRadius;
        var half = rear ? style.RearTyreHalfWidth : style.FrontTyreHalfWidth;
        var end = rear ? "Rear" : "Front";
        var count = style.RimColours.Length;
        for (var i = 0; i < count; i++)
        {
            var rim = style.RimColours[i];
            // Only the last rim colour can be cast, and only if the style allows it: with three
            // colours, variants 0 and 1 stay laced.
            var cast = style.CastWheelOption && i == count - 1;
            var pattern = i % 2;
            var o = show($"{end} Wheel {i}", view, $"{end.ToLowerInvariant()}wheel/{i}",
                () => BikeWheelMeshes.Wheel("wheel", radius, half, rim, rear, cast, style.SpokeCount, pattern), true,
                () => BikeWheelMeshes.WheelShadow("wheel shadow", radius, half, rear));
            // Each variant carries its end's radius, which is the same value the wheel collider
            // starts with.
            into.Add(new WheelViewInf { WheelPrefab = o, coliderRadius = radius });
        }
    }

    /// <summary>The rider rig: pivots on the bike (hands on the steering), its four animators, and the ground probe.</summary>
    private static void BuildRig(SceneObject root, SceneObject steer, BikeRiggingPivot rig, BikeLayout layout,
        Func<string, SceneObject, Vector3?, Quaternion?, SceneObject> child)
    {
        // The poses and controllers are shared by bikes of one style; the nodes and animators made
        // from them below belong to this bike.
        var a = ModelMeshCache.Shared("rig:" + layout.Style.Hint, () => new BikeRigAnimations(layout));
        var rigRoot = child("Rider Rig", root, null, null);

        var mong = child("Mong", rigRoot, null, null);
        rig.MongPivot = child("MongPivot", mong, a.Hip, null).Node;
        var body = child("Body", rigRoot, null, null);
        rig.LungTarget = child("LungTarget", body, a.Lung, null).Node;
        rig.VaiPivot = child("VaiPivot", body, a.Vai, null).Node;
        var tay = child("Tay", rigRoot, null, null);
        rig.CuiTroPhaiPivot = child("CuiTroPhaiPivot", tay, a.RightElbow, null).Node;
        rig.CuiTroTraiPivot = child("CuiTroTraiPivot", tay, a.LeftElbow, null).Node;
        // The hands hang from the steering so that they stay on the grips as the bars turn, so
        // their positions are in the steering's frame, unlike the elbows'.
        rig.TayPhaiPivot = child("TayPhaiPivot", steer, a.RightHand, null).Node;
        rig.TayTraiPivot = child("TayTraiPivot", steer, a.LeftHand, null).Node;
        var chan = child("Chan", rigRoot, null, null);
        var rightFoot = child("ChanPhaiPivot", chan, a.RightFoot, null);
        rig.ChanPhaiPivot = rightFoot.Node;
        rig.ChanPhai_IKOffset = child("ChanPhai_IKOffset", rightFoot, null, null).Node;
        rig.DauGoiPhaiPivot = child("DauGoiPhaiPivot", chan, a.RightKnee, null).Node;
        rig.ChanTraiPivot = child("ChanTraiPivot", chan, a.LeftFoot, null).Node;
        rig.DauGoiTraiPivot = child("DauGoiTraiPivot", chan, a.LeftKnee, null).Node;
        rig.start_RayTransform = child("Ray Start", rigRoot, a.ProbeStart, null).Node;
        rig.end_RayTransform = child("Ray End", rigRoot, a.ProbeStart - Vector3.UnitY * BikeRiggingPivot.ProbeDrop, null).Node;

        rig.LookPivot = a.LookPivot;
        rig.MovingLookPivot = a.MovingLookPivot;
        rig.LookTarget = root.Node.Position + a.LookPivot;
        rig.Stand_IKoffset_Distance = a.StandOffset;
        // Runs ahead of a straight blend: halfway through, the value is already 0.75.
        rig.MovingSwitchCurve = Curve.Smooth((0f, 0f), (0.5f, 0.75f), (1f, 1f));
        rig.LookBlend = Curve.Linear((0f, 0f), (1f, 1f));

        rig.MongAnimator = Animate(mong, a.Mong);
        rig.BodyAnimator = Animate(body, a.Body);
        rig.ChanAnimator = Animate(chan, a.Chan);
        // The arms' animator sits on the bike itself: it reaches both the elbows on the rig and the hands on the steering.
        rig.TayAnimator = Animate(root, a.Tay);
    }

    private static Animator Animate(SceneObject on, AnimatorController controller)
    {
        var animator = on.AddComponent<Animator>();
        animator.Controller = controller;
        // The rider's pose: no collider follows it while the rider sits on the bike.
        animator.PresentationOnly = true;
        return animator;
    }
}
