// A test component that records the trigger and collision reports its object receives.
using Redline.Engine;

namespace Redline.Tests.Engine.Physics;

/// <summary>Records every trigger and collision report its object receives, with the step it came in.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<(string Kind, Collider Other, long Step)> Triggers = new();
    public readonly List<Collision> Collisions = new();

    public IEnumerable<(string Kind, Collider Other, long Step)> Of(string kind) => Triggers.Where(t => t.Kind == kind);
    public int Count(string kind) => Triggers.Count(t => t.Kind == kind);

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other, Time.FrameCount));
    protected override void OnTriggerStay(Collider other) => Triggers.Add(("stay", other, Time.FrameCount));
    protected override void OnTriggerLeave(Collider other) => Triggers.Add(("leave", other, Time.FrameCount));
    protected override void OnCollision(Collision collision) => Collisions.Add(collision);
}
