// A test component that runs an action in every physics step of its object.
using Redline.Engine;

namespace Redline.Tests.Engine.Physics;

/// <summary>Runs an action in every physics step of its object.</summary>
internal sealed class StepAction : Component
{
    public Action<StepAction> Action = _ => { };
    public int Steps;
    protected override void OnPhysicsStep()
    {
        Steps++;
        Action(this);
    }
}
