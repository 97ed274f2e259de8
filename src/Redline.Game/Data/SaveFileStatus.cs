// What reading a save file came to: missing, loaded, kept aside as unreadable, or left untouched.
namespace Redline.Game.Data;

/// <summary>What reading a save file came to.</summary>
public enum SaveFileStatus
{
    /// <summary>No file: the first start for it.</summary>
    Missing,
    Loaded,
    /// <summary>The file could not be decoded into its record; it was renamed aside and kept.</summary>
    SetAside,
    /// <summary>The file is there but could not be read or moved aside; it stays untouched and must not be written over.</summary>
    Unreadable,
}
