// Builds the online time attack's screen: the clock, the waiting and countdown messages, the other player's panel and the result screen.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Look;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race.OnlineTimeAttack;

/// <summary>
/// Lays out the race screen as one object tree and hands its changeable parts to the
/// OnlineTimeAttackCanvas on the root, through which OnlineTimeAttackRule later drives them.
/// BuildCanvas makes two branches under that root: the in-game content with clock, gap, messages,
/// ready button and opponent card, and beside it the result screen. Changing texts mostly start
/// empty, and parts that wait for an event start inactive, so this code only sets the starting
/// state. Offsets grow downwards, so an element anchored to the bottom edge takes a negative Y.
/// </summary>
public static class OnlineTimeAttackHud
{
    public const string CanvasObject = "OnlineTimeAttackCanvas";
    public const string WaitingText = "Waiting for the other rider...";
    /// <summary>Above the dashboard, below the transition overlay (as the local screen).</summary>
    public const int SortOrder = 10;

    public static OnlineTimeAttackCanvas BuildCanvas(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(CanvasObject);
        root.AddComponent<UiElement>().SortOrder = SortOrder;
        // Added before the parts, because the ready button binds to its handler and
        // BuildClientPanel writes into its fields.
        var canvas = root.AddComponent<OnlineTimeAttackCanvas>();

        var inGame = runtime.CreateObject("InGameContentObject", root);
        inGame.AddComponent<UiElement>();
        canvas.InGameContentObject = inGame;

        var clock = runtime.CreateObject("Clock", inGame).AddComponent<UiPanel>();
        // Anchor and pivot are both top centre, so the panel spans 36 to 226 from the top; the gap
        // label's 232 and the messages' 250 are chosen below that edge and must move with it.
        clock.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(560f, 190f), new Vector2(0.5f, 0f));
        clock.Color = UiColor.FromRgba(0x0E1013CC);
        clock.CornerRadius = UiTheme.RadiusLarge;
        var k = clock.SceneObject;
        (canvas.JourneyTimeLabel, canvas.JourneyDistanceSlider, canvas.JourneyDistanceLabel) = TimeAttackHud.BuildClock(runtime, k);
        // The other rider's progress: a thin bar just under this rider's.
        canvas.ClientDistanceSlider = TimeAttackHud.DistanceBar(runtime, k, "ClientDistanceSlider", 158f, 12f, UiTheme.Accent, 6f);
        var gap = MenuWidgets.Label(runtime, inGame, "GapLabel", "", new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(560f, 48f),
            UiTheme.FontBody + 4f, UiTheme.Text, bold: true, italic: true, align: UiHorizontalAlignment.Center, pivot: new Vector2(0.5f, 0f));
        gap.RichText = false;
        // Hidden at first because there is no gap to show before green: the rule sends metres
        // while both ride and seconds once both have finished.
        gap.SceneObject.SetActive(false);
        canvas.GapLabel = gap;

        // Both messages come from the same helper and so occupy the same spot; showing them
        // together would draw one over the other. The waiting text is fixed here, so only its
        // object is kept, while the countdown also keeps its label because the rule sends a new
        // number at each step.
        canvas.WaitingMessengerObject = Message(runtime, inGame, "WaitingMessengerObject", out var waiting);
        waiting.Text = WaitingText;
        waiting.RichText = false;
        canvas.RaceStartMessengerObject = Message(runtime, inGame, "RaceStartMessengerObject", out var countdown);
        canvas.RaceStartMessengerLabel = countdown;

        // The readiness goes without it; the button only hides itself when tapped, so it starts hidden.
        var ready = MenuWidgets.CustomButton(runtime, inGame, "ReadyButton", "READY", canvas.btn_Ready_OnClick, MenuButtonStyle.Primary);
        // With anchor and pivot at the bottom centre, the button's lower edge sits 300 above the
        // screen's bottom.
        ready.GetComponent<UiButton>()!.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(420f, 120f), new Vector2(0.5f, 1f));
        canvas.ReadyButton = ready.SceneObject;
        ready.SceneObject.SetActive(false);

        BuildClientPanel(runtime, inGame, canvas);

        // Parented to the root, not to the in-game content, so that content can be switched off
        // without taking the result with it. The pairs' order decides the mapping below: first
        // value is time, second is speed.
        var result = ResultScreen.Build(runtime, root, OnlineTimeAttackCanvas.WinText, ("TIME", "SECONDS"), ("SPEED", "KM/H"), online: true);
        canvas.OutroContent = result.Root;
        canvas.ContentLabel = result.Header;
        canvas.TimeValueLabel = result.FirstValue;
        canvas.SpeedValueLabel = result.SecondValue;
        // The subtitle is also the outro reason label, so a reason written there replaces this
        // text.
        result.Subtitle.Text = "ONLINE RACE";
        canvas.OutroReasonLabel = result.Subtitle;
        canvas.LeavePanel = BuildLeavePanel(runtime, root, inGame);
        return canvas;
    }

    /// <summary>Escape's panel over the race: keep racing or leave the race.</summary>
    private static LeaveRacePanel BuildLeavePanel(Runtime runtime, SceneObject root, SceneObject inGame)
    {
        // Sits on the root so that it stays active when the in-game content it refers to is
        // switched off.
        var leave = root.AddComponent<LeaveRacePanel>();
        leave.inGameContent = inGame;
        return leave;
    }

    /// <summary>
    /// Returns the panel's object for switching the message on and off, and its label for the text.
    /// The panel comes back inactive, so the caller can fill it before anything shows.
    /// </summary>
    private static SceneObject Message(Runtime runtime, SceneObject parent, string name, out UiLabel label)
    {
        var panel = runtime.CreateObject(name, parent).AddComponent<UiPanel>();
        panel.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(900f, 110f), new Vector2(0.5f, 0f));
        panel.Color = UiColor.FromRgba(0x0E1013DD);
        panel.BorderColor = UiTheme.Border;
        panel.BorderWidth = UiTheme.BorderWidth;
        panel.CornerRadius = UiTheme.Radius;
        label = MenuWidgets.Label(runtime, panel.SceneObject, "Label", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 90f),
            UiTheme.FontHeading, bold: false, italic: true, align: UiHorizontalAlignment.Center);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The other player's card: avatar, name, bike, engine line, and their time and speed once they finish.</summary>
    private static void BuildClientPanel(Runtime runtime, SceneObject parent, OnlineTimeAttackCanvas canvas)
    {
        var panel = runtime.CreateObject("ClientInformationObject", parent).AddComponent<UiPanel>();
        // Pinned by its top right corner, 40 in from the right edge, spanning 270 to 506 from the
        // top.
        panel.SetAnchored(new Vector2(1f, 0f), new Vector2(-40f, 270f), new Vector2(430f, 236f), new Vector2(1f, 0f));
        panel.Color = UiColor.FromRgba(0x16181DE6);
        panel.BorderColor = UiTheme.Border;
        panel.BorderWidth = UiTheme.BorderWidth;
        panel.CornerRadius = UiTheme.Radius;
        var p = panel.SceneObject;
        MenuWidgets.Label(runtime, p, "Caption", "OPPONENT", new Vector2(0f, 0f), new Vector2(20f, 12f), new Vector2(300f, 30f),
            UiTheme.FontCaption, UiTheme.Accent, bold: true, pivot: Vector2.Zero).RichText = false;
        var avatar = runtime.CreateObject("ClientAvatar", p).AddComponent<UiImage>();
        // The avatar ends at 20 + 96 = 116, and the text column starts at 132, leaving a gap of
        // 16. Its labels are 290 wide and end at 422, just inside the card's 430, so a wider
        // avatar or label needs a wider card.
        avatar.SetAnchored(new Vector2(0f, 0f), new Vector2(20f, 48f), new Vector2(96f, 96f), Vector2.Zero);
        canvas.ClientAvatar = avatar;
        canvas.ClientName = MenuWidgets.Label(runtime, p, "ClientName", "", new Vector2(0f, 0f), new Vector2(132f, 46f), new Vector2(290f, 44f),
            UiTheme.FontBody + 4f, bold: true, pivot: Vector2.Zero);
        // Plain text, so markup characters in a player's name are drawn as typed.
        canvas.ClientName.RichText = false;
        canvas.ClientBikeName = MenuWidgets.Label(runtime, p, "ClientBikeName", "", new Vector2(0f, 0f), new Vector2(132f, 90f), new Vector2(290f, 32f),
            UiTheme.FontSmall, UiTheme.TextMuted, pivot: Vector2.Zero);
        canvas.ClientBikeName.RichText = false;
        canvas.ClientEngineInformation = MenuWidgets.Label(runtime, p, "ClientEngineInformation", "", new Vector2(0f, 0f), new Vector2(132f, 122f),
            new Vector2(290f, 30f), UiTheme.FontSmall, UiTheme.TextMuted, pivot: Vector2.Zero);
        // Time and speed share the bottom row: time covers 20 to 240 and speed 250 to 410. The
        // rule passes both to the canvas when the other player's finish signal arrives.
        canvas.ClientTimeResult = MenuWidgets.Label(runtime, p, "ClientTimeResult", "", new Vector2(0f, 0f), new Vector2(20f, 168f), new Vector2(220f, 52f),
            UiTheme.FontHeading, bold: true, italic: true, pivot: Vector2.Zero);
        canvas.ClientTimeResult.RichText = false;
        canvas.ClientSpeedResult = MenuWidgets.Label(runtime, p, "ClientSpeedResult", "", new Vector2(0f, 0f), new Vector2(250f, 168f), new Vector2(160f, 52f),
            UiTheme.FontHeading, UiTheme.TextMuted, bold: true, italic: true, align: UiHorizontalAlignment.Right, pivot: Vector2.Zero);
        canvas.ClientSpeedResult.RichText = false;
        canvas.ClientInformationObject = p;
        // Starts hidden so that no empty card shows; the rule asks the canvas to fill it only when
        // an in-room protocol exists.
        p.SetActive(false);
    }
}
