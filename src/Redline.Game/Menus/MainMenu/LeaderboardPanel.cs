// The LEADERBOARD panel of the main menu: a track's world board, overall or one bike's, the top 20 and the player's own place.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Leaderboard;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Look;
using Redline.Game.Player.Controls;
using Redline.Game.Race.TimeAttack;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Game.Menus.MainMenu;

/// <summary>
/// Track tabs (keys 1, 2, 3; gamepad shoulders), the board's bike: all bikes or one (Left and Right; the d-pad),
/// the switch that keeps the player's runs private (P; gamepad Y), the board's web page in the desktop's browser
/// (O; gamepad X), and back (Escape; gamepad B). Each change asks
/// the service for the page as a task; the panel looks at it each frame and shows "loading…" meanwhile, or why
/// there is no board.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const string ObjectName = "LeaderboardPanel";
    /// <summary>
    /// This is the number of place rows built, and so the most places that can show: Fill ignores
    /// entries in a page beyond it. The card's height is worked out from it too.
    /// </summary>
    public const int Rows = 20;
    public const string BrowserButtonName = "btn_BoardBrowser";
    /// <summary>
    /// Build makes one tab per entry in this order, and Refresh relies on trackButtons[i] standing
    /// for Tracks[i]. The position also picks the shortcut: digit key 1 + i, left shoulder for
    /// index 0 and right shoulder for index 2.
    /// </summary>
    public static readonly int[] Tracks = [200, 400, 800];

    public readonly List<UI_ButtonManager> trackButtons = new();
    public UiLabel? bikeLabel;
    public UiLabel? statusLabel;
    public UiButton? privateButton;
    public UiButton? browserButton;
    public readonly List<UiLabel[]> rows = new();
    public UiLabel[]? mineRow;

    /// <summary>
    /// Refresh sets this and OnFrame clears it once the task has finished. Starting another request
    /// simply replaces it, so the result of an older task is never looked at.
    /// </summary>
    private Task<BoardPage>? _loading;

    /// <summary>The page being asked for, while it is on its way.</summary>
    public Task<BoardPage>? Loading => _loading;

    /// <summary>The track shown (metres) and the bike (-1: all bikes).</summary>
    public int Track { get; private set; } = 400;
    /// <summary>
    /// A bike is a position in the catalogue's list. StepBike keeps it between -1 and the bike
    /// count minus 1.
    /// </summary>
    public int Bike { get; private set; } = -1;
    /// <summary>The page shown, once one came.</summary>
    public BoardPage? Page { get; private set; }

    /// <summary>
    /// Building asks the service for nothing and leaves the rows and the privacy caption blank;
    /// OnOpenUI fills them when the menu shows the panel. The back action is run by the BACK
    /// button.
    /// </summary>
    public static LeaderboardPanel Build(Runtime runtime, SceneObject screen, Action back)
    {
        var root = runtime.CreateObject(ObjectName, screen).AddComponent<UiElement>();
        root.Stretch();
        var panel = root.SceneObject.AddComponent<LeaderboardPanel>();
        const float width = 820f;
        var x = MenuScreenFrame.Margin;
        var o = root.SceneObject;

        var slash = runtime.CreateObject("Accent", o).AddComponent<UiPanel>();
        slash.SetAnchored(Vector2.Zero, new Vector2(x, 200f), new Vector2(10f, 60f));
        slash.Color = UiTheme.Accent;
        slash.CornerRadius = 3f;
        MenuWidgets.Label(runtime, o, "Title", "WORLD BOARD", Vector2.Zero, new Vector2(x + 28f, 186f), new Vector2(700f, 80f),
            UiTheme.FontTitle, bold: true, italic: true).RichText = false;

        // The y value walks down the screen: the tabs and bike stepper at 276, the three buttons
        // at 350, the card at 426.
        var y = 276f;
        for (var i = 0; i < Tracks.Length; i++)
        {
            // A copy made inside the loop gives each tab's click handler its own length. Capturing
            // i would not, since all the handlers would share the one loop variable and see its
            // final value.
            var metres = Tracks[i];
            var tab = MenuWidgets.SelectableButton(runtime, o, $"btn_Board{metres}m", $"{metres} M");
            tab.Button!.SetAnchored(Vector2.Zero, new Vector2(x + i * 140f, y), new Vector2(128f, 60f));
            tab.AddOnClickAcction(() => panel.ShowTrack(metres));
            Shortcut(tab.SceneObject, [Key.D1 + i], i == 0 ? [GamepadButton.LeftShoulder] : i == 2 ? [GamepadButton.RightShoulder] : []);
            panel.trackButtons.Add(tab);
        }
        var previous = MenuWidgets.CustomButton(runtime, o, "btn_BoardBikePrevious", "<", () => panel.StepBike(-1));
        previous.GetComponent<UiButton>()!.SetAnchored(Vector2.Zero, new Vector2(x + 440f, y), new Vector2(60f, 60f));
        Shortcut(previous.SceneObject, [Key.Left], [GamepadButton.DPadLeft]);
        panel.bikeLabel = MenuWidgets.Label(runtime, o, "BoardBikeLabel", "ALL BIKES", Vector2.Zero, new Vector2(x + 504f, y), new Vector2(248f, 60f),
            UiTheme.FontSmall, bold: true, align: UiHorizontalAlignment.Center);
        panel.bikeLabel.RichText = false;
        var next = MenuWidgets.CustomButton(runtime, o, "btn_BoardBikeNext", ">", () => panel.StepBike(1));
        next.GetComponent<UiButton>()!.SetAnchored(Vector2.Zero, new Vector2(x + 756f, y), new Vector2(60f, 60f));
        Shortcut(next.SceneObject, [Key.Right], [GamepadButton.DPadRight]);

        y += 74f;
        var backButton = MenuWidgets.CustomButton(runtime, o, "btn_BoardBack", "BACK", back, MenuButtonStyle.Back);
        var bb = backButton.GetComponent<UiButton>()!;
        bb.SetAnchored(Vector2.Zero, new Vector2(x, y), new Vector2(200f, 60f));
        o.AddComponent<BackKey>().backButton = bb;
        var privacy = MenuWidgets.CustomButton(runtime, o, "btn_BoardPrivate", "", panel.TogglePrivate);
        panel.privateButton = privacy.GetComponent<UiButton>()!;
        panel.privateButton.SetAnchored(Vector2.Zero, new Vector2(x + 216f, y), new Vector2(340f, 60f));
        panel.privateButton.Label!.FontSize = UiTheme.FontSmall;
        Shortcut(privacy.SceneObject, [Key.P], [GamepadButton.North]);
        var browser = MenuWidgets.CustomButton(runtime, o, BrowserButtonName, "OPEN IN BROWSER", panel.OpenInBrowser);
        panel.browserButton = browser.GetComponent<UiButton>()!;
        panel.browserButton.SetAnchored(Vector2.Zero, new Vector2(x + 572f, y), new Vector2(248f, 60f));
        panel.browserButton.Label!.FontSize = UiTheme.FontSmall;
        Shortcut(browser.SceneObject, [Key.O], [GamepadButton.West]);

        y += 76f;
        const float rowHeight = 24f;
        // Twenty-two lines (header, 20 places, the player's own) of 24 plus 40 of padding make the
        // card 568 high.
        var card = MenuCard.Build(runtime, o, "Board Card", null, new Vector2(x, y), new Vector2(width, rowHeight * (Rows + 2) + 40f));
        var c = card.SceneObject;
        // The cells come back in the fixed order rank, name, bike, time, which the header below
        // and Show both index by number. Positions are relative to the card, not to the screen.
        UiLabel[] Row(string name, float top, UiColor color, bool bold)
        {
            UiLabel Cell(string cell, float left, float w, UiHorizontalAlignment align) =>
                MenuWidgets.Label(runtime, c, $"{name} {cell}", "", Vector2.Zero, new Vector2(left, top), new Vector2(w, rowHeight), UiTheme.FontCaption, color, bold: bold, align: align);
            var cells = new[] { Cell("Rank", 20f, 70f, UiHorizontalAlignment.Right), Cell("Name", 110f, 330f, UiHorizontalAlignment.Left),
                Cell("Bike", 450f, 220f, UiHorizontalAlignment.Left), Cell("Time", 680f, 120f, UiHorizontalAlignment.Right) };
            // Rider names come from the service, so the cells read plain text and any markup in a
            // name shows as written.
            foreach (var cell in cells) cell.RichText = false;
            return cells;
        }
        var header = Row("Header", 12f, UiTheme.TextMuted, true);
        header[0].Text = "#"; header[1].Text = "RIDER"; header[2].Text = "BIKE"; header[3].Text = "TIME";
        // The header takes the first line, so place i sits one line lower: the first at 36, the
        // last at 12 + 20 × 24 = 492.
        for (var i = 0; i < Rows; i++) panel.rows.Add(Row($"Row {i + 1}", 12f + (i + 1) * rowHeight, UiTheme.Text, false));
        // At 22 + 21 × 24 = 526 this row leaves a gap of 10 below the last place, which ends at
        // 516.
        panel.mineRow = Row("Mine", 22f + (Rows + 1) * rowHeight, UiTheme.Accent, true);
        // Beside the title: loading, why there is no board, or where the board's web page is.
        panel.statusLabel = MenuWidgets.Label(runtime, o, "BoardStatusLabel", "", Vector2.Zero, new Vector2(x + 540f, 208f), new Vector2(820f, 44f),
            UiTheme.FontCaption, UiTheme.TextMuted);
        panel.statusLabel.RichText = false;
        return panel;
    }

    private static void Shortcut(SceneObject button, Key[] keys, GamepadButton[] pads)
    {
        var shortcut = button.AddComponent<ButtonShortcut>();
        shortcut.keys = keys;
        shortcut.gamepadButtons = pads;
    }

    /// <summary>When shown: the track and bike last chosen, asked for again.</summary>
    public void OnOpenUI()
    {
        RefreshPrivate();
        Refresh();
    }

    /// <summary>
    /// Choosing the track already shown asks for its page again, so a tab also works as a reload.
    /// </summary>
    public void ShowTrack(int metres)
    {
        Track = metres;
        Refresh();
    }

    /// <summary>All bikes, then each catalogue bike in turn, and round again.</summary>
    public void StepBike(int step)
    {
        // Without a catalogue there is only the "all bikes" slot, and stepping always lands on -1.
        var count = BikeDatabase.Instance?.bikeLists.Count ?? 0;
        var slots = count + 1;
        // Bike is shifted by one so that "all bikes" is slot 0, then wrapped. The second modulo is
        // needed because C# keeps the sign of a negative remainder. With 3 bikes there are 4
        // slots: from -1, a step of -1 gives -1 % 4 = -1, then 3, so bike 2; from bike 2, a step
        // of 1 gives 4 % 4 = 0, so -1 again.
        Bike = ((Bike + 1 + step) % slots + slots) % slots - 1;
        Refresh();
    }

    /// <summary>
    /// The choice is saved at once and the caption redrawn, but the page is not asked for again, so
    /// the places on screen stay as they were.
    /// </summary>
    public void TogglePrivate()
    {
        var settings = WorldBoard.Settings;
        settings.KeepRunsPrivate = !settings.KeepRunsPrivate;
        settings.Save();
        RefreshPrivate();
    }

    /// <summary>The board's page on the service this game uses, at the track shown.</summary>
    public Uri PageAddress => new(WorldBoard.Server ?? RelaySettings.StandardAddress, "/?track=" + Track.ToString(CultureInfo.InvariantCulture));

    /// <summary>Hands the board's page to the desktop's browser; the status line says where it is either way.</summary>
    public void OpenInBrowser()
    {
        // The address carries the track but not the chosen bike. A null from WebPages.Open is
        // taken as success; any other text is shown as the reason.
        var page = PageAddress;
        var failed = WebPages.Open(page);
        Status(failed is null ? $"opened {page} in the browser" : $"{failed}; the board's page is at {page}");
    }

    private void RefreshPrivate()
    {
        if (privateButton is not null)
            privateButton.Text = WorldBoard.Settings.KeepRunsPrivate ? "MY RUNS: PRIVATE" : "MY RUNS: ON THE BOARD";
    }

    private void Refresh()
    {
        for (var i = 0; i < trackButtons.Count; i++)
            if (Tracks[i] == Track) trackButtons[i].SetToSelected();
            else trackButtons[i].UnSelect();
        // Without a catalogue the label falls back to the number, for example "BIKE 2".
        if (bikeLabel is not null) bikeLabel.Text = Bike < 0 ? "ALL BIKES" : (BikeDatabase.Instance?.getBikeName(Bike) ?? $"BIKE {Bike}").ToUpperInvariant();
        // The old page goes before anything else is decided, so places from the previous track or
        // bike do not stay under the new selection, even when the board is off.
        Page = null;
        Fill(null);
        if (!WorldBoard.Enabled)
        {
            Status("the world board is off in this run");
            // Dropping a request still on its way keeps OnFrame from later replacing this message
            // with its result.
            _loading = null;
            return;
        }
        Status("loading…");
        _loading = WorldBoard.GetBoardAsync(Track, Bike, SaveLoadSystem.Instance?.playerData.SigningId);
    }

    protected override void OnFrame()
    {
        // This returns both when nothing was asked for and while the task is still running, so the
        // Result read below does not block the frame.
        if (_loading is not { IsCompleted: true } done) return;
        _loading = null;
        // Result is read only after success, because on a failed or cancelled task it would throw.
        var page = done.IsCompletedSuccessfully ? done.Result : new BoardPage { Reason = "the service did not answer" };
        // A page is accepted only if it names the track and bike selected now.
        if (page.TrackLength != Track || page.BikeIndex != Bike) return;
        // Page is set even when the board is unavailable, so readers must check Available and not
        // just for null.
        Page = page;
        if (!page.Available)
        {
            Status(page.Reason);
            return;
        }
        Status(page.Places.Length == 0 ? "no runs here yet" : "");
        Fill(page);
    }

    /// <summary>
    /// Every row is written each time, so nothing is left over from a longer page. Seven places
    /// fill the first seven rows and blank the other thirteen; null blanks them all, the player's
    /// own row included.
    /// </summary>
    private void Fill(BoardPage? page)
    {
        for (var i = 0; i < rows.Count; i++) Show(rows[i], page is not null && i < page.Places.Length ? page.Places[i] : null);
        if (mineRow is not null) Show(mineRow, page?.Mine);
    }

    /// <summary>
    /// A null place blanks all four cells. The bike cell is also blank when there is no catalogue
    /// to name it.
    /// </summary>
    private static void Show(UiLabel[] row, BoardPlace? place)
    {
        row[0].Text = place is null ? "" : place.Rank.ToString(CultureInfo.InvariantCulture);
        row[1].Text = place?.PlayerName ?? "";
        row[2].Text = place is null ? "" : BikeDatabase.Instance?.getBikeName(place.BikeIndex) ?? "";
        row[3].Text = place is null ? "" : LocalTimeAttackCanvas.FormatTime(place.Time);
    }

    private void Status(string text)
    {
        if (statusLabel is not null) statusLabel.Text = text;
    }
}
