// The scripted input player: rides a run record through the real gameplay scene, frame by frame.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;
using Redline.Game.Tools;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Put into a loaded gameplay scene in place of a rider. At the start of each frame (the runtime's input step, where
/// a host's devices report) it presses the start and respawn buttons by name, as their keys do, in the frames the
/// record took them;
/// as the controls' tape it answers each frame's pressed controls from the record, so the controls' own rules
/// build the input record the bike reads. It refuses the run, and stops answering, as soon as the record asks for
/// something the game could not have produced: a control pressed while the controls were off or hidden, a button
/// that was not there to press, a skin part the bike does not have, a record that ends before the finish line or
/// runs past it. A wheelie record rides the wheelie rule instead: it has no start press, and its end is the
/// touchdown, where the points and the metres are taken.
/// </summary>
public sealed class RunReplay : Component, IControlTape
{
    public const string ObjectName = "RUN REPLAY";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<RunReplay?> instance = new();

    public static RunReplay? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    private RunTape _record = new();
    private long _loadedFrame;
    private int _nextRespawn;
    private bool _skinChecked;
    private Action<InputState>? _previousInput;
    private Action<InputState>? _input;
    private GamePlay_IO? _io;
    private TimeAttackRule? _rule;
    private WheelieModeRule? _wheelieRule;

    /// <summary>Why the record cannot be the run it claims to be; null while it rides as a player could.</summary>
    public string? Refusal { get; private set; }
    /// <summary>The run reached the finish exactly where the record ends.</summary>
    public bool Finished { get; private set; }
    /// <summary>The time and speed at the finish; of a wheelie record, its points and metres.</summary>
    public float FinishTime { get; private set; }
    public float FinishSpeed { get; private set; }

    /// <summary>What this replay has found so far.</summary>
    public ReplayFindings Findings => new(Refusal, Finished, FinishTime, FinishSpeed);

    private int FrameIndex => (int)(Runtime.Time.FrameCount - _loadedFrame - 1);

    /// <summary>
    /// Rides <paramref name="record"/> headless through the gameplay scene with nothing presented (no drawing, sound,
    /// particles, ghost, readouts or chat: only what decides the time runs) and returns what the replay found; null
    /// when the ride could not start. Runs on the calling thread and uses the game's published singletons: one ride
    /// at a time per process.
    /// </summary>
    public static ReplayFindings? Ride(RunTape record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return PlayCommand.RunHeadless(PlayCommand.Options.ToReplay(record), TextWriter.Null)?.Replay;
    }

    /// <summary>Puts a replay of <paramref name="record"/> into the gameplay scene that has just loaded.</summary>
    public static RunReplay Install(Runtime runtime, RunTape record)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(record);
        return runtime.Build(() =>
        {
            var replay = runtime.CreateObject(ObjectName).AddComponent<RunReplay>();
            replay._record = record;
            return replay;
        });
    }

    protected override void OnCreated()
    {
        instance[Runtime] = this;
        _loadedFrame = Runtime.Time.FrameCount;
        _io = GamePlay_IO.Instance;
        if (_record.WheelieMode) _wheelieRule = GameController.Instance?.wheelieModeRule as WheelieModeRule;
        else _rule = GameController.Instance?.timeAttackRule as TimeAttackRule;
        if (_io is null || (_rule is null && _wheelieRule is null))
        {
            Refuse(_record.WheelieMode ? "the gameplay scene has no controls or wheelie rule to ride" : "the gameplay scene has no controls or time-attack rule to ride");
            return;
        }
        _io.controlTape = this;
        if (_rule is not null) _rule.Finished += OnFinished;
        if (_wheelieRule is not null) _wheelieRule.Finished += OnFinished;
        _previousInput = Runtime.InputSource;
        _input = OnInput;
        Runtime.InputSource = _input;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
        if (_io is not null && _io.controlTape == this) _io.controlTape = null;
        if (_rule is not null) _rule.Finished -= OnFinished;
        if (_wheelieRule is not null) _wheelieRule.Finished -= OnFinished;
        if (_input is not null && Runtime.InputSource == _input) Runtime.InputSource = _previousInput;
    }

    /// <summary>The input step: the taps the record took in this frame.</summary>
    private void OnInput(InputState input)
    {
        _previousInput?.Invoke(input);
        if (Refusal is not null || Finished) return;
        var frame = FrameIndex;
        if (frame == _record.StartFrame && !Press(TimeAttackHud.StartButtonName))
            Refuse($"the start button was not there to press in frame {frame}");
        while (Refusal is null && _nextRespawn < _record.RespawnFrames.Count && _record.RespawnFrames[_nextRespawn] <= frame)
        {
            var at = _record.RespawnFrames[_nextRespawn++];
            if (at < frame || !Press(GamePlayHud.RespawnButtonName))
                Refuse($"the respawn button was not there to press in frame {at}");
        }
    }

    /// <summary>
    /// Presses a button as its key does (<see cref="UiButton.Click"/>): whenever the button is shown, laid out and
    /// taking presses. For the scene's first moments a finger cannot reach it yet, but its key can,
    /// so a start pressed by key that early is one the game took.
    /// </summary>
    private bool Press(string button)
    {
        Runtime.Ui.UpdateLayout();
        return Runtime.Ui.FindControl<UiButton>(button)?.Click() == true;
    }

    public ControlHolds Frame(ControlHolds pressed, ControlHolds available)
    {
        if (Refusal is not null || Finished) return ControlHolds.None;
        if (!_skinChecked) CheckSkin();
        var frame = FrameIndex;
        if (frame < 0) return ControlHolds.None;
        if (frame >= _record.Frames.Count)
        {
            Refuse($"the record ends after {_record.Frames.Count} frames, before the finish line");
            return ControlHolds.None;
        }
        var bits = _record.Frames[frame];
        if ((bits & ~RunTape.Pack(available)) != 0)
        {
            Refuse($"frame {frame} presses a control the game was not taking then");
            return ControlHolds.None;
        }
        return RunTape.Unpack(bits);
    }

    private void OnFinished(float time, float speed)
    {
        if (Refusal is not null) return;
        // A wheelie ends after its last frame's controls were read (the recorder keeps that frame), a finish line before.
        var frame = FrameIndex + (_record.WheelieMode ? 1 : 0);
        if (frame != _record.Frames.Count)
        {
            Refuse($"the run reaches the finish in frame {frame}, but the record holds {_record.Frames.Count} frames");
            return;
        }
        FinishTime = time;
        FinishSpeed = speed;
        Finished = true;
    }

    /// <summary>Every part the skin version names must be one the bike carries (the garage offers no others).</summary>
    private void CheckSkin()
    {
        if (GameController.Instance?.playerController?.myBike?.skinComponents is not { } parts) return;
        _skinChecked = true;
        var s = _record.Skin;
        (string Part, int Index, int Count)[] choices =
        [
            ("metal body", s.MetalBody, parts.metalBodyCount), ("plastic body", s.PlasticBodyType, parts.plasticTypeCount),
            ("plastic colour", s.PlasticBodyColor, parts.plasticMaterialCount), ("front suspension", s.FrontSusIndex, parts.frontSuspensionCount),
            ("front caliper", s.FrontCaliperIndex, parts.frontCaliperCount), ("front disc", s.FrontDiskBrake, parts.diskBrakeCount),
            ("front wheel", s.FrontWheel, parts.frontWheelCount), ("rear suspension", s.RearSusIndex, parts.rearSuspensionCount),
            ("swingarm", s.Swingarm, parts.swingarmsCount), ("rear wheel", s.RearWheel, parts.rearWheelCount), ("exhaust", s.Exhaust, parts.exhaustCount),
        ];
        foreach (var (part, index, count) in choices)
            if (index >= Math.Max(count, 1))
            {
                Refuse($"bike {_record.BikeIndex} has no {part} {index} (it has {count})");
                return;
            }
    }

    private void Refuse(string reason)
    {
        if (Refusal is not null) return;
        Refusal = reason;
        Log.Info($"run replay refused: {reason}");
    }
}

/// <summary>What a replay found: why it refused the record, or that it finished, and at which time and speed.</summary>
public sealed record ReplayFindings(string? Refusal, bool Finished, float Time, float Speed);
