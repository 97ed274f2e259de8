// Collision layers (the objects' Layer 0..31), the layer collision matrix, and collider pairs kept apart.
namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>A layer that ray casts skip unless their mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The layers a ray cast tests by default: all but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = AllLayers & ~(1 << IgnoreRaycastLayer);

    private readonly uint[] _layerCollides = CreateLayerMatrix();
    private readonly HashSet<long> _ignoredPairs = new();

    private static uint[] CreateLayerMatrix()
    {
        var matrix = new uint[32];
        Array.Fill(matrix, uint.MaxValue);
        return matrix;
    }

    /// <summary>Makes colliders on two layers pass through each other (and triggers ignore each other), or not.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        ForgetContacts();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Makes two colliders pass through each other (and not trigger each other), or not.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Id == 0) a.Id = ++_nextColliderId;
        if (b.Id == 0) b.Id = ++_nextColliderId;
        var key = PairKey(a.Id, b.Id);
        if (ignore ? !_ignoredPairs.Add(key) : !_ignoredPairs.Remove(key)) return;
        // Contacts already made between the two would keep pushing; they are rebuilt under the new rule.
        ForgetContacts(a.Host, b.Host);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Whether two colliders may touch or trigger each other (layers, ignored pairs, shared joints).</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if ((_layerCollides[LayerIndex(a)] & (1u << LayerIndex(b))) == 0) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id))) return false;
        if (_jointPairs.Count > 0 && a.AttachedBody is { } ba && b.AttachedBody is { } bb
            && _jointPairs.ContainsKey(PairKey(ba.Id, bb.Id))) return false;
        return true;
    }

    /// <summary>A layer outside 0..31 counts as layer 0.</summary>
    private static int LayerIndex(Collider c)
    {
        var layer = c.SceneObject.Layer;
        return (uint)layer < 32u ? layer : 0;
    }

    private static bool InMask(Collider c, int mask) => (mask & (1 << LayerIndex(c))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }

    /// <summary>Drops cached contacts of every body so a changed rule applies to pairs already touching.</summary>
    private void ForgetContacts()
    {
        foreach (var body in _bodies)
        {
            body.Rb!.ClearContactCache();
            body.Rb.SetActivationState(true);
        }
    }

    private static void ForgetContacts(Jitter2.Dynamics.RigidBody? a, Jitter2.Dynamics.RigidBody? b)
    {
        foreach (var rb in new[] { a, b })
        {
            if (rb is null || rb.MotionType == Jitter2.Dynamics.MotionType.Static) continue;
            rb.ClearContactCache();
            rb.SetActivationState(true);
        }
    }
}
