// Registers one bike template per catalogue model in the resource store, and assembles a bike object from a model.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content.Models;
using Redline.Game.Online;

namespace Redline.Game.Bike.Building;

/// <summary>
/// A bike object: the procedural model with its skin, rig and wheel colliders (<see cref="BikeModelFactory"/>),
/// a physics body (<see cref="BikeBodyTuning"/>), a ground-sensing trigger around each wheel, the engine
/// description of the model, the fall-off colliders, the engine sound and exhaust effects, the ridden
/// <see cref="Bike"/> and the remote <see cref="ClientBike"/>. The object's origin is on the road under the
/// bike's middle, the bike faces +z.
/// </summary>
public static class BikeTemplates
{
    public const string Prefix = "Bikes/";
    public const string FrontTriggerName = "Front Wheel Trigger";
    public const string RearTriggerName = "Rear Wheel Trigger";
    public const string FallOffGroupName = "Fall Off Colliders";

    /// <summary>The template name of a model: "Bikes/" and its catalogue id.</summary>
    public static string TemplateName(BikeModel model) => Prefix + model.Id;

    /// <summary>Registers the template of every model of a library (again replaces them).</summary>
    public static void Register(ResourceStore store, TuningLibrary library)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(library);
        var common = library.bikeCommonSetting;
        foreach (var model in library.Models)
        {
            var m = model;
            store.RegisterTemplate(TemplateName(m), root => Assemble(root, m, common));
        }
    }

    /// <summary>
    /// Registers the shared library's templates unless a template of that name exists already. False (logged)
    /// when the tuning data is refused.
    /// </summary>
    public static bool EnsureRegistered(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!TuningLibrary.TryLoadShared()) return false;
        var library = TuningLibrary.Shared;
        foreach (var model in library.Models)
        {
            if (store.HasTemplate(TemplateName(model))) continue;
            var m = model;
            store.RegisterTemplate(TemplateName(m), root => Assemble(root, m, library.bikeCommonSetting));
        }
        return true;
    }

    /// <summary>Builds the whole bike of a model onto a fresh root object; call it inside a template build.</summary>
    public static Bike Assemble(SceneObject root, BikeModel model, BikeCommonSetting common)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(common);
        return root.Runtime.Build(() => AssembleTree(root, model, common));
    }

    private static Bike AssembleTree(SceneObject root, BikeModel model, BikeCommonSetting common)
    {
        var runtime = root.Runtime;
        var nodes = BikeModelFactory.Build(root, BikeModelStyle.FromHint(model.Skin));

        var body = root.AddComponent<PhysicsBody>();
        BikeBodyTuning.Configure(body, nodes);

        var front = AddWheelTrigger(nodes.FrontWheelCentre.Owner, FrontTriggerName, nodes.FrontWheelRadius);
        var rear = AddWheelTrigger(nodes.RearWheelCentre.Owner, RearTriggerName, nodes.RearWheelRadius);

        var varibles = root.AddComponent<EngineVaribles>();
        varibles.CoppyFrom(model.engineVaribles);

        var fallOff = BuildFallOffColliders(root, nodes);

        BikeSoundRig.Build(root, varibles.engineType);
        var contact = runtime.CreateObject("Rear Tyre Contact", root);
        contact.Node.LocalPosition = new Vector3(0f, 0.3f, nodes.RearWheelCentre.LocalPosition.Z);
        BikeEffectsRig.Build(root, varibles.engineType, contact.Node);

        var stability = model.CreateStabilityVaribles();
        stability.SeatPosition = nodes.SeatPosition;

        var bike = root.AddComponent<Bike>();
        bike.bikeCommonSetting = common;
        bike.engineAdjustSetting = model.engineAdjustSetting;
        bike.wheelieSetting = model.wheelieSetting;
        bike.slipSetting = model.slipSetting;
        bike.stabilityVaribles = stability;
        bike.frontWheelTrigger = front;
        bike.rearWheelTrigger = rear;
        bike.FallOffColliderGroup = fallOff;
        bike.CameraTargetTransform = nodes.CameraTargetTransform;
        bike.CameraFollowTransform = nodes.CameraFollowTransform;
        bike.RagdollTransform = nodes.RagdollTransform;
        BikeBodyTuning.Configure(bike, nodes);

        var client = root.AddComponent<ClientBike>();
        client.bikeCommonSetting = common;
        client.wheelieSetting = model.wheelieSetting;
        client.engineAdjustSetting = model.engineAdjustSetting;
        client.frontWheelCollider = nodes.SkinComponents.frontWheelCollider;
        client.rearWheelCollider = nodes.SkinComponents.rearWheelCollider;
        client.frontWheelTrigger = front;
        client.rearWheelTrigger = rear;
        client.FallOffColliderGroup = fallOff;
        client.RagdollTransform = nodes.RagdollTransform;
        return bike;
    }

    /// <summary>A trigger sphere a little larger than the tyre, at the wheel's centre, with its ground sensor.</summary>
    private static WheelTrigger AddWheelTrigger(SceneObject wheelCentre, string name, float wheelRadius)
    {
        var o = wheelCentre.Runtime.CreateObject(name, wheelCentre);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = wheelRadius + Bike.TriggerMargin;
        return o.AddComponent<WheelTrigger>();
    }

    /// <summary>
    /// The riderless bike's shape: its body box and a slim box for each wheel (the wheel spheres stop being solid
    /// at a fall, so the bike lies on its side rather than rolling away like a ball). Inactive until a fall.
    /// </summary>
    private static SceneObject BuildFallOffColliders(SceneObject root, BikeModelNodes nodes)
    {
        var runtime = root.Runtime;
        var group = runtime.CreateObject(FallOffGroupName, root);
        var bodyBox = runtime.CreateObject("Body Box", group).AddComponent<BoxCollider>();
        bodyBox.Center = nodes.BodyCentre;
        bodyBox.Size = nodes.BodySize;
        void WheelBox(string name, Node centre, float radius)
        {
            var box = runtime.CreateObject(name, group).AddComponent<BoxCollider>();
            box.Center = centre.LocalPosition;
            box.Size = new Vector3(0.6f, radius * 2f, radius * 2f);
        }
        WheelBox("Front Wheel Box", nodes.FrontWheelCentre, nodes.FrontWheelRadius);
        WheelBox("Rear Wheel Box", nodes.RearWheelCentre, nodes.RearWheelRadius);
        group.SetActive(false);
        return group;
    }
}
