// Personal bests: the file keeps every value exactly, a damaged file is set aside, and only a better run replaces a best.
using System.Globalization;
using System.Numerics;
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Race.Bests;

/// <summary>
/// Checks how personal bests are stored, replaced and shown, using a real file in a temporary
/// folder. Most tests load a PersonalBests from FilePath, submit runs to it and then load the file
/// a second time, so they judge what reached the disk and not what is in memory. The headless test
/// lets PlayCommand do the submitting, in the same folder. The constructor points the shared
/// storage folder and log at this test before anything is loaded, and Dispose removes the folder.
/// </summary>
public sealed class PersonalBestsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so the random name gives every
    /// case an empty folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-bests-" + Guid.NewGuid().ToString("N"));

    public PersonalBestsTests()
    {
        Directory.CreateDirectory(_folder);
        // The ghost switch is a player setting, kept in the storage folder.
        StorageFolder.Use(_folder);
        // The log is shared, so earlier lines are dropped; otherwise the check for "starting
        // afresh" could match one left by another test.
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    private string FilePath => Path.Combine(_folder, PersonalBests.FileName);

    /// <summary>
    /// Builds 40 samples, 1.3 s at 30 a second, with a value in each field that is awkward to write
    /// as text. Near 13 a float moves in steps of about 0.00000095, so adding 1e-6 per sample
    /// shifts x by roughly one step, and a single digit lost in the file shows up.
    /// </summary>
    private static RunRecord Run()
    {
        var run = new RunRecord { Reaction = 0.2166667f, LaunchBoost = 0.8123f };
        run.Splits.AddRange([4.1234567f, 6.7f]);
        for (var i = 0; i < 40; i++)
            run.Samples.Add(new RunSample
            {
                Time = i / 30f, Distance = i * 1.37f, Speed = i * 3.3f, Gear = i / 12, Acceleration = i % 3 == 0, Cluth = i < 2,
                WheelieValue = 0.1f * (i % 7), isWheelie = i % 5 == 1, currentSpeed = i * 3.1f, currentStiffness = 1f - i * 0.003f,
                effectRpm = MathF.Sin(i) * 0.5f + 0.5f, currentSpeedOnTargetSpeed = i / 41f, pitchAngle = -i * 0.77f,
                bikePosition = new Vector3(13f + 1e-6f * i, 0.3333333f, -2f + i * 6.85f),
                bikeQuaternion = Quaternion.Normalize(new Quaternion(-0.01f * i, 0.001f, 0f, 1f)),
            });
        return run;
    }

    /// <summary>
    /// Bests are kept by bike and track, and the run is optional: bike 0 over 800 m is stored
    /// without one and must come back as null. No save is called, so submitting has to write the
    /// file by itself.
    /// </summary>
    [Fact]
    public void The_file_gives_back_every_best_to_the_last_bit()
    {
        var bests = PersonalBests.Load(FilePath);
        Assert.Equal(SaveFileStatus.Missing, bests.Status);
        var run = Run();
        bests.SubmitTime(2, 400f, 12.7003f, 171.4f, run, out var isNew);
        Assert.True(isNew);
        bests.SubmitTime(0, 800f, 25.1f, 190f, null, out _);
        bests.SubmitWheelie(2, 1234.56f, 87.31f, out _);
        bests.ShowGhosts = false;

        var again = PersonalBests.Load(FilePath);
        Assert.Equal(SaveFileStatus.Loaded, again.Status);
        Assert.False(again.ShowGhosts);
        var best = again.TimeBest(2, 400f)!;
        Assert.Equal(12.7003f, best.Time);
        Assert.Equal(171.4f, best.Speed);
        Assert.Null(again.TimeBest(0, 800f)!.Run);
        Assert.Null(again.TimeBest(2, 200f));
        Assert.Equal(1234.56f, again.WheelieBest(2)!.Points);
        Assert.Equal(87.31f, again.WheelieBest(2)!.Distance);
        var back = best.Run!;
        Assert.Equal(run.Reaction, back.Reaction);
        Assert.Equal(run.LaunchBoost, back.LaunchBoost);
        Assert.Equal(run.Splits, back.Splits);
        Assert.Equal(run.Samples.Count, back.Samples.Count);
        // Compares whole samples without a tolerance; the equal counts checked above keep the
        // index in range.
        for (var i = 0; i < run.Samples.Count; i++) Assert.Equal(run.Samples[i], back.Samples[i]);
        // No temporary file may remain in the folder once the writes are done.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows go from unreadable text, through a wrong root and an unknown version, to single bad
    /// values: a track of 300, a negative bike, a zero time, a speed of 1e99 that is beyond a
    /// float's range, a sample with too few numbers and two bests for one bike. One bad entry
    /// condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 9, \"timeAttack\": []}")]
    [InlineData("{\"version\": 1, \"timeAttack\": [{\"bike\": 0, \"track\": 300, \"time\": 12, \"speed\": 1}]}")]
    [InlineData("{\"version\": 1, \"timeAttack\": [{\"bike\": -1, \"track\": 400, \"time\": 12, \"speed\": 1}]}")]
    [InlineData("{\"version\": 1, \"timeAttack\": [{\"bike\": 0, \"track\": 400, \"time\": 0, \"speed\": 1}]}")]
    [InlineData("{\"version\": 1, \"timeAttack\": [{\"bike\": 0, \"track\": 400, \"time\": 12, \"speed\": 1e99}]}")]
    [InlineData("{\"version\": 1, \"timeAttack\": [{\"bike\": 0, \"track\": 400, \"time\": 12, \"speed\": 1, \"run\": {\"boost\": 0, \"samples\": [[1, 2, 3]]}}]}")]
    [InlineData("{\"version\": 1, \"wheelie\": [{\"bike\": 1, \"points\": 5, \"distance\": 1}, {\"bike\": 1, \"points\": 6, \"distance\": 1}]}")]
    [InlineData("{\"version\": 1, \"wheelie\": [{\"bike\": 1, \"points\": \"many\", \"distance\": 1}]}")]
    public void A_damaged_file_is_set_aside_and_the_bests_start_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var bests = PersonalBests.Load(FilePath);
        Assert.Equal(SaveFileStatus.SetAside, bests.Status);
        Assert.Empty(bests.Times);
        Assert.Empty(bests.Wheelies);
        Assert.True(bests.ShowGhosts);
        // The file is moved, not copied: exactly one aside file holds the old content unchanged,
        // and nothing is left at the normal path.
        var aside = Assert.Single(Directory.GetFiles(_folder, PersonalBests.FileName + ".bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(Log.Recent, l => l.Contains("personal bests") && l.Contains("starting afresh"));

        // The game goes on: the next best writes a fresh file that reads back.
        bests.SubmitWheelie(0, 10f, 2f, out _);
        Assert.Equal(10f, PersonalBests.Load(FilePath).WheelieBest(0)!.Points);
    }

    /// <summary>
    /// Submitting returns the best that stood before the run, or null if there was none, and the
    /// out flag tells whether the run replaced it. So 9.4 s returns 9.5 although 9.4 is now stored.
    /// Only the time decides: an equal time with a higher speed changes nothing, and a faster time
    /// with a lower speed wins.
    /// </summary>
    [Fact]
    public void Only_a_faster_time_or_a_higher_score_replaces_the_best()
    {
        var bests = PersonalBests.Load(FilePath);
        Assert.Null(bests.SubmitTime(1, 200f, 9.5f, 150f, null, out var first));
        Assert.True(first);
        Assert.Equal(9.5f, bests.SubmitTime(1, 200f, 9.6f, 160f, null, out var slower)!.Time);
        Assert.False(slower);
        Assert.Equal(9.5f, bests.SubmitTime(1, 200f, 9.5f, 160f, null, out var equal)!.Time);
        Assert.False(equal);
        Assert.Equal(9.5f, bests.SubmitTime(1, 200f, 9.4f, 149f, null, out var faster)!.Time);
        Assert.True(faster);
        Assert.Equal(9.4f, PersonalBests.Load(FilePath).TimeBest(1, 200f)!.Time);
        // Other tracks and bikes keep their own bests.
        Assert.Null(bests.TimeBest(1, 400f));
        Assert.Null(bests.TimeBest(0, 200f));

        // A score of zero is not a best, even when the bike has none yet.
        Assert.Null(bests.SubmitWheelie(1, 0f, 0f, out var nothing));
        Assert.False(nothing);
        bests.SubmitWheelie(1, 300f, 20f, out _);
        Assert.Equal(300f, bests.SubmitWheelie(1, 299f, 20f, out var lower)!.Points);
        Assert.False(lower);
    }

    /// <summary>
    /// The sign follows the rounded value: -0.0001 rounds to zero and reads "+0.000 s", not minus
    /// zero. Negative values use the real minus sign, U+2212, and not a hyphen.
    /// </summary>
    [Theory]
    [InlineData(-0.2144f, "\u22120.214 s")]
    [InlineData(0.105f, "+0.105 s")]
    [InlineData(-0.0001f, "+0.000 s")]
    public void Differences_read_with_a_sign(float difference, string text) => Assert.Equal(text, BestText.SignedSeconds(difference));

    /// <summary>
    /// The best is read after the run has been submitted. Against 99 s the line repeats the run's
    /// own time; against 1 s, out of reach over 200 m, it keeps 1.000 while time= still shows the
    /// slower run.
    /// </summary>
    [Fact]
    public void The_headless_line_gives_the_best_after_the_run()
    {
        var options = new PlayCommand.Options { Headless = true, Autopilot = AutopilotStyle.Race, Track = 200f, Seed = 3, DataDir = _folder };
        // A slow best on file: the run beats it and becomes the best.
        WriteBest(99f);
        var beat = PlayCommand.RunHeadless(options, TextWriter.Null)!;
        Assert.True(beat.Finished);
        Assert.EndsWith(" best=" + LocalTime(beat.Time), beat.Line);
        Assert.Equal(beat.Time, PersonalBests.Load(FilePath).TimeBest(0, 200f)!.Time, 0.0005f);

        // A best the run cannot reach stays.
        WriteBest(1f);
        var kept = PlayCommand.RunHeadless(options, TextWriter.Null)!;
        Assert.EndsWith(" best=1.000", kept.Line);
        Assert.StartsWith("result mode=LocalTimeAttack track=200 time=" + LocalTime(kept.Time) + " speed=", kept.Line);
        Assert.Equal(1f, PersonalBests.Load(FilePath).TimeBest(0, 200f)!.Time);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, whatever the machine's language settings.
    /// </summary>
    private static string LocalTime(float time) => time.ToString("F3", CultureInfo.InvariantCulture);

    private void WriteBest(float time)
    {
        // Deleting first lets any time be planted, as a slower one would not replace a best
        // already on file. The missing file then loads as an empty set.
        File.Delete(FilePath);
        PersonalBests.Load(FilePath).SubmitTime(0, 200f, time, 100f, null, out _);
    }

    /// <summary>
    /// Runs after each test; a folder that can't be removed does not fail it.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
