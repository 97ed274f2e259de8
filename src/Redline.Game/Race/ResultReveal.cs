// The result screen's opening: the header drops in, then the values, then the buttons, each with its stinger.
using System.Collections;
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Race;

/// <summary>
/// On the result screen's root object; runs each time the screen is shown. The three groups fade and slide in
/// one after another, and the screen's sound operations are called at those moments (header, then labels,
/// then buttons). The buttons take taps only once they are in, so a tap meant for the road cannot restart.
/// </summary>
public sealed class ResultReveal : Component
{
    public const float HeaderAt = 0.15f;
    public const float LabelsAt = 0.55f;
    public const float ButtonsAt = 0.95f;
    public const float FadeSeconds = 0.3f;
    public const float Slide = 40f;

    public UiElement? backdrop;
    public UiElement[] header = [];
    public UiElement[] labels = [];
    public UiElement[] buttons = [];
    public Action? onHeader;
    public Action? onLabels;
    public Action? onButtons;

    private Vector2[] _homes = [];
    private UiElement[] _all = [];

    /// <summary>Whether every group has come in.</summary>
    public bool IsRevealed { get; private set; }

    protected override void OnCreated()
    {
        _all = [.. header, .. labels, .. buttons];
        _homes = new Vector2[_all.Length];
        for (var i = 0; i < _all.Length; i++) _homes[i] = _all[i].AnchoredPosition;
    }

    protected override void OnEnabled()
    {
        IsRevealed = false;
        foreach (var e in _all) e.Alpha = 0f;
        foreach (var b in buttons) b.Interactable = false;
        if (backdrop is not null) backdrop.Alpha = 0f;
        StopAllSequences();
        StartSequence(Reveal());
    }

    private IEnumerator Reveal()
    {
        var start = Time.Time;
        bool headerDone = false, labelsDone = false, buttonsDone = false;
        while (!buttonsDone || Time.Time - start < ButtonsAt + FadeSeconds)
        {
            var t = Time.Time - start;
            if (backdrop is not null) backdrop.Alpha = Math.Clamp(t / 0.25f, 0f, 1f);
            if (!headerDone && t >= HeaderAt) { headerDone = true; Call(onHeader); }
            if (!labelsDone && t >= LabelsAt) { labelsDone = true; Call(onLabels); }
            if (!buttonsDone && t >= ButtonsAt) { buttonsDone = true; Call(onButtons); }
            Place(header, 0, t - HeaderAt);
            Place(labels, header.Length, t - LabelsAt);
            Place(buttons, header.Length + labels.Length, t - ButtonsAt);
            yield return null;
        }
        Place(header, 0, FadeSeconds);
        Place(labels, header.Length, FadeSeconds);
        Place(buttons, header.Length + labels.Length, FadeSeconds);
        if (backdrop is not null) backdrop.Alpha = 1f;
        foreach (var b in buttons) b.Interactable = true;
        IsRevealed = true;
    }

    private void Place(UiElement[] group, int offset, float since)
    {
        var p = Math.Clamp(since / FadeSeconds, 0f, 1f);
        var eased = 1f - (1f - p) * (1f - p) * (1f - p);
        for (var i = 0; i < group.Length; i++)
        {
            group[i].Alpha = eased;
            group[i].AnchoredPosition = _homes[offset + i] + new Vector2(0f, Slide * (1f - eased));
        }
    }

    private static void Call(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception e) { Log.Error($"result screen sound failed: {e}"); }
    }
}
