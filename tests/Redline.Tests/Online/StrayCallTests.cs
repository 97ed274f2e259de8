// Calls of the in-room protocol from the wrong device or in the wrong phase are ignored, and the race goes on.
using Redline.Engine;
using Redline.Game.Online;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Xunit;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// Plays the game against a scripted peer and sends it room calls that the sender or the phase
/// rules out. Each test first brings the room to a known phase with RunUntil, then sends the stray
/// calls, lets the game run on, and checks three traces: the "ignored" warnings in Log.Recent, the
/// calls that reached the peer, and the state of the rule or room. The first two tests then carry
/// the race on, to its result or to its green light, to show that the refusal left it playable.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class StrayCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of the theory gets
    /// its own bed, and Dispose ends it.
    /// </summary>
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Read from the bed at each use, so a rule replaced by a reload would show here; a test that
    /// must notice the swap keeps its own earlier reference. Valid only once the bed has a rule.
    /// </summary>
    private OnlineTimeAttackRule Rule => _bed.Rule!;

    /// <summary>The calls the game sent the peer (a peer's own calls to all come back to it too).</summary>
    private static int FromGame(ScriptedPeer peer, string method) => peer.Calls.Count(c => c.Method == method && c.SenderActor != peer.Client.LocalActor);

    /// <summary>
    /// Matches the start of the line only, so the reason after the name is free to change. The
    /// closing quote keeps a method from also counting another whose name merely begins the same
    /// way.
    /// </summary>
    private int Ignored(string method) => Log.Recent.Count(l => l.StartsWith("warning: ignored \"" + method + "\"", StringComparison.Ordinal));

    /// <summary>
    /// With false the peer is the master, so its calls come from the right device but too late.
    /// With true the peer is the other player: the first three of those rows are calls that belong
    /// to the master, while the last is its own answer, only repeated.
    /// </summary>
    public static TheoryData<string, bool, string, RpcTarget> AfterGreen => new()
    {
        // case, whether the game is the room's master, the peer's call, its delivery
        { "the match start again, from the master", false, InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer },
        { "the exchange confirmed again, from the master", false, InRoomFunction.DataExchangeSuccessfulCall, RpcTarget.AllViaServer },
        { "the start signal again, from the master", false, InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer },
        { "the ready call again, from the master", false, InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.Others },
        { "the match start, from the other player", true, InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer },
        { "the exchange confirmed, from the other player", true, InRoomFunction.DataExchangeSuccessfulCall, RpcTarget.AllViaServer },
        { "a start signal, from the other player", true, InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer },
        { "the ready answer again, from the other player", true, InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.Others },
    };

    [Theory]
    [MemberData(nameof(AfterGreen))]
    public void A_stray_or_repeated_call_after_green_is_ignored_and_the_race_goes_on(string what, bool gameIsMaster, string method, RpcTarget target)
    {
        var (peer, _) = _bed.RaceAgainstPeer(gameIsMaster: gameIsMaster);
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        // Kept from before the stray call, to compare with the rule the bed holds afterwards.
        var rule = Rule;
        // A baseline and not a fixed number, because the same check serves a game that is master
        // and one that is not.
        var startSignals = FromGame(peer, InRoomFunction.OnReceiStartRaceSignalCall);
        _bed.RunSeconds(1f);

        peer.Send(method, target);
        // Longer than the match start's 3 s and a countdown: a reload or a second light would have come.
        _bed.RunSeconds(5f);

        Assert.Same(rule, Rule);
        Assert.False(rule.IsDestroyed);
        Assert.Equal(1, Ignored(method));
        Assert.Single(Log.Recent, InRoomFunction.StartRaceLog);
        Assert.Equal(startSignals, FromGame(peer, InRoomFunction.OnReceiStartRaceSignalCall));
        // One second before the call and five after it give about 6 s on a running clock, so a
        // clock stopped or restarted by the call falls short of 5.
        Assert.True(rule.timer > 5f, $"{what}: the clock stopped at {rule.timer}");
        // The peer has sent no finish, so a race that is still live must end as the game's win.
        rule.OnTouchFinishLine();
        _bed.RunUntil(() => rule.Result is not null, "the result");
        Assert.Equal(OnlineTimeAttackCanvas.WinText, _bed.Canvas!.ContentLabel!.Text);
    }

    [Fact]
    public void While_the_race_waits_for_its_start_the_other_player_can_neither_start_it_nor_finish_it()
    {
        _bed.Matchmake(0);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom && _bed.Room.isMaster, "the game's own room");
        // From here the handshake is played by hand, so that it can stop one step short: records
        // exchanged, rule initialised, the peer's player created and the master's ready call
        // received, but not answered. That holds the room in WaitingStart.
        var peer = _bed.PeerInRoom(create: false, track: 0);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's record");
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.Others, peer.RecordJson());
        _bed.RunUntil(() => _bed.Rule?.IsInitialized == true, "the online rule", wallSeconds: 20);
        peer.Client.Instantiate(Game.Player.PlayerTemplates.NetworkPlayerController, 0f, 0f, 0f);
        _bed.RunUntil(() => peer.Count(InRoomFunction.OnReceivedRaceReadyCall) == 1, "the master's ready call");
        Assert.Equal(InRoomFunction.Phase.WaitingStart, _bed.Room.CurrentPhase);

        peer.Send(InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer);
        // Unlike the start signal, this call does come from the right device; it is refused
        // because the race has not begun.
        peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, 5f, 100f);
        _bed.RunSeconds(6f);

        Assert.DoesNotContain(InRoomFunction.StartRaceLog, Log.Recent);
        Assert.False(Rule.isGreenLightTurnedOn);
        Assert.False(Rule.isClientFinished);
        Assert.Equal(1, Ignored(InRoomFunction.OnReceiStartRaceSignalCall));
        Assert.Equal(1, Ignored(InRoomFunction.ReceivedFinishSignalCall));

        // The real answer starts the race, once.
        peer.Send(InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.Others);
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        Assert.Single(Log.Recent, InRoomFunction.StartRaceLog);
        // The peer's own stray signal went to all and so came back to it; only the game's signal
        // may count here.
        Assert.Equal(1, FromGame(peer, InRoomFunction.OnReceiStartRaceSignalCall));
    }

    [Fact]
    public void Only_the_first_finish_signal_counts_and_a_record_after_the_exchange_changes_nothing()
    {
        var (peer, _) = _bed.RaceAgainstPeer();
        _bed.RunUntil(() => Rule.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        var other = _bed.Room.OtherPlayerData;
        var finishes = 0;
        _bed.Room.ClientHasFinished += () => finishes++;

        peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, 12.5f, 150f);
        // The second time is the faster one, so a room that kept the best time instead of the
        // first would fail too.
        peer.Send(InRoomFunction.ReceivedFinishSignalCall, RpcTarget.Others, 9f, 200f);
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.Others, "{\"Na\":\"Impostor\"}");
        // Waiting for both warnings makes sure the late calls have been handled before the state
        // is read; otherwise the checks could pass merely because nothing had arrived yet.
        _bed.RunUntil(() => Ignored(InRoomFunction.ReceivedFinishSignalCall) == 1 && Ignored(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "both refusals");

        Assert.Equal(1, finishes);
        Assert.Equal(12.5f, _bed.Room.clientTime);
        // The same reference rules out a replaced record, and the name below rules out one
        // overwritten in place.
        Assert.Same(other, _bed.Room.OtherPlayerData);
        Assert.Equal("Peer", _bed.Room.OtherPlayerData!.Na);
        // The game, the master, answered no record: it sent its own once, on joining.
        Assert.Equal(1, peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall));
    }
}
