// Appends procedural primitives into one mesh, each placed by a transform and painted one colour.
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Builds one mesh out of primitives, so a bike, a rider or a stretch of track is a single draw.
/// Every primitive is described in the builder's current frame (<see cref="Push(Matrix4x4)"/> nests frames,
/// e.g. <c>using (b.Push(position, rotation)) { ... }</c>) and painted <see cref="Colour"/> unless a colour is
/// passed. Boxes, wedges, quads and extrusions have hard edges; curved primitives follow <see cref="Shading"/>.
/// Sizes are full sizes (a box of size 2 spans -1..1) and radii are radii, in world units.
/// <example><code>
/// var b = new MeshBuilder { Colour = Colour.Hex("#C03020") };
/// b.Box(new(0, 2, 0), new(1, 0.4f, 4));
/// b.Cylinder(new(-0.5f, 1, 1.5f), new(0.5f, 1, 1.5f), 0.9f, Colour.Black);  // an axle along x
/// using (b.Push(new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)))
///     b.Sphere(Vector3.Zero, 0.5f);
/// Mesh bike = b.Mesh;
/// </code></example>
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    public MeshBuilder(Mesh? target = null) { Mesh = target ?? new Mesh(); }

    public MeshBuilder(string name) : this(new Mesh(name)) { }

    /// <summary>The mesh being built; primitives are appended to it as they are called.</summary>
    public Mesh Mesh { get; }

    /// <summary>The colour of primitives called without one.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Normals of curved primitives (cylinders, spheres, tori...) added from now on.</summary>
    public Shading Shading { get; set; } = Shading.Smooth;

    [ThreadStatic] private static float _coarseness;

    /// <summary>
    /// The share (0..1] of the facets around their axis that curved primitives get, at least three: 1 builds them
    /// as asked. A new builder takes the share of the <see cref="WithRoundDetail"/> scope it is made in, so a
    /// model's whole build can be made coarser without changing its code.
    /// </summary>
    public float RoundDetail { get; set; } = _coarseness > 0f ? _coarseness : 1f;

    /// <summary>Builders made on this thread until the scope is disposed take <paramref name="detail"/> as their <see cref="RoundDetail"/>.</summary>
    public static DetailScope WithRoundDetail(float detail)
    {
        if (!(detail > 0f) || detail > 1f) throw new ArgumentOutOfRangeException(nameof(detail), detail, "the detail is a share above 0, up to 1");
        var outer = _coarseness;
        _coarseness = detail;
        return new DetailScope(outer);
    }

    public readonly struct DetailScope : IDisposable
    {
        private readonly float _outer;
        internal DetailScope(float outer) { _outer = outer; }
        public void Dispose() => _coarseness = _outer;
    }

    /// <summary>The current frame: local points are transformed by it (row-vector convention, like Node.WorldMatrix).</summary>
    public Matrix4x4 Transform => _transform;

    /// <summary>Enters a frame placed by <paramref name="local"/> inside the current one; dispose the scope (or call Pop) to leave it.</summary>
    public Scope Push(Matrix4x4 local)
    {
        _stack.Push(_transform);
        SetTransform(local * _transform);
        return new Scope(this);
    }

    public Scope Push(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        Push(Pose(position, rotation ?? Quaternion.Identity, scale ?? Vector3.One));

    /// <summary>Enters a frame at a position, turned by Euler angles in degrees as <see cref="Node.FromEuler"/> reads them.</summary>
    public Scope PushEuler(Vector3 position, Vector3 eulerDegrees, Vector3? scale = null) =>
        Push(Pose(position, Node.FromEuler(eulerDegrees), scale ?? Vector3.One));

    public void Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("MeshBuilder.Pop without a matching Push");
        SetTransform(_stack.Pop());
    }

    /// <summary>Scale, then rotation, then translation, as a node composes them.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Leaves a frame entered with Push when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder _builder;
        internal Scope(MeshBuilder builder) { _builder = builder; }
        public void Dispose() => _builder.Pop();
    }

    /// <summary>Appends a copy of another mesh, placed by <paramref name="transform"/> in the current frame and tinted.</summary>
    public MeshBuilder Merge(Mesh other, Matrix4x4? transform = null, Colour? tint = null)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, Mesh)) throw new ArgumentException("a mesh cannot be merged into itself", nameof(other));
        if (transform is { } t) Push(t);
        try
        {
            var baseIndex = Mesh.VertexCount;
            var p = other.Positions;
            var n = other.Normals;
            var c = other.Colours;
            var uv = other.Uvs;
            for (var i = 0; i < p.Length; i++)
            {
                var colour = tint is { } k ? c[i] * k : c[i];
                Emit(p[i], n[i], colour, uv.IsEmpty ? null : uv[i]);
            }
            var idx = other.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
                Triangle(baseIndex + idx[i], baseIndex + idx[i + 1], baseIndex + idx[i + 2]);
        }
        finally
        {
            if (transform is not null) Pop();
        }
        return this;
    }

    private void SetTransform(in Matrix4x4 m)
    {
        _transform = m;
        // Normals go by the inverse transpose so that non-uniform scales keep them perpendicular.
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        _normalMatrix = Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        _mirrored = linear.GetDeterminant() < 0f;
    }

    /// <summary>Adds a vertex given in the current frame; returns its index.</summary>
    private int Emit(Vector3 localPosition, Vector3 localNormal, Colour colour, Vector2? uv)
    {
        var p = Vector3.Transform(localPosition, _transform);
        var n = Vector3.TransformNormal(localNormal, _normalMatrix);
        var len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        return Mesh.AddVertex(p, n, colour, uv);
    }

    /// <summary>Adds a triangle wound counter-clockwise in local space; a mirroring frame flips it back.</summary>
    private void Triangle(int a, int b, int c)
    {
        if (_mirrored) Mesh.AddTriangle(a, c, b);
        else Mesh.AddTriangle(a, b, c);
    }

    /// <summary>Remembers where a primitive starts, so that flat shading can re-split it when it is done.</summary>
    private (int Vertices, int Indices) Mark() => (Mesh.VertexCount, Mesh.IndexCount);

    /// <summary>Ends a curved primitive: with flat shading every triangle gets its own three vertices and face normal.</summary>
    private void Finish((int Vertices, int Indices) start, Shading? shading = null)
    {
        if ((shading ?? Shading) == Shading.Smooth) return;
        var p = Mesh.Positions[start.Vertices..].ToArray();
        var c = Mesh.Colours[start.Vertices..].ToArray();
        var uvs = new Vector2[p.Length];
        var hasUvs = Mesh.HasUvs;
        for (var i = 0; i < uvs.Length; i++) uvs[i] = Mesh.UvAt(start.Vertices + i);
        var idx = Mesh.Indices[start.Indices..].ToArray();
        Mesh.TruncateTo(start.Vertices, start.Indices);
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i] - start.Vertices, b = idx[i + 1] - start.Vertices, d = idx[i + 2] - start.Vertices;
            var face = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
            var len = face.Length();
            if (len < 1e-12f) continue;
            face /= len;
            var va = Mesh.AddVertex(p[a], face, c[a], hasUvs ? uvs[a] : null);
            var vb = Mesh.AddVertex(p[b], face, c[b], hasUvs ? uvs[b] : null);
            var vc = Mesh.AddVertex(p[d], face, c[d], hasUvs ? uvs[d] : null);
            Mesh.AddTriangle(va, vb, vc);
        }
    }

    private static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"{name} must be a finite number, not {value}", name);
    }

    private static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentException($"{name} must be finite, not {value}", name);
    }

    private static void CheckPositive(float value, string name, bool allowZero = false)
    {
        CheckFinite(value, name);
        if (value < 0f || (!allowZero && value == 0f))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be {(allowZero ? "zero or more" : "more than zero")}");
    }

    private static void CheckSegments(int segments, int minimum, string name)
    {
        if (segments < minimum) throw new ArgumentOutOfRangeException(name, segments, $"{name} must be at least {minimum}");
    }
}
