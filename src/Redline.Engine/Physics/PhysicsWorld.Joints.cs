// Joints between bodies: made when both bodies are in the world, taken apart when either leaves.
namespace Redline.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> _joints = new();
    /// <summary>
    /// Counts joints per body pair, keyed by PairKey of the two body ids; ShouldCollide only asks
    /// whether the key is present.
    /// </summary>
    private readonly Dictionary<long, int> _jointPairs = new();
    private bool _jointsDirty;

    internal void JointEnabled(PhysicsJoint joint)
    {
        // The Registered check keeps a joint from entering the list twice.
        if (_disposed || joint.Registered) return;
        joint.Registered = true;
        _joints.Add(joint);
        _jointsDirty = true;
    }

    internal void JointDisabled(PhysicsJoint joint)
    {
        if (!joint.Registered) return;
        Unjoin(joint);
        joint.Registered = false;
        _joints.Remove(joint);
    }

    /// <summary>
    /// Only takes the joint apart; the next FlushJoints makes it again, so several setting changes
    /// before then cost one creation.
    /// </summary>
    internal void RebuildJoint(PhysicsJoint joint)
    {
        Unjoin(joint);
        _jointsDirty = true;
    }

    private void FlushJoints()
    {
        if (!_jointsDirty) return;
        // Joints skipped below stay unmade until something sets the flag again.
        _jointsDirty = false;
        foreach (var joint in _joints)
        {
            if (joint.Created) continue;
            var body = joint.SceneObject.GetComponent<PhysicsBody>();
            var connected = joint.ConnectedBody;
            if (body is null || !body.InWorld) continue;
            // A null connected body means the world, whose NullBody is passed below; a body is
            // never joined to itself.
            if (connected is not null && (!connected.InWorld || connected == body)) continue;
            var world = World;
            try
            {
                joint.CreateConstraints(world, connected?.Rb ?? world.NullBody, body.Rb!);
            }
            catch (Exception e)
            {
                Log.Error($"{joint.GetType().Name} on '{joint.Name}' could not be made: {e.Message}");
                // Creation may have failed halfway, so RemoveConstraints must cope with a partial
                // set; Created stays false and a later flush tries again.
                joint.RemoveConstraints(world);
                continue;
            }
            joint.Created = true;
            // Remembered because ConnectedBody may already hold a new value when Unjoin runs.
            joint.JoinedBody = body;
            joint.JoinedConnected = connected;
            if (connected is not null && !joint.EnableCollision)
            {
                var key = PairKey(body.Id, connected.Id);
                _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
            }
        }
    }

    /// <summary>Takes apart the joints on or to a body that is leaving the world; they are made again when it returns.</summary>
    private void RemoveJointsOf(PhysicsBody body)
    {
        // Unjoin leaves the list itself unchanged, so it can be called inside this loop.
        foreach (var joint in _joints)
            if (joint.Created && (joint.JoinedBody == body || joint.JoinedConnected == body)) Unjoin(joint);
        _jointsDirty = true;
    }

    private void Unjoin(PhysicsJoint joint)
    {
        if (!joint.Created) return;
        if (_world is not null) joint.RemoveConstraints(_world);
        if (joint.JoinedConnected is { } connected && !joint.EnableCollision)
        {
            var key = PairKey(joint.JoinedBody!.Id, connected.Id);
            if (_jointPairs.TryGetValue(key, out var count))
            {
                // With two joints on a pair, the first removal leaves 1 and the pair stays apart;
                // the second drops the key.
                if (count <= 1) _jointPairs.Remove(key); else _jointPairs[key] = count - 1;
            }
        }
        joint.Created = false;
        joint.JoinedBody = null;
        joint.JoinedConnected = null;
    }

    /// <summary>
    /// Resets bookkeeping without removing constraints; with Registered false, a later
    /// JointDisabled returns at once.
    /// </summary>
    private void ClearJointState()
    {
        foreach (var joint in _joints)
        {
            joint.Created = false;
            joint.Registered = false;
            joint.JoinedBody = null;
            joint.JoinedConnected = null;
        }
        _joints.Clear();
        _jointPairs.Clear();
    }
}
