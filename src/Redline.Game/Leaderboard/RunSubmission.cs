// At the finish of a local time attack or wheelie run: sends the sealed record to the world board and shows the answer on the result screen.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Data;
using Redline.Game.Menus.Look;
using Redline.Relay.Protocol;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Listens to the scene's <see cref="RunTapeRecorder"/>. With the world board on and runs not kept private, the record
/// goes out as a task with the profile's name and signing id; the label reads "checking…" until the answer comes,
/// then the world place ("WORLD #12 on 400 m") or why the run was not ranked. A wheelie run is only checked (it has
/// no board), and its announcement follows the check. The frame only ever looks at the task; it never waits for it.
/// </summary>
public sealed class RunSubmission : Component
{
    public const string ObjectName = "RUN SUBMISSION";
    public const string LabelName = "WorldRankLabel";
    public const string Checking = "checking…";

    public RunTapeRecorder? recorder;
    public UiLabel? label;

    private Task<SubmitAnswer>? _pending;

    /// <summary>The submission in flight or done (null when none was sent): a headless run waits for it before it ends.</summary>
    public Task<SubmitAnswer>? Sent { get; private set; }

    /// <summary>The answer, once it came.</summary>
    public SubmitAnswer? Answer { get; private set; }

    /// <summary>
    /// Puts the label on the result card, in the card's run-line box under the chart (or, on a card without one,
    /// between the values and the buttons), and the submission beside the recorder.
    /// </summary>
    public static RunSubmission Build(Runtime runtime, RunTapeRecorder recorder, SceneObject resultScreen)
    {
        var submission = runtime.CreateObject(ObjectName).AddComponent<RunSubmission>();
        submission.recorder = recorder;
        var card = resultScreen.Node.Children.Select(n => n.Owner).FirstOrDefault(o => o.Name == "Card") ?? resultScreen;
        var slot = card.FindChild(Race.ResultScreen.RunLineSlotName);
        var label = slot?.GetComponent<UiElement>() is { } box
            ? MenuWidgets.Label(runtime, slot, LabelName, "", new Vector2(0.5f, 0f), Vector2.Zero, box.Size,
                UiTheme.FontBody, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f))
            : MenuWidgets.Label(runtime, card, LabelName, "", new Vector2(0.5f, 0f), new Vector2(0f, 418f), new Vector2(900f, 58f),
                UiTheme.FontBody, UiTheme.TextMuted, bold: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        label.RichText = false;
        label.Wrap = true;
        label.VerticalAlignment = UiVerticalAlignment.Middle;
        submission.label = label;
        return submission;
    }

    protected override void OnCreated()
    {
        if (recorder is not null) recorder.Recorded += OnRecorded;
    }

    protected override void OnDestroyed()
    {
        if (recorder is not null) recorder.Recorded -= OnRecorded;
    }

    /// <summary>The line shown when the service said our id belongs to another player and the profile took a new one.</summary>
    public string? IdentityNotice { get; private set; }

    private void OnRecorded(RunTape record, float time, float speed)
    {
        if (!WorldBoard.Enabled) return;
        if (WorldBoard.Settings.KeepRunsPrivate)
        {
            Show("run kept private: not sent to the world board", UiTheme.TextMuted);
            return;
        }
        _record = record;
        _time = time;
        _speed = speed;
        Show(Checking, UiTheme.TextMuted);
        Send();
    }

    /// <summary>A run of this scene went (or is going) to the board: its announcement follows the board's answer.</summary>
    public bool IsSending => _record is not null;

    // The run as recorded, kept to send it again under a new id; the first submission, which a resend chains onto.
    private RunTape? _record;
    private float _time, _speed;
    private bool _resent;
    private Task<SubmitAnswer>? _first;

    private void Send()
    {
        var profile = SaveLoadSystem.Instance;
        if (_record is null || profile?.Identity is not { } key)
        {
            Answer = new SubmitAnswer { Reason = "this profile has no signing key" };
            Show(Describe(Answer), UiTheme.Warning, UiTheme.FontCaption);
            return;
        }
        var id = profile.playerData.SigningId;
        var name = string.IsNullOrWhiteSpace(profile.playerData.PlayerName) ? id : profile.playerData.PlayerName;
        // The record names its rider: the board refuses it under anyone else's id.
        _record.Rider = id;
        _pending = WorldBoard.SubmitAsync(_record, _time, _speed, key, id, name);
        Sent = _first is null ? _pending : Chain(_first, _pending);
        _first ??= _pending;
    }

    /// <summary>A headless run waits for <see cref="Sent"/>: after a resend it ends with the second answer.</summary>
    private static async Task<SubmitAnswer> Chain(Task<SubmitAnswer> first, Task<SubmitAnswer> second)
    {
        await first.ConfigureAwait(false);
        return await second.ConfigureAwait(false);
    }

    protected override void OnFrame()
    {
        if (_pending is not { IsCompleted: true } done) return;
        _pending = null;
        var answer = done.IsCompletedSuccessfully ? done.Result : new SubmitAnswer { Reason = "the service did not answer" };
        if (answer.IdTaken && !_resent && SaveLoadSystem.Instance is { } profile)
        {
            // Someone else's key holds our id (a copied profile, or an id drawn twice): go on as a new player, once.
            _resent = true;
            IdentityNotice = profile.ReplaceSigningId("your signing id belongs to another player");
            Show(IdentityNotice + "; " + Checking, UiTheme.Warning, UiTheme.FontCaption);
            Send();
            return;
        }
        Answer = answer;
        if (_record?.WheelieMode == true)
        {
            // A wheelie run has no board: the check only lets its announcement through.
            Log.Info("world board: " + DescribeWheelie(answer));
            if (answer.Accepted) RelayChatManager.Instance?.SendWheelieResultMessenger(answer.Time);
            return;
        }
        Log.Info(answer.Accepted ? $"world board: {Ranked(answer)}" : $"world board: not ranked: {answer.Reason}");
        var text = Describe(answer);
        if (IdentityNotice is not null) text = IdentityNotice + "\n" + text;
        Show(text, answer.Accepted ? UiTheme.Good : UiTheme.Warning, answer.Accepted && IdentityNotice is null ? UiTheme.FontBody : UiTheme.FontCaption);
        if (!answer.Accepted) return;
        // Ranked: now the chat service will pass the announcement on.
        RelayChatManager.Instance?.SendTimeAttackResultMessenger(answer.Time, answer.Speed, answer.TrackLength);
    }

    /// <summary>What the result screen says about an answer.</summary>
    public static string Describe(SubmitAnswer answer) => answer.Accepted ? Ranked(answer) : "not ranked: " + answer.Reason;

    /// <summary>What the board's answer to a wheelie run says: it has no place, only a check.</summary>
    public static string DescribeWheelie(SubmitAnswer answer) => answer.Accepted
        ? $"wheelie run checked: {answer.Time.ToString("F0", CultureInfo.InvariantCulture)} points"
        : "wheelie run not checked: " + answer.Reason;

    /// <summary>"WORLD #12 on 400 m", with the place on the bike's own board when it differs.</summary>
    public static string Ranked(SubmitAnswer answer)
    {
        var text = $"WORLD #{answer.Rank.ToString(CultureInfo.InvariantCulture)} on {answer.TrackLength.ToString(CultureInfo.InvariantCulture)} m";
        if (answer.BikeRank != answer.Rank && BikeDatabase.Instance is { } bikes)
            text += $"  \u00B7  #{answer.BikeRank.ToString(CultureInfo.InvariantCulture)} on the {bikes.getBikeName(answer.BikeIndex)}";
        return text;
    }

    private void Show(string text, UiColor color, float? fontSize = null)
    {
        if (label is null) return;
        label.Text = text;
        label.Color = color;
        label.FontSize = fontSize ?? UiTheme.FontBody;
    }
}
