// A component that runs a test's action in its frame hook, the way a bike calls its presentation parts.
using Redline.Engine;

namespace Redline.Tests.Presentation;

internal sealed class FrameHook : Component
{
    public Action? Each;
    protected override void OnFrame() => Each?.Invoke();
}
