// `redline play`: the real gameplay scene straight from the command line, with an autopilot rider, headless or in the window.
using System.Diagnostics;
using System.Globalization;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Bike.Simulation;
using Redline.Game.Chat;
using Redline.Game.Content.Scenes;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Flow;
using Redline.Game.Leaderboard;
using Redline.Game.Race;
using Redline.Game.Race.Bests;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Tools;

/// <summary>
/// Builds what the intro would have built (profile, bike catalogue, interface sounds, the start parameters and
/// the application-flow object, whose intro is not run), then loads the gameplay scene with the chosen mode and
/// track and, with --autopilot, puts the autopilot in every gameplay scene that loads. --headless runs it on
/// 1/60 s frames as fast as the CPU allows until the result screen opens and prints one line:
/// <c>result mode=LocalTimeAttack track=400 time=13.210 speed=171 best=12.700</c> or
/// <c>result mode=WheelieMode points=1234 distance=87.3 best=1500</c>, each value as the result screen shows it
/// (<c>best</c> is the personal best after this run, from the data folder's bests file). Headless runs
/// use a fresh profile in a temporary folder unless --data-dir is given, so a run depends on its seed alone.
/// </summary>
public static class PlayCommand
{
    public const string Usage =
        "usage: redline play [--headless] [--mode LocalTimeAttack|WheelieMode|OnlineTimeAttack] [--track 200|400|800] [--autopilot [race|fall|jumpstart]] [--gears auto|hand] "
        + "[--seed N] [--bike N] [--server URL] [--data-dir DIR] [--max-seconds S] [--measure-fps N] [--pause-at S] "
        + "[--name NAME] [online: --games N --friend create|ID] [window options: --frames N --screenshot FILE --quality N ...]";

    /// <summary>How long a headless run with --server waits for the world chat before it rides, and for its announcement after.</summary>
    public static readonly TimeSpan ChatConnectWait = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan AnnouncementWait = TimeSpan.FromSeconds(5);

    public const int UsageError = 2;
    public const int DefaultSeed = 1;
    public const float DefaultMaxSeconds = 180f;

    public sealed record Options
    {
        public bool Headless { get; init; }
        public GameMode Mode { get; init; } = GameMode.LocalTimeAttack;
        public float Track { get; init; } = 400f;
        public AutopilotStyle? Autopilot { get; init; }
        public int Seed { get; init; } = DefaultSeed;
        /// <summary>The rider shifts with the gear presses (--gears hand); the autopilot then shifts at the shift light.</summary>
        public bool ShiftByHand { get; init; }
        public int? Bike { get; init; }
        public string? DataDir { get; init; }
        public float MaxSeconds { get; init; } = DefaultMaxSeconds;
        /// <summary>Window runs: measure this many frames of the run, then as many of an empty scene, and print both rates.</summary>
        public int? MeasureFps { get; init; }
        /// <summary>
        /// The room and chat service (else the standard one, hosted here when nothing listens): a finished time attack
        /// goes to its world board, an online run meets its opponent there, and a headless run connects the world chat
        /// to it first and waits for a good result's announcement to come back.
        /// </summary>
        public Uri? Server { get; init; }
        /// <summary>Pause the run once its race clock (or a wheelie run's game time) passes this many seconds: to look at the pause panel.</summary>
        public float? PauseAt { get; init; }
        /// <summary>Ride this record instead of a rider: its bike, skin version, engine mode, track and seed, and its controls.</summary>
        public RunTape? Replay { get; init; }
        /// <summary>False: nobody watches the run, so what only shows or sounds is left out (see <see cref="Runtime.Presents"/>).</summary>
        public bool Presents { get; init; } = true;

        /// <summary>The options that ride <paramref name="record"/> headless, exactly as it decides the ride.</summary>
        public static Options ToReplay(RunTape record) => new()
        {
            Headless = true,
            Mode = record.WheelieMode ? GameMode.WheelieMode : GameMode.LocalTimeAttack,
            Track = record.TrackLength,
            Seed = record.Seed,
            ShiftByHand = record.ShiftByHand,
            Bike = record.BikeIndex,
            MaxSeconds = RunTapeFormat.MaxFrames / 60f + 1f,
            Replay = record,
            Presents = false,
        };
        /// <summary>The profile's name for this run: the name the other player sees online, the name a run goes to the world board under.</summary>
        public string? Name { get; init; }
        /// <summary>Online: games in a row, back to matchmaking after each.</summary>
        public int Games { get; init; } = 1;
        /// <summary>Online: "create" a friend room, or the id of one to join; null for matchmaking.</summary>
        public string? Friend { get; init; }
    }

    /// <summary>The outcome of one headless run.</summary>
    public sealed record Result(GameMode Mode, float Track, bool Finished, float Time, float Speed, float Points, float Distance,
        long Frames, float GameSeconds, double WallSeconds, float? Best = null)
    {
        /// <summary>What the record's replay found, when the run rode one (null otherwise).</summary>
        public ReplayFindings? Replay { get; init; }
        /// <summary>A finished local time attack's record, with its time and speed to the bit (null otherwise).</summary>
        public RunTape? Record { get; init; }
        /// <summary>The run's submission to the world board, when one was sent.</summary>
        public Task<Relay.Protocol.SubmitAnswer>? Submission { get; init; }
        public float RecordTime { get; init; }
        public float RecordSpeed { get; init; }
        /// <summary>The time attack's recorded run (the chart's samples and a ghost's stream), null when green never came.</summary>
        public RunRecord? Run { get; init; }

        /// <summary>The one line the command prints, with the values formatted as the result screen shows them.</summary>
        public string Line => (Mode == GameMode.WheelieMode
            ? $"result mode={Mode} points={Points.ToString("F0", CultureInfo.InvariantCulture)} distance={Distance.ToString("F1", CultureInfo.InvariantCulture)}"
            : $"result mode={Mode} track={Track.ToString("F0", CultureInfo.InvariantCulture)} time={LocalTimeAttackCanvas.FormatTime(Time)} speed={Speed.ToString("F0", CultureInfo.InvariantCulture)}")
            + (Best is { } best ? " best=" + (Mode == GameMode.WheelieMode ? best.ToString("F0", CultureInfo.InvariantCulture) : LocalTimeAttackCanvas.FormatTime(best)) : "");
    }

    /// <summary>
    /// The verb. <paramref name="runWindow"/> runs the window with the options this command does not know and the
    /// game's configure step; without it (or with --headless) the run is headless.
    /// </summary>
    public static int Run(string[] args, Func<string[], Action<Runtime>, int>? runWindow = null)
    {
        if (!TryParse(args, out var options, out var rest, out var error))
        {
            Console.Error.WriteLine($"redline play: {error}");
            Console.Error.WriteLine(Usage);
            return UsageError;
        }
        if (!TuningLibrary.LoadBeforeStart(Console.Error, "redline play")) return 1;
        if (options.Bike is { } bike && bike >= TuningLibrary.Shared.Count)
        {
            Console.Error.WriteLine($"redline play: --bike {bike} is outside the catalogue (0 to {TuningLibrary.Shared.Count - 1})");
            Console.Error.WriteLine(Usage);
            return UsageError;
        }
        if (options.Headless || runWindow is null)
        {
            if (rest.Count > 0 || options.MeasureFps is not null || options.PauseAt is not null)
            {
                var option = rest.Count > 0 ? rest[0] : options.MeasureFps is not null ? "--measure-fps" : "--pause-at";
                Console.Error.WriteLine($"redline play: \"{option}\" is not an option of a headless run");
                Console.Error.WriteLine(Usage);
                return UsageError;
            }
            if (options.Autopilot is null)
            {
                Console.Error.WriteLine("redline play: a headless run has nobody to ride it; add --autopilot");
                return UsageError;
            }
            if (options.Mode == GameMode.OnlineTimeAttack) return OnlinePlay.RunHeadless(options, Console.Out, Console.Error);
            var result = RunHeadless(options);
            if (result is null) return 1;
            Console.Out.WriteLine(result.Line);
            if (result.Submission is { } sent)
            {
                var answer = sent.Wait(Relay.Client.BoardClient.SubmitTimeout + TimeSpan.FromSeconds(10)) ? sent.Result : new Relay.Protocol.SubmitAnswer { Reason = "the service did not answer" };
                Console.Out.WriteLine("world: " + (result.Mode == GameMode.WheelieMode ? RunSubmission.DescribeWheelie(answer) : RunSubmission.Describe(answer)));
            }
            return result.Finished ? 0 : 1;
        }
        // The window keeps its profile, bike files and log in the folder asked for, as a headless run does.
        if (options.DataDir is { } dataDir) rest.AddRange(["--data-dir", dataDir]);
        if (options.MeasureFps is { } measured)
        {
            // A measurement runs uncapped and ends by itself, unless told otherwise.
            if (!rest.Contains("--frames")) rest.AddRange(["--frames", AutopilotFrameMeter.FramesNeeded(measured).ToString(CultureInfo.InvariantCulture)]);
            if (!rest.Contains("--fps")) rest.AddRange(["--fps", "0"]);
        }
        if (options.Server is { } address) rest.AddRange(["--server", address.ToString()]);
        return runWindow(rest.ToArray(), runtime =>
        {
            if (options.Mode == GameMode.OnlineTimeAttack)
            {
                OnlinePlay.Configure(runtime, options, Console.Out).leaveAfterLastGame = false;
                return;
            }
            Configure(runtime, options);
            ResultLineWatch.Install(runtime, options, Console.Out);
            if (options.MeasureFps is { } frames) AutopilotFrameMeter.Install(runtime, frames);
        });
    }

    public static bool TryParse(string[] args, out Options options, out List<string> rest, out string? error)
    {
        if (!TryParseAll(args, out options, out rest, out error)) return false;
        var online = options.Mode == GameMode.OnlineTimeAttack;
        // --server serves every mode (a local time attack goes to its world board); the rest is online only.
        if (!online && (options.Friend is not null || options.Games != 1))
        {
            error = "--games and --friend belong to --mode OnlineTimeAttack";
            return false;
        }
        return true;
    }

    private static bool TryParseAll(string[] args, out Options options, out List<string> rest, out string? error)
    {
        options = new Options();
        rest = new List<string>();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autopilot":
                    var style = AutopilotStyle.Race;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var word = args[++i];
                        if (!Enum.TryParse(word, ignoreCase: true, out style) || !Enum.IsDefined(style))
                        {
                            error = $"--autopilot rides \"race\", \"fall\" or \"jumpstart\", not \"{word}\"";
                            return false;
                        }
                    }
                    options = options with { Autopilot = style };
                    break;
                case "--gears":
                    var gears = Value();
                    if (gears is not ("hand" or "auto"))
                    {
                        error = $"--gears takes hand or auto, not \"{gears}\"";
                        return false;
                    }
                    options = options with { ShiftByHand = gears == "hand" };
                    break;
                case "--mode":
                    var mode = Value();
                    if (mode is null || !Enum.TryParse<GameMode>(mode, ignoreCase: true, out var m) || !Enum.IsDefined(m) || int.TryParse(mode, out _))
                    {
                        error = $"--mode takes LocalTimeAttack, WheelieMode or OnlineTimeAttack, not \"{mode}\"";
                        return false;
                    }
                    options = options with { Mode = m };
                    break;
                case "--track":
                    var track = Value();
                    if (!float.TryParse(track, NumberStyles.Float, CultureInfo.InvariantCulture, out var metres) || !GamePlayInit.TrackLengths.Contains(metres))
                    {
                        error = $"--track takes 200, 400 or 800 metres, not \"{track}\"";
                        return false;
                    }
                    options = options with { Track = metres };
                    break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                    {
                        error = $"--seed takes a whole number, not \"{seed}\"";
                        return false;
                    }
                    options = options with { Seed = s };
                    break;
                case "--bike":
                    var bike = Value();
                    if (!int.TryParse(bike, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 255)
                    {
                        error = $"--bike takes a catalogue bike number from 0, not \"{bike}\"";
                        return false;
                    }
                    options = options with { Bike = b };
                    break;
                case "--server":
                    var server = Value();
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server takes the service's address, like http://127.0.0.1:7470, not \"{server}\"";
                        return false;
                    }
                    options = options with { Server = address };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }
                    options = options with { DataDir = dir };
                    break;
                case "--measure-fps":
                    var count = Value();
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--measure-fps takes a number of frames from 1, not \"{count}\"";
                        return false;
                    }
                    options = options with { MeasureFps = n };
                    break;
                case "--pause-at":
                    var at = Value();
                    if (!float.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var pauseAt) || !(pauseAt >= 0f) || !float.IsFinite(pauseAt))
                    {
                        error = $"--pause-at takes a number of seconds from 0, not \"{at}\"";
                        return false;
                    }
                    options = options with { PauseAt = pauseAt };
                    break;
                case "--max-seconds":
                    var max = Value();
                    if (!float.TryParse(max, NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) || !(limit > 0f) || !float.IsFinite(limit))
                    {
                        error = $"--max-seconds takes a number of seconds above 0, not \"{max}\"";
                        return false;
                    }
                    options = options with { MaxSeconds = limit };
                    break;
                case "--name":
                    var typed = Menus.Common.TextSanitizer.CleanName(Value());
                    if (typed.Length == 0)
                    {
                        error = "--name needs a name";
                        return false;
                    }
                    options = options with { Name = typed };
                    break;
                case "--games":
                    var games = Value();
                    if (!int.TryParse(games, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g < 1)
                    {
                        error = $"--games takes a number of games from 1, not \"{games}\"";
                        return false;
                    }
                    options = options with { Games = g };
                    break;
                case "--friend":
                    var room = Value();
                    if (room != "create" && (room is null || room.Length is < 6 or > 7 || !room.All(char.IsAsciiDigit)))
                    {
                        error = $"--friend takes \"create\" or a room id of 6 or 7 digits, not \"{room}\"";
                        return false;
                    }
                    options = options with { Friend = room };
                    break;
                default:
                    // The window's own options (--frames, --screenshot, --quality ...) and their values.
                    rest.Add(name);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Sets a fresh runtime up for a run: the game's scenes and templates, the long-lived objects the intro would
    /// make, the start parameters, the autopilot for every gameplay load, and the gameplay scene loaded now.
    /// </summary>
    public static void Configure(Runtime runtime, Options options, Action<Runtime>? beforeGameplay = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        GameRandom.Seed(options.Seed);
        if (options.Server is { } board)
        {
            WorldBoard.Server = board;
            WorldBoard.Enabled = true;
        }
        GameBootstrap.Register(runtime);
        runtime.Scenes.Register(SceneIndex.Gameplay, GameplayScene.Build);
        runtime.Build(() =>
        {
            runtime.CreateObject(IntroScene.SaveLoadObject).AddComponent<SaveLoadSystem>();
            var catalogue = runtime.CreateObject(IntroScene.BikeDatabaseObject).AddComponent<BikeDatabase>();
            catalogue.SetCatalogue(IntroScene.Catalogue());
            if (UI_SoundVFX.Instance is null) UI_SoundVFX.Build(runtime);
            var init = GamePlayInit.Build(runtime);
            init.gameMode = options.Mode;
            init.trackLength = options.Track;
            init.ShiftByHand = options.ShiftByHand;
            RelayChatManager.Build(runtime);
            // The flow object the scenes look for; switched off, so its intro never runs, but home and restart work.
            GameThread.Build(runtime).Enabled = false;
        });
        // A new profile draws its signing id from the shared generator and a loaded one does not: seeded again
        // here, the run depends on the seed alone, whichever profile the data folder holds.
        GameRandom.Seed(options.Seed);
        // The intro's start-up steps that a ride needs: a fresh rider outfit, every bike's data file in place.
        SaveLoadSystem.Instance?.SetRandomRacerOutfitInfs();
        if (options.Name is { } name && options.Mode != GameMode.OnlineTimeAttack) SaveLoadSystem.Instance?.SetPlayerName(name);
        BikeDatabase.Instance?.CheckAllBackupFileExist();
        if (options.Bike is { } bike && SaveLoadSystem.Instance is { } profile && BikeDatabase.Instance is { } bikes)
        {
            if (bike < bikes.bikeLists.Count) profile.SetBikeIndex((byte)bike);
            else Log.Warning($"there is no bike {bike} in the catalogue of {bikes.bikeLists.Count}; the profile's bike is ridden");
            // A replay rides the record's skin version and engine mode, whatever the bike's file holds.
            if (options.Replay is { } ride && bike < bikes.bikeLists.Count)
            {
                var data = bikes.bikeLists[bike].bikeSaveData.bikeData;
                data.verIndex = 0;
                data.skinVersions[0].CoppyFrom(ride.Skin);
                data.modeIndex = 0;
                data.engineModes[0].CoppyFrom(ride.Engine);
            }
        }
        if (GameThread.Instance is { } thread) thread.threadState = Flow.ThreadState.InGame;
        beforeGameplay?.Invoke(runtime);
        if (options.Replay is { } record)
            runtime.Scenes.Loaded += index =>
            {
                if (index == SceneIndex.Gameplay) RunReplay.Install(runtime, record);
            };
        else if (options.Autopilot is { } style)
            runtime.Scenes.Loaded += index =>
            {
                if (index == SceneIndex.Gameplay) Autopilot.Install(runtime, style);
            };
        if (options.PauseAt is { } seconds)
            runtime.Scenes.Loaded += index =>
            {
                if (index == SceneIndex.Gameplay) runtime.Build(() => runtime.CreateObject("PAUSE AT").AddComponent<PauseAt>().seconds = seconds);
            };
        runtime.Scenes.LoadSceneNow(SceneIndex.Gameplay);
    }

    /// <summary>One headless run to the result screen (or the time limit); null, with a message, when it cannot start.</summary>
    public static Result? RunHeadless(Options options, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        errors ??= Console.Error;
        string? temporary = null;
        var logToConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            if (options.DataDir is { } folder) StorageFolder.Use(folder);
            else temporary = StorageFolder.UseNewThrowaway("redline-play-");
            Directory.CreateDirectory(StorageFolder.Path);
            // Logged like the game, so a bike file set aside or a refused value leaves its trace in the folder.
            Log.OpenFile(StorageFolder.Path);
            using var host = new HeadlessHost(1f / 60f);
            host.Runtime.Presents = options.Presents;
            var factory = RelayChatManager.ConnectionFactory;
            if (options.Server is { } server) RelayChatManager.ConnectionFactory = RelayChatConnection.Factory(RelayChatConnection.Settings(server));
            try { Configure(host.Runtime, options, options.Server is null ? null : runtime => ConnectChat(runtime, options.Server, errors)); }
            finally { RelayChatManager.ConnectionFactory = factory; }
            if (GameController.Instance is null)
            {
                errors.WriteLine("redline play: the gameplay scene did not load");
                foreach (var line in Log.Recent.TakeLast(5)) errors.WriteLine(line);
                return null;
            }
            var watch = Stopwatch.StartNew();
            var finished = host.RunUntil(() => IsOver(), options.MaxSeconds);
            watch.Stop();
            var result = Read(options, finished, host.Runtime, watch.Elapsed.TotalSeconds);
            if (options.Server is not null)
            {
                // The board's answer comes in a frame (a run is announced, or sent again under a new id, from there).
                AwaitSubmission(host.Runtime);
                result = result with { Submission = host.Runtime.FindComponent<RunSubmission>()?.Sent };
                AwaitAnnouncement(host.Runtime, errors);
            }
            if (!finished) errors.WriteLine($"redline play: no result within {options.MaxSeconds:0} s of game time");
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"redline play: cannot use the data folder: {e.Message}");
            return null;
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = logToConsole;
            if (temporary is not null)
                try { Directory.Delete(temporary, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Before the ride: zero-length frames (the game clock stands still) start the world chat and hand out its
    /// reports until it is connected and subscribed, for at most <see cref="ChatConnectWait"/> of wall time.
    /// </summary>
    internal static void ConnectChat(Runtime runtime, Uri server, TextWriter errors)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            runtime.Frame(0f);
            if (RelayChatManager.Instance is { isConnected: true, chatClient.PublicChannelCount: 2 }) return;
            if (watch.Elapsed >= ChatConnectWait) break;
            Thread.Sleep(5);
        }
        errors.WriteLine($"redline play: the chat service at {server} did not answer within {ChatConnectWait.TotalSeconds:0} s; the run is not announced");
    }

    /// <summary>After the ride: frames go on until the world board's answer to the run has been taken in, if the run was sent.</summary>
    internal static void AwaitSubmission(Runtime runtime)
    {
        var submission = runtime.FindComponent<RunSubmission>();
        var watch = Stopwatch.StartNew();
        while (submission is { IsSending: true, Answer: null } && watch.Elapsed < Relay.Client.BoardClient.SubmitTimeout * 2)
        {
            runtime.Frame(1f / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>After the ride: frames go on until the service has delivered this run's announcement back (or refused it), if one was sent.</summary>
    internal static void AwaitAnnouncement(Runtime runtime, TextWriter errors)
    {
        var chat = RelayChatManager.Instance;
        if (chat is null || chat.AnnouncementsSent == 0) return;
        var watch = Stopwatch.StartNew();
        while (chat.AnnouncementsDelivered + chat.AnnouncementsRefused < chat.AnnouncementsSent)
        {
            if (watch.Elapsed >= AnnouncementWait)
            {
                errors.WriteLine("redline play: the chat service did not deliver the announcement");
                return;
            }
            runtime.Frame(1f / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>Whether the chosen rule's run is over and its result screen has been filled.</summary>
    public static bool IsOver() => GameController.Instance?.currentRule is { isFinished: true } || RunReplay.Instance?.Refusal is not null;

    /// <summary>The run's values as its result screen shows them (the rule's own values while no screen was filled).</summary>
    internal static Result Read(Options options, bool finished, Runtime runtime, double wallSeconds)
    {
        var rule = GameController.Instance?.currentRule;
        var time = Shown(LocalTimeAttackCanvas.Instance?.TimeValueLabel, (rule as TimeAttackRule)?.timer ?? 0f);
        var speed = Shown(LocalTimeAttackCanvas.Instance?.SpeedValueLabel, GameController.Instance?.playerController?.myBike?.OutputInterface.Speed ?? 0f);
        var points = Shown(LocalWheelieModeCanvas.Instance?.WheeliePointOutroLabel, (rule as WheelieModeRule)?.currentWheeliePoint ?? 0f);
        var distance = Shown(LocalWheelieModeCanvas.Instance?.DistanceOutroLabel, GameController.Instance?.currentDistance() ?? 0f);
        var bike = BikeDatabase.Instance?.CurrentBikeIndex ?? 0;
        var bests = PersonalBests.Current;
        var best = options.Mode == GameMode.WheelieMode ? bests.WheelieBest(bike)?.Points : bests.TimeBest(bike, options.Track)?.Time;
        var recorder = RunTapeRecorder.Instance;
        return new Result(options.Mode, options.Track, finished, time, speed, points, distance, runtime.Time.FrameCount, runtime.Time.Time, wallSeconds, best)
        {
            Replay = RunReplay.Instance?.Findings,
            Record = recorder?.Record,
            Submission = runtime.FindComponent<RunSubmission>()?.Sent,
            RecordTime = recorder?.FinishTime ?? 0f,
            RecordSpeed = recorder?.FinishSpeed ?? 0f,
            Run = RunRecorder.Instance?.Record,
        };
    }

    private static float Shown(Engine.UiLabel? label, float fallback) =>
        label is { IsLaidOut: true } || label?.SceneObject.ActiveInHierarchy == true
            ? float.TryParse(label!.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback
            : fallback;
}
