// Base of the box, sphere and capsule colliders; solid or trigger, switchable on and off.
namespace Redline.Engine;

public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }
}
