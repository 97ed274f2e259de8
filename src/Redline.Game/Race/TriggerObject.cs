// A trigger volume (the start line, the finish line) that reports one tagged object entering, staying and leaving.
using Redline.Engine;

namespace Redline.Game.Race;

/// <summary>
/// Sits beside a trigger collider. A collider counts when it is solid and its object, or the object of the body
/// it belongs to, carries exactly <see cref="ColliderTagTarget"/> (a bike is one body made of several wheel and
/// frame colliders on child objects, tagged on its root). The colliders of one body count as one: the events fire
/// once when the first of them enters, once per physics step while any stays, and once when the last has left.
/// Nothing is raised while <see cref="isTriggerListening"/> is false. All of it runs in the physics reports
/// after a step, on the main loop.
/// </summary>
public sealed class TriggerObject : Component
{
    public bool isTriggerListening = true;
    public string ColliderTagTarget = "Player";

    public event Action? TriggerEnter;
    public event Action? TriggerStay;
    public event Action? TriggerExit;

    // Colliders that counted when they entered, and how many of each body's are inside.
    private readonly Dictionary<Collider, object> _inside = new();
    private readonly Dictionary<object, int> _countByOwner = new();
    private readonly Dictionary<object, double> _stayStamp = new();

    /// <summary>How many counting objects are inside now.</summary>
    public int OccupantCount => _countByOwner.Count;

    /// <summary>Whether a collider is one this trigger reacts to.</summary>
    public bool Counts(Collider other)
    {
        if (other.IsTrigger) return false;
        if (other.SceneObject.Tag == ColliderTagTarget) return true;
        return other.AttachedBody is { } body && body.SceneObject.Tag == ColliderTagTarget;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other) || _inside.ContainsKey(other)) return;
        var owner = (object?)other.AttachedBody ?? other;
        _inside[other] = owner;
        var count = _countByOwner.GetValueOrDefault(owner);
        _countByOwner[owner] = count + 1;
        if (count == 0) Raise(TriggerEnter, nameof(TriggerEnter));
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!_inside.TryGetValue(other, out var owner)) return;
        var step = Time.FixedTime;
        if (_stayStamp.TryGetValue(owner, out var last) && last == step) return;
        _stayStamp[owner] = step;
        Raise(TriggerStay, nameof(TriggerStay));
    }

    protected override void OnTriggerLeave(Collider other)
    {
        // A collider that counted on the way in leaves the count whatever its tag is now (a fallen bike is untagged).
        if (!_inside.Remove(other, out var owner)) return;
        var count = _countByOwner.GetValueOrDefault(owner) - 1;
        if (count > 0)
        {
            _countByOwner[owner] = count;
            return;
        }
        _countByOwner.Remove(owner);
        _stayStamp.Remove(owner);
        Raise(TriggerExit, nameof(TriggerExit));
    }

    /// <summary>
    /// A switched-off line leaves the physics world, and its overlaps end without reaching this component; an
    /// object still inside when it is switched on again enters anew.
    /// </summary>
    protected override void OnDisabled()
    {
        _inside.Clear();
        _countByOwner.Clear();
        _stayStamp.Clear();
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null || !isTriggerListening) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"trigger '{Name}' {what} listener failed: {e}"); }
        }
    }
}
