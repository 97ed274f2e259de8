// The online menu's own behaviour: the track buttons of both groups, the panels, the status texts, the other player's card, the way back.
using Redline.Game.Menus;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Online.Records;
using Xunit;

namespace Redline.Tests.Online;

/// <summary>
/// Drives the menu by its own methods and mostly without a connection; the last test alone starts a
/// search.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class OnlineLobbyTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private OnlineConnectState Lobby => _bed.Lobby;

    /// <summary>
    /// The flags in button order, so one comparison shows both which track is on and that the
    /// others are off.
    /// </summary>
    private bool[] Selected(List<Game.Menus.Buttons.UI_ButtonManager> group) => group.Select(b => b.isSelected).ToArray();

    [Fact]
    public void The_menu_opens_on_track_0_in_both_groups_and_a_track_button_selects_that_track_in_both()
    {
        Assert.Equal(PanelState.OutsideState, Lobby.panelState);
        // The index is kept in the connector and in the room data, and a track button has to set
        // both.
        Assert.Equal((0, 0), (_bed.Connector.trackIndex, _bed.Room.trackIndex));
        Assert.Equal([true, false, false], Selected(Lobby.matchMakingTrackButtons));
        Assert.Equal([true, false, false], Selected(Lobby.friendMatchTrackButtons));

        Lobby.btn_SetTrackTo_OnClick(2);

        Assert.Equal((2, 2), (_bed.Connector.trackIndex, _bed.Room.trackIndex));
        Assert.Equal([false, false, true], Selected(Lobby.matchMakingTrackButtons));
        Assert.Equal([false, false, true], Selected(Lobby.friendMatchTrackButtons));
    }

    /// <summary>
    /// A player can be reported after the user has stepped back out. The panel state decides: while
    /// outside, the report must not open the room panel or write a status.
    /// </summary>
    [Fact]
    public void The_room_panel_opens_blank_without_cancel_and_a_found_player_while_outside_changes_nothing()
    {
        Lobby.SetPanelTo(PanelState.InRoomState);
        Assert.False(Lobby.outSideRoomPanel!.ActiveSelf);
        Assert.True(Lobby.inRoomPanel!.ActiveSelf);
        Assert.False(Lobby.CancelConnectButton!.ActiveSelf);
        Assert.False(Lobby.clientInformationPanel!.SceneObject.ActiveSelf);
        Assert.Equal("", Lobby.statusBar!.labelText!.Text);

        Lobby.SetPanelTo(PanelState.OutsideState);
        _bed.Room.OtherPlayerData = new OnlinePlayerData { Na = "Late" };
        Lobby.OnFindedPlayer();

        Assert.Equal(PanelState.OutsideState, Lobby.panelState);
        Assert.False(Lobby.inRoomPanel.ActiveSelf);
        Assert.Equal("", Lobby.statusBar.labelText.Text);
    }

    [Theory]
    [InlineData(StatusState.Connected, "Find match...")]
    [InlineData(StatusState.WaitForFiendJoining, "ID: 4821077")]
    [InlineData(StatusState.FoundPlayer, "A player has been found !")]
    [InlineData(StatusState.Connecting, "")]
    public void The_status_bar_says_each_state_and_raises_its_flag(StatusState state, string text)
    {
        var bar = Lobby.statusBar!;
        // Set before the state, because the friend room's text is built from it: 4821077 becomes
        // "ID: 4821077".
        bar.roomId = "4821077";

        bar.SetStateTo(state);

        Assert.Equal(text, bar.labelText!.Text);
        var flag = state switch
        {
            StatusState.Connected => InRoomStatusBar.IsConnected,
            StatusState.WaitForFiendJoining => InRoomStatusBar.IsFriendRoomCreated,
            StatusState.FoundPlayer => InRoomStatusBar.IsPlayerFound,
            _ => null,
        };
        // Connecting has no flag of its own, so for it the test checks that none of the three is
        // raised.
        if (flag is not null) Assert.True(bar.ani!.GetBool(flag));
        else Assert.False(bar.ani!.GetBool(InRoomStatusBar.IsConnected) || bar.ani.GetBool(InRoomStatusBar.IsPlayerFound) || bar.ani.GetBool(InRoomStatusBar.IsFriendRoomCreated));
    }

    /// <summary>
    /// Rounds to the nearest whole: 52.6 gives 53, 3.4 gives +3 and 2.4 gives +2. A piston that is
    /// not a number shows as 0 and leaves the crank readable.
    /// </summary>
    [Theory]
    [InlineData(52.6f, 3.4f, "P:53<size=20>mm</size> C:+3<size=20>mm</size>")]
    [InlineData(54f, 2.4f, "P:54<size=20>mm</size> C:+2<size=20>mm</size>")]
    [InlineData(float.NaN, 2f, "P:0<size=20>mm</size> C:+2<size=20>mm</size>")]
    public void The_cards_engine_line_shows_whole_millimetres(float piston, float crank, string line)
    {
        Lobby.clientInformationPanel!.SetEngineInf(new OnlineBikeEngineInformations { ps = piston, cr = crank });

        Assert.Equal(line, Lobby.clientInformationPanel.engineInfLabel!.Text);
        // The card and the shared text helper must give the same line.
        Assert.Equal(line, OnlineTexts.EngineLine(new OnlineBikeEngineInformations { ps = piston, cr = crank }));
    }

    /// <summary>
    /// With nobody else searching, the game waits in a room it made itself, which is where a late
    /// opponent could still start a race.
    /// </summary>
    [Fact]
    public void The_way_back_cancels_a_search_first_so_the_player_is_never_pulled_into_a_race()
    {
        _bed.Matchmake(1);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom, "the game's own room");

        Lobby.btn_Back_OnClick();
        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.MainmenuState }, "the main menu");

        // Checked without a further wait: the connection must already be closed when the main menu
        // appears.
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);
    }
}
