// Scratch arrays in which an animator sums weighted poses before normalising them into one pose.
using System.Numerics;

namespace Redline.Engine;

/// <summary>A pose resolved against one animator's targets: a value for every target (rest where the pose names none).</summary>
internal sealed class BoundPose
{
    public BoundPose(int targets, int channels)
    {
        Positions = new Vector3[targets];
        Rotations = new Quaternion[targets];
        Values = new float[channels];
    }

    public readonly Vector3[] Positions;
    public readonly Quaternion[] Rotations;
    public readonly float[] Values;
}

internal sealed class AnimatorPoseBuffer
{
    private readonly Vector3[] _positions;
    private readonly Vector4[] _rotations;
    private readonly float[] _values;
    private readonly Quaternion[] _rest;
    private float _weight;

    public AnimatorPoseBuffer(Quaternion[] restRotations, int channels)
    {
        _rest = restRotations;
        _positions = new Vector3[restRotations.Length];
        _rotations = new Vector4[restRotations.Length];
        _values = new float[channels];
    }

    public void Clear()
    {
        Array.Clear(_positions);
        Array.Clear(_rotations);
        Array.Clear(_values);
        _weight = 0f;
    }

    public void Add(BoundPose pose, float weight)
    {
        for (var i = 0; i < _positions.Length; i++)
        {
            _positions[i] += pose.Positions[i] * weight;
            var q = pose.Rotations[i];
            // q and -q are one rotation; keep every contribution on the rest pose's side so they add up.
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            if (Quaternion.Dot(q, _rest[i]) < 0f) v = -v;
            _rotations[i] += v * weight;
        }
        for (var c = 0; c < _values.Length; c++) _values[c] += pose.Values[c] * weight;
        _weight += weight;
    }

    /// <summary>The weighted average of everything added, into a bound pose; false when nothing was added.</summary>
    public bool Resolve(BoundPose into)
    {
        if (_weight <= 1e-6f) return false;
        var inverse = 1f / _weight;
        for (var i = 0; i < _positions.Length; i++)
        {
            into.Positions[i] = _positions[i] * inverse;
            var v = _rotations[i];
            var length = v.Length();
            into.Rotations[i] = length > 1e-6f ? new Quaternion(v.X / length, v.Y / length, v.Z / length, v.W / length) : _rest[i];
        }
        for (var c = 0; c < _values.Length; c++) into.Values[c] = _values[c] * inverse;
        return true;
    }
}
