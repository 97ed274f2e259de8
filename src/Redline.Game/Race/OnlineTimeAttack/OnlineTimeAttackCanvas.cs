// The online time attack's screen: the countdown, the running clock and distance, the other player's panel and the result screen.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Menus.Avatars;
using Redline.Game.Online;
using Redline.Game.Player.Controls;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race.OnlineTimeAttack;

/// <summary>
/// One per gameplay scene; publishes itself and hides the in-game and result contents when created. The other
/// player's panel is filled when the race is set up, shows their time and speed once their finish signal
/// arrives, and moves into the result screen with it.
/// </summary>
public sealed class OnlineTimeAttackCanvas : Component
{
    public const string WinText = "YOU WIN !";
    public const string LoseText = "YOU LOSE";
    public const string LeftText = "LEFT";
    public const string ServiceLostText = "NO SERVICE";
    public const string NotStartedText = "NOT STARTED";
    public const string JumpStartText = "JUMP START";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<OnlineTimeAttackCanvas?> instance = new();

    public static OnlineTimeAttackCanvas? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public AvatarLibrary avatarLibrary = AvatarPictures.Library;
    public SceneObject? InGameContentObject;
    public SceneObject? ReadyButton;
    public SceneObject? WaitingMessengerObject;
    public SceneObject? RaceStartMessengerObject;
    public UiLabel? RaceStartMessengerLabel;
    public UiLabel? JourneyTimeLabel;
    public UiLabel? JourneyDistanceLabel;
    public UiSlider? JourneyDistanceSlider;
    public SceneObject? OutroContent;
    public UiLabel? ContentLabel;
    public UiLabel? TimeValueLabel;
    public UiLabel? SpeedValueLabel;
    public SceneObject? ClientInformationObject;
    public UiImage? ClientAvatar;
    public UiLabel? ClientName;
    public UiLabel? ClientBikeName;
    public UiLabel? ClientEngineInformation;
    public UiLabel? ClientTimeResult;
    public UiLabel? ClientSpeedResult;
    /// <summary>The other rider's share of the track, beside this rider's bar.</summary>
    public UiSlider? ClientDistanceSlider;
    /// <summary>The gap to the other rider: metres while racing, seconds once both finished.</summary>
    public UiLabel? GapLabel;
    /// <summary>The result screen's line under the headline: why it ended as it did.</summary>
    public UiLabel? OutroReasonLabel;
    /// <summary>Escape's panel: keep racing or leave the race.</summary>
    public LeaveRacePanel? LeavePanel;

    /// <summary>When created: publish, and hide the race's readouts and the result screen.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        InGameContentObject?.SetActive(false);
        OutroContent?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>The race's readouts on, hung under the dashboard, at zero.</summary>
    public void Set_InGame_State()
    {
        if (InGameContentObject is not null)
        {
            InGameContentObject.SetActive(true);
            GamePlay_IO.Instance?.AddToOutputParent(InGameContentObject.Node);
        }
        SetJourneyTimeLabel(0f);
        SetJourneyDistanceUI(0f);
        SetClientDistance(0f);
        GapLabel?.SceneObject.SetActive(false);
    }

    /// <summary>The other rider's metres past the line as a share of the track.</summary>
    public void SetClientDistance(float distance)
    {
        if (ClientDistanceSlider is null) return;
        var length = GamePlayInit.Instance?.trackLength ?? 0f;
        ClientDistanceSlider.Value = length > 0f ? Math.Clamp(distance / length, 0f, 1f) : 0f;
    }

    /// <summary>The gap in whole metres, "+" when this rider is ahead.</summary>
    public void SetGapMetres(float metres) => ShowGap(GapText(metres, "m", "F0"));

    /// <summary>Once both finished: this rider's time against the other's, "-" when this rider was quicker.</summary>
    public void SetGapTime(float own, float other) => ShowGap(GapText(own - other, "s", "F3"));

    public static string GapText(float value, string unit, string format)
    {
        var rounded = float.Parse(value.ToString(format, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var sign = rounded > 0f ? "+" : rounded < 0f ? "-" : "";
        return "GAP " + sign + MathF.Abs(rounded).ToString(format, CultureInfo.InvariantCulture) + " " + unit;
    }

    private void ShowGap(string text)
    {
        if (GapLabel is null) return;
        GapLabel.SceneObject.SetActive(true);
        GapLabel.Text = text;
    }

    /// <summary>Instead of a time on the other rider's card: why none will come (left, no service, not started).</summary>
    public void SetClientStatus(string status)
    {
        if (ClientTimeResult is not null)
        {
            ClientTimeResult.SceneObject.SetActive(true);
            ClientTimeResult.Text = status;
        }
        ClientSpeedResult?.SceneObject.SetActive(false);
    }

    /// <summary>The other rider's jump start on their card, for the length of their penalty.</summary>
    public void ShowClientPenalty(float seconds)
    {
        SetClientStatus(JumpStartText);
        StartSequence(ClearPenalty(seconds));
    }

    private System.Collections.IEnumerator ClearPenalty(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (ClientTimeResult is { Text: JumpStartText }) ClientTimeResult.SceneObject.SetActive(false);
    }

    /// <summary>The result screen's reason line: the race, or why the other rider gave no time.</summary>
    public void SetOutroReason(OnlineTimeAttackRule.Opponent opponent, bool notStarted)
    {
        if (OutroReasonLabel is null) return;
        OutroReasonLabel.Text = opponent switch
        {
            OnlineTimeAttackRule.Opponent.Left => "ONLINE RACE \u00B7 THE OTHER RIDER LEFT",
            OnlineTimeAttackRule.Opponent.ServiceLost => "ONLINE RACE \u00B7 THE ROOM SERVICE WAS LOST",
            OnlineTimeAttackRule.Opponent.Racing when notStarted => "ONLINE RACE \u00B7 THE OTHER RIDER NEVER STARTED",
            OnlineTimeAttackRule.Opponent.Racing => "ONLINE RACE \u00B7 THE OTHER RIDER HAS NOT FINISHED",
            _ => "ONLINE RACE",
        };
    }

    /// <summary>The time with three decimals and "s".</summary>
    public void SetJourneyTimeLabel(float time) => LocalTimeAttackCanvas.ShowJourneyTime(JourneyTimeLabel, time);

    /// <summary>Metres ridden, whole, and the share of the track on the slider.</summary>
    public void SetJourneyDistanceUI(float distance) => LocalTimeAttackCanvas.ShowJourneyDistance(JourneyDistanceLabel, JourneyDistanceSlider, distance);

    /// <summary>The countdown text for a number of seconds above 0; at 0 or below only the messages and the ready button go.</summary>
    public void SetRaceStartMessenger(int time)
    {
        ReadyButton?.SetActive(false);
        WaitingMessengerObject?.SetActive(false);
        RaceStartMessengerObject?.SetActive(false);
        if (time <= 0) return;
        RaceStartMessengerObject?.SetActive(true);
        if (RaceStartMessengerLabel is not null) RaceStartMessengerLabel.Text = CountdownText(time);
    }

    /// <summary>The countdown message for a number of seconds (rich text).</summary>
    public static string CountdownText(int time) =>
        "The light will be turn on <b>start</b>in <color=\"#4AE524\"><b>" + time.ToString(CultureInfo.InvariantCulture) + "</b></color> seconds...";

    /// <summary>Ready-button handler: the button hides.</summary>
    public void btn_Ready_OnClick() => ReadyButton?.SetActive(false);

    /// <summary>The ready button while not waiting, the waiting message while waiting for the other player.</summary>
    public void IsWaitingForOC(bool wait)
    {
        ReadyButton?.SetActive(!wait);
        WaitingMessengerObject?.SetActive(wait);
    }

    /// <summary>The other player's panel, filled from their record, its result lines hidden, inside the race's readouts.</summary>
    public void SetClientInformation()
    {
        var other = InRoomFunction.Instance?.OtherPlayerData;
        ClientInformationObject?.SetActive(true);
        if (other is not null)
        {
            if (ClientAvatar is not null) ClientAvatar.Texture = AvatarPictures.Texture(avatarLibrary.GetAvatarSprite(other.Av));
            if (ClientName is not null) ClientName.Text = OnlineTexts.PeerName(other.Na);
            if (ClientBikeName is not null) ClientBikeName.Text = BikeDatabase.Instance?.getBikeName(other.Bi) ?? "";
            if (ClientEngineInformation is not null) ClientEngineInformation.Text = OnlineTexts.EngineLine(other.Ei);
        }
        else Log.Warning("the other player's panel has no record to show");
        ClientTimeResult?.SceneObject.SetActive(false);
        ClientSpeedResult?.SceneObject.SetActive(false);
        if (ClientInformationObject is not null && InGameContentObject is not null)
            ClientInformationObject.SetParent(InGameContentObject, worldPositionStays: false);
    }

    /// <summary>The other player's time (three decimals) and speed (whole).</summary>
    public void SetClientResult(float time, float speed)
    {
        if (ClientTimeResult is not null)
        {
            ClientTimeResult.SceneObject.SetActive(true);
            ClientTimeResult.Text = LocalTimeAttackCanvas.FormatTime(time);
        }
        if (ClientSpeedResult is not null)
        {
            ClientSpeedResult.SceneObject.SetActive(true);
            ClientSpeedResult.Text = speed.ToString("F0", CultureInfo.InvariantCulture).Replace(',', '.');
        }
    }

    public void DisableClientInformationPanel() => ClientInformationObject?.SetActive(false);

    /// <summary>The result screen: the headline, this player's time and speed, and the other player's panel carried into it.</summary>
    public void Set_Outro_State(bool isWin, float time, float speed)
    {
        LeavePanel?.Close();
        InGameContentObject?.SetActive(false);
        OutroContent?.SetActive(true);
        if (ContentLabel is not null) ContentLabel.Text = isWin ? WinText : LoseText;
        if (TimeValueLabel is not null) TimeValueLabel.Text = LocalTimeAttackCanvas.FormatTime(time);
        if (SpeedValueLabel is not null) SpeedValueLabel.Text = speed.ToString("F0", CultureInfo.InvariantCulture).Replace(',', '.');
        if (ClientInformationObject is not null && OutroContent is not null)
            ClientInformationObject.SetParent(OutroContent, worldPositionStays: false);
    }
}
