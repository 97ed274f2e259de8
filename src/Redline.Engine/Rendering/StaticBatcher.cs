// Bakes the meshes under an object into one mesh per look, so scenery built from many parts costs a few draws.
using System.Numerics;

namespace Redline.Engine;

public static class StaticBatcher
{
    /// <summary>
    /// Merges every active, enabled renderer under <paramref name="root"/> (root included) into one renderer per
    /// material kind and shadow setting, placed on new children of the root, with the tints baked into the
    /// vertex colours. The merged renderers are disabled, not removed, so their objects (colliders, triggers)
    /// stay. Moving the root moves the batch; moving a part afterwards does not, so batch what stays put
    /// relative to its root (a track segment's scenery), not moving parts. Returns the renderers made.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(SceneObject root, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<(MaterialKind, bool), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh is not { VertexCount: > 0 }) continue;
            var key = (r.Material, r.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var made = new List<MeshRenderer>();
        if (!Matrix4x4.Invert(root.Node.WorldMatrix, out var toRoot))
        {
            Log.Warning($"'{root.Name}' has a degenerate scale; its meshes were not combined");
            return made;
        }
        foreach (var ((material, shadows), renderers) in groups)
        {
            if (renderers.Count < 2) continue; // nothing to save
            var builder = new MeshBuilder($"{root.Name} {name} {material}");
            foreach (var r in renderers) builder.Merge(r.Mesh!, r.Node.WorldMatrix * toRoot, r.Tint);
            var holder = root.Runtime.CreateObject($"{name} {material}", root);
            var combined = holder.AddComponent<MeshRenderer>();
            combined.Mesh = builder.Mesh;
            combined.Material = material;
            combined.CastShadows = shadows;
            foreach (var r in renderers) r.Enabled = false;
            made.Add(combined);
        }
        return made;
    }
}
