// The menu screens bind their world boxes while they show and unbind them when they close; between screens the cache waits.
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Menus;
using Redline.Tests.Menus;
using Xunit;

namespace Redline.Tests.Chat;

/// <summary>
/// Moves through the menu screens and checks which boxes the chat manager is bound to and where
/// lines end up. The static ConnectionFactory must be set before the bed is built, since the
/// manager connects through it; Dispose takes the bed down first and then clears the factory. A
/// second player on the same service supplies the announcements, and half a second of run time lets
/// each screen change finish before the bindings are read.
/// </summary>
public sealed class ScreenBoxBindingTests : IDisposable
{
    private readonly InMemoryChatService _service = new();
    private readonly MenuScreenBed _bed;
    private readonly InMemoryChatService.Player _other;

    public ScreenBoxBindingTests()
    {
        RelayChatManager.ConnectionFactory = _service.Connect;
        _bed = new MenuScreenBed();
        _other = _service.Join("elsewhere");
    }

    public void Dispose()
    {
        _bed.Dispose();
        RelayChatManager.ConnectionFactory = null;
    }

    private RelayChatManager Chat => RelayChatManager.Instance!;

    /// <summary>
    /// Runs one frame after publishing, so the line has reached the bound box or the cache when
    /// this returns.
    /// </summary>
    private void Announce(string name)
    {
        _other.Connection.Publish(RelayChatManager.WorldChannel, ChatJson.Write(new WorldMessSend { type = WorldMessType.wheelieMess, mN = name, mB = "Titan", wp = "2000" }));
        _bed.Host.RunFrame();
    }

    /// <summary>
    /// Takes the name in front of the bike's bracket. StripMarkup removes only the line's own
    /// markup, so tags typed as part of a name remain, as in "&lt;b&gt;Ann&lt;/b&gt;".
    /// </summary>
    private static string[] Names(UiChatBox box) => box.Lines.Select(l => UiRichText.StripMarkup(l.Text).Split('[')[0]).ToArray();

    [Theory]
    [InlineData(MainState.GarageState, "worldMessChatBox")]
    [InlineData(MainState.EngineCustomState, "worldMessChatBox")]
    public void Each_screen_shows_the_world_chat_in_its_box_while_it_is_open(MainState screen, string boxName)
    {
        Assert.True(Chat.isConnected);
        var home = _bed.Control<UiChatBox>("homeWorldMessengerChatBox");
        Assert.Same(home, Chat.worldMessenger);
        Announce("<b>Ann</b>");
        Assert.Equal(new[] { "<b>Ann</b>" }, Names(home));

        _bed.Manager.SetStateTo(screen);
        _bed.Host.RunSeconds(0.5f);
        var box = _bed.Control<UiChatBox>(boxName);
        Assert.Same(box, Chat.worldMessenger);
        Announce("Bob");
        Assert.Equal(new[] { "Bob" }, Names(box));
        // The home box keeps its old line but gets no new one while another screen is open.
        Assert.Single(home.Lines);

        // This screen binds no world box, so the next announcement has to wait in the cache.
        _bed.Manager.SetStateTo(MainState.ChangeBikeState);
        _bed.Host.RunSeconds(0.5f);
        Assert.Null(Chat.worldMessenger);
        Announce("Cy");
        Assert.Single(Chat.worldMessengerCaches);

        _bed.Manager.SetToMainMenuState();
        _bed.Host.RunSeconds(0.5f);
        // Coming home adds the cached Cy below the old line; Bob is missing because the other
        // screen's box had already taken that line.
        Assert.Equal(new[] { "<b>Ann</b>", "Cy" }, Names(home));
        Assert.Empty(Chat.worldMessengerCaches);
    }

    [Fact]
    public void The_online_menu_binds_its_public_box_whose_lines_are_published_and_unbinds_both_when_it_closes()
    {
        _bed.Manager.SetToOnlineConnectState();
        _bed.Host.RunSeconds(0.5f);
        var box = _bed.Control<UiChatBox>("publishChatBox");
        Assert.Same(box, Chat.publishChatBox);
        Assert.Same(_bed.Control<UiChatBox>("worldMessengerBox"), Chat.worldMessenger);

        // Set before typing, because the published line carries the profile's name.
        SaveLoadSystem().PlayerName = "Ann";
        _bed.Type("publishChatBox/Input", "hello world");
        Assert.Equal(("Ann", "hello world", UiChatStyle.GreenName), (box.Lines[^1].UserName, box.Lines[^1].Text, box.Lines[^1].Style));

        _bed.Manager.SetToMainMenuState();
        _bed.Host.RunSeconds(0.5f);
        Assert.Null(Chat.publishChatBox);
        // Closing leaves the public chat without a box, whereas the world chat passes straight to
        // the home screen's box.
        Assert.Same(_bed.Control<UiChatBox>("homeWorldMessengerChatBox"), Chat.worldMessenger);
    }

    /// <summary>
    /// Shares its name with the class it reads, so the type is written with its full namespace.
    /// </summary>
    private static Redline.Game.Data.PlayerData SaveLoadSystem() => Redline.Game.Data.SaveLoadSystem.Instance!.playerData;
}
