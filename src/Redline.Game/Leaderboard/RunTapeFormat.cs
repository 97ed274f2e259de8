// The compact byte form of a run record: a fixed header, then the controls as runs of equal frames.
using System.Buffers.Binary;

namespace Redline.Game.Leaderboard;

/// <summary>
/// Layout, little-endian: "RLRN", format 3; the build version (8 bytes); bike (1); the skin version (11 bytes of
/// part indices and the two suspension heights as 32-bit floats, in the skin record's member order); piston,
/// crankshaft and final ratio (32-bit floats); track metres (16 bits); seed (32 bits); a flags byte (bit 0: shifted
/// by hand); the rider's signing id (a length byte, then up to <see cref="MaxRiderBytes"/> bytes of UTF-8: the same
/// ride of two players is two records); then variable-length numbers: frame count, start frame + 1 (0: none),
/// respawn count and each respawn as the gap from the one before, and the controls as runs, each (length × 32 + the
/// frame's five control bits), until the frame count is covered. Format 2, still read, has no rider; format 1 has
/// no flags byte either (the bike shifted by itself) and runs of (length × 8 + the three held controls' bits).
/// Floats keep their exact bits. A held throttle blipped every few frames costs about a byte per change, so a
/// 400 m run takes a few hundred bytes.
/// </summary>
public static class RunTapeFormat
{
    public const int FormatVersion = 3;
    /// <summary>The first format: three held controls a frame, no gear presses, the bike shifting by itself.</summary>
    public const int HeldOnlyFormat = 1;
    /// <summary>The flags byte's bit for a run shifted by hand.</summary>
    private const byte ShiftByHandFlag = 1;
    /// <summary>The format that added the flags byte; from the next one on a record names its rider.</summary>
    public const int FlagsFormat = 2;
    /// <summary>The most bytes of a rider's signing id.</summary>
    public const int MaxRiderBytes = 64;
    /// <summary>A record longer than this is refused unread.</summary>
    public const int MaxBytes = 16 * 1024;
    /// <summary>At most this many frames (three minutes at 60 a second, the longest run a replay rides).</summary>
    public const int MaxFrames = 180 * 60;

    private static ReadOnlySpan<byte> Magic => "RLRN"u8;
    private const int HeaderBytes = 4 + 1 + BuildVersion.ByteLength + 1 + 11 + 8 + 12 + 2 + 4;
    /// <summary>Bits of a run's number that hold the controls, by format.</summary>
    private static int ControlBits(int format) => format == HeldOnlyFormat ? 3 : 5;

    public static byte[] Write(RunTape record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new List<byte>(HeaderBytes + 64 + record.Frames.Count / 4);
        var scratch = new byte[4];
        buffer.AddRange(Magic.ToArray());
        buffer.Add(FormatVersion);
        if (record.BuildVersion.Length != BuildVersion.ByteLength) throw new ArgumentException("the build version must be 8 bytes", nameof(record));
        buffer.AddRange(record.BuildVersion);
        buffer.Add(record.BikeIndex);
        var s = record.Skin;
        buffer.AddRange([s.MetalBody, s.PlasticBodyType, s.PlasticBodyColor, s.FrontSusIndex, s.FrontCaliperIndex, s.FrontDiskBrake,
            s.FrontWheel, s.RearSusIndex, s.Swingarm, s.RearWheel, s.Exhaust]);
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(scratch, v); buffer.AddRange(scratch); }
        Float(s.FrontSusHeight);
        Float(s.RearSusHeight);
        Float(record.Engine.pistonSize);
        Float(record.Engine.crankshaftSize);
        Float(record.Engine.finalRatio);
        if (record.TrackLength is < 0 or > ushort.MaxValue) throw new ArgumentException("the track length must fit 16 bits", nameof(record));
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)record.TrackLength);
        buffer.AddRange(scratch[..2]);
        BinaryPrimitives.WriteInt32LittleEndian(scratch, record.Seed);
        buffer.AddRange(scratch);
        buffer.Add(record.ShiftByHand ? ShiftByHandFlag : (byte)0);
        var rider = System.Text.Encoding.UTF8.GetBytes(record.Rider ?? "");
        if (rider.Length > MaxRiderBytes) throw new ArgumentException($"the rider's id must fit {MaxRiderBytes} bytes", nameof(record));
        buffer.Add((byte)rider.Length);
        buffer.AddRange(rider);

        var frames = record.Frames;
        Number(buffer, (uint)frames.Count);
        Number(buffer, (uint)(record.StartFrame + 1));
        Number(buffer, (uint)record.RespawnFrames.Count);
        var previous = 0;
        foreach (var r in record.RespawnFrames)
        {
            if (r < previous) throw new ArgumentException("respawn frames must rise", nameof(record));
            Number(buffer, (uint)(r - previous));
            previous = r;
        }
        for (var i = 0; i < frames.Count;)
        {
            var bits = (byte)(frames[i] & RunTape.AllControls);
            var length = 1;
            while (i + length < frames.Count && (frames[i + length] & RunTape.AllControls) == bits && length < (1 << 24)) length++;
            Number(buffer, ((uint)length << ControlBits(FormatVersion)) | bits);
            i += length;
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a record; false with a reason a player can read when the bytes are not a whole, sound record.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out RunTape record, out string error)
    {
        record = new RunTape();
        error = "";
        if (bytes.Length > MaxBytes) return Fail($"the record is {bytes.Length} bytes, over the limit of {MaxBytes}", out error);
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) return Fail("this is not a run record", out error);
        if (bytes.Length < HeaderBytes) return Fail("the record is cut short", out error);
        var at = Magic.Length;
        var format = bytes[at];
        if (format is < HeldOnlyFormat or > FormatVersion) return Fail($"the record is in format {format}; this build reads formats {HeldOnlyFormat} to {FormatVersion}", out error);
        at++;
        record.BuildVersion = bytes.Slice(at, BuildVersion.ByteLength).ToArray();
        at += BuildVersion.ByteLength;
        record.BikeIndex = bytes[at++];
        var s = record.Skin;
        s.MetalBody = bytes[at++]; s.PlasticBodyType = bytes[at++]; s.PlasticBodyColor = bytes[at++]; s.FrontSusIndex = bytes[at++];
        s.FrontCaliperIndex = bytes[at++]; s.FrontDiskBrake = bytes[at++]; s.FrontWheel = bytes[at++]; s.RearSusIndex = bytes[at++];
        s.Swingarm = bytes[at++]; s.RearWheel = bytes[at++]; s.Exhaust = bytes[at++];
        float Float(ReadOnlySpan<byte> b, ref int i) { var v = BinaryPrimitives.ReadSingleLittleEndian(b.Slice(i, 4)); i += 4; return v; }
        s.FrontSusHeight = Float(bytes, ref at);
        s.RearSusHeight = Float(bytes, ref at);
        record.Engine.pistonSize = Float(bytes, ref at);
        record.Engine.crankshaftSize = Float(bytes, ref at);
        record.Engine.finalRatio = Float(bytes, ref at);
        record.TrackLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(at, 2));
        at += 2;
        record.Seed = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4));
        at += 4;
        if (format != HeldOnlyFormat)
        {
            if (at >= bytes.Length) return Fail("the record is cut short", out error);
            var flags = bytes[at++];
            if ((flags & ~ShiftByHandFlag) != 0) return Fail($"the record has flags {flags} this build does not know", out error);
            record.ShiftByHand = (flags & ShiftByHandFlag) != 0;
        }
        var shift = ControlBits(format);
        var controls = format == HeldOnlyFormat ? RunTape.HeldControls : RunTape.AllControls;
        if (format > FlagsFormat)
        {
            if (at >= bytes.Length) return Fail("the record is cut short", out error);
            var riderLength = bytes[at++];
            if (riderLength > MaxRiderBytes) return Fail($"the record's rider id is {riderLength} bytes, over the limit of {MaxRiderBytes}", out error);
            if (at + riderLength > bytes.Length) return Fail("the record is cut short", out error);
            try { record.Rider = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(at, riderLength)); }
            catch (System.Text.DecoderFallbackException) { return Fail("the record's rider id is not text", out error); }
            at += riderLength;
        }

        if (!ReadNumber(bytes, ref at, out var count)) return Fail("the record is cut short", out error);
        if (count > MaxFrames) return Fail($"the record holds {count} frames, over the limit of {MaxFrames}", out error);
        if (!ReadNumber(bytes, ref at, out var start)) return Fail("the record is cut short", out error);
        if (start > count) return Fail("the start press lies past the end of the record", out error);
        record.StartFrame = (int)start - 1;
        if (!ReadNumber(bytes, ref at, out var respawns)) return Fail("the record is cut short", out error);
        if (respawns > count) return Fail("the record holds more respawns than frames", out error);
        long frame = 0;
        for (var i = 0; i < respawns; i++)
        {
            if (!ReadNumber(bytes, ref at, out var gap)) return Fail("the record is cut short", out error);
            frame += gap;
            if (frame >= count) return Fail("a respawn lies past the end of the record", out error);
            record.RespawnFrames.Add((int)frame);
        }
        var frames = new List<byte>((int)count);
        while (frames.Count < count)
        {
            if (!ReadNumber(bytes, ref at, out var run)) return Fail("the record is cut short", out error);
            var length = run >> shift;
            if (length == 0) return Fail("the record holds an empty run of frames", out error);
            if (frames.Count + length > count) return Fail("the controls run past the record's frame count", out error);
            var bits = (byte)(run & controls);
            for (var i = 0u; i < length; i++) frames.Add(bits);
        }
        record.Frames = frames;
        if (at != bytes.Length) return Fail($"the record has {bytes.Length - at} bytes past its end", out error);
        return true;
    }

    /// <summary>The rider a record names, or null when the bytes are not a sound record.</summary>
    public static string? RiderOf(ReadOnlyMemory<byte> bytes) => TryRead(bytes.Span, out var record, out _) ? record.Rider : null;

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    private static void Number(List<byte> buffer, uint value)
    {
        while (value >= 0x80)
        {
            buffer.Add((byte)(value | 0x80));
            value >>= 7;
        }
        buffer.Add((byte)value);
    }

    /// <summary>A variable-length number of at most five bytes; false when the bytes end first or it runs longer.</summary>
    private static bool ReadNumber(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length) return false;
            var b = bytes[at++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
