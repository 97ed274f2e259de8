// The authored pictures a player can choose as avatar, looked up by a clamped index.
using Redline.Engine;

namespace Redline.Game.Data;

/// <summary>A picture is the name of an image asset; the UI draws it.</summary>
public sealed class AvatarLibrary
{
    private int? _lastClamped;

    public List<string> AvatarLists = new();

    /// <summary>
    /// The picture for an avatar index: below 0 gives the first, at or past the end the last. A clamped index
    /// (a damaged or foreign profile) is logged once per value. Null only for an empty library.
    /// </summary>
    public string? GetAvatarSprite(int index)
    {
        if (AvatarLists.Count == 0) return null;
        var clamped = Math.Clamp(index, 0, AvatarLists.Count - 1);
        if (clamped != index && _lastClamped != index)
        {
            _lastClamped = index;
            Log.Warning($"avatar {index} does not exist, showing avatar {clamped}");
        }
        return AvatarLists[clamped];
    }
}
