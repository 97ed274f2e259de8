// One networked object's streamed state, and its packed wire form (45 bytes, well under a 64-byte message).
using System.Buffers.Binary;
using System.Numerics;

namespace Redline.Relay.Protocol;

/// <summary>
/// The eleven values a bike's owner streams every serialisation tick, in the order they are written: throttle,
/// clutch, wheelie input, on-rear-wheel flag, speed, rear stiffness, normalised RPM, speed-on-target-speed,
/// pitch angle, world position and world rotation.
/// </summary>
/// <remarks>
/// Packed form, little-endian: object id (int32); one flag byte (bit 0 throttle, bit 1 clutch, bit 2 wheelie,
/// bits 3-4 the index of the rotation's largest component); wheelie input, stiffness, RPM and
/// speed-on-target-speed as half floats (values around 0..1 that only drive animation, sound and smoke); speed and
/// pitch as floats; position as three floats; rotation as the three smaller components (floats) with the sign
/// chosen so the dropped one is positive. A frame with any non-finite value is refused on both ends.
/// </remarks>
public struct StreamFrame : IEquatable<StreamFrame>
{
    /// <summary>Bytes of one packed frame, object id included.</summary>
    public const int PackedSize = 45;

    public bool Acceleration;
    public bool Cluth;
    public float WheelieValue;
    public bool IsWheelie;
    public float CurrentSpeed;
    public float CurrentStiffness;
    public float EffectRpm;
    public float CurrentSpeedOnTargetSpeed;
    public float PitchAngle;
    public Vector3 BikePosition;
    public Quaternion BikeQuaternion;

    /// <summary>Writes the frame for <paramref name="objectId"/> into <paramref name="destination"/> (at least
    /// <see cref="PackedSize"/> bytes). Allocates nothing.</summary>
    public readonly void Pack(int objectId, Span<byte> destination)
    {
        if (destination.Length < PackedSize) throw new ArgumentException("A stream frame needs 45 bytes.", nameof(destination));
        BinaryPrimitives.WriteInt32LittleEndian(destination, objectId);

        var q = BikeQuaternion;
        var lengthSquared = q.LengthSquared();
        q = lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
        var largest = LargestComponent(q);
        var sign = Component(q, largest) < 0f ? -1f : 1f;

        var flags = (byte)((Acceleration ? 1 : 0) | (Cluth ? 2 : 0) | (IsWheelie ? 4 : 0) | (largest << 3));
        destination[4] = flags;
        BinaryPrimitives.WriteHalfLittleEndian(destination[5..], (Half)WheelieValue);
        BinaryPrimitives.WriteHalfLittleEndian(destination[7..], (Half)CurrentStiffness);
        BinaryPrimitives.WriteHalfLittleEndian(destination[9..], (Half)EffectRpm);
        BinaryPrimitives.WriteHalfLittleEndian(destination[11..], (Half)CurrentSpeedOnTargetSpeed);
        BinaryPrimitives.WriteSingleLittleEndian(destination[13..], CurrentSpeed);
        BinaryPrimitives.WriteSingleLittleEndian(destination[17..], PitchAngle);
        BinaryPrimitives.WriteSingleLittleEndian(destination[21..], BikePosition.X);
        BinaryPrimitives.WriteSingleLittleEndian(destination[25..], BikePosition.Y);
        BinaryPrimitives.WriteSingleLittleEndian(destination[29..], BikePosition.Z);
        var at = 33;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            BinaryPrimitives.WriteSingleLittleEndian(destination[at..], Component(q, i) * sign);
            at += 4;
        }
    }

    /// <summary>Reads a packed frame. False (and nothing read) when the length is wrong or any value is not
    /// finite. Allocates nothing.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> source, out int objectId, out StreamFrame frame)
    {
        frame = default;
        objectId = 0;
        if (!IsValid(source)) return false;
        objectId = BinaryPrimitives.ReadInt32LittleEndian(source);
        var flags = source[4];
        frame.Acceleration = (flags & 1) != 0;
        frame.Cluth = (flags & 2) != 0;
        frame.IsWheelie = (flags & 4) != 0;
        frame.WheelieValue = (float)BinaryPrimitives.ReadHalfLittleEndian(source[5..]);
        frame.CurrentStiffness = (float)BinaryPrimitives.ReadHalfLittleEndian(source[7..]);
        frame.EffectRpm = (float)BinaryPrimitives.ReadHalfLittleEndian(source[9..]);
        frame.CurrentSpeedOnTargetSpeed = (float)BinaryPrimitives.ReadHalfLittleEndian(source[11..]);
        frame.CurrentSpeed = BinaryPrimitives.ReadSingleLittleEndian(source[13..]);
        frame.PitchAngle = BinaryPrimitives.ReadSingleLittleEndian(source[17..]);
        frame.BikePosition = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(source[21..]),
            BinaryPrimitives.ReadSingleLittleEndian(source[25..]),
            BinaryPrimitives.ReadSingleLittleEndian(source[29..]));

        var largest = (flags >> 3) & 3;
        Span<float> c = stackalloc float[4];
        var at = 33;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = BinaryPrimitives.ReadSingleLittleEndian(source[at..]);
            sum += c[i] * c[i];
            at += 4;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        frame.BikeQuaternion = Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
        return true;
    }

    /// <summary>The object id of a packed frame, or -1 when the bytes are not a frame.</summary>
    public static int ReadObjectId(ReadOnlySpan<byte> source) =>
        source.Length == PackedSize ? BinaryPrimitives.ReadInt32LittleEndian(source) : -1;

    /// <summary>Whether the bytes are a frame of the right length whose every value is finite and whose flags use
    /// only known bits; what the server checks before relaying.</summary>
    public static bool IsValid(ReadOnlySpan<byte> source)
    {
        if (source.Length != PackedSize) return false;
        if ((source[4] & 0xE0) != 0) return false;
        for (var at = 5; at < 13; at += 2)
            if (!Half.IsFinite(BinaryPrimitives.ReadHalfLittleEndian(source[at..]))) return false;
        for (var at = 13; at < PackedSize; at += 4)
            if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(source[at..]))) return false;
        for (var at = 33; at < PackedSize; at += 4)
            if (MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(source[at..])) > 1.0001f) return false;
        return true;
    }

    private static int LargestComponent(Quaternion q)
    {
        var best = 0;
        var bestValue = MathF.Abs(q.X);
        if (MathF.Abs(q.Y) > bestValue) { best = 1; bestValue = MathF.Abs(q.Y); }
        if (MathF.Abs(q.Z) > bestValue) { best = 2; bestValue = MathF.Abs(q.Z); }
        if (MathF.Abs(q.W) > bestValue) best = 3;
        return best;
    }

    private static float Component(Quaternion q, int i) => i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };

    public readonly bool Equals(StreamFrame other) =>
        Acceleration == other.Acceleration && Cluth == other.Cluth && WheelieValue.Equals(other.WheelieValue)
        && IsWheelie == other.IsWheelie && CurrentSpeed.Equals(other.CurrentSpeed)
        && CurrentStiffness.Equals(other.CurrentStiffness) && EffectRpm.Equals(other.EffectRpm)
        && CurrentSpeedOnTargetSpeed.Equals(other.CurrentSpeedOnTargetSpeed) && PitchAngle.Equals(other.PitchAngle)
        && BikePosition.Equals(other.BikePosition) && BikeQuaternion.Equals(other.BikeQuaternion);

    public override readonly bool Equals(object? obj) => obj is StreamFrame other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(CurrentSpeed, PitchAngle, BikePosition, BikeQuaternion);
}
