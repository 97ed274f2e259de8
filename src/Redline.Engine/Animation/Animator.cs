// A component that plays an animator controller on its object's child nodes, driven by named parameters.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// When it runs: each animator evaluates in its own frame hook (phase 3 of the frame), so late-frame code
/// (the rider copying the rig's pivots, cameras) always sees this frame's pose. Parameters set by
/// components whose frame hook runs earlier in the same frame count at once; those set later count from
/// the next frame, unless the caller calls <see cref="Evaluate"/> itself: a second evaluation in one frame
/// re-applies transitions and pose with the newest parameters without advancing time.
/// Unknown parameter or state names are logged once per animator and otherwise ignored; nothing throws.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Frame lengths summed in floats fall a hair short of round times; this much short still counts.</summary>
    private const float TimeTolerance = 1e-5f;

    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();
    private AnimatorLayerPlayback[] _layers = Array.Empty<AnimatorLayerPlayback>();
    private bool _bound;
    private long _lastFrame = -1;
    private HashSet<string>? _warned;
    private readonly Action<string> _queue;
    private readonly List<string> _pendingEvents = new(8);

    private Node[] _nodes = Array.Empty<Node>();
    private Vector3[] _restPositions = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    private bool[] _animatesPosition = Array.Empty<bool>();
    private bool[] _animatesRotation = Array.Empty<bool>();
    private readonly Dictionary<string, int> _channelIndex = new(StringComparer.Ordinal);
    private float[] _channelValues = Array.Empty<float>();
    private readonly Dictionary<AnimationPose, BoundPose> _poses = new(ReferenceEqualityComparer.Instance);
    private bool[][] _positionMask = Array.Empty<bool[]>();
    private bool[][] _rotationMask = Array.Empty<bool[]>();
    private bool[][] _channelMask = Array.Empty<bool[]>();
    private AnimatorPoseBuffer? _buffer;
    private BoundPose? _layerResult;
    private BoundPose? _final;

    public Animator() { _queue = _pendingEvents.Add; }

    /// <summary>The state machine to play; setting it resets parameters to their defaults and states to the defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _values = new float[value?.Parameters.Count ?? 0];
            if (value is not null)
                for (var i = 0; i < _values.Length; i++) _values[i] = value.Parameters[i].DefaultValue;
            _bound = false;
            _layers = Array.Empty<AnimatorLayerPlayback>();
        }
    }

    /// <summary>Multiplies the rate of time of every state (0 holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised with an event's name when the current state's clip passes it (after the pose is applied).</summary>
    public event Action<string>? EventRaised;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            WarnOnce($"float:{name}:nan", $"animator on '{Who}' refused {value} for '{name}'");
            return;
        }
        Set(name, value, AnimatorParameterType.Float);
    }

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public bool HasParameter(string name) => _controller?.IndexOfParameter(name) >= 0;

    /// <summary>The current state of the first layer (the one being blended into during a transition).</summary>
    public string? CurrentStateName => GetCurrentStateName(0);

    public string? GetCurrentStateName(int layer = 0) => Playback(layer)?.Current?.Name;

    /// <summary>Seconds the current state of a layer has played (scaled by the speeds).</summary>
    public float GetStateTime(int layer = 0) => Playback(layer)?.CurrentTime ?? 0f;

    public bool IsInTransition(int layer = 0) => Playback(layer)?.InTransition ?? false;

    /// <summary>The current state's share of the pose (smoothstep over the blend), 1 when no blend runs.</summary>
    public float GetTransitionWeight(int layer = 0) => Playback(layer)?.BlendWeight ?? 1f;

    public float GetLayerWeight(int layer) => Playback(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Playback(layer) is { } p && float.IsFinite(weight)) p.Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>A float channel of the evaluated pose (0 for a channel no pose names).</summary>
    public float GetValue(string channel)
    {
        if (_channelIndex.TryGetValue(channel, out var i)) return _channelValues[i];
        WarnOnce("channel:" + channel, $"animator on '{Who}' has no animated value '{channel}'");
        return 0f;
    }

    /// <summary>Switches a layer to a state by name, blending over the given seconds; replays it if it is current.</summary>
    public void Play(string stateName, int layer = 0, float blendSeconds = 0f)
    {
        if (!EnsureBound()) { WarnOnce("play:nocontroller", $"animator on '{Who}' has no controller to play '{stateName}'"); return; }
        var playback = Playback(layer);
        var state = playback?.Layer.FindState(stateName);
        if (playback is null || state is null)
        {
            WarnOnce($"state:{layer}:{stateName}", $"animator on '{Who}' ({_controller!.Name}) has no state '{stateName}' in layer {layer}");
            return;
        }
        Begin(playback, state, float.IsFinite(blendSeconds) ? Math.Max(blendSeconds, 0f) : 0f);
    }

    /// <summary>Resolves the pose targets again and takes the nodes' present local poses as the rest pose.</summary>
    public void Rebind()
    {
        _bound = false;
        var layers = _layers;
        EnsureBound();
        // Keep where each layer was; only the targets change.
        if (layers.Length == _layers.Length)
            for (var i = 0; i < layers.Length; i++)
            {
                var old = layers[i];
                var now = _layers[i];
                now.Current = old.Current;
                now.CurrentTime = old.CurrentTime;
                now.EventCursor = old.EventCursor;
                now.Weight = old.Weight;
            }
    }

    /// <summary>
    /// Advances time (once per frame), takes the first transition whose conditions hold in each layer,
    /// and poses the target nodes. Safe to call again in the same frame.
    /// </summary>
    public void Evaluate()
    {
        if (!EnsureBound()) return;
        var frame = Runtime.Time.Ticks;
        var dt = frame != _lastFrame ? Runtime.Time.FrameDeltaTime * Speed : 0f;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        _lastFrame = frame;

        var final = _final!;
        Array.Copy(_restPositions, final.Positions, _restPositions.Length);
        Array.Copy(_restRotations, final.Rotations, _restRotations.Length);
        Array.Clear(final.Values);

        for (var li = 0; li < _layers.Length; li++)
        {
            var p = _layers[li];
            if (p.Current is null)
            {
                var start = p.Layer.DefaultState;
                if (start is null) continue;
                Begin(p, start, 0f);
            }
            else if (dt > 0f) Advance(p, dt);

            var transition = FindTransition(p);
            if (transition is not null) Begin(p, transition.To, transition.Duration);

            SampleLayer(p, _layerResult!);
            Compose(li, li == 0 ? 1f : p.Weight, _layerResult!, final);
        }

        for (var i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            if (node.Owner.IsDestroyed) continue;
            if (_animatesPosition[i]) node.LocalPosition = final.Positions[i];
            if (_animatesRotation[i]) node.LocalRotation = final.Rotations[i];
        }
        Array.Copy(final.Values, _channelValues, _channelValues.Length);

        for (var li = 0; li < _layers.Length; li++) QueueClipEvents(_layers[li]);
        RaisePendingEvents();
    }

    protected override void OnFrame() => Evaluate();

    internal BoundPose? Bound(AnimationPose pose) => _poses.TryGetValue(pose, out var b) ? b : null;

    private void Advance(AnimatorLayerPlayback p, float dt)
    {
        p.CurrentTime += dt * p.Current!.Speed;
        if (!p.InTransition) return;
        if (p.Previous is not null) p.PreviousTime += dt * p.Previous.Speed;
        p.Elapsed += dt;
        if (p.Elapsed >= p.Duration - TimeTolerance)
        {
            p.InTransition = false;
            p.Previous = null;
            p.FromSnapshot = false;
        }
    }

    private AnimatorTransition? FindTransition(AnimatorLayerPlayback p)
    {
        var any = p.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == p.Current && !t.CanTransitionToSelf) continue;
            if (Passes(t, p)) return t;
        }
        var own = p.Current!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Passes(own[i], p)) return own[i];
        return null;
    }

    private bool Passes(AnimatorTransition t, AnimatorLayerPlayback p)
    {
        if (t.ExitTime is { } exit && p.CurrentTime < exit - TimeTolerance) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = _controller!.IndexOfParameter(conditions[i].Parameter);
            if (index < 0 || !conditions[i].Holds(_values[index])) return false;
        }
        return true;
    }

    private void Begin(AnimatorLayerPlayback p, AnimatorState to, float duration)
    {
        // A state left in the frame its clip reached an event (an exit at the clip's end) still raises it.
        QueueClipEvents(p);
        if (duration <= 0f || p.Current is null)
        {
            p.InTransition = false;
            p.Previous = null;
            p.FromSnapshot = false;
        }
        else
        {
            if (p.InTransition)
            {
                // Interrupting a blend: freeze what is showing now and blend out of that.
                SampleLayer(p, p.Snapshot);
                p.FromSnapshot = true;
                p.Previous = null;
            }
            else
            {
                p.Previous = p.Current;
                p.PreviousTime = p.CurrentTime;
                p.FromSnapshot = false;
            }
            p.InTransition = true;
            p.Elapsed = 0f;
            p.Duration = duration;
        }
        p.Current = to;
        p.CurrentTime = 0f;
        p.EventCursor = -1f;
    }

    private void SampleLayer(AnimatorLayerPlayback p, BoundPose into)
    {
        var buffer = _buffer!;
        buffer.Clear();
        if (p.Current is not null)
        {
            var w = p.BlendWeight;
            if (p.InTransition)
            {
                if (p.FromSnapshot) buffer.Add(p.Snapshot, 1f - w);
                else p.Previous?.Motion.Accumulate(this, buffer, p.PreviousTime, 1f - w);
            }
            p.Current.Motion.Accumulate(this, buffer, p.CurrentTime, w);
        }
        if (buffer.Resolve(into)) return;
        Array.Copy(_restPositions, into.Positions, _restPositions.Length);
        Array.Copy(_restRotations, into.Rotations, _restRotations.Length);
        Array.Clear(into.Values);
    }

    private void Compose(int layer, float weight, BoundPose result, BoundPose final)
    {
        var positions = _positionMask[layer];
        var rotations = _rotationMask[layer];
        var channels = _channelMask[layer];
        for (var i = 0; i < positions.Length; i++)
        {
            if (positions[i]) final.Positions[i] = Vector3.Lerp(final.Positions[i], result.Positions[i], weight);
            if (rotations[i]) final.Rotations[i] = weight >= 1f ? result.Rotations[i] : Quaternion.Slerp(final.Rotations[i], result.Rotations[i], weight);
        }
        for (var c = 0; c < channels.Length; c++)
            if (channels[c]) final.Values[c] += (result.Values[c] - final.Values[c]) * weight;
    }

    private bool EnsureBound()
    {
        if (_bound) return _controller is not null;
        if (SceneObject is null) return false;
        _bound = true;
        _poses.Clear();
        _channelIndex.Clear();
        var controller = _controller;
        if (controller is null) return false;

        foreach (var problem in controller.Validate())
            WarnOnce("problem:" + problem, $"animator on '{Who}' ({controller.Name}): {problem}");

        var layerPoses = new List<AnimationPose>[controller.Layers.Count];
        var paths = new List<string>();
        var channels = new List<string>();
        for (var li = 0; li < layerPoses.Length; li++)
        {
            layerPoses[li] = new List<AnimationPose>();
            foreach (var state in controller.Layers[li].States) state.Motion.CollectPoses(layerPoses[li]);
            foreach (var pose in layerPoses[li])
            {
                foreach (var path in pose.Targets.Keys)
                    if (!paths.Contains(path)) paths.Add(path);
                foreach (var channel in pose.Values.Keys)
                    if (!channels.Contains(channel)) channels.Add(channel);
            }
        }

        var nodes = new List<Node>();
        var targetIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var target = path.Length == 0 ? SceneObject : SceneObject.FindChild(path);
            if (target is null)
            {
                WarnOnce("path:" + path, $"animator on '{Who}' ({controller.Name}) finds no child '{path}' to animate");
                continue;
            }
            targetIndex[path] = nodes.Count;
            nodes.Add(target.Node);
        }

        var n = nodes.Count;
        _nodes = nodes.ToArray();
        _restPositions = new Vector3[n];
        _restRotations = new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            _restPositions[i] = _nodes[i].LocalPosition;
            _restRotations[i] = _nodes[i].LocalRotation;
        }
        _animatesPosition = new bool[n];
        _animatesRotation = new bool[n];
        for (var c = 0; c < channels.Count; c++) _channelIndex[channels[c]] = c;
        _channelValues = new float[channels.Count];

        _positionMask = new bool[layerPoses.Length][];
        _rotationMask = new bool[layerPoses.Length][];
        _channelMask = new bool[layerPoses.Length][];
        for (var li = 0; li < layerPoses.Length; li++)
        {
            _positionMask[li] = new bool[n];
            _rotationMask[li] = new bool[n];
            _channelMask[li] = new bool[channels.Count];
            foreach (var pose in layerPoses[li])
            {
                var bound = _poses.TryGetValue(pose, out var existing) ? existing : BindPose(pose, targetIndex, n);
                _poses[pose] = bound;
                foreach (var (path, t) in pose.Targets)
                {
                    if (!targetIndex.TryGetValue(path, out var i)) continue;
                    if (t.Position.HasValue) _positionMask[li][i] = _animatesPosition[i] = true;
                    if (t.Rotation.HasValue) _rotationMask[li][i] = _animatesRotation[i] = true;
                }
                foreach (var channel in pose.Values.Keys) _channelMask[li][_channelIndex[channel]] = true;
            }
        }

        _buffer = new AnimatorPoseBuffer(_restRotations, channels.Count);
        _layerResult = new BoundPose(n, channels.Count);
        _final = new BoundPose(n, channels.Count);
        _layers = new AnimatorLayerPlayback[controller.Layers.Count];
        for (var li = 0; li < _layers.Length; li++)
            _layers[li] = new AnimatorLayerPlayback(controller.Layers[li], new BoundPose(n, channels.Count));
        return true;
    }

    private BoundPose BindPose(AnimationPose pose, Dictionary<string, int> targetIndex, int n)
    {
        var bound = new BoundPose(n, _channelIndex.Count);
        Array.Copy(_restPositions, bound.Positions, n);
        Array.Copy(_restRotations, bound.Rotations, n);
        foreach (var (path, t) in pose.Targets)
        {
            if (!targetIndex.TryGetValue(path, out var i)) continue;
            if (t.Position is { } position) bound.Positions[i] = position;
            if (t.Rotation is { } rotation) bound.Rotations[i] = rotation;
        }
        foreach (var (channel, value) in pose.Values) bound.Values[_channelIndex[channel]] = value;
        return bound;
    }

    private AnimatorLayerPlayback? Playback(int layer)
    {
        EnsureBound();
        return layer >= 0 && layer < _layers.Length ? _layers[layer] : null;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        var index = Index(name, type);
        if (index >= 0) _values[index] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var index = Index(name, type);
        return index >= 0 ? _values[index] : 0f;
    }

    private int Index(string name, AnimatorParameterType type)
    {
        var index = _controller?.IndexOfParameter(name) ?? -1;
        if (index < 0)
        {
            WarnOnce("param:" + name, $"animator on '{Who}' ({_controller?.Name ?? "no controller"}) has no parameter '{name}'");
            return -1;
        }
        var actual = _controller!.Parameters[index].Type;
        if (actual != type)
            WarnOnce($"type:{name}", $"animator on '{Who}' ({_controller.Name}): '{name}' is a {actual.ToString().ToLowerInvariant()} parameter, used as a {type.ToString().ToLowerInvariant()}");
        return index;
    }

    private void QueueClipEvents(AnimatorLayerPlayback p)
    {
        if (p.Current?.Motion is not AnimationClip clip || p.CurrentTime <= p.EventCursor) return;
        var from = p.EventCursor;
        p.EventCursor = p.CurrentTime;
        clip.RaiseEvents(from, p.CurrentTime, _queue);
    }

    /// <summary>Events are raised after the pose is applied, so a handler may Play or set parameters safely.</summary>
    private void RaisePendingEvents()
    {
        if (_pendingEvents.Count == 0) return;
        var count = _pendingEvents.Count;
        for (var i = 0; i < count; i++)
        {
            var name = _pendingEvents[i];
            try { EventRaised?.Invoke(name); }
            catch (Exception e) { Log.Error($"animation event '{name}' on '{Who}' failed: {e}"); }
        }
        // Handlers that played another state may have queued more; those wait for the next evaluation.
        _pendingEvents.RemoveRange(0, count);
    }

    private string Who => SceneObject?.Name ?? "(no object)";

    private void WarnOnce(string key, string line)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning(line);
    }
}
