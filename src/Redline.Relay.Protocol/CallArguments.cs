// Remote-call arguments as one MessagePack array: written by the caller, checked by the server, read by receivers.
using System.Buffers;
using MessagePack;

namespace Redline.Relay.Protocol;

/// <summary>
/// Encodes the arguments of a remote call. Allowed values: null, bool, the integer types, float, double, string,
/// byte[] and arrays of these (nested at most 4 deep). Integers read back as int (long when they do not fit),
/// float as float, double as double, arrays as object?[].
/// </summary>
public static class CallArguments
{
    /// <summary>Most bytes the encoded arguments of one call may take.</summary>
    public const int MaxBytes = 3072;
    private const int MaxDepth = 4;

    public static byte[] Encode(ReadOnlySpan<object?> args)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(args.Length);
        foreach (var arg in args) WriteValue(ref writer, arg, 0);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads encoded arguments; null when the bytes are not a well-formed argument array or carry a
    /// non-finite float.</summary>
    public static object?[]? TryDecode(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > MaxBytes) return null;
        try
        {
            var reader = new MessagePackReader(bytes);
            if (reader.NextMessagePackType != MessagePackType.Array) return null;
            var result = (object?[])ReadValue(ref reader, 0)!;
            return reader.End ? result : null;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidDataException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Whether the bytes decode: what the server checks before it relays or keeps a call.</summary>
    public static bool IsValid(ReadOnlyMemory<byte> bytes) => TryDecode(bytes) is not null;

    private static void WriteValue(ref MessagePackWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException("Call arguments nest too deep.");
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case bool b: writer.Write(b); break;
            case byte v: writer.Write(v); break;
            case sbyte v: writer.Write(v); break;
            case short v: writer.Write(v); break;
            case ushort v: writer.Write(v); break;
            case int v: writer.Write(v); break;
            case uint v: writer.Write(v); break;
            case long v: writer.Write(v); break;
            case float v:
                if (!float.IsFinite(v)) throw new ArgumentException("A call argument is not a finite number.");
                writer.Write(v);
                break;
            case double v:
                if (!double.IsFinite(v)) throw new ArgumentException("A call argument is not a finite number.");
                writer.Write(v);
                break;
            case string s: writer.Write(s); break;
            case byte[] bytes: writer.Write(bytes); break;
            case Array array:
                writer.WriteArrayHeader(array.Length);
                foreach (var item in array) WriteValue(ref writer, item, depth + 1);
                break;
            default: throw new ArgumentException($"A call argument of type {value.GetType().Name} cannot travel.");
        }
    }

    private static object? ReadValue(ref MessagePackReader reader, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("nested too deep");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil: reader.ReadNil(); return null;
            case MessagePackType.Boolean: return reader.ReadBoolean();
            case MessagePackType.Integer:
                var code = reader.NextCode;
                if (code == MessagePackCode.UInt64) { var u = reader.ReadUInt64(); return u <= long.MaxValue ? (object)(long)u : throw new OverflowException(); }
                var l = reader.ReadInt64();
                return l is >= int.MinValue and <= int.MaxValue ? (object)(int)l : l;
            case MessagePackType.Float:
                if (reader.NextCode == MessagePackCode.Float32)
                {
                    var f = reader.ReadSingle();
                    return float.IsFinite(f) ? f : throw new InvalidDataException("not finite");
                }
                var d = reader.ReadDouble();
                return double.IsFinite(d) ? d : throw new InvalidDataException("not finite");
            case MessagePackType.String: return reader.ReadString();
            case MessagePackType.Binary: return reader.ReadBytes()?.ToArray();
            case MessagePackType.Array:
                var count = reader.ReadArrayHeader();
                if (count > MaxBytes) throw new InvalidDataException("too long");
                var items = new object?[count];
                for (var i = 0; i < count; i++) items[i] = ReadValue(ref reader, depth + 1);
                return items;
            default: throw new InvalidDataException("type not allowed");
        }
    }
}
