// What the two local modes' screens share: the run's readouts under the dashboard, the result screen and its best line.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Player.Controls;

namespace Redline.Game.Race;

/// <summary>One per gameplay scene, like its two kinds; both of its contents are hidden when it is created.</summary>
public abstract class LocalResultCanvas : Component
{
    public SceneObject? InGameContent;
    public SceneObject? OutroContent;
    public UiLabel? BestValueLabel;
    public UiLabel? BestDeltaLabel;

    /// <summary>A mode's canvas object: a UI root drawn at <paramref name="sortOrder"/>, the canvas on it, and its in-game content, empty.</summary>
    public static TCanvas Create<TCanvas>(Runtime runtime, string objectName, int sortOrder) where TCanvas : LocalResultCanvas, new()
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(objectName);
        root.AddComponent<UiElement>().SortOrder = sortOrder;
        var canvas = root.AddComponent<TCanvas>();
        var inGame = runtime.CreateObject("InGameContent", root);
        inGame.AddComponent<UiElement>();
        canvas.InGameContent = inGame;
        return canvas;
    }

    /// <summary>The dark board at the top of the in-game content that holds a mode's running readouts.</summary>
    public UiPanel AddReadoutBoard(string name)
    {
        var board = Runtime.CreateObject(name, InGameContent).AddComponent<UiPanel>();
        board.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(560f, 190f), new Vector2(0.5f, 0f));
        board.Color = UiColor.FromRgba(0x0E1013CC);
        board.CornerRadius = UiTheme.RadiusLarge;
        return board;
    }

    /// <summary>Takes a built result screen as this canvas's outro: its root, its best line, and its opening's sounds.</summary>
    public void UseResultScreen(ResultScreen result)
    {
        ArgumentNullException.ThrowIfNull(result);
        OutroContent = result.Root;
        BestValueLabel = result.BestValue;
        BestDeltaLabel = result.BestDelta;
        result.Reveal.onHeader = PlayHeaderOpenAudio;
        result.Reveal.onLabels = PlayLabelOpenAudio;
        result.Reveal.onButtons = PlayButtonOpenAudio;
    }

    /// <summary>When created: hide the run's readouts and the result screen.</summary>
    protected override void OnCreated()
    {
        InGameContent?.SetActive(false);
        OutroContent?.SetActive(false);
    }

    /// <summary>The run's readouts on, hung under the dashboard's output panel, so they hide and show with it.</summary>
    protected void ShowInGameContent()
    {
        if (InGameContent is null) return;
        InGameContent.SetActive(true);
        GamePlay_IO.Instance?.AddToOutputParent(InGameContent.Node);
    }

    /// <summary>The result screen on, the run's readouts off.</summary>
    protected void ShowOutroContent()
    {
        InGameContent?.SetActive(false);
        OutroContent?.SetActive(true);
    }

    /// <summary>The best line: the best after this run, and under it "NEW BEST" in the accent colour or the gap, muted.</summary>
    protected void ShowBest(string best, string delta, bool isNewBest)
    {
        if (BestValueLabel is not null) BestValueLabel.Text = best;
        if (BestDeltaLabel is null) return;
        BestDeltaLabel.Text = delta;
        BestDeltaLabel.Color = isNewBest ? UiTheme.Accent : UiTheme.TextMuted;
    }

    // Called at the keyed moments of the result screen's opening.
    public void PlayLabelOpenAudio() => UI_SoundVFX.Instance?.PlayOutroLabelOpen();
    public void PlayHeaderOpenAudio() => UI_SoundVFX.Instance?.PlayOutroHeaderOpen();
    public void PlayButtonOpenAudio() => UI_SoundVFX.Instance?.PlayOutroButtonOpen();
}
