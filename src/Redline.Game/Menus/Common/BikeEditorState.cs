// The base of the screens that edit the current bike's record in place (garage, engine bench): one visit, one file write.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Data;

namespace Redline.Game.Menus.Common;

/// <summary>
/// A visit begins when the screen opens on the catalogue's current bike and ends when it closes, or when the game
/// shuts down with it open, so no edit is lost; the bike's data file is written once, at the end.
/// </summary>
public abstract class BikeEditorState : UI_State
{
    /// <summary>The column under the header where this screen's controls go.</summary>
    public UiElement? Content;

    public UiChatBox? worldMessChatBox;
    public BikeData bikeData = new();

    private readonly BikeFileSession _visit = new();

    /// <summary>Whether a visit is open, and the catalogue index of the bike it edits.</summary>
    protected bool IsVisiting => _visit.IsOpen;
    protected int VisitedBikeIndex => _visit.BikeIndex;

    /// <summary>
    /// Opens the visit on the current bike and takes its record as <see cref="bikeData"/>; null (logged, naming
    /// <paramref name="screen"/>) when there is no catalogue to edit.
    /// </summary>
    protected BikeDatabase? BeginVisit(string screen)
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null || catalogue.bikeLists.Count == 0)
        {
            Log.Error($"the {screen} has no bike catalogue to edit");
            return null;
        }
        _visit.Begin(catalogue);
        bikeData = catalogue.CurrentBikeData;
        return catalogue;
    }

    /// <summary>The screen leaves the front: the visit ends (the file is written) and the world box is let go.</summary>
    public override void OnCloseUI()
    {
        base.OnCloseUI();
        _visit.End();
        RelayChatManager.Instance?.ClearChatBox();
    }

    protected override void OnDestroyed()
    {
        // Shut down with the screen open: the edits of this visit are written too.
        _visit.End();
    }
}
