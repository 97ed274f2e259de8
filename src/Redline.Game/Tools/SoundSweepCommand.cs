// `redline sound --sweep FILE.wav`: renders a bike's engine from idle to the limit and back, for people to listen to.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;

namespace Redline.Game.Tools;

/// <summary>
/// The sweep runs the real chain headless: the bike's sound rig, its <see cref="ExhaustSoundVFX"/> initialised
/// with the engine mode's bench positions and updated once a 60 fps frame, the mixer rendering each frame's
/// 800 samples at 48 kHz. Six seconds: idle, a free-revving climb to the limit with clutch and throttle held,
/// half a second on the limiter, the overrun back down with the throttle shut, idle again. The engine mode is the
/// bike's current one from its data file in the storage folder (--data-dir), unless --piston or --crankshaft
/// say otherwise; --bike picks the catalogue bike (0 when not given).
/// </summary>
public static class SoundSweepCommand
{
    public const string Usage = "usage: redline sound --sweep FILE.wav [--bike N] [--piston MM] [--crankshaft MM] [--opponent] [--data-dir DIR]";
    public const int SampleRate = 48000;
    public const float Seconds = 6f;
    private const int FramesPerSecond = 60;

    /// <summary>`redline sound` with the arguments after the verb. 0 = written, 1 = data refused or not written, 2 = bad arguments.</summary>
    public static int Run(string[] args)
    {
        string? sweep = null;
        var bike = 0;
        float? piston = null, crankshaft = null;
        var opponent = false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--opponent")
            {
                opponent = true;
                continue;
            }
            if (name is not ("--sweep" or "--bike" or "--piston" or "--crankshaft" or "--data-dir")) return BadArguments($"unknown option \"{name}\"");
            if (i + 1 >= args.Length) return BadArguments($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--sweep":
                    sweep = value;
                    break;
                case "--bike":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out bike)) return BadArguments($"--bike takes a bike index, not \"{value}\"");
                    break;
                case "--piston":
                    if (!TryFinite(value, out var p) || p <= 0f) return BadArguments($"--piston takes millimetres above 0, not \"{value}\"");
                    piston = p;
                    break;
                case "--crankshaft":
                    if (!TryFinite(value, out var c)) return BadArguments($"--crankshaft takes millimetres, not \"{value}\"");
                    crankshaft = c;
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return BadArguments("--data-dir needs a folder");
                    StorageFolder.Use(value);
                    break;
                default:
                    return BadArguments($"unknown option \"{name}\"");
            }
        }
        if (string.IsNullOrWhiteSpace(sweep)) return BadArguments("--sweep FILE.wav is required");

        if (!TuningLibrary.LoadBeforeStart(Console.Error, "redline sound")) return 1;
        var library = TuningLibrary.Shared;
        if (library.Get(bike) is not { } model)
            return BadArguments($"--bike {bike} is outside the catalogue (0 to {library.Count - 1})");

        var mode = CurrentEngineMode(model, out var source);
        if (piston is { } pv) { mode.pistonSize = pv; source = "given on the command line"; }
        if (crankshaft is { } cv) { mode.crankshaftSize = cv; source = "given on the command line"; }

        var stereo = RenderSweep(model, mode, opponent);
        try { WavFile.Write(sweep, stereo, SampleRate, 2); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write {sweep}: {e.Message}");
            return 1;
        }

        var peak = 0f;
        double energy = 0;
        foreach (var x in stereo)
        {
            peak = Math.Max(peak, Math.Abs(x));
            energy += x * x;
        }
        var rms = Math.Sqrt(energy / stereo.Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {sweep}: {Seconds:0.#} s, {SampleRate} Hz stereo; {model.bikeName} ({BikeSoundRig.CycleOf(model.engineVaribles.engineType)}), " +
            $"piston {mode.pistonSize:0.##} mm, crankshaft {mode.crankshaftSize:0.##} mm ({source}); " +
            $"peak {Decibels(peak):0.0} dBFS, rms {Decibels((float)rms):0.0} dBFS"));
        return 0;
    }

    /// <summary>The normalised engine speed, throttle and clutch of the sweep at a time in seconds.</summary>
    public static (float Rpm, bool Throttle, bool Clutch) SweepAt(float t)
    {
        if (t < 0.5f) return (0f, false, false);
        if (t < 2.75f) return ((t - 0.5f) / 2.25f, true, true);
        if (t < 3.25f) return (1f, true, true);
        if (t < 5.5f) return (1f - (t - 3.25f) / 2.25f, false, false);
        return (0f, false, false);
    }

    /// <summary>Renders the sweep for one model and engine mode: interleaved stereo, <see cref="Seconds"/> long at <see cref="SampleRate"/>.</summary>
    public static float[] RenderSweep(BikeModel model, BikeEngineInformations mode, bool opponent = false)
    {
        using var runtime = new Runtime();
        runtime.Audio.DrivenByDevice = true;
        var bike = runtime.CreateObject(model.bikeName);
        var sounds = runtime.Build(() => BikeSoundRig.Build(bike, model.engineVaribles.engineType));
        var input = new BikeInputInterface();
        sounds.Exhaust.inputInterface = input;
        var bench = model.engineAdjustSetting;
        sounds.Exhaust.ExhaustSoundVFX_Initialize(!opponent, bench.PistonPosition(mode.pistonSize), bench.CrankshaftPosition(mode.crankshaftSize));

        var driver = bike.AddComponent<SweepDriver>();
        driver.Exhaust = sounds.Exhaust;
        driver.Input = input;

        const int perFrame = SampleRate / FramesPerSecond;
        var frames = (int)(Seconds * FramesPerSecond);
        var stereo = new float[frames * perFrame * 2];
        for (var f = 0; f < frames; f++)
        {
            driver.At = (float)f / FramesPerSecond;
            runtime.Frame(1f / FramesPerSecond);
            runtime.Audio.Render(stereo.AsSpan(f * perFrame * 2, perFrame * 2), perFrame, SampleRate);
        }
        return stereo;
    }

    /// <summary>
    /// The engine mode the bike is ridden with: the one its data file in the storage folder selects. The file is
    /// only read, never moved or repaired (that is the game's job); when there is none yet, or it cannot be
    /// read, the sweep uses the model's default mode and says why.
    /// </summary>
    private static BikeEngineInformations CurrentEngineMode(BikeModel model, out string source)
    {
        var name = model.backupFileName;
        if (string.IsNullOrWhiteSpace(name) || Path.GetFileName(name) != name)
        {
            source = $"the model's default mode: \"{name}\" is not a plain file name";
            return model.DefaultEngineMode();
        }
        var path = Path.Combine(StorageFolder.Path, name);
        try
        {
            if (!File.Exists(path))
            {
                source = $"the model's default mode: no {name} in {StorageFolder.Path} yet";
                return model.DefaultEngineMode();
            }
            var bytes = File.ReadAllBytes(path);
            var data = BikeDataFormat.Read(SaveFormat.Decode(bytes), new List<string>());
            var index = (uint)data.modeIndex < (uint)data.engineModes.Count ? data.modeIndex : 0;
            var stored = data.engineModes[index];
            if (!float.IsFinite(stored.pistonSize) || !float.IsFinite(stored.crankshaftSize))
            {
                source = $"the model's default mode: engine mode {index + 1} in {name} holds no usable sizes";
                return model.DefaultEngineMode();
            }
            var mode = new BikeEngineInformations();
            mode.CoppyFrom(stored);
            source = $"engine mode {index + 1} of {name}";
            return mode;
        }
        catch (Exception e)
        {
            // The file is the player's and may be anything; whatever fails means "not readable here".
            source = $"the model's default mode: {name} could not be read ({e.Message})";
            return model.DefaultEngineMode();
        }
    }

    private static float Decibels(float x) => x > 0f ? 20f * MathF.Log10(x) : -120f;

    private static bool TryFinite(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static int BadArguments(string why)
    {
        Console.Error.WriteLine("redline sound: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>Plays the bike's part in the sweep: writes the engine speed and the controls, then updates the sound, each frame.</summary>
    private sealed class SweepDriver : Component
    {
        public ExhaustSoundVFX? Exhaust;
        public BikeInputInterface? Input;
        public float At;

        protected override void OnFrame()
        {
            if (Exhaust is null || Input is null) return;
            var (rpm, throttle, clutch) = SweepAt(At);
            Input.Acceleration = throttle;
            Input.Cluth = clutch;
            Exhaust.effectRpm = rpm;
            Exhaust.ExhaustSoundVFX_Update();
        }
    }
}
