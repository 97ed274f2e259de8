// `redline play --mode OnlineTimeAttack`: what it takes and what it refuses.
using Redline.Game.Race;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Online;

/// <summary>
/// Feeds argument arrays to PlayCommand.TryParse and checks either the options read or the refusal
/// and its message. Refused arguments go through PlayCommand.Run as well, which ties the parser's
/// verdict to the command's exit code.
/// </summary>
public sealed class OnlinePlayArgumentsTests
{
    [Fact]
    public void The_online_options_are_read()
    {
        Assert.True(PlayCommand.TryParse(["--headless", "--mode", "OnlineTimeAttack", "--track", "800", "--autopilot", "--server", "http://10.0.0.2:7470",
            "--name", "  Ann  Lee ", "--games", "3", "--friend", "1234567"], out var o, out var rest, out var error), error);

        Assert.Empty(rest);
        // The doubled space inside "  Ann  Lee " comes back as one and the outer ones are gone.
        Assert.Equal((GameMode.OnlineTimeAttack, 800f, "Ann Lee", 3, "1234567"), (o.Mode, o.Track, o.Name, o.Games, o.Friend));
        Assert.Equal(new Uri("http://10.0.0.2:7470"), o.Server);
        Assert.True(PlayCommand.TryParse(["--mode", "OnlineTimeAttack", "--friend", "create"], out var c, out _, out _));
        Assert.Equal("create", c.Friend);
    }

    /// <summary>
    /// The first five rows give a bad value in the online mode; the last two put an online option
    /// in another mode.
    /// </summary>
    [Theory]
    [InlineData("--mode", "OnlineTimeAttack", "--friend", "12")]
    [InlineData("--mode", "OnlineTimeAttack", "--friend", "0123456x")]
    [InlineData("--mode", "OnlineTimeAttack", "--games", "0")]
    [InlineData("--mode", "OnlineTimeAttack", "--server", "ftp://host")]
    [InlineData("--mode", "OnlineTimeAttack", "--name", "   ")]
    [InlineData("--mode", "LocalTimeAttack", "--friend", "1234567")]
    [InlineData("--mode", "WheelieMode", "--games", "2")]
    public void Bad_or_misplaced_online_options_are_refused_with_a_message(string a, string b, string c, string d)
    {
        Assert.False(PlayCommand.TryParse([a, b, c, d], out _, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The same four arguments must end the command with the usage code.
        Assert.Equal(PlayCommand.UsageError, PlayCommand.Run(["--headless", "--autopilot", a, b, c, d]));
    }
}
