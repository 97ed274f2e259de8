// What a room may list in the lobby: only the properties the game matches on, since each listed set names a
// list of open rooms (a key in Redis when servers share one).
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class LobbyPropertyTests
{
    [Fact]
    public async Task A_room_listing_a_property_the_game_does_not_match_on_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var cases = new (string Why, Dictionary<string, int> Properties, string[] Lobby, bool Refused)[]
        {
            ("the track, as the game lists it", new() { ["track"] = 2 }, ["track"], false),
            ("a property of the client's own", new() { ["junk"] = 1 }, ["junk"], true),
            ("the track beside a property of the client's own", new() { ["track"] = 1, ["mine"] = 1 }, ["track", "mine"], true),
            ("an unlisted property of any value", new() { ["mine"] = 999999 }, [], false),
        };
        foreach (var (why, properties, lobby, refused) in cases)
        {
            var events = new RoomEvents(await server.ConnectAsync());
            Assert.True(events.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = properties, CustomRoomPropertiesForLobby = lobby }));
            await Drive.Until(() => events.Client.InRoom || events.Has("create failed"), events.Client);
            Assert.True(refused == events.Has("create failed " + RelayErrorCode.InvalidRequest), why);
            Assert.Equal(!refused, events.Client.InRoom);
            events.Client.Disconnect();
        }
        Assert.Empty(server.UnexpectedLines("room creation out of bounds"));
    }
}
