// A component that emits, moves and ages particles for the drawer (smoke, flames, sparks, dust).
using System.Numerics;

namespace Redline.Engine;

/// <summary>
/// Simulated by the runtime once a frame in the media phase (after the late-frame hooks), so it sees the
/// node where this frame left it. Particles live in a fixed array of <see cref="MaxParticles"/>; a frame
/// allocates nothing, and particles beyond the cap are not emitted. Disabling the component clears it.
/// The emission direction is in the node's local axes; distances are world units (5 a metre).
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Gravity in world units per second² (9.81 m/s² at 5 units a metre).</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f * Node.UnitsPerMetre, 0f);

    /// <summary>
    /// A node moving faster than this (world units a second, 300 m/s) was placed, not driven there (a respawn):
    /// no trail is laid along the jump and no velocity is inherited from it.
    /// </summary>
    public const float TeleportSpeed = 300f * Node.UnitsPerMetre;

    private Particle[] _particles;
    private int _count;
    private ParticleRandom _random;
    private bool _emitting;
    private bool _stopped = true;
    private float _elapsed;
    private float _emitDebt;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private Vector3 _emitterVelocity;

    public ParticleEmitter()
    {
        _particles = new Particle[200];
        // Each emitter its own stream, drawn from its runtime's sequence (never a counter shared across runtimes).
        _random = new ParticleRandom(Runtime.SeedForNewComponent(0x1234567u));
    }

    public ParticleKind Kind { get; set; } = ParticleKind.SoftSmoke;
    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles per world unit the emitter travels while emitting (a trail that thickens with speed).</summary>
    public float EmissionPerDistance { get; set; }
    /// <summary>Particles emitted at once by each <see cref="Play"/>.</summary>
    public int BurstOnPlay { get; set; }
    /// <summary>Keeps emitting until stopped; otherwise emission ends <see cref="Duration"/> seconds after Play.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    public FloatRange Lifetime { get; set; } = new(1f, 1.5f);
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);
    public FloatRange StartSize { get; set; } = 0.5f;
    public FloatRange EndSize { get; set; } = 1f;
    public FloatRange RotationSpeed { get; set; } = 0f;
    /// <summary>Start each particle at a random billboard angle.</summary>
    public bool RandomRotation { get; set; } = true;
    /// <summary>RGBA 0..1 at birth and at death; colour and alpha blend between them over the lifetime.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;
    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Share of the lifetime over which a particle fades in from transparent (0 = born at full alpha).</summary>
    public float FadeIn { get; set; }

    /// <summary>Emission direction in the node's local axes, and the half-angle of the cone around it in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float SpreadAngle { get; set; } = 15f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the node.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiplies <see cref="Gravity"/>; negative values make smoke rise.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of speed lost per second (exponential; 0 = none).</summary>
    public float Drag { get; set; }
    /// <summary>Share of the emitter's own velocity a world-space particle starts with.</summary>
    public float InheritVelocity { get; set; }

    /// <summary>The capacity; changing it keeps the first live particles that fit.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            var capacity = Math.Clamp(value, 1, 100_000);
            if (capacity == _particles.Length) return;
            Array.Resize(ref _particles, capacity);
            _count = Math.Min(_count, capacity);
        }
    }

    /// <summary>Seeds this emitter's own random generator (tests, repeatable effects).</summary>
    public uint Seed { set => _random = new ParticleRandom(value); }

    public bool IsEmitting => _emitting;
    /// <summary>Emitting, or played and not stopped with particles still alive.</summary>
    public bool IsPlaying => _emitting || (!_stopped && _count > 0);
    public int AliveCount => _count;
    /// <summary>Particles that could not be emitted because the emitter was full (since creation).</summary>
    public long DroppedCount { get; private set; }

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The matrix that takes particle positions to world space (identity for world space).</summary>
    public Matrix4x4 SpaceToWorld => Space == ParticleSpace.Local ? Node.WorldMatrix : Matrix4x4.Identity;

    /// <summary>Starts emitting from the beginning (with its burst); live particles carry on.</summary>
    public void Play()
    {
        _emitting = true;
        _stopped = false;
        _elapsed = 0f;
        _emitDebt = 0f;
        _hasLastPosition = false;
        if (BurstOnPlay > 0) Burst(BurstOnPlay);
    }

    /// <summary>Stops emitting; live particles finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _stopped = true;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits count particles now, at the node, whether or not the emitter is playing.</summary>
    public void Burst(int count)
    {
        if (count <= 0 || SceneObject is null) return;
        var position = Node.Position;
        var rotation = Node.Rotation;
        for (var i = 0; i < count; i++) Emit(position, rotation, 0f);
    }

    /// <summary>The colour of a particle now (RGBA 0..1).</summary>
    public Vector4 GetColor(in Particle p)
    {
        var t = p.NormalizedAge;
        var color = Vector4.Lerp(StartColor, EndColor, t);
        if (FadeIn > 0f && t < FadeIn) color.W *= t / FadeIn;
        return color;
    }

    /// <summary>The billboard size (world units) of a particle now.</summary>
    public float GetSize(in Particle p)
    {
        var start = StartSize.Lerp(p.SizeSeed);
        var end = EndSize.Lerp(p.SizeSeed);
        return start + (end - start) * p.NormalizedAge;
    }

    public Vector3 GetWorldPosition(in Particle p) => Space == ParticleSpace.Local ? Node.TransformPoint(p.Position) : p.Position;

    protected override void OnEnabled()
    {
        Runtime.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        Stop(clear: true);
        Runtime.Particles.Remove(this);
    }

    /// <summary>Ages, moves and emits particles for dt seconds.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var position = Node.Position;
        var rotation = Node.Rotation;
        var travelled = 0f;
        if (_hasLastPosition && Vector3.Distance(position, _lastPosition) <= TeleportSpeed * dt)
        {
            travelled = Vector3.Distance(position, _lastPosition);
            _emitterVelocity = (position - _lastPosition) / dt;
        }
        else
        {
            _lastPosition = position;
            _emitterVelocity = Vector3.Zero;
        }
        _hasLastPosition = true;

        Age(dt);

        if (_emitting)
        {
            var emitTime = dt;
            if (!Looping)
            {
                emitTime = Math.Clamp(Duration - _elapsed, 0f, dt);
                travelled *= dt > 0f ? emitTime / dt : 0f;
            }
            var rate = Math.Max(EmissionRate, 0f);
            var perDistance = Math.Max(EmissionPerDistance, 0f);
            var want = rate * emitTime + perDistance * travelled;
            if (float.IsFinite(want)) _emitDebt += want;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            for (var k = 0; k < n; k++)
            {
                // Spread the frame's particles along the path and over the frame so trails have no gaps.
                var f = (k + 1f) / n;
                var at = Vector3.Lerp(_lastPosition, position, f);
                Emit(at, rotation, (1f - f) * emitTime);
            }
            _elapsed += dt;
            if (!Looping && _elapsed >= Duration) _emitting = false;
        }
        _lastPosition = position;
    }

    private void Age(float dt)
    {
        var gravity = Gravity * GravityModifier;
        var damping = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            i++;
        }
    }

    private void Emit(Vector3 worldOrigin, Quaternion rotation, float age)
    {
        if (_count >= _particles.Length) { DroppedCount++; return; }
        var lifetime = _random.Range(Lifetime);
        if (!(lifetime > 0f) || age >= lifetime) return;

        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var local = Vector3.Transform(_random.InCone(SpreadAngle * MathF.PI / 180f), FromZTo(axis));
        var speed = _random.Range(StartSpeed);
        var offset = _random.InSphere(ShapeRadius);

        ref var p = ref _particles[_count++];
        if (Space == ParticleSpace.Local)
        {
            p.Position = offset;
            p.Velocity = local * speed;
        }
        else
        {
            p.Position = worldOrigin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(local, rotation) * speed + _emitterVelocity * InheritVelocity;
        }
        p.Age = 0f;
        p.Lifetime = lifetime;
        p.SizeSeed = _random.Next();
        p.Rotation = RandomRotation ? _random.Next() * 360f : 0f;
        p.RotationSpeed = _random.Range(RotationSpeed) * (_random.Next() < 0.5f ? -1f : 1f);
        if (age > 0f)
        {
            // Catch up on the part of the frame since its birth, so particles of one frame do not bunch.
            p.Age = age;
            p.Velocity = (p.Velocity + Gravity * GravityModifier * age) * (Drag > 0f ? MathF.Exp(-Drag * age) : 1f);
            p.Position += p.Velocity * age;
        }
    }

    /// <summary>The rotation that turns +z onto a unit axis.</summary>
    private static Quaternion FromZTo(Vector3 axis)
    {
        var d = Vector3.Dot(Vector3.UnitZ, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var cross = Vector3.Cross(Vector3.UnitZ, axis);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }
}
