// The hub's wire format, as much of it as the load generator speaks: MessagePack invocations with a length prefix.
using System.Buffers.Binary;
using System.Text;
using Redline.Relay.Protocol;

namespace Redline.Relay.LoadTest;

/// <summary>
/// Builds and takes apart length-prefixed MessagePack invocations without a general serializer.
/// Frame fills a fixed-size message in place for the streaming path, while Invocation assembles any
/// other call through Writer. On the way in, Messages cuts a WebSocket message into bodies, Parse
/// reads each one up to its arguments, and the handler picks values out with FirstBin or SecondInt.
/// Reader does the decoding by moving a single cursor, so its calls must follow the order of the
/// fields on the wire.
/// </summary>
internal static class Wire
{
    /// <summary>[1, {}, nil, "F", [bin 45], []]: the body of one frame invocation.</summary>
    public const int FrameInvocationBytes = 10 + StreamFrame.PackedSize;

    /// <summary>Fills <paramref name="message"/> (1 + <see cref="FrameInvocationBytes"/> bytes) with one frame's invocation.</summary>
    public static void Frame(byte[] message, int objectId, in StreamFrame frame)
    {
        // Ten bytes: the length prefix, then nine of the body. With a 45-byte payload and the
        // closing empty array the body is 9 + 45 + 1 = 55. The prefix is a single byte, which
        // holds only while the body stays under 128, and 0xA1 announces a method name of one byte.
        ReadOnlySpan<byte> head = [FrameInvocationBytes, 0x96, 0x01, 0x80, 0xC0, 0xA1, (byte)RelayMethods.Frame[0], 0x91, 0xC4, StreamFrame.PackedSize];
        head.CopyTo(message);
        frame.Pack(objectId, message.AsSpan(head.Length));
        message[^1] = 0x90;
    }

    /// <summary>
    /// The callback must write exactly one value, the argument array, because the outer header
    /// already promises six elements: type, headers, id, target, arguments and stream ids.
    /// </summary>
    public static byte[] Invocation(string target, Action<Writer> args)
    {
        var w = new Writer();
        w.Array(6).Int(1).Raw(0x80).Nil().Str(target);
        args(w);
        w.Array(0);
        var body = w.ToArray();
        var prefix = new List<byte>();
        // Writes the length seven bits at a time, lowest first, with the high bit set while more
        // follow: 300 becomes AC 02.
        for (var n = (uint)body.Length; ; n >>= 7)
        {
            if (n < 0x80) { prefix.Add((byte)n); break; }
            prefix.Add((byte)(n & 0x7F | 0x80));
        }
        return [.. prefix, .. body];
    }

    /// <summary>Calls <paramref name="each"/> for the invocations in one WebSocket message: each target with its
    /// argument array. Allocates nothing for the one-letter targets the relay uses.</summary>
    public static void Messages<TState>(ReadOnlySpan<byte> data, TState state, Handler<TState> each)
    {
        var at = 0;
        while (at < data.Length)
        {
            uint length = 0;
            var shift = 0;
            byte b;
            do
            {
                // Undoes the prefix: AC 02 gives 44, then 2 shifted by 7 is 256, together 300.
                b = data[at++];
                length |= (uint)(b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            // A body must lie wholly inside this message; Slice throws if the length runs past the
            // end.
            var body = data.Slice(at, (int)length);
            at += (int)length;
            // Messages of other types are stepped over by their length. The handler's span starts
            // at the argument array's header, runs to the end of the body and points into the
            // caller's buffer, so bytes needed later must be copied.
            if (Parse(body, out var target, out var argsAt)) each(state, target, body[argsAt..]);
        }
    }

    public delegate void Handler<in TState>(TState state, string target, ReadOnlySpan<byte> args);

    /// <summary>
    /// One ready string per ASCII code, so that decoding a one-letter target allocates nothing.
    /// </summary>
    private static readonly string[] OneLetter = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    /// <summary>
    /// Returns false for any type but 1, leaving the target empty. The offset counts from the start
    /// of the body.
    /// </summary>
    private static bool Parse(ReadOnlySpan<byte> body, out string target, out int argsAt)
    {
        target = "";
        argsAt = 0;
        var r = new Reader(body);
        r.ArrayHeader();
        if (r.Int() != 1) return false;
        r.Skip(); // headers
        r.Skip(); // invocation id
        target = r.Str();
        argsAt = r.At;
        return true;
    }

    /// <summary>
    /// Returns a slice of the given span, not a copy, and an empty one when the first argument is
    /// not binary.
    /// </summary>
    public static ReadOnlySpan<byte> FirstBin(ReadOnlySpan<byte> args)
    {
        var r = new Reader(args);
        r.ArrayHeader();
        return r.Bin(args);
    }

    public static int SecondInt(ReadOnlySpan<byte> args)
    {
        var r = new Reader(args);
        r.ArrayHeader();
        r.Skip();
        return r.Int();
    }

    /// <summary>
    /// Writes only a few MessagePack forms, so callers must keep to the sizes those can hold. Each
    /// method returns the writer for chaining.
    /// </summary>
    internal sealed class Writer
    {
        private readonly List<byte> _bytes = new();
        public byte[] ToArray() => _bytes.ToArray();
        public Writer Raw(byte b) { _bytes.Add(b); return this; }
        public Writer Nil() => Raw(0xC0);
        public Writer Bool(bool v) => Raw(v ? (byte)0xC3 : (byte)0xC2);
        /// <summary>
        /// The count sits in the low four bits, so it must be 0 to 15; 3 gives 0x93.
        /// </summary>
        public Writer Array(int n) => Raw((byte)(0x90 | n));

        public Writer Int(int v)
        {
            // Values 0 to 127 are their own byte; the rest, negatives included, take five: 200 is
            // D2 00 00 00 C8.
            if (v is >= 0 and < 128) return Raw((byte)v);
            Raw(0xD2);
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, v);
            _bytes.AddRange(b.ToArray());
            return this;
        }

        public Writer Str(string s)
        {
            // The length is counted in UTF-8 bytes, not characters; from 32 up it takes one
            // separate byte, so 255 is the limit.
            var b = Encoding.UTF8.GetBytes(s);
            if (b.Length < 32) Raw((byte)(0xA0 | b.Length));
            else Raw(0xD9).Raw((byte)b.Length);
            _bytes.AddRange(b);
            return this;
        }

        public Writer Bin(byte[] b)
        {
            // A single length byte limits the data to 255 bytes.
            Raw(0xC4).Raw((byte)b.Length);
            _bytes.AddRange(b);
            return this;
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public int At;

        private byte Next() => _data[At++];
        private int BigEndian(int bytes)
        {
            var v = 0;
            // The first byte is the most significant: 01 2C gives 256 + 44 = 300. Four bytes with
            // the top bit set come out negative.
            for (var i = 0; i < bytes; i++) v = v << 8 | Next();
            return v;
        }

        public int ArrayHeader()
        {
            var b = Next();
            return b switch { >= 0x90 and <= 0x9F => b & 0x0F, 0xDC => BigEndian(2), 0xDD => BigEndian(4), _ => throw new FormatException("not an array") };
        }

        public int Int()
        {
            var b = Next();
            // The casts restore the sign: FF is -1 and D1 FF 38 is -200. The 64-bit forms are
            // refused with an exception.
            return b switch
            {
                <= 0x7F => b, >= 0xE0 => (sbyte)b, 0xCC => Next(), 0xCD => BigEndian(2), 0xCE => BigEndian(4),
                0xD0 => (sbyte)Next(), 0xD1 => (short)BigEndian(2), 0xD2 => BigEndian(4), _ => throw new FormatException("not an int"),
            };
        }

        public string Str()
        {
            var b = Next();
            var n = b switch { >= 0xA0 and <= 0xBF => b & 0x1F, 0xD9 => Next(), 0xDA => BigEndian(2), 0xDB => BigEndian(4), _ => throw new FormatException("not a string") };
            var s = n == 1 && _data[At] < 128 ? OneLetter[_data[At]] : Encoding.UTF8.GetString(_data.Slice(At, n));
            At += n;
            return s;
        }

        /// <summary>
        /// The argument must be the span the reader was built on, since the cursor indexes into it.
        /// </summary>
        public ReadOnlySpan<byte> Bin(ReadOnlySpan<byte> whole)
        {
            var b = Next();
            var n = b switch { 0xC4 => Next(), 0xC5 => BigEndian(2), 0xC6 => BigEndian(4), _ => -1 };
            if (n < 0) return default;
            var bin = whole.Slice(At, n);
            At += n;
            return bin;
        }

        /// <summary>Steps over one value of any kind.</summary>
        public void Skip()
        {
            var b = Next();
            switch (b)
            {
                case <= 0x7F or >= 0xE0 or 0xC0 or 0xC2 or 0xC3: return;
                // A map holds a key and a value per entry, so 0x82 steps over four values.
                case >= 0x80 and <= 0x8F: for (var i = 0; i < (b & 0x0F) * 2; i++) Skip(); return;
                case >= 0x90 and <= 0x9F: for (var i = 0; i < (b & 0x0F); i++) Skip(); return;
                case >= 0xA0 and <= 0xBF: At += b & 0x1F; return;
                case 0xCC or 0xD0: At += 1; return;
                case 0xCD or 0xD1: At += 2; return;
                case 0xCE or 0xD2 or 0xCA: At += 4; return;
                case 0xCF or 0xD3 or 0xCB: At += 8; return;
                case 0xC4 or 0xD9: At += Next(); return;
                case 0xC5 or 0xDA: At += BigEndian(2); return;
                case 0xC6 or 0xDB: At += BigEndian(4); return;
                case 0xDC: { var n = BigEndian(2); for (var i = 0; i < n; i++) Skip(); return; }
                case 0xDD: { var n = BigEndian(4); for (var i = 0; i < n; i++) Skip(); return; }
                case 0xDE: { var n = BigEndian(2) * 2; for (var i = 0; i < n; i++) Skip(); return; }
                case 0xDF: { var n = BigEndian(4) * 2; for (var i = 0; i < n; i++) Skip(); return; }
                // Fixed-size extensions carry a type byte before 1, 2, 4, 8 or 16 bytes of data,
                // hence 2, 3, 5, 9 and 17.
                case 0xD4: At += 2; return;
                case 0xD5: At += 3; return;
                case 0xD6: At += 5; return;
                case 0xD7: At += 9; return;
                case 0xD8: At += 17; return;
                // Reached by C1 and the variable-length extensions C7 to C9; throwing stops the
                // reader from going on at a wrong position.
                default: throw new FormatException($"cannot skip 0x{b:X2}");
            }
        }
    }
}
