// The rider thrown off the bike: jointed capsule bodies that tumble along the road; the camera follows the main body.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>
/// On the root of the ragdoll template (<see cref="RagdollTemplates.RagDollObject"/>). The root itself carries no
/// body; the limbs are bodies below it, tied by ball-and-socket and hinge joints, and <see cref="mainRig"/> is the
/// pelvis. The controller puts the inactive ragdoll where the rider sat, activates it and calls
/// <see cref="EnableRagdoll"/>. When it comes to life it stops colliding with whatever solid body it appears inside
/// (the bike it was thrown from), so it is not blasted out of it.
/// </summary>
public sealed class Ragdoll : Component
{
    private readonly List<Collider> _overlaps = new();
    private bool _warnedNoRig;

    /// <summary>The ragdoll's main body, the pelvis.</summary>
    public PhysicsBody? mainRig;

    /// <summary>Forward push (world +z) at the fall-off by the bike's speed then, held one physics step and shared by the bodies.</summary>
    public Curve FallOffForwardForceOnSpeed = Curve.Zero;

    /// <summary>Every body of the ragdoll, the main one first.</summary>
    public List<PhysicsBody> Bodies = new();

    /// <summary>The speed the last <see cref="EnableRagdoll"/> was given.</summary>
    public float LaunchSpeed { get; private set; }

    /// <summary>
    /// Stops the ragdoll and gives it, once, a push along world forward of <see cref="FallOffForwardForceOnSpeed"/> at
    /// <paramref name="_falloffSpeed"/>, held for one physics step. The push is shared out over the bodies by their mass,
    /// so the rider leaves the bike in one piece: on the main body alone, a push big enough to carry a rider away at
    /// speed would move the pelvis metres in one step and tear it out of its joints. A speed that is not a number
    /// pushes as 0.
    /// </summary>
    public void EnableRagdoll(float _falloffSpeed)
    {
        if (mainRig is null)
        {
            if (!_warnedNoRig) Log.Warning($"ragdoll '{Name}' has no main body to launch");
            _warnedNoRig = true;
            return;
        }
        var speed = float.IsFinite(_falloffSpeed) ? _falloffSpeed : 0f;
        LaunchSpeed = speed;
        _slowFor = 0f;
        var force = FallOffForwardForceOnSpeed.Evaluate(speed);
        var bodies = Bodies.Contains(mainRig) ? Bodies : new List<PhysicsBody>(Bodies) { mainRig };
        var total = 0f;
        foreach (var body in bodies) total += body.Mass;
        foreach (var body in bodies)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.AddForce(Vector3.UnitZ * (force * body.Mass / total));
        }
    }

    /// <summary>
    /// The show step of a fall-off: the ragdoll object takes the position and rotation of <paramref name="ragdollTransform"/>
    /// (the bike's ragdoll node, where the rider's hips were), becomes active and is launched by <paramref name="falloffSpeed"/>.
    /// </summary>
    public void ShowAt(Node ragdollTransform, float falloffSpeed)
    {
        ArgumentNullException.ThrowIfNull(ragdollTransform);
        Node.Position = ragdollTransform.Position;
        Node.Rotation = ragdollTransform.Rotation;
        SceneObject.SetActive(true);
        EnableRagdoll(falloffSpeed);
    }

    /// <summary>How long every body must stay slower than a crawl before the ragdoll counts as resting.</summary>
    public const float SettleSeconds = 0.5f;

    private float _slowFor;

    /// <summary>True once every body has been in the world and slower than a crawl (or asleep) for <see cref="SettleSeconds"/>.</summary>
    public bool IsAtRest => _slowFor >= SettleSeconds;

    protected override void OnPhysicsStep()
    {
        var slow = Bodies.Count > 0;
        foreach (var body in Bodies)
        {
            // A body joins the world with its colliders; before that it has not moved at all, which is not rest.
            if (body.AttachedColliders.Count == 0) { slow = false; break; }
            if (body.IsSleeping) continue;
            if (body.Velocity.Length() > 0.5f || body.AngularVelocity.Length() > 0.5f) { slow = false; break; }
        }
        _slowFor = slow ? _slowFor + GameTime.FixedDeltaTime : 0f;
    }

    protected override void OnEnabled()
    {
        _slowFor = 0f;
        IgnoreBodiesItAppearsIn();
    }

    /// <summary>
    /// Each limb looks for solid colliders of other bodies around it and ignores them for good: the bike the rider
    /// sat on overlaps the ragdoll where it appears, and a contact that deep would throw it across the track. The
    /// road and other static colliders are never ignored.
    /// </summary>
    private void IgnoreBodiesItAppearsIn()
    {
        var physics = Runtime.Physics;
        foreach (var body in Bodies)
        {
            foreach (var own in body.SceneObject.GetComponents<Collider>())
            {
                var reach = Reach(own);
                physics.OverlapSphere(own.Node.TransformPoint(own.Center), reach, _overlaps);
                foreach (var other in _overlaps)
                {
                    if (other.AttachedBody is not { } host || Bodies.Contains(host)) continue;
                    physics.IgnoreCollision(own, other);
                }
            }
        }
        _overlaps.Clear();
    }

    private static float Reach(Collider c) => c switch
    {
        CapsuleCollider capsule => MathF.Max(capsule.Radius, capsule.Height * 0.5f) + 0.5f,
        SphereCollider sphere => sphere.Radius + 0.5f,
        BoxCollider box => box.Size.Length() * 0.5f + 0.5f,
        _ => 2f,
    };
}
