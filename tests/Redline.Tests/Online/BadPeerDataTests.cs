// What the other device sends is untrusted: broken records, names with markup, choices this game lacks, calls it does not take, values that are not numbers.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Online;
using Redline.Game.Player;
using Redline.Game.Race;
using Xunit;
using Redline.Relay.Client;

namespace Redline.Tests.Online;

/// <summary>
/// Hands the room object records and finish signals that are malformed or out of range, and checks
/// that the game keeps its state or falls back, and logs it. The first three tests call the room
/// directly with hand-made input, so they need no second device; the last runs a race against a
/// scripted peer. Log.Recent is static, so those first three clear it just before the step whose
/// lines they count. Sharing a collection keeps these tests from running in parallel with others in
/// it.
/// </summary>
[Collection(WallPacedService.Name)]
public sealed class BadPeerDataTests : IDisposable
{
    private readonly OnlineTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Counts kept log lines that start with "warning:" and contain the text. Both comparisons are
    /// ordinal, so case matters, and the same words in a line of another kind are not counted.
    /// </summary>
    private int Warnings(string text) => Log.Recent.Count(l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The three texts fail in different ways: no JSON, an object cut off after its key, and a
    /// well-formed array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Na\":")]
    [InlineData("[\"Na\"]")]
    public void A_record_that_is_not_valid_json_is_ignored_with_one_log_line(string text)
    {
        // In its own room, where the other player's record is awaited.
        _bed.Matchmake(1);
        _bed.RunUntil(() => _bed.Connector.Room!.InRoom && _bed.Room.isMaster, "the game's own room");
        // A known record is set first so that Assert.Same can show the failed read left this very
        // object in place, neither cleared nor replaced by a half-filled one.
        var before = new Game.Online.Records.OnlinePlayerData { Na = "Kept" };
        _bed.Room.OtherPlayerData = before;
        Log.ClearRecent();

        _bed.Room.OnNetworkCall(new RemoteCall(2, InRoomFunction.ViewId, InRoomFunction.OnReceivedOtherPlayerDataCall, [text]));

        Assert.Same(before, _bed.Room.OtherPlayerData);
        Assert.Single(Log.Recent, l => l.Contains("from the other player"));
    }

    [Fact]
    public void A_name_with_markup_is_capped_and_shown_exactly_as_typed()
    {
        const string typed = "<color=#FF000000><size=200>Big</size></color> and long";
        _bed.Room.OnReceivedOtherPlayerData($"{{\"Na\":\"{typed}\",\"Av\":99}}");
        Log.ClearRecent();

        var other = _bed.Room.OtherPlayerData!;
        // The cut falls inside the first tag: 7 characters up to the equals sign and 9 for the
        // colour make 16, so the closing bracket is already gone.
        Assert.Equal(typed[..16], other.Na);
        _bed.Lobby.SetPanelTo(Game.Menus.OnlineConnect.PanelState.InRoomState);
        _bed.Lobby.clientInformationPanel!.SetPanel(other);
        var label = _bed.Lobby.clientInformationPanel.nameLabel!;
        Assert.Equal(typed[..16], label.Text);
        Assert.False(label.RichText);
        // Avatar 99 is not in the library: the last picture, with one log line.
        Assert.Equal(1, Warnings("avatar 99 does not exist"));
    }

    [Fact]
    public void Calls_this_device_does_not_take_and_finish_signals_that_are_not_numbers_are_refused_with_a_log_line()
    {
        var finished = 0;
        _bed.Room.ClientHasFinished += () => finished++;
        Log.ClearRecent();

        // Five refusals, five log lines: an unknown method, text where a number belongs, one
        // argument instead of two, NaN, and a negative value. The last two skip OnNetworkCall, so
        // they test the check inside ReceivedFinishSignal itself.
        _bed.Room.OnNetworkCall(new RemoteCall(2, InRoomFunction.ViewId, "DestroyEverything", ["x"]));
        _bed.Room.OnNetworkCall(new RemoteCall(2, InRoomFunction.ViewId, InRoomFunction.ReceivedFinishSignalCall, ["fast", 1f]));
        _bed.Room.OnNetworkCall(new RemoteCall(2, InRoomFunction.ViewId, InRoomFunction.ReceivedFinishSignalCall, [1f]));
        _bed.Room.ReceivedFinishSignal(float.NaN, 150f);
        _bed.Room.ReceivedFinishSignal(-3f, 150f);

        Assert.Equal(0, finished);
        Assert.Equal(0f, _bed.Room.clientTime);
        Assert.Equal(5, Log.Recent.Count(l => l.StartsWith("warning: ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bike_or_outfit_this_game_does_not_have_falls_back_to_the_first_with_one_log_line_and_the_race_goes_on()
    {
        var peer = _bed.Peer("Odd");
        var (racer, _) = _bed.RaceAgainstPeer(record: peer.RecordJson(bike: 9, helmet: 200, exhaust: 40));
        // The copy of the other player's bike is made during the race's setup, so its scene object
        // can be read only after this wait.
        _bed.RunUntil(() => GameplayInitialize.Instance!.clientPlayerController is { IsInitialized: true }, "the other player's copy");

        var other = (NetworkPlayerController)GameplayInitialize.Instance!.clientPlayerController!;
        var first = BikeDatabase.Instance!.bikeLists[0].bikePrefab;
        // The bike's scene object carries the last segment of the prefab path. Without a slash
        // LastIndexOf gives -1, and the slice from 0 takes the whole path.
        Assert.Equal(first[(first.LastIndexOf('/') + 1)..], other.clientBike!.SceneObject.Name);
        Assert.Equal(1, Warnings("the other player's bike 9 is not in the catalogue"));
        Assert.Equal(1, Warnings("asks for parts this game does not have"));
        // One predicate looks for both parts, so they must stand in the same line: missing parts
        // are gathered into one warning, not logged one by one.
        Assert.Contains(Log.Recent, l => l.Contains("helmet 200 of") && l.Contains("exhaust 40 of"));
        _bed.RunUntil(() => _bed.Rule!.isGreenLightTurnedOn, "the green light", wallSeconds: 20);
        _ = racer;
    }
}
