// Keeps a local time attack's or wheelie run's inputs, frame by frame, and seals them into a run record at the finish.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Redline.Game.Race.Wheelie;

namespace Redline.Game.Leaderboard;

/// <summary>
/// One per gameplay scene, built with it. In a local time attack it becomes the controls' tape
/// (<see cref="GamePlay_IO.controlTape"/>), notes the frames of the start and respawn presses, and at the finish
/// seals the record with the bike, skin version, engine mode, track, seed and build, and raises
/// <see cref="Recorded"/> with the time and speed the result screen shows. In wheelie mode it does the same from the
/// first frame to the touchdown (there is no start press) and raises it with the points and the metres instead.
/// Frame 0 is the first frame after the scene loaded. Online, and while a replay holds the tape, it keeps nothing.
/// </summary>
public sealed class RunTapeRecorder : Component, IControlTape
{
    public const string ObjectName = "RUN TAPE RECORDER";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<RunTapeRecorder?> instance = new();

    public static RunTapeRecorder? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public TimeAttackRule? rule;
    public LocalTimeAttackCanvas? canvas;
    public WheelieModeRule? wheelieRule;
    private bool _wheelieMode;

    private long _loadedFrame;
    private bool _recording;
    // Room for the longest record at once, so recording never allocates during a run.
    private readonly List<byte> _frames = new(RunTapeFormat.MaxFrames);
    private readonly List<int> _respawns = new();
    private int _startFrame = -1;
    private GamePlay_IO? _io;

    /// <summary>The sealed record, once the finish line was crossed.</summary>
    public RunTape? Record { get; private set; }
    /// <summary>The time and speed at the finish; of a wheelie run, its points and metres.</summary>
    public float FinishTime { get; private set; }
    public float FinishSpeed { get; private set; }

    /// <summary>Raised once at the finish with the sealed record, the time and the speed.</summary>
    public event Action<RunTape, float, float>? Recorded;

    /// <summary>The index of the frame running now, counted from the first frame after the scene loaded.</summary>
    public int FrameIndex => (int)(Runtime.Time.FrameCount - _loadedFrame - 1);

    public static RunTapeRecorder Build(Runtime runtime, TimeAttackRule rule, LocalTimeAttackCanvas canvas, WheelieModeRule? wheelieRule = null)
    {
        var recorder = runtime.CreateObject(ObjectName).AddComponent<RunTapeRecorder>();
        recorder.rule = rule;
        recorder.canvas = canvas;
        recorder.wheelieRule = wheelieRule;
        return recorder;
    }

    /// <summary>When created (with the scene): publish, and take the tape in a local time attack.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        _loadedFrame = Runtime.Time.FrameCount;
        var mode = GamePlayInit.Instance?.gameMode;
        if (mode == GameMode.WheelieMode && wheelieRule is not null)
        {
            _io = GamePlay_IO.Instance;
            if (_io is null)
            {
                Log.Warning("the run recorder found no controls; this run is not recorded");
                return;
            }
            _wheelieMode = true;
            _io.controlTape = this;
            _io.OnRespawnBtnClick += OnRespawn;
            wheelieRule.Finished += OnFinished;
            _recording = true;
            BuildVersion.Prepare();
            return;
        }
        if (mode != GameMode.LocalTimeAttack) return;
        _io = GamePlay_IO.Instance;
        if (_io is null || rule is null || canvas is null)
        {
            Log.Warning("the run recorder found no controls, rule or screen; this run is not recorded");
            return;
        }
        _io.controlTape = this;
        _io.OnRespawnBtnClick += OnRespawn;
        canvas.StartButtonOnClickEvent += OnStart;
        rule.Finished += OnFinished;
        _recording = true;
        BuildVersion.Prepare();
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
        if (_io is not null)
        {
            if (_io.controlTape == this) _io.controlTape = null;
            _io.OnRespawnBtnClick -= OnRespawn;
        }
        if (canvas is not null) canvas.StartButtonOnClickEvent -= OnStart;
        if (rule is not null) rule.Finished -= OnFinished;
        if (wheelieRule is not null) wheelieRule.Finished -= OnFinished;
    }

    public ControlHolds Frame(ControlHolds pressed, ControlHolds available)
    {
        if (!_recording) return pressed;
        var index = FrameIndex;
        if (index < 0) return pressed;
        if (index >= RunTapeFormat.MaxFrames)
        {
            // Longer than any record the board rides: this run is not recorded.
            _recording = false;
            return pressed;
        }
        while (_frames.Count <= index) _frames.Add(0);
        _frames[index] = (byte)(RunTape.Pack(pressed) & RunTape.Pack(available));
        return pressed;
    }

    private void OnStart()
    {
        if (_recording && _startFrame < 0) _startFrame = Math.Max(FrameIndex, 0);
    }

    private void OnRespawn()
    {
        if (_recording) _respawns.Add(Math.Max(FrameIndex, 0));
    }

    private void OnFinished(float time, float speed)
    {
        if (!_recording) return;
        _recording = false;
        // A crossed finish line ends the run before the frame's controls are read; a wheelie ends in the rule's own
        // step, after they were, so that frame's controls belong to the record.
        var count = Math.Max(FrameIndex + (_wheelieMode ? 1 : 0), 0);
        while (_frames.Count < count) _frames.Add(0);
        if (_frames.Count > count) _frames.RemoveRange(count, _frames.Count - count);
        var record = new RunTape
        {
            BuildVersion = BuildVersion.Bytes.ToArray(),
            TrackLength = (int)MathF.Round(GamePlayInit.Instance?.trackLength ?? 0f),
            Seed = GameRandom.LastSeed,
            ShiftByHand = _io?.ShiftByHand == true,
            WheelieMode = _wheelieMode,
            StartFrame = _startFrame,
            RespawnFrames = new List<int>(_respawns),
            Frames = new List<byte>(_frames),
        };
        if (BikeDatabase.Instance is { bikeLists.Count: > 0 } bikes)
        {
            record.BikeIndex = (byte)bikes.CurrentBikeIndex;
            record.Skin.CoppyFrom(bikes.CurrentSkinInformations);
            record.Engine.CoppyFrom(bikes.CurrentEngineInformations);
        }
        Record = record;
        FinishTime = time;
        FinishSpeed = speed;
        try { Recorded?.Invoke(record, time, speed); }
        catch (Exception e) { Log.Error($"run record listener failed: {e}"); }
    }
}
