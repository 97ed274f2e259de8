// The online race over a real service against a scripted peer: the countdown, the result rule, the time cap, and the peer or the service going away.
using Redline.Engine;
using Redline.Game.Race;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Online;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Xunit;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// Drives a headless game frame by frame against a room service in this process and a scripted peer
/// with its own client. RaceAgainstPeer usually brings both sides to the start signal; a test then
/// acts (finishes, sends a call, disconnects, stops the service), waits with RunUntil for the
/// effect and checks the rule, the canvas and the log. xUnit builds a new instance for each test,
/// so each has its own bed and list of offered results. The game's singletons and recent log are
/// static, so the tests share a collection, which keeps them from running in parallel.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class OnlineRaceTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();
    private readonly List<float> _offered = new();

    /// <summary>
    /// The hook is static and outlives this instance, so Dispose has to take the handler off again.
    /// </summary>
    public OnlineRaceTests() => OnlineChat.OnlineResultOffered += _offered.Add;

    public void Dispose()
    {
        // This second _offered.Add is a new delegate, but it equals the subscribed one because
        // list and method are the same, so the removal finds it.
        OnlineChat.OnlineResultOffered -= _offered.Add;
        _bed.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because a second race brings a new rule object. It is null until a
    /// race with the online rule is up.
    /// </summary>
    private OnlineTimeAttackRule Rule => _bed.Rule!;

    /// <summary>This rider crosses the line now with the given race time.</summary>
    private void Finish(float time)
    {
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        // The race clock is overwritten after green, and no frame runs before the finish, so
        // exactly this time is recorded.
        Rule.timer = time;
        Rule.OnTouchFinishLine();
    }

    /// <summary>
    /// With a 2.5 s wait, 12.48 against 12.5 loses if it arrives after 1 s but not after 3 s, when
    /// the result already stands. Equal times are a win, as the other must be strictly smaller.
    /// </summary>
    public static TheoryData<float, float?, float, string> Results => new()
    {
        // own time, the other's time (none: no signal), seconds after this finish that it arrives → headline
        { 12.5f, 12.48f, 1f, OnlineTimeAttackCanvas.LoseText },
        { 12.5f, 12.48f, 3f, OnlineTimeAttackCanvas.WinText },
        { 12.5f, 12.5f, 1f, OnlineTimeAttackCanvas.WinText },
        { 12.5f, 13.1f, 0.5f, OnlineTimeAttackCanvas.WinText },
        { 12.5f, null, 0f, OnlineTimeAttackCanvas.WinText },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Each_device_wins_unless_a_strictly_smaller_time_arrived_within_2_5_s_of_its_own_finish(float own, float? other, float after, string headline)
    {
        var (peer, _) = _bed.RaceAgainstPeer();
        Finish(own);
        // Game time, taken before waiting for the signal, so that wait counts towards the arrival
        // delay.
        var finishedAt = _bed.Runtime.Time.Time;
        _bed.RunUntil(() => peer.Count(InRoomFunction.ReceivedFinishSignalCall) == 1, "this rider's finish signal");
        var sent = peer.Calls.Single(c => c.Method == InRoomFunction.ReceivedFinishSignalCall);
        Assert.Equal(own, (float)sent.Args[0]!);

        if (other is { } time)
        {
            // The call goes out 0.2 s early to allow for its travel: 1 s is sent from 0.8 s on.
            // The 3 s row is sent from 2.8 s on, still past the 2.5 s limit.
            _bed.RunUntil(() => _bed.Runtime.Time.Time >= finishedAt + after - 0.2f, "the moment to answer");
            peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, time, 150f);
            // Arrivals well inside the limit are checked before the result; the 3 s row skips
            // this, since its result is already due.
            if (after < OnlineTimeAttackRule.ResultDelay - 0.5f)
            {
                _bed.RunUntil(() => Rule.isClientFinished, "the other's finish");
                Assert.Equal(time, _bed.Room.clientTime);
                // The other player's panel shows their time as soon as it comes.
                Assert.True(_bed.Canvas!.ClientTimeResult!.SceneObject.ActiveSelf);
                Assert.Equal(time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture), _bed.Canvas.ClientTimeResult.Text);
            }
        }
        _bed.RunUntil(() => Rule.Result is not null, "the result", wallSeconds: 20);

        Assert.Equal(headline, _bed.Canvas!.ContentLabel!.Text);
        Assert.True(_bed.Canvas.OutroContent!.ActiveSelf);
        Assert.Equal(_bed.Canvas.OutroContent, _bed.Canvas.ClientInformationObject!.Parent);
        Assert.Equal("Peer", _bed.Canvas.ClientName!.Text);
        // Only a win over a rider whose finish counted is offered to the world chat.
        var raced = other is not null && after < OnlineTimeAttackRule.ResultDelay;
        // The offered value is the bed's 200 m track. The 12.5 and 13.1 rows give one offer each;
        // the late 12.48 and the missing signal win without one.
        Assert.Equal(headline == OnlineTimeAttackCanvas.WinText && raced ? new[] { 200f } : Array.Empty<float>(), _offered);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_a_second_each_and_the_light_comes_a_second_after_it_ends()
    {
        var texts = new List<(float Time, string Text)>();
        float? startedAt = null;
        var (peer, _) = _bed.RaceAgainstPeer();
        _bed.RunUntil(() => Log.Recent.Contains(InRoomFunction.StartRaceLog), "the start log");
        // RunUntil tests its condition before running a frame, so if the log line is already there
        // this moment is slightly late.
        startedAt = _bed.Runtime.Time.Time;
        var light = GameController.Instance!.timeAttackLight!.SceneObject;
        float? lightAt = null;
        // The condition doubles as a sampler: it looks at the canvas before each frame and goes on
        // until the light is seen.
        _bed.RunUntil(() =>
        {
            var label = _bed.Canvas!.RaceStartMessengerLabel!;
            // A text is kept when it differs from the last one, so a number shown for some sixty
            // frames is listed once.
            if (_bed.Canvas.RaceStartMessengerObject!.ActiveSelf && (texts.Count == 0 || texts[^1].Text != label.Text))
                texts.Add((_bed.Runtime.Time.Time, label.Text));
            if (light.ActiveSelf) lightAt ??= _bed.Runtime.Time.Time;
            return lightAt is not null;
        }, "the light");

        Assert.Equal(new[] { 3, 2, 1 }.Select(OnlineTimeAttackCanvas.CountdownText), texts.Select(t => t.Text));
        Assert.Equal("The light will be turn on <b>start</b>in <color=\"#4AE524\"><b>2</b></color> seconds...", OnlineTimeAttackCanvas.CountdownText(2));
        // Three numbers of a second each plus the last second make 4 s; the range leaves room for
        // frame steps and a late start reading.
        Assert.InRange(lightAt!.Value - startedAt.Value, 3.9f, 4.3f);
        Assert.False(_bed.Canvas!.WaitingMessengerObject!.ActiveSelf);
        _ = peer;
    }

    [Fact]
    public void With_no_countdown_the_light_comes_a_second_after_the_start_signal()
    {
        // beforeStart runs once the rule is initialized and before the peer answers the ready
        // call, so the setting is in place when the start signal comes.
        _bed.RaceAgainstPeer(beforeStart: rule => rule.inRoomSetting = new InRoomSetting { WaitLightSeconds = 0 });
        _bed.RunUntil(() => Log.Recent.Contains(InRoomFunction.StartRaceLog), "the start log");
        var startedAt = _bed.Runtime.Time.Time;
        var light = GameController.Instance!.timeAttackLight!.SceneObject;

        _bed.RunUntil(() => light.ActiveSelf, "the light");

        // No countdown plus the one second before the light gives about 1 s.
        Assert.InRange(_bed.Runtime.Time.Time - startedAt, 0.9f, 1.3f);
        Assert.False(_bed.Canvas!.RaceStartMessengerObject!.ActiveSelf);
    }

    [Fact]
    public void Without_the_start_signal_the_time_cap_sends_the_player_to_the_main_menu_disconnected()
    {
        // The opening steps of RaceAgainstPeer are done by hand here, because that helper would go
        // on to answer the ready call.
        _bed.Matchmake(0);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom && _bed.Room.isMaster, "the game's own room");
        // The peer searches for the same track index, and the game's room must exist first, or the
        // search could find none.
        var peer = _bed.PeerInRoom(create: false, track: 0);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's record");
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.Others, peer.RecordJson());
        _bed.RunUntil(() => _bed.Rule?.IsInitialized == true, "the online rule", wallSeconds: 20);
        // A cap of 3 on the live rule brings the timeout well within the wall limit of the wait
        // below.
        Rule.inRoomSetting = new InRoomSetting { GameplayExistTimes = 3f };
        // The peer never answers the ready call: no start signal comes.

        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.MainmenuState }, "the main menu", wallSeconds: 20);

        Assert.Equal(Game.Flow.ThreadState.Mainmenu, GameThread.Instance!.threadState);
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);
        Assert.Contains(RelayConnector.DisconnectedLog, Log.Recent);
    }

    [Fact]
    public void The_other_player_leaving_mid_race_leaves_this_race_running_to_a_win()
    {
        var (peer, playerId) = _bed.RaceAgainstPeer();
        // The bike must have appeared first; otherwise the null check below could pass before it
        // was ever created.
        _bed.RunUntil(() => GameplayInitialize.Instance!.OtherPlayerObject is not null, "the other player's bike");
        peer.Client.Disconnect();
        _bed.RunUntil(() => GameplayInitialize.Instance!.clientPlayerController is null, "the other player's bike gone");

        // Their card says they left, as soon as they do.
        Assert.Equal(OnlineTimeAttackRule.Opponent.Left, Rule.opponent);
        Assert.Equal(OnlineTimeAttackCanvas.LeftText, _bed.Canvas!.ClientTimeResult!.Text);
        // The departure does not end the race: this rider still has to cross the line to get a
        // result.
        Finish(11f);
        _bed.RunUntil(() => Rule.Result is not null, "the result", wallSeconds: 20);

        Assert.Equal(OnlineTimeAttackCanvas.WinText, _bed.Canvas!.ContentLabel!.Text);
        Assert.Contains("LEFT", _bed.Canvas.OutroReasonLabel!.Text);
        Assert.Contains(" win=true opponent=left opponent_time=none", Game.Tools.OnlinePlayDriver.ResultLine(Rule.Result!.Value));
        // A win over a rider who left is not announced to the world.
        Assert.Empty(_offered);

        // The result screen's home button disconnects and opens the online menu.
        Assert.True(_bed.Connector.Room!.IsConnectedOrConnecting);
        GameController.Instance!.OnlineHome_btn_OnClick();
        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.OnlineConnectState }, "the online menu");
        Assert.False(_bed.Connector.Room.IsConnectedOrConnecting);
        Assert.Equal(Game.Flow.ThreadState.OnlineMenu, GameThread.Instance!.threadState);
        _ = playerId;
    }

    [Fact]
    public void The_service_stopping_mid_race_leaves_this_race_running_and_the_home_button_returns_to_the_online_menu()
    {
        _bed.RaceAgainstPeer();
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);

        // Returns once the service is disposed. The bed remembers the stop, so its own Dispose
        // does not repeat it.
        _bed.StopServer();
        _bed.RunUntil(() => Log.Recent.Contains(RelayConnector.DisconnectedLog), "the disconnection", wallSeconds: 10);
        Assert.Null(_bed.Room.OtherPlayerData);
        // The other rider's record is gone here too, so this state is what tells a lost service
        // from a rider who left.
        Assert.Equal(OnlineTimeAttackRule.Opponent.ServiceLost, Rule.opponent);
        // The finish comes after the connection is gone, so the result has to be reached without
        // any answer from the room.
        Finish(11f);
        _bed.RunUntil(() => Rule.Result is not null, "the result", wallSeconds: 20);
        Assert.Equal(OnlineTimeAttackCanvas.WinText, _bed.Canvas!.ContentLabel!.Text);
        Assert.Equal(OnlineTimeAttackCanvas.ServiceLostText, _bed.Canvas.ClientTimeResult!.Text);
        Assert.Contains("SERVICE WAS LOST", _bed.Canvas.OutroReasonLabel!.Text);
        Assert.Contains(" win=true opponent=service-lost opponent_time=none", Game.Tools.OnlinePlayDriver.ResultLine(Rule.Result!.Value));
        Assert.Empty(_offered);

        GameController.Instance!.OnlineHome_btn_OnClick();
        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.OnlineConnectState }, "the online menu");
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tie_whose_other_rider_takes_the_service_away_before_this_result_still_names_them_and_their_time()
    {
        // As with the embedded default: the rider hosting the service finished at the same time, saw its result
        // first and quit, taking the room (and its copy of their record) with it.
        var (peer, _) = _bed.RaceAgainstPeer();
        Finish(12.5f);
        peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, 12.5f, 150f);
        // The time must have arrived before the service stops, or it would be lost with the
        // connection.
        _bed.RunUntil(() => Rule.isClientFinished, "the other's finish");
        _bed.StopServer();
        _bed.RunUntil(() => Log.Recent.Contains(RelayConnector.DisconnectedLog), "the disconnection", wallSeconds: 10);
        // With the room's record cleared, the name in the result line has to come from elsewhere.
        Assert.Null(_bed.Room.OtherPlayerData);
        _bed.RunUntil(() => Rule.Result is not null, "the result", wallSeconds: 20);

        Assert.Equal(OnlineTimeAttackCanvas.WinText, _bed.Canvas!.ContentLabel!.Text);
        Assert.EndsWith(" win=true opponent=Peer opponent_time=12.500", Game.Tools.OnlinePlayDriver.ResultLine(Rule));
        // The tie still counts as a win over a rider who finished, so it is offered even though
        // the service is gone.
        Assert.Equal(new[] { 200f }, _offered);
    }

    /// <summary>A key or pad button down for one frame, then up, then half a second for a button's press animation.</summary>
    private void Press(Action<InputState> down, Action<InputState> up)
    {
        // The source counts its own calls: the first sets the button down, the later ones set it
        // up. Half a second is 30 frames.
        var frame = 0;
        _bed.Runtime.InputSource = s =>
        {
            if (frame++ == 0) down(s);
            else up(s);
        };
        _bed.RunSeconds(0.5f);
        // Without this the release would keep being applied in later frames.
        _bed.Runtime.InputSource = null;
    }

    [Fact]
    public void Escape_opens_the_leave_panel_over_the_running_race_and_leaving_ends_this_race_and_the_other_sees_it_left()
    {
        var (peer, _) = _bed.RaceAgainstPeer();
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        var panel = _bed.Canvas!.LeavePanel!;

        // Escape opens it; the race does not stop behind it; Escape again (or gamepad Start) keeps racing.
        Press(s => s.SetKey(Key.Escape, true), s => s.SetKey(Key.Escape, false));
        Assert.True(panel.IsOpen);
        var timer = Rule.timer;
        _bed.RunSeconds(0.5f);
        Assert.True(Rule.timer > timer);
        Press(s => s.SetKey(Key.Escape, true), s => s.SetKey(Key.Escape, false));
        Assert.False(panel.IsOpen);
        // The panel is closed at this point, so Start is checked as opening it.
        Press(s => s.SetButton(GamepadButton.Start, true), s => s.SetButton(GamepadButton.Start, false));
        Assert.True(panel.IsOpen);

        // Leaving: out of the room and back to the online menu; the other device sees this rider leave.
        Assert.True(panel.Panel!.Pick(LeaveRacePanel.LeaveName));
        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.OnlineConnectState }, "the online menu");
        Assert.False(_bed.Connector.Room!.IsConnectedOrConnecting);
        Assert.Contains(LeaveRacePanel.LeftLog, Log.Recent);
        // One player left means the peer alone. Its client hears of it through the service,
        // possibly some frames after the menu opens here.
        _bed.RunUntil(() => peer.Client.CurrentRoom is { PlayerCount: 1 }, "the other device hearing of it");
        Assert.Empty(_offered);
    }

    [Fact]
    public void The_other_rider_is_shown_on_the_distance_bar_with_the_gap_and_as_not_started_when_still_on_the_line_20_s_after_green()
    {
        var (peer, playerId) = _bed.RaceAgainstPeer();
        _bed.RunUntil(() => GameplayInitialize.Instance!.clientPlayerController?.clientBike is not null, "the other player's bike");
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        var line = GameController.Instance!.StartLine!.Node.Position;
        var z = line.Z + 50f * Node.UnitsPerMetre;
        // Overwrites the position in the frames the peer streams, so its bike moves without being
        // ridden.
        peer.Client.SetStreamWriter(playerId, (ref StreamFrame f) => f.BikePosition = new System.Numerics.Vector3(line.X, line.Y, z));

        // The other bike glides to 50 m: its bar shows a quarter of the 200 m track; this rider, still on the
        // line, is 50 m behind.
        _bed.RunUntil(() => Rule.OtherDistance() is > 49f, "the other bike at 50 m");
        // One more frame lets the canvas show the distance the rule has just reached.
        _bed.RunFrame();
        // 50 m of 200 m is 0.25; the range allows 2 m either way.
        Assert.InRange(_bed.Canvas!.ClientDistanceSlider!.Value, 0.24f, 0.26f);
        // Own distance minus the other's is 0 - 50. The wait ends just above 49 m, so 49 is
        // accepted as well.
        Assert.Matches(@"^GAP -(49|50) m$", _bed.Canvas.GapLabel!.Text);
        Assert.False(Rule.isOpponentNotStarted);

        // Back on the line for 20 s after green: not started.
        peer.Client.SetStreamWriter(playerId, (ref StreamFrame f) => f.BikePosition = new System.Numerics.Vector3(line.X, line.Y, line.Z - 10f));
        _bed.RunUntil(() => Rule.isOpponentNotStarted, "the not-started mark", wallSeconds: 30);
        Assert.True(Rule.timer >= OnlineTimeAttackRule.NotStartedAfter);
        Assert.Equal(OnlineTimeAttackCanvas.NotStartedText, _bed.Canvas.ClientTimeResult!.Text);

        // Both finished: the gap in seconds.
        peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, 12.5f, 150f);
        _bed.RunUntil(() => Rule.isClientFinished, "the other's finish");
        // The clock has passed the not-started limit by now, so it is set back to give a known
        // finish time.
        Rule.timer = 12.25f;
        Rule.OnTouchFinishLine();
        _bed.RunUntil(() => Rule.Result is not null, "the result", wallSeconds: 20);
        _bed.RunFrame();
        // 12.25 - 12.5 = -0.250: in seconds a minus means ahead, while in metres above it means
        // behind.
        Assert.Equal("GAP -0.250 s", _bed.Canvas.GapLabel.Text);
        Assert.Equal(new[] { 200f }, _offered);
    }

    [Fact]
    public void A_second_online_game_after_the_first_starts_its_light_once()
    {
        var (first, _) = _bed.RaceAgainstPeer();
        Finish(11f);
        _bed.RunUntil(() => Rule.Result is not null, "the first result", wallSeconds: 20);
        // Kept because Rule will return the second race's object later.
        var firstRule = Rule;
        first.Client.Disconnect();
        GameController.Instance!.OnlineHome_btn_OnClick();
        _bed.RunUntil(() => UI_Manager.Instance is { state: MainState.OnlineConnectState }, "the online menu");
        Assert.True(firstRule.IsDestroyed);
        // Clears the first race's start line from the log, so the count below covers the second
        // race alone.
        Log.ClearRecent();

        _bed.RaceAgainstPeer();
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the second green light", wallSeconds: 20);
        // An extra second after green gives a repeated start time to show up in the log.
        _bed.RunSeconds(1f);

        Assert.NotSame(firstRule, Rule);
        // A second line here would mean that the start was handled twice, for instance by
        // something left over from the first race.
        Assert.Single(Log.Recent, InRoomFunction.StartRaceLog);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
