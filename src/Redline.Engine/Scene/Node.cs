// A scene-graph transform: local and world position, rotation, Euler angles, scale and parent.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Axes: +y up, +z along the track, 5 world units a metre. System.Numerics is right-handed, so seen from
/// behind the rider +x points to the rider's left. A positive rotation about +x turns +z toward -y, which
/// lowers the nose: pitch is nose-down positive and a raised front wheel negative, as the game expects.
/// Euler angles are (x, y, z) in degrees applied z first, then x, then y (the usual yaw-pitch-roll order),
/// each reported in 0..360. This is the only place that cares about handedness.
/// </summary>
public sealed class Node
{
    public const float UnitsPerMetre = 5f;

    private Node? _parent;
    private readonly List<Node> _children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose is kept until this node or one above it moves, so reading it does not walk up the tree
    // on every call. A stale node's whole subtree is stale too, which lets a move stop at stale children.
    private bool _poseStale = true;
    private bool _matrixStale = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;

    public Node(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value == _localRotation) return;
            _localRotation = value;
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkMoved();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_poseStale) UpdatePose();
            return _position;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_poseStale) UpdatePose();
            return _rotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring rotation skew (enough for the uniform scales we use).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_poseStale) UpdatePose();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The lateral +x axis of this node (the rider's left, see the class notes).</summary>
    public Vector3 Lateral => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>The world matrix (scale, then rotation, then translation), row-vector convention.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_matrixStale) return _worldMatrix;
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _worldMatrix = _parent is null ? local : local * _parent.WorldMatrix;
            _matrixStale = false;
            return _worldMatrix;
        }
    }

    /// <summary>This node moved (or its parent changed): its world pose and all below it are stale.</summary>
    private void MarkMoved()
    {
        if (_poseStale && _matrixStale) return;
        _poseStale = true;
        _matrixStale = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkMoved();
    }

    private void UpdatePose()
    {
        var parent = _parent;
        if (parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            if (parent._poseStale) parent.UpdatePose();
            _position = parent._position + Vector3.Transform(_localPosition * parent._lossyScale, parent._rotation);
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _poseStale = false;
    }

    /// <summary>Moves this node under another; with worldPositionStays the world pose is kept.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot be parented under its own child");
        var position = Position;
        var rotation = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkMoved();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
        }
        Owner.OnParentChanged();
    }

    /// <summary>Moves this node to the end of its parent's children (drawn and listed last); the pose is unchanged.</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        var siblings = _parent._children;
        if (siblings.Count == 0 || ReferenceEquals(siblings[^1], this)) return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    public Node? Find(string name)
    {
        foreach (var child in _children)
            if (child.Owner.Name == name) return child;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Owner.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Euler angles in degrees (as <see cref="Quaternion.CreateFromYawPitchRoll"/> reads them) to a rotation, with the
    /// portable sine and cosine: the bike's pose is on the ride's path, so it comes out alike on every system.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float half = PortableMath.Deg2Rad * 0.5f;
        var (sy, cy) = PortableMath.SinCos(degrees.Y * half);
        var (sp, cp) = PortableMath.SinCos(degrees.X * half);
        var (sr, cr) = PortableMath.SinCos(degrees.Z * half);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Inverse of <see cref="FromEuler"/>; angles in 0..360 (portable maths: the bike's pitch is read from it).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * PortableMath.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = PortableMath.Asin(sinPitch);
            yaw = PortableMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = PortableMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap360(pitch * d), Wrap360(yaw * d), Wrap360(roll * d));
    }

    /// <summary>An angle in degrees folded into 0..360.</summary>
    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>An angle in degrees folded into -180..180.</summary>
    public static float WrapSigned(float degrees)
    {
        var a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
