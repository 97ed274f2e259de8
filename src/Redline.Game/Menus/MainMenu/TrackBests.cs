// The time attack panel's distances each show the ridden bike's best time over them, read whenever the panel opens.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Menus.MainMenu;

public sealed class TrackBests : Component
{
    public readonly List<(float Track, UiLabel Label)> labels = new();

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var bike = BikeDatabase.Instance?.CurrentBikeIndex ?? 0;
        var bests = PersonalBests.Current;
        foreach (var (track, label) in labels)
            label.Text = bests.TimeBest(bike, track) is { } best ? "BEST " + LocalTimeAttackCanvas.FormatTime(best.Time) : "";
    }
}
