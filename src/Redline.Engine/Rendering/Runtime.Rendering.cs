// The runtime's rendering state: its environment, the renderers to draw and the host's statistics.
namespace Redline.Engine;

public sealed partial class Runtime
{
    private readonly List<MeshRenderer> _meshRenderers = new(256);

    /// <summary>Sun, sky and fog of the current scene; builders set it, the host reads it when drawing.</summary>
    public SceneEnvironment Environment { get; } = new();

    /// <summary>Filled by the host after each drawn frame.</summary>
    public RenderStats RenderStats { get; } = new();

    /// <summary>Renderers that are active and enabled, in the order they became so.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;

    internal void AddMeshRenderer(MeshRenderer r)
    {
        if (!_meshRenderers.Contains(r)) _meshRenderers.Add(r);
    }

    internal void RemoveMeshRenderer(MeshRenderer r) => _meshRenderers.Remove(r);
}
