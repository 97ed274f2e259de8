// The physics world of one runtime (Jitter2 inside).
namespace Redline.Engine;

public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld() { }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Hands out trigger and collision reports of the last step to components.</summary>
    internal void DispatchReports() { }

    public void Dispose() { }
}
