// One visit of a screen that edits the current bike's record: the bike file is written once when the visit ends.
using Redline.Game.Data;

namespace Redline.Game.Menus.Common;

/// <summary>
/// Remembers the catalogue and bike index a screen opened with, so the file written at the end is that bike's
/// even if the choice or the scene changed meanwhile (at shut-down the catalogue may already be gone from the
/// scene). Ending twice writes once.
/// </summary>
public sealed class BikeFileSession
{
    private BikeDatabase? _catalogue;

    public bool IsOpen { get; private set; }
    public int BikeIndex { get; private set; } = -1;

    public void Begin(BikeDatabase catalogue)
    {
        _catalogue = catalogue;
        BikeIndex = catalogue.CurrentBikeIndex;
        IsOpen = true;
    }

    /// <summary>Writes the bike's file if the visit is still open, and closes it.</summary>
    public void End()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _catalogue?.SaveToBackupFile(BikeIndex);
    }
}
