// The packed stream frame and the call arguments: round trips, what is refused, and the size on the wire.
using System.Buffers;
using System.Numerics;
using Microsoft.AspNetCore.SignalR.Protocol;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Pins down the binary forms the relay exchanges: the fixed-size StreamFrame, the MessagePack call
/// arguments, and the hub messages that FrameWire reads and writes by itself. The refusal tests
/// mostly start from a valid encoding and damage one thing, so that a refusal can be put down to
/// that damage. The wire tests use SignalR's own MessagePackHubProtocol as the reference, both for
/// size and for exact bytes. Sample frames come from CallAndStreamTests.
/// </summary>
public sealed class ProtocolTests
{
    [Fact]
    public void A_frame_round_trips_its_eleven_values()
    {
        var frame = CallAndStreamTests.Sample(speed: 123.456f);
        var bytes = new byte[StreamFrame.PackedSize];
        frame.Pack(4007, bytes);
        Assert.True(StreamFrame.TryUnpack(bytes, out var id, out var back));
        Assert.Equal(4007, id);
        Assert.Equal((frame.Acceleration, frame.Cluth, frame.IsWheelie), (back.Acceleration, back.Cluth, back.IsWheelie));
        // These are compared exactly, so they have to travel without any loss of precision.
        Assert.Equal((frame.CurrentSpeed, frame.PitchAngle, frame.BikePosition), (back.CurrentSpeed, back.PitchAngle, back.BikePosition));
        // Half precision for the values that only drive animation, sound and smoke.
        Assert.Equal(frame.WheelieValue, back.WheelieValue, 0.001f);
        Assert.Equal(frame.CurrentStiffness, back.CurrentStiffness, 0.001f);
        Assert.Equal(frame.EffectRpm, back.EffectRpm, 0.001f);
        Assert.Equal(frame.CurrentSpeedOnTargetSpeed, back.CurrentSpeedOnTargetSpeed, 0.001f);
        // No absolute value here, unlike in the rotation test below: the sample's quaternion must
        // come back with its sign as well.
        Assert.True(Quaternion.Dot(frame.BikeQuaternion, back.BikeQuaternion) > 0.99999f);
    }

    /// <summary>
    /// The cases cover a largest component that is positive, negative, shared by two, and shared by
    /// all four with mixed signs.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, -1f)]
    [InlineData(0.7071068f, 0f, 0f, 0.7071068f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, -0.5f, 0.5f, -0.5f)]
    public void Rotations_keep_their_orientation_whichever_component_is_largest(float x, float y, float z, float w)
    {
        var frame = new StreamFrame { BikeQuaternion = new Quaternion(x, y, z, w) };
        var bytes = new byte[StreamFrame.PackedSize];
        frame.Pack(1001, bytes);
        Assert.True(StreamFrame.TryUnpack(bytes, out _, out var back));
        // A quaternion and its negation are the same rotation, so either sign will do: for w = -1
        // coming back as w = 1 the dot product is -1 and its absolute value 1. The input is
        // normalized first because 0.7071068 is rounded.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(frame.BikeQuaternion), back.BikeQuaternion)) > 0.99999f);
    }

    [Theory]
    [InlineData(13, float.NaN)]
    [InlineData(17, float.PositiveInfinity)]
    [InlineData(21, float.NegativeInfinity)]
    [InlineData(29, float.NaN)]
    [InlineData(37, 5f)] // a rotation component no unit quaternion has
    public void A_frame_with_a_bad_value_is_refused(int offset, float value)
    {
        var bytes = new byte[StreamFrame.PackedSize];
        CallAndStreamTests.Sample(speed: 1).Pack(1001, bytes);
        // Overwrites four bytes of a frame that was valid until now, so only this value can cause
        // the refusal.
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        Assert.False(StreamFrame.IsValid(bytes));
        Assert.False(StreamFrame.TryUnpack(bytes, out _, out _));
    }

    [Fact]
    public void A_frame_of_the_wrong_length_or_with_unknown_flags_is_refused()
    {
        var bytes = new byte[StreamFrame.PackedSize];
        CallAndStreamTests.Sample(speed: 1).Pack(1001, bytes);
        // The length must match exactly: a 44-byte slice is refused, and so is a whole frame with
        // one byte added.
        Assert.False(StreamFrame.IsValid(bytes.AsSpan(0, 44)));
        Assert.False(StreamFrame.IsValid(bytes.Concat(new byte[1]).ToArray()));
        // Byte 4 holds the flags, and its top bit is not one the format knows.
        bytes[4] |= 0x80;
        Assert.False(StreamFrame.IsValid(bytes));
        var nanHalf = (byte[])bytes.Clone();
        // Clears the unknown flag again, since 0x7F keeps every bit but 0x80. Otherwise the frame
        // would be refused for the flag and the NaN at offset 5 would go untested.
        nanHalf[4] &= 0x7F;
        BitConverter.TryWriteBytes(nanHalf.AsSpan(5), Half.NaN);
        Assert.False(StreamFrame.IsValid(nanHalf));
    }

    [Fact]
    public void A_frame_message_stays_within_64_bytes_on_the_wire()
    {
        var bytes = new byte[StreamFrame.PackedSize];
        CallAndStreamTests.Sample(speed: 1).Pack(1001, bytes);
        var protocol = new MessagePackHubProtocol();
        var written = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage(RelayMethods.FrameReceived, [bytes]), written);
        // The server's WebSocket frame adds 2 bytes; the client's, masked, adds 6.
        Assert.InRange(written.WrittenCount + 6, 0, 64);
    }

    /// <summary>The relay reads clients' frame messages and writes its own in their bytes, not through the hub's
    /// protocol: those bytes must be exactly what the protocol writes and reads.</summary>
    [Fact]
    public void The_relay_s_own_frame_messages_are_the_hub_protocol_s_bytes_both_ways()
    {
        var protocol = new MessagePackHubProtocol();
        var bytes = new byte[StreamFrame.PackedSize];
        CallAndStreamTests.Sample(speed: 9f).Pack(3001, bytes);

        var sent = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage(RelayMethods.Frame, [bytes]), sent);
        Assert.True(Server.FrameWire.TryReadFrame(sent.WrittenSpan, out var read));
        Assert.Equal(bytes, read.ToArray());
        // With an invocation id, or followed by another message, it is the hub's to decode.
        var asked = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage("1", RelayMethods.Frame, [bytes]), asked);
        Assert.False(Server.FrameWire.TryReadFrame(asked.WrittenSpan, out _));
        // Two messages back to back are refused too: the reader takes a span only when it is
        // exactly one frame message.
        Assert.False(Server.FrameWire.TryReadFrame([.. sent.WrittenSpan, .. sent.WrittenSpan], out _));

        var expected = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage(RelayMethods.FrameReceived, [bytes]), expected);
        // The message is made once and SetFrame then writes the frame into it in place. Comparing
        // the whole array checks the header and lengths along with the payload.
        var own = Server.FrameWire.NewReceived();
        Server.FrameWire.SetFrame(own, bytes);
        Assert.Equal(expected.WrittenSpan.ToArray(), own);

        var ping = new ReadOnlySequence<byte>(Server.FrameWire.Ping);
        Assert.True(protocol.TryParseMessage(ref ping, new NoBinder(), out var message));
        Assert.IsType<PingMessage>(message);
    }

    /// <summary>
    /// Parsing needs a binder to look up argument types, but a ping has no arguments, so these
    /// placeholder answers are enough.
    /// </summary>
    private sealed class NoBinder : Microsoft.AspNetCore.SignalR.IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => [];
        public Type GetReturnType(string invocationId) => typeof(object);
        public Type GetStreamItemType(string streamId) => typeof(object);
    }

    [Fact]
    public void Call_arguments_round_trip_and_bad_ones_are_refused()
    {
        // One value of each supported kind; 5,000,000,000 does not fit in an int, so it has to
        // come back as a long.
        var encoded = CallArguments.Encode(["{\"Na\":\"A\"}", 41.25f, 2.5, 7, 5_000_000_000L, true, null, new byte[] { 1, 2 }, new[] { 1, 2 }]);
        var back = CallArguments.TryDecode(encoded);
        Assert.NotNull(back);
        // The int array returns as an array of objects, while the byte array stays a byte array.
        Assert.Equal<object?>(["{\"Na\":\"A\"}", 41.25f, 2.5, 7, 5_000_000_000L, true, null, new byte[] { 1, 2 }, new object?[] { 1, 2 }], back);

        // Encoding refuses a bad value by throwing, whereas decoding, below, refuses bad bytes by
        // returning null.
        Assert.Throws<ArgumentException>(() => CallArguments.Encode([float.NaN]));
        Assert.Throws<ArgumentException>(() => CallArguments.Encode([new object()]));
        var nan = (byte[])CallArguments.Encode([1f]).Clone();
        // The encoded form of [1f] is 0x91 (array of one), 0xCA (float), then four bytes, so the
        // value starts at offset 2. MessagePack is big-endian, hence the reversal. The pattern
        // always matches and serves only to name the bits.
        BitConverter.TryWriteBytes(nan.AsSpan(2), BitConverter.SingleToInt32Bits(float.NaN) is var bits ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(bits) : 0);
        // Besides the NaN: a byte MessagePack never uses, an array of one with no element, an
        // array of two with only one, a map where an array is expected, and input one byte over
        // the limit.
        foreach (var bad in new[] { nan, [0xC1], [0x91], [0x92, 0x01], new byte[] { 0x81, 0x01, 0x02 }, new byte[CallArguments.MaxBytes + 1] })
            Assert.Null(CallArguments.TryDecode(bad));
    }
}
