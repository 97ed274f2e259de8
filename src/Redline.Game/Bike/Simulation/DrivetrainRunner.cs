// The headless drivetrain runner behind `redline sim`: a launch script through the four models at 60 fps.
using System.Globalization;
using System.Text;
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Bike.Simulation;

/// <summary>
/// Runs the drivetrain frame by frame as the main loop would: each frame first takes its 0.01 s physics steps
/// (moving the bike by the real move speed of the last frame, at <see cref="BikeCommonSetting.SpeedMoveScale"/>,
/// 5 units a metre), then runs the bike's per-frame simulation on the scripted input. The tuning tool, and the
/// source of the dyno chart.
/// </summary>
public static class DrivetrainRunner
{
    public const string Usage = "usage: redline sim --bike N --track METRES [--launch cold|charged] [--csv FILE] [--stage SECONDS] [--piston MM] [--crankshaft MM] [--final RATIO] [--shift auto|SHARE]";

    /// <summary>Runs one model over a track and returns every frame; nothing is printed.</summary>
    public static DrivetrainRun Simulate(BikeCommonSetting common, BikeModel model, DrivetrainRunOptions options)
    {
        var mode = options.EngineMode ?? model.DefaultEngineMode();
        // An automatic bike has no clutch control, so it cannot charge boost before the start.
        var launch = model.engineVaribles.transmissionType == TransmissionType.Auto ? LaunchStyle.Cold : options.Launch;
        var drivetrain = Drivetrain.FromModel(common, model, mode, options.SeatHeight ?? model.NominalSeatHeight);
        var input = drivetrain.Input;
        var dt = options.FrameLength;
        var line = options.TrackMetres * Node.UnitsPerMetre;
        var maxRpm = drivetrain.engineVaribles.MaxEngineRPM;
        var handShare = options.HandShiftShare;
        drivetrain.autoShift.ShiftByHand = handShare is not null;
        var shiftPoints = ShiftPoints.ForGears(drivetrain.engineVaribles, common);

        var stageFrames = (int)MathF.Round(options.StageSeconds / dt);
        var raceFrames = (int)MathF.Ceiling(options.MaxSeconds / dt);
        var samples = new List<DrivetrainSample>(stageFrames + Math.Min(raceFrames, 60 * 60));

        double now = 0;             // game time at the start of the current frame, as the engine clock counts it
        double accumulator = 0;
        double greenAt = stageFrames * (double)dt;
        double fixedTime = 0;
        float distance = 0f;
        bool finished = false;
        float finishTime = 0f, finishSpeed = 0f;
        int finishGear = 0;

        for (var frame = 1; frame <= stageFrames + raceFrames && !finished; frame++)
        {
            now += dt;
            var racing = frame > stageFrames;

            // Physics steps come first in a frame and use the speed the last frame left.
            accumulator += dt;
            while (accumulator >= GameTime.FixedDeltaTime - 1e-9)
            {
                var before = distance;
                var moved = drivetrain.PhysicsStep(GameTime.FixedDeltaTime);
                fixedTime += GameTime.FixedDeltaTime;
                accumulator -= GameTime.FixedDeltaTime;
                // Staged at the line the bike does not roll (a cold launch idles; a charged one has the clutch in).
                if (fixedTime <= greenAt + 1e-9) continue;
                distance += moved;
                if (distance >= line)
                {
                    var share = moved > 0f ? (line - before) / moved : 1f;
                    finishTime = (float)(fixedTime - greenAt - GameTime.FixedDeltaTime + share * GameTime.FixedDeltaTime);
                    finishSpeed = drivetrain.realMoveSpeed;
                    finishGear = drivetrain.transmission.currentGear;
                    finished = true;
                    break;
                }
            }

            if (racing)
            {
                input.Cluth = false;
                input.Acceleration = true;
            }
            else
            {
                input.Cluth = launch == LaunchStyle.Charged;
                input.Acceleration = launch == LaunchStyle.Charged;
            }
            input.WheelieValue = 0f;
            var gear = drivetrain.transmission.currentGear;
            input.GearUp = racing && handShare is { } shiftShare && drivetrain.transmission.currentSpeedOnTargetSpeed >= shiftPoints[gear] * shiftShare;
            drivetrain.Frame(dt, now);

            var e = drivetrain.engine;
            var t = drivetrain.transmission;
            samples.Add(new DrivetrainSample(
                (float)(now - greenAt), e.normalizeRPM * maxRpm, e.normalizeRPM, e.currentBoostPower, e.currentTorque,
                t.currentGear, drivetrain.realMoveSpeed, t.currentSpeed, distance / Node.UnitsPerMetre,
                drivetrain.rearStiffness.currentSlip, drivetrain.wheelie.currentWheelieTorque));
        }

        return new DrivetrainRun
        {
            Samples = samples,
            Finished = finished,
            FinishTime = finishTime,
            FinishSpeed = finishSpeed,
            FinishGear = finishGear,
            TrackMetres = options.TrackMetres,
            Launch = launch,
        };
    }

    /// <summary>`redline sim` with the arguments after the verb. 0 = finished, 1 = data refused or no finish, 2 = bad arguments.</summary>
    public static int Run(string[] args)
    {
        int? bike = null;
        float? track = null;
        var launch = LaunchStyle.Charged;
        string? csv = null;
        float stage = 2.5f;
        float? piston = null, crank = null, final = null;
        float? handShare = null;

        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length) return BadArguments($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--bike":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var b)) return BadArguments($"--bike takes a bike index, not \"{value}\"");
                    bike = b;
                    break;
                case "--track":
                    if (!TryPositive(value, out var m)) return BadArguments($"--track takes metres above 0, not \"{value}\"");
                    track = m;
                    break;
                case "--launch":
                    if (value == "cold") launch = LaunchStyle.Cold;
                    else if (value == "charged") launch = LaunchStyle.Charged;
                    else return BadArguments($"--launch takes cold or charged, not \"{value}\"");
                    break;
                case "--csv":
                    csv = value;
                    break;
                case "--stage":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out stage) || !(stage >= 0f) || stage > 60f)
                        return BadArguments($"--stage takes 0 to 60 seconds, not \"{value}\"");
                    break;
                case "--piston":
                    if (!TryPositive(value, out var p)) return BadArguments($"--piston takes millimetres above 0, not \"{value}\"");
                    piston = p;
                    break;
                case "--crankshaft":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var c) || !float.IsFinite(c)) return BadArguments($"--crankshaft takes millimetres, not \"{value}\"");
                    crank = c;
                    break;
                case "--final":
                    if (!TryPositive(value, out var f)) return BadArguments($"--final takes a ratio above 0, not \"{value}\"");
                    final = f;
                    break;
                case "--shift":
                    if (value == "auto") handShare = null;
                    else if (TryPositive(value, out var share) && share <= 2f) handShare = share;
                    else return BadArguments($"--shift takes auto or a share of the best shift point (1 = on it, 0.9 = 10 % early), not \"{value}\"");
                    break;
                default:
                    return BadArguments($"unknown option \"{name}\"");
            }
        }
        if (bike is null || track is null) return BadArguments("--bike and --track are required");

        var loaded = TuningLibrary.Load(ContentFolder.Path);
        if (loaded.Library is not { } library)
        {
            Console.Error.WriteLine("redline sim: tuning data refused: " + loaded.Error);
            return 1;
        }
        if (library.Get(bike.Value) is not { } model)
            return BadArguments($"--bike {bike} is outside the catalogue (0 to {library.Count - 1})");

        var mode = model.DefaultEngineMode();
        if (piston is { } pv) mode.pistonSize = pv;
        if (crank is { } cv) mode.crankshaftSize = cv;
        if (final is { } fv) mode.finalRatio = fv;
        // The bench's ranges hold here too: a value outside them is refused rather than clamped or run as given.
        if (Leaderboard.RunLimits.CheckEngine(mode, model) is { } outside)
            return BadArguments($"bike {bike}: {outside}");

        var run = Simulate(library.bikeCommonSetting, model, new DrivetrainRunOptions
        {
            TrackMetres = track.Value,
            Launch = launch,
            StageSeconds = stage,
            EngineMode = mode,
            HandShiftShare = handShare,
        });

        if (run.Launch != launch)
            Console.Error.WriteLine($"{model.Id} is automatic: no clutch to charge boost against, launched cold");

        if (csv is not null)
        {
            try { WriteCsv(csv, run); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write {csv}: {e.Message}");
                return 1;
            }
        }

        Console.WriteLine(FormatResult(run));
        return run.Finished ? 0 : 1;
    }

    /// <summary>The one-line result, e.g. "time=12.34s speed=172km/h gear=5" (gear as the dashboard shows it).</summary>
    public static string FormatResult(DrivetrainRun run)
    {
        if (!run.Finished)
        {
            var last = run.Samples.Count > 0 ? run.Samples[^1] : default;
            return string.Create(CultureInfo.InvariantCulture, $"did not finish: distance={last.Distance:F0}m of {run.TrackMetres:F0}m speed={last.Speed:F0}km/h gear={last.Gear + 1}");
        }
        return string.Create(CultureInfo.InvariantCulture, $"time={run.FinishTime:F2}s speed={run.FinishSpeed:F0}km/h gear={run.FinishGear + 1}");
    }

    /// <summary>One row per frame: t, rpm, boost, torque, gear (as shown), speed, distance, then road speed, slip, wheelie torque.</summary>
    public static void WriteCsv(string path, DrivetrainRun run)
    {
        var sb = new StringBuilder(run.Samples.Count * 64);
        sb.Append("t,rpm,boost,torque,gear,speed,distance,roadSpeed,slip,wheelieTorque\n");
        foreach (var s in run.Samples)
            sb.Append(CultureInfo.InvariantCulture,
                $"{s.Time:F4},{s.Rpm:F0},{s.Boost:F4},{s.Torque:F3},{s.Gear + 1},{s.Speed:F3},{s.Distance:F3},{s.RoadSpeed:F3},{s.Slip:F4},{s.WheelieTorque:F3}\n");
        File.WriteAllText(path, sb.ToString());
    }

    private static bool TryPositive(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value > 0f;

    private static int BadArguments(string why)
    {
        Console.Error.WriteLine("redline sim: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
