// The board is reached where the room and chat services are: --server, else REDLINE_SERVER, else the (movable) standard address.
using Redline.Game.Leaderboard;
using Redline.Game.Online;
using Xunit;

namespace Redline.Tests.Leaderboard;

public sealed class WorldBoardAddressTests
{
    [Fact]
    public void The_board_follows_the_services_addresses_and_server_overrides_them()
    {
        var (server, standard, board) = (OnlineServices.ServerAddress, OnlineServices.DefaultAddress, WorldBoard.Server);
        try
        {
            var moved = new Uri("http://127.0.0.1:47999/");
            OnlineServices.ServerAddress = null;
            OnlineServices.DefaultAddress = moved;
            WorldBoard.Server = null;
            // A moved standard address is where the board is looked for, and where the game would host it itself.
            Assert.Equal(moved, WorldBoard.RelaySettings().ServerAddress);
            Assert.Equal(moved, WorldBoard.RelaySettings().DefaultAddress);

            var named = new Uri("http://127.0.0.1:47998/");
            OnlineServices.ServerAddress = named;
            Assert.Equal(named, WorldBoard.RelaySettings().ServerAddress);

            var given = new Uri("http://127.0.0.1:47997/");
            WorldBoard.Server = given;
            Assert.Equal(given, WorldBoard.RelaySettings().ServerAddress);
        }
        finally
        {
            (OnlineServices.ServerAddress, OnlineServices.DefaultAddress, WorldBoard.Server) = (server, standard, board);
        }
    }
}
