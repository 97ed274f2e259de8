// GPU copies of code-made UI textures: uploaded on first use, updated when their version changes, dropped when unused.
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

/// <summary>
/// Hands out a GPU texture for each UiTexture object, creating or refreshing it on demand. Get
/// stamps the entry with the current frame number, which EndFrame advances and compares to unload
/// idle ones. Callers should ask again each frame rather than keep the result, since eviction
/// unloads it.
/// </summary>
internal sealed class UiTextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal content get separate entries.
    /// </summary>
    private readonly Dictionary<UiTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Texture2D Get(UiTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            Texture2D gpu;
            fixed (byte* pixels = texture.Pixels)
            {
                // The image only borrows the pinned managed pixels for the upload, so it must not
                // be unloaded.
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            // Storing the opposite of the wanted value makes the filter check below run on first
            // use.
            entry = new Entry { Texture = gpu, Version = texture.Version, Smooth = !texture.Smooth };
            _entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            // Overwrites the existing texture at its uploaded size, so a new version must keep the
            // same dimensions.
            fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Texture, pixels);
            entry.Version = texture.Version;
        }
        if (entry.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            entry.Smooth = texture.Smooth;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Once a drawn frame: textures no screen has shown for a while go back to the driver.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeping every 120 frames means an unused texture goes 601 to 720 frames after its last
        // use.
        if (_frame % 120 != 0 || _entries.Count == 0) return;
        List<UiTexture>? stale = null;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > EvictAfterFrames) (stale ??= new List<UiTexture>()).Add(key);
        if (stale is null) return;
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }
}
