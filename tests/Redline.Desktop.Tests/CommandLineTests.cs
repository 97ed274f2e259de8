// Parsing of the switches and the registry of commands, in process.
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>
/// Checks in process how CommandLine.Parse turns switches into a LaunchOptions, and how Verbs keeps
/// named commands. Parse answers in two ways: options with a null error, or null options with a
/// message, and the tests pin both, the messages word for word. The registry is shared static state
/// that CommandLine.Usage also reads, so a command registered here shows up in the help text for as
/// long as it stays. Sharing an xUnit collection with ReadmeTests keeps the two classes from
/// running in parallel and seeing each other's state.
/// </summary>
[Xunit.Collection(CommandTable.Name)]
public sealed class CommandLineTests
{
    [Fact]
    public void Every_switch_is_read_in_both_spellings()
    {
        // The equals sign alone counts as giving a value, so "--headless=" is refused though
        // nothing follows it, and the valid switches around it yield no partial options.
        var o = CommandLine.Parse(new[] { "--frames", "120", "--screenshot=out/a.png", "--headless=", "--data-dir", "d", "--seed=-4", "--fps", "0", "--quality", "2" }, out var error);
        Assert.Null(o);
        Assert.Equal("--headless takes no value", error);

        o = CommandLine.Parse(new[] { "--frames", "120", "--screenshot=out/a.png", "--data-dir", "d", "--seed=-4", "--fps", "0", "--quality", "2", "--test-scene" }, out error);
        Assert.Null(error);
        // Compared by value as a whole, so a switch that also changed some other property would
        // fail here. Seed takes a negative number and Fps takes 0.
        Assert.Equal(new LaunchOptions { Frames = 120, Screenshot = "out/a.png", DataDir = "d", Seed = -4, Fps = 0, Quality = 2, TestScene = true }, o);
        Assert.True(o!.Automated);
        Assert.True(o.ReadsPixelsBack);
        Assert.False(CommandLine.Parse(Array.Empty<string>(), out _)!.Automated);
        // Counting frames (a frame-rate measurement) keeps the anti-aliasing; only a read-back turns it off.
        var counted = CommandLine.Parse(new[] { "--frames", "10" }, out _)!;
        Assert.True(counted.Automated);
        Assert.False(counted.ReadsPixelsBack);
    }

    [Theory]
    [InlineData("800x600", 800, 600)]
    [InlineData("1920X1080", 1920, 1080)]
    public void The_window_switch_names_the_window_s_size(string size, int width, int height)
    {
        var o = CommandLine.Parse(new[] { "--window", size }, out var error);
        Assert.Null(error);
        Assert.Equal((width, height), o!.Window);
    }

    [Fact]
    public void The_ad_switches_turn_ads_off_and_name_a_house_card_to_show()
    {
        var o = CommandLine.Parse(new[] { "--no-ads", "--house-ad", "launch" }, out var error);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { NoAds = true, HouseAd = "launch" }, o);
    }

    /// <summary>
    /// The first string is the expected message; params gathers the rest into args. "100x100" has
    /// the right form but sides under 320, and gets the same message as "800", which has no height.
    /// In the "--house-ad", "--no-ads" case the second switch is not taken as the card's name.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("--frames needs a whole number of frames, 1 or more", "--frames", "-3")]
    [InlineData("--frames needs a whole number of frames, 1 or more", "--frames")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--quality takes 0 (Low), 1 (Medium) or 2 (High), not \"3\"", "--quality", "3")]
    [InlineData("--quality needs a level: 0 (Low), 1 (Medium) or 2 (High)", "--quality")]
    [InlineData("--data-dir needs a folder", "--data-dir", " ")]
    [InlineData("--window needs a size WIDTHxHEIGHT, each side 320 to 16384 (for example 800x600)", "--window", "800")]
    [InlineData("--window needs a size WIDTHxHEIGHT, each side 320 to 16384 (for example 800x600)", "--window", "100x100")]
    [InlineData("--no-ads takes no value", "--no-ads=yes")]
    [InlineData("--house-ad needs a card of content/ads/house-ads.json (bike, launch, online, test ...)", "--house-ad", "--no-ads")]
    [InlineData("--screenshot saves PNG files; 'x.jpg' does not end in .png", "--screenshot", "x.jpg")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless", "--screenshot", "x.png", "--headless")]
    public void Bad_switches_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Registered_commands_are_found_by_name_and_listed_in_the_usage()
    {
        Verbs.Register("probe-verb", "probe-verb X   a command of the tests", args => args.Length);
        try
        {
            Assert.True(Verbs.TryGet("probe-verb", out var verb));
            // The probe returns its argument count, so two arguments give 2; below, Main returns 0
            // because the command's own name is not passed on to it.
            Assert.Equal(2, verb.Run(new[] { "a", "b" }));
            Assert.Contains("probe-verb X   a command of the tests", CommandLine.Usage());
            // Assert.Throws wants the exact exception type: a taken name and a malformed one are
            // told apart.
            Assert.Throws<InvalidOperationException>(() => Verbs.Register("probe-verb", "", _ => 0));
            Assert.Throws<ArgumentException>(() => Verbs.Register("--verb", "", _ => 0));
            Assert.Throws<ArgumentException>(() => Verbs.Register("two words", "", _ => 0));
            Assert.Equal(0, Program.Main(new[] { "probe-verb" }));
        }
        finally
        {
            // Runs even when an assertion fails; a probe left behind would add a usage line the
            // README lacks and break ReadmeTests.
            Verbs.Unregister("probe-verb");
        }
        Assert.False(Verbs.TryGet("probe-verb", out _));
    }
}
