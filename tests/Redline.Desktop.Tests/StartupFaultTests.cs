// What a new player meets on a machine that is not ready: bad authored data, no display, a full disk, wrong numbers.
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace Redline.Desktop.Tests;

/// <summary>One copy of the executable whose content has a bike file with a missing section, shared by the cases.</summary>
public sealed class BrokenContentCopy : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The folder field is set before this constructor body runs, so the copy has a place to go.
    /// The callback edits the bike file inside the copy, leaving the shared build output as it was.
    /// </summary>
    public BrokenContentCopy() => Executable = RedlineProcess.CopyWithContent(_folder.Path, content =>
    {
        var file = Path.Combine(content, "bikes", "breeze150.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The file stays well-formed JSON, so the run must fail on the missing section and not on
        // parsing.
        root.Remove("SlipSetting");
        File.WriteAllText(file, root.ToJsonString());
    });

    public string Executable { get; }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// xUnit builds the broken copy once for the class and passes it to each test instance, so the
/// executable is not copied per case. Only the bad-data theory uses it; the other tests run the
/// normal executable.
/// </summary>
public sealed class StartupFaultTests(BrokenContentCopy broken) : IClassFixture<BrokenContentCopy>
{
    /// <summary>
    /// Must match the section removed in BrokenContentCopy: file, then section, then what is wrong
    /// with it.
    /// </summary>
    private const string Refusal = "bikes/breeze150.json: SlipSetting: missing";

    [Theory]
    [InlineData("window", "--frames", "30")]
    [InlineData("headless", "--headless", "--frames", "30")]
    [InlineData("play", "play", "--headless", "--autopilot")]
    [InlineData("play in the window", "play", "--autopilot")]
    [InlineData("sound", "sound", "--sweep", "SWEEP")]
    [InlineData("sim", "sim", "--bike", "0", "--track", "200")]
    public void Bad_authored_data_stops_every_way_in_with_one_line_exit_1_and_no_profile(string way, params string[] args)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        // Attribute arguments must be constants, so SWEEP marks where the path in this run's
        // temporary folder goes.
        var all = args.Select(a => a == "SWEEP" ? temp.File("sweep.wav") : a).ToList();
        if (args[0] != "sim") all.AddRange(["--data-dir", data]);

        var result = RedlineProcess.RunWithoutDisplay(broken.Executable, all.ToArray());

        Assert.True(result.ExitCode == 1, $"{way}: exit {result.ExitCode}\n{result.All}");
        // Counts the lines that hold the reason, so a second report of the same fault from another
        // layer fails the test.
        var lines = result.All.Split('\n').Where(l => l.Contains(Refusal)).ToList();
        Assert.True(lines.Count == 1, $"{way}: the reason was printed {lines.Count} times\n{result.All}");
        Assert.Contains(Refusal, result.StdErr);
        Assert.False(File.Exists(Path.Combine(data, "profile.sav")), $"{way}: a profile was written");
        // The folder may never have been created, and listing a missing folder throws, so its
        // existence is tested first.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data, "*.dat").Any(), $"{way}: bike files were written");
    }

    [Theory]
    [InlineData("--frames", "30")]
    [InlineData("play", "--autopilot")]
    [InlineData("--showcase", "1")]
    public void Without_a_display_a_window_run_says_so_and_exits_1(params string[] args)
    {
        using var temp = new TempFolder();
        var result = RedlineProcess.RunWithoutDisplay(RedlineProcess.Executable, [.. args, "--data-dir", temp.Path]);
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.All}");
        Assert.Contains("no display: run under a desktop session or xvfb-run, or use --headless", result.StdErr);
        // The windowing library's own error must not reach the player beside the plain sentence.
        Assert.DoesNotContain("GLFW", result.All);
    }

    /// <summary>
    /// The catalogue ends at 3, so 4 tests the first number past it and 99 one far beyond.
    /// </summary>
    [Theory]
    [InlineData("play", "--headless", "--autopilot", "--bike", "99")]
    [InlineData("play", "--autopilot", "--bike", "4")]
    [InlineData("--showcase", "99", "--headless", "--frames", "5")]
    [InlineData("sim", "--bike", "99", "--track", "200")]
    public void A_bike_number_outside_the_catalogue_is_refused_with_exit_2(params string[] args)
    {
        // A window run without a display exits with 1, as the test above shows. Getting 2 for the
        // windowed play case therefore proves that the bike number is checked before a display is
        // needed.
        var result = RedlineProcess.RunWithoutDisplay(RedlineProcess.Executable, args);
        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.All}");
        Assert.Matches(@"--(bike|showcase) \d+ is outside the catalogue \(0 to 3\)", result.StdErr);
        Assert.Contains("usage", result.StdErr);
        Assert.Empty(result.StdOut);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_stops_the_game()
    {
        if (!File.Exists("/dev/full")) return; // a Linux device: every write to it fails for want of space
        using var temp = new TempFolder();
        // Only the log leads to the full device. The rest of the folder still takes writes, which
        // is why the profile can be expected at the end.
        File.CreateSymbolicLink(temp.File("redline.log"), "/dev/full"); // every write: no space left on device

        var result = RedlineProcess.Run("--headless", "--frames", "30", "--data-dir", temp.Path);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.All}");
        // Many log writes may fail in one run, but the warning must come once.
        Assert.Single(Regex.Matches(result.StdOut, "warning: redline.log cannot be written"));
        Assert.Contains("headless run: 30 frames", result.StdOut);
        Assert.True(File.Exists(temp.File("profile.sav")), "the profile was not saved");
    }

    [Fact]
    public void A_play_run_on_a_full_disk_still_prints_its_one_result_line_and_tells_why_on_stderr()
    {
        if (!File.Exists("/dev/full")) return;
        using var temp = new TempFolder();
        File.CreateSymbolicLink(temp.File("redline.log"), "/dev/full");
        File.WriteAllBytes(temp.File("bike_hornet125.dat"), [1, 2, 3]); // a line to log: the damaged file is set aside

        var result = RedlineProcess.Run("play", "--headless", "--autopilot", "--track", "200", "--data-dir", temp.Path);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.All}");
        // Without the multiline option ^ and $ span the whole output, so anything printed before
        // or after the result line fails here.
        Assert.Matches(@"^result mode=LocalTimeAttack track=200 time=\S+ speed=\d+ best=\S+\s*$", result.StdOut);
        // A play run keeps standard output for its result, so the warning goes to stderr, unlike
        // in the plain headless run above.
        Assert.Single(Regex.Matches(result.StdErr, "warning: redline.log cannot be written"));
        // The message that the log could not take must still reach the player.
        Assert.Contains("bike_hornet125.dat cannot be read", result.StdErr);
    }

    [Fact]
    public void A_play_run_logs_to_redline_log_like_the_game_and_prints_no_stray_debug_lines()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("bike_hornet125.dat"), [1, 2, 3]); // damaged: set aside, with a log line

        var result = RedlineProcess.Run("play", "--headless", "--autopilot", "--track", "200", "--data-dir", temp.Path);

        Assert.True(result.ExitCode == 0, result.All);
        Assert.Matches(@"^result mode=LocalTimeAttack track=200 time=\S+ speed=\d+ best=\S+\s*$", result.StdOut);
        // With a log that can be written, the damaged-file message is looked for in the file and
        // not on stderr.
        var log = File.ReadAllText(temp.File("redline.log"));
        Assert.Contains("bike_hornet125.dat cannot be read", log);
        foreach (var text in new[] { result.StdOut, log })
        {
            // Trimming removes carriage returns and indents, so the whole-line patterns below see
            // bare text.
            var lines = text.Split('\n', StringSplitOptions.TrimEntries);
            // Matches a line made of two bare numbers, such as "12.5 3.0"; numbers inside a
            // sentence are left alone.
            Assert.DoesNotContain(lines, l => Regex.IsMatch(l, @"^[\d.]+\s+[\d.]+$"));
            Assert.DoesNotContain(lines, l => l == temp.Path || l == "GameRule.OnTouchStartLine()");
        }
    }
}
