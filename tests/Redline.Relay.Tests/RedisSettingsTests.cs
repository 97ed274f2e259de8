// The command line of a server that shares Redis: --redis HOST:PORT and --public-url URL.
using Redline.Relay.Server.Redis;

namespace Redline.Relay.Tests;

/// <summary>
/// Feeds RedisSettings.FromConfiguration with small lookup functions in place of a real command
/// line, and checks what it accepts, refuses and reveals. A missing redis value gives no settings
/// at all, while a malformed value throws FormatException. The last test starts the real server
/// program to see the same refusal as an exit code and a readable line.
/// </summary>
public sealed class RedisSettingsTests
{
    /// <summary>
    /// A blank redis value counts as missing, and the URL beside it is then ignored. Spaces around
    /// an endpoint are trimmed.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("  ", "http://ignored:1", null, null)]
    [InlineData("10.0.0.5:6379", null, "10.0.0.5:6379", null)]
    [InlineData(" redis:6380 ", "https://play2.example.net:7471/", "redis:6380", "https://play2.example.net:7471/")]
    public void Redis_and_public_url_are_read_from_the_configuration(string? redis, string? url, string? configuration, string? publicUrl)
    {
        var settings = RedisSettings.FromConfiguration(key => key switch { "redis" => redis, "public-url" => url, _ => null });
        Assert.Equal(configuration, settings?.Configuration);
        Assert.Equal(publicUrl, settings?.PublicUrl?.ToString());
    }

    /// <summary>
    /// The first case looks like host and port but parses as a URI with the scheme "play2", so a
    /// check for an absolute address alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("play2:7471")]
    [InlineData("ftp://play2.example.net/")]
    [InlineData("/relative")]
    public void A_public_url_that_clients_cannot_use_is_refused(string url) =>
        Assert.Throws<FormatException>(() => RedisSettings.FromConfiguration(key => key == "redis" ? "127.0.0.1:6379" : url));

    [Fact]
    public void A_redis_endpoint_that_does_not_parse_is_refused() =>
        Assert.Throws<FormatException>(() => RedisSettings.FromConfiguration(key => key == "redis" ? "127.0.0.1:6379,abortConnect=maybe" : null));

    [Fact]
    public void The_endpoint_that_log_lines_show_leaves_the_password_out()
    {
        var settings = RedisSettings.FromConfiguration(key => key == "redis" ? "10.0.0.5:6379,password=hunter22" : null)!;
        Assert.Contains("10.0.0.5:6379", settings.Endpoint, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter22", settings.Endpoint, StringComparison.Ordinal);
        // The message of a refusal must hide the password too, since a failed start may print it.
        // The bad abortConnect value forces that path.
        var refused = Assert.Throws<FormatException>(() => RedisSettings.FromConfiguration(key => key == "redis" ? "10.0.0.5:6379,password=hunter22,abortConnect=maybe" : null));
        Assert.DoesNotContain("hunter22", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_exits_with_a_clear_message_on_a_bad_public_url()
    {
        // Nothing needs to listen on the Redis port given here: the bad URL must end the program
        // anyway.
        using var server = new ChildProcess("Redline.Server.dll", "--urls", "http://127.0.0.1:0", "--redis", "127.0.0.1:1", "--public-url", "play2:7471");
        // This overload limits the wait but can return before the redirected output has all
        // arrived, hence the second call without a limit.
        Assert.True(server.Process.WaitForExit(20000));
        server.Process.WaitForExit(); // and its output read to the end
        Assert.Equal(2, server.Process.ExitCode);
        Assert.Contains(server.AllLines(), l => l.Contains("--public-url play2:7471: give an absolute http or https address", StringComparison.Ordinal));
    }
}
