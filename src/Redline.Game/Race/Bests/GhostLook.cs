// Draws everything under its object see-through and without shadows: the ghost's bike and rider.
using Redline.Engine;

namespace Redline.Game.Race.Bests;

/// <summary>
/// Applied after every frame's updates, so parts the skin or the rider switch on or recolour later stay
/// see-through too.
/// </summary>
public sealed class GhostLook : Component
{
    /// <summary>The ghost's opacity (0..255).</summary>
    public byte alpha = 96;

    /// <summary>The parts are looked up again this often (frames): cheap, and parts built later are found.</summary>
    private const int RefreshFrames = 30;

    private List<MeshRenderer> _renderers = new();
    private int _frames;

    protected override void OnLateFrame()
    {
        if (_frames++ % RefreshFrames == 0) _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed) continue;
            r.Material = MaterialKind.Transparent;
            r.CastShadows = false;
            if (r.Tint.A > alpha) r.Tint = r.Tint.WithAlpha(alpha);
        }
    }
}
