// Scenes by index from registered builders; a load replaces every object that does not survive loads.
namespace Redline.Engine;

public sealed class SceneManager
{
    private readonly Dictionary<int, Action<Runtime>> _builders = new();
    private readonly Runtime _runtime;
    private int? _pending;

    internal SceneManager(Runtime runtime) { _runtime = runtime; }

    /// <summary>The index of the loaded scene, -1 before the first load.</summary>
    public int ActiveScene { get; private set; } = -1;

    /// <summary>Raised after a scene finished loading, with its index.</summary>
    public event Action<int>? Loaded;

    public void Register(int index, Action<Runtime> build) => _builders[index] = build;

    /// <summary>Asks for a scene; the load happens at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            Log.Error($"no scene with index {index}");
            return;
        }
        _pending = index;
    }

    /// <summary>Loads a scene now (hosts at start-up, tests).</summary>
    public void LoadSceneNow(int index)
    {
        _pending = null;
        if (!_builders.TryGetValue(index, out var build))
        {
            Log.Error($"no scene with index {index}");
            return;
        }
        _runtime.DestroySceneObjects();
        _runtime.RestartPhysicsClock();
        ActiveScene = index;
        _runtime.Build(() => { build(_runtime); return 0; });
        Loaded?.Invoke(index);
    }

    /// <summary>Loads the requested scene, if any; true when one was loaded.</summary>
    internal bool ApplyPending()
    {
        if (_pending is not { } index) return false;
        LoadSceneNow(index);
        return true;
    }
}
