// `redline sound --sweep`: the file it writes, the engine it voices, and how it refuses bad arguments.
using System.Buffers.Binary;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

// Swaps the console and the content folder, which the whole process shares.
[Collection(ProcessWide.Name)]
public sealed class SoundSweepCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the GUID gives each case
    /// its own folder and leftovers from one cannot satisfy another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-sound-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the real console
    /// writers before it swaps them, and Dispose can put them back.
    /// </summary>
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _printed = new();

    public SoundSweepCommandTests()
    {
        Directory.CreateDirectory(_folder);
        ContentFolder.Use(Path.Combine(AppContext.BaseDirectory, "content"));
        // Output and errors go to one writer, so the tests check what was printed without
        // depending on which stream carried it.
        Console.SetOut(_printed);
        Console.SetError(_printed);
    }

    public void Dispose()
    {
        // The console is restored before the folder is deleted, so a failed delete cannot leave
        // later tests printing into this writer.
        Console.SetOut(_out);
        Console.SetError(_error);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_sweep_is_six_seconds_of_48_kHz_stereo_that_climbs_to_the_limit_and_falls_back()
    {
        var path = Path.Combine(_folder, "sweep.wav");
        Assert.Equal(0, SoundSweepCommand.Run(new[] { "--sweep", path, "--bike", "2", "--data-dir", _folder }));
        Assert.Contains("wrote " + path, _printed.ToString());

        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In the 44-byte WAV header the channel count sits at byte 22, the sample rate at 24 and
        // the data size at 40. A stereo 16-bit frame takes 4 bytes, so six seconds is 288000
        // frames, or 1152000 bytes.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        var frames = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) / 4;
        Assert.Equal(6 * 48000, frames);

        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 4 * i)) / 32768f;
        // The window must hold more than two periods of minHz or Fundamental throws: 15 Hz means a
        // lag of up to 3200 samples, which 12000 samples cover.
        float HzAt(float t, float seconds = 0.25f, float minHz = 15f) => AudioMeasure.Fundamental(left.AsSpan((int)(t * 48000), (int)(48000 * seconds)), 48000, minHz);

        // Model 2 is a four-stroke single: at the limit it fires at 10000 / 120 Hz times the exhaust's pitch there.
        var model = TuningLibrary.Load(ContentFolder.Path).Library![2];
        // The 120 holds only for a four-stroke, which fires once in two turns: 10000 / 60 / 2 =
        // 83.3 Hz.
        Assert.Equal(EngineCycle.FourStroke, BikeSoundRig.CycleOf(model.engineVaribles.engineType));
        // Idle lies under the default 15 Hz floor, so the search goes down to 8 Hz. That lag is
        // 6000 samples, for which a 0.25 s window is just too short, hence 0.45 s.
        var idle = HzAt(0.02f, 0.45f, 8f);
        // The window runs from 2.9 to 3.15 s, across the peak at 3 s.
        var limit = HzAt(2.9f);
        Assert.InRange(idle, 9f, 13f);
        Assert.InRange(limit, 83.3f * 0.9f, 83.3f * 1.3f);
        Assert.True(HzAt(1.6f) > idle * 2f && HzAt(1.6f) < limit * 0.8f, "half way up it sits between");
        Assert.True(HzAt(4.4f) < limit * 0.8f, "and it comes back down");
    }

    [Fact]
    public void The_sweep_voices_the_engine_mode_the_bikes_data_file_selects()
    {
        var model = TuningLibrary.Load(ContentFolder.Path).Library![1];
        // modeIndex counts from zero, so 2 is printed as engine mode 3.
        var data = new BikeData { modeIndex = 2 };
        // The largest sizes are written so that the printed piston size can be traced to the data
        // file.
        data.engineModes[2].pistonSize = model.engineAdjustSetting.MaxPistonSize;
        data.engineModes[2].crankshaftSize = model.engineAdjustSetting.MaxCrankshaftSize;
        File.WriteAllBytes(Path.Combine(_folder, model.backupFileName), BikeDataFormat.Write(data));

        var path = Path.Combine(_folder, "mode.wav");
        Assert.Equal(0, SoundSweepCommand.Run(new[] { "--sweep", path, "--bike", "1", "--data-dir", _folder }));
        var printed = _printed.ToString();
        Assert.Contains($"engine mode 3 of {model.backupFileName}", printed);
        Assert.Contains(FormattableString.Invariant($"piston {model.engineAdjustSetting.MaxPistonSize:0.##} mm"), printed);
    }

    [Fact]
    public void A_damaged_data_file_falls_back_to_the_default_mode_and_is_left_as_it_was()
    {
        var model = TuningLibrary.Load(ContentFolder.Path).Library![0];
        var file = Path.Combine(_folder, model.backupFileName);
        var junk = new byte[] { 0, 1, 2, 3, 250, 251 };
        File.WriteAllBytes(file, junk);

        // With no --bike given, the command is expected to take model 0, the one whose file was
        // damaged.
        Assert.Equal(0, SoundSweepCommand.Run(new[] { "--sweep", Path.Combine(_folder, "junk.wav"), "--data-dir", _folder }));
        Assert.Contains($"the model's default mode: {model.backupFileName} could not be read", _printed.ToString());
        Assert.Equal(junk, File.ReadAllBytes(file));
        // The wildcard would also catch a renamed or backup copy beside the damaged file.
        Assert.Single(Directory.GetFiles(_folder, model.backupFileName + "*"));
    }

    /// <summary>
    /// 1.625 s and 4.375 s lie equally far from the peak at 3 s and share half revs, so only
    /// throttle and clutch tell the climb from the fall.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false)]
    [InlineData(1.625f, 0.5f, true, true)]
    [InlineData(3f, 1f, true, true)]
    [InlineData(4.375f, 0.5f, false, false)]
    [InlineData(5.9f, 0f, false, false)]
    public void The_sweep_script_revs_against_the_clutch_then_lets_the_engine_fall_on_a_shut_throttle(float t, float rpm, bool throttle, bool clutch)
    {
        var at = SoundSweepCommand.SweepAt(t);
        Assert.Equal(rpm, at.Rpm, 4);
        Assert.Equal(throttle, at.Throttle);
        Assert.Equal(clutch, at.Clutch);
    }

    [Theory]
    [InlineData(new[] { "--bike", "1" }, "--sweep FILE.wav is required")]
    [InlineData(new[] { "--sweep", "x.wav", "--bike", "99" }, "outside the catalogue")]
    [InlineData(new[] { "--sweep", "x.wav", "--bike", "-1" }, "takes a bike index")]
    [InlineData(new[] { "--sweep", "x.wav", "--piston", "NaN" }, "--piston takes millimetres")]
    [InlineData(new[] { "--sweep", "x.wav", "--loud" }, "unknown option")]
    [InlineData(new[] { "--sweep" }, "needs a value")]
    public void Bad_arguments_are_refused_with_the_usage(string[] args, string message)
    {
        // Exit code 2 means refused arguments, while a failed write gives 1.
        Assert.Equal(2, SoundSweepCommand.Run(args));
        Assert.Contains(message, _printed.ToString());
        Assert.Contains(SoundSweepCommand.Usage, _printed.ToString());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_not_thrown()
    {
        // A directory already holding the output name makes the write fail.
        var blocked = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(blocked);
        Assert.Equal(1, SoundSweepCommand.Run(new[] { "--sweep", blocked, "--bike", "0", "--data-dir", _folder }));
        Assert.Contains("cannot write", _printed.ToString());
    }
}
