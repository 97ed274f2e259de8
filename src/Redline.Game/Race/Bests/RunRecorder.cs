// Records a time-attack run from green to the finish: the chart's samples, the ghost's stream values, the launch and the splits.
using Redline.Engine;
using Redline.Game.Data.Bests;
using Redline.Game.Player.Controls;
using Redline.Game.Race.TimeAttack;

namespace Redline.Game.Race.Bests;

/// <summary>
/// One per gameplay scene, created after the rules so it sees each frame's race time. From the light's race
/// start it takes a sample every 1/30 s of race time (the stream rate), watches for the first movement and
/// the 100 m marks each frame, and at the finish (<see cref="Finish"/>) closes the record with the finish
/// sample. Before the launch it keeps the highest boost charged. A jump start still being taken back after green
/// marks the run and starts it over from the line, so the chart never runs back to it. Nothing is recorded in
/// wheelie mode.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The bike counts as moving from this speed (km/h).</summary>
    public const float MovingSpeed = 0.5f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<RunRecorder?> instance = new();
    public static RunRecorder? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    private float _nextSample;
    private float _lastTime;
    private float _lastDistance;
    private bool _started;
    private bool _closed;
    private float _frontReach;
    private float _peakBoost;

    /// <summary>The run being recorded (or recorded), null before green.</summary>
    public RunRecord? Record { get; private set; }

    protected override void OnCreated() => instance[Runtime] = this;

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    private static TimeAttackRule? Rule => GameController.Instance?.currentRule as TimeAttackRule;

    /// <summary>Each frame after the rule's clock: the launch, the splits and, at the stream rate, a sample.</summary>
    protected override void OnFrame()
    {
        if (_closed) return;
        var player = GameController.Instance?.playerController;
        var bike = player?.myBike;
        if (bike is null) return;
        // The engine's own value: the dashboard's copy can still hold the charge of a ride the bike was just taken back from.
        if (Record?.Reaction is null) _peakBoost = MathF.Max(_peakBoost, Math.Clamp(bike.engine.currentBoostPower, 0f, 1f));
        if (Rule is not { isGreenLightTurnedOn: true, isFinished: false } rule) return;
        var time = rule.timer;
        if (!_started) _frontReach = FrontReach(bike);
        // The finish line takes the time when the front wheel reaches it: the marks are timed the same way.
        var distance = FrontDistance(bike);
        if (!_started)
        {
            _started = true;
            Record = new RunRecord();
            _nextSample = time;
            _lastTime = time;
            _lastDistance = distance;
        }
        var record = Record!;
        if (player!.IsStartInRedLight)
        {
            // Over the line before green and not yet back: the run starts again where the bike sets off from the line.
            record.JumpStart = true;
            record.Samples.Clear();
            record.Splits.Clear();
            _peakBoost = 0f;
            _nextSample = time;
            _lastTime = time;
            _lastDistance = distance;
            return;
        }
        if (record.Reaction is null && bike.OutputInterface.Speed >= MovingSpeed)
        {
            record.Reaction = time;
            record.LaunchBoost = Math.Clamp(bike.OutputInterface.BoostPower, 0f, 1f);
            record.PeakBoost = MathF.Max(_peakBoost, record.LaunchBoost);
        }
        AddSplits(record, time, distance);
        if (time + 1e-5f >= _nextSample)
        {
            record.Samples.Add(Sample(bike, time, distance));
            _nextSample += 1f / RunRecord.SampleRate;
            if (_nextSample <= time) _nextSample = time + 1f / RunRecord.SampleRate;
        }
        _lastTime = time;
        _lastDistance = distance;
    }

    /// <summary>The finish line: the last split and a sample at the finish time; returns the whole record (null if green never came).</summary>
    public RunRecord? Finish(float time, float trackLength)
    {
        if (_closed) return Record;
        _closed = true;
        if (Record is not { } record) return null;
        var bike = GameController.Instance?.playerController?.myBike;
        var distance = bike is null ? trackLength : MathF.Max(trackLength, FrontDistance(bike));
        AddSplits(record, time, distance);
        if (bike is not null && (record.Samples.Count == 0 || record.Samples[^1].Time < time)) record.Samples.Add(Sample(bike, time, distance));
        return record;
    }

    /// <summary>Metres from the start line to the front of the front wheel, 0 while it is behind the line.</summary>
    private float FrontDistance(Bike.Bike bike)
    {
        if (GameController.Instance?.StartLine is not { } line) return 0f;
        var metres = (bike.Node.Position.Z - line.Node.Position.Z) / Node.UnitsPerMetre + _frontReach;
        return MathF.Max(0f, metres);
    }

    /// <summary>How far (metres) the front of the front wheel stands ahead of the bike's origin.</summary>
    private static float FrontReach(Bike.Bike bike)
    {
        if (bike.skinComponents?.frontWheelCollider is not { } wheel) return 0f;
        var front = wheel.Node.Position.Z + wheel.Center.Z + wheel.Radius;
        return MathF.Max(0f, (front - bike.Node.Position.Z) / Node.UnitsPerMetre);
    }

    private void AddSplits(RunRecord record, float time, float distance)
    {
        while (distance >= (record.Splits.Count + 1) * RunRecord.SplitEvery - 1e-3f)
        {
            var mark = (record.Splits.Count + 1) * RunRecord.SplitEvery;
            // Between the frames the bike passed the mark: the time there, in proportion.
            var span = distance - _lastDistance;
            var share = span > 1e-4f && mark > _lastDistance ? Math.Clamp((mark - _lastDistance) / span, 0f, 1f) : 1f;
            record.Splits.Add(_lastTime + (time - _lastTime) * share);
        }
    }

    private static RunSample Sample(Bike.Bike bike, float time, float distance)
    {
        var input = GamePlay_IO.Instance?.BikeInput ?? bike.InputInterface;
        return new RunSample
        {
            Time = time,
            Distance = distance,
            Speed = bike.OutputInterface.Speed,
            Gear = bike.OutputInterface.Gear,
            Acceleration = input?.Acceleration ?? false,
            Cluth = input?.Cluth ?? false,
            WheelieValue = input?.WheelieValue ?? 0f,
            isWheelie = bike.isWheelie,
            currentSpeed = bike.transmission.currentSpeed,
            currentStiffness = bike.rearStiffness.currentStiffness,
            effectRpm = bike.engine.effectRPM,
            currentSpeedOnTargetSpeed = bike.transmission.currentSpeedOnTargetSpeed,
            pitchAngle = bike.currentPitchAngle,
            bikePosition = bike.Node.Position,
            bikeQuaternion = bike.Node.Rotation,
        };
    }
}
