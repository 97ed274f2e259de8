// Typed descriptors of the hubs' calls: a sender builds its message through the same descriptor a receiver
// registers its handler with, so the two sides cannot drift apart by argument position unnoticed. Every descriptor
// names its side (the group that declares it, e.g. RelayCalls.ToClient), and so does every message it builds: a
// queue or connection of one hub takes no message of another's.
namespace Redline.Relay;

/// <summary>One call's method name and arguments, as the connection sends them.</summary>
internal readonly record struct HubMessage(string Method, object?[] Args);

/// <summary>A message built by a descriptor of <typeparamref name="TSide"/>: only that side's queues take it.</summary>
internal readonly record struct HubMessage<TSide>(string Method, object?[] Args)
{
    public static implicit operator HubMessage(HubMessage<TSide> message) => new(message.Method, message.Args);
}

/// <summary>A call of the wire protocol: its method name and the types of its arguments, in order.</summary>
internal abstract class HubContract(string method)
{
    public string Method { get; } = method;
    public abstract Type[] Parameters { get; }
    /// <summary>The type of the hub's answer; null for a call that is sent, not asked.</summary>
    public virtual Type? Answer => null;
    public override string ToString() => $"\"{Method}\"({string.Join(", ", Parameters.Select(p => p.Name))})";
}

/// <summary>A question to a hub of <typeparamref name="TSide"/>: the message, and the type of the answer it waits for.</summary>
internal readonly record struct HubQuestion<TSide, TAnswer>(HubMessage Message);

/// <summary>A call without arguments.</summary>
internal sealed class HubCall<TSide>(string method) : HubContract(method)
{
    public override Type[] Parameters => [];
    public HubMessage<TSide> Message() => new(Method, []);
}

internal sealed class HubCall<TSide, T1>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1)];
    public HubMessage<TSide> Message(T1 a1) => new(Method, [a1]);
}

internal sealed class HubCall<TSide, T1, T2>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2)];
    public HubMessage<TSide> Message(T1 a1, T2 a2) => new(Method, [a1, a2]);
}

internal sealed class HubCall<TSide, T1, T2, T3>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3) => new(Method, [a1, a2, a3]);
}

internal sealed class HubCall<TSide, T1, T2, T3, T4>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3, T4 a4) => new(Method, [a1, a2, a3, a4]);
}

internal sealed class HubCall<TSide, T1, T2, T3, T4, T5>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => new(Method, [a1, a2, a3, a4, a5]);
}

internal sealed class HubCall<TSide, T1, T2, T3, T4, T5, T6>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => new(Method, [a1, a2, a3, a4, a5, a6]);
}

internal sealed class HubCall<TSide, T1, T2, T3, T4, T5, T6, T7>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => new(Method, [a1, a2, a3, a4, a5, a6, a7]);
}

internal sealed class HubCall<TSide, T1, T2, T3, T4, T5, T6, T7, T8>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)];
    public HubMessage<TSide> Message(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => new(Method, [a1, a2, a3, a4, a5, a6, a7, a8]);
}

/// <summary>A hub method that answers <typeparamref name="TAnswer"/>, asked without arguments.</summary>
internal sealed class HubQuery<TSide, TAnswer>(string method) : HubContract(method)
{
    public override Type[] Parameters => [];
    public override Type Answer => typeof(TAnswer);
    public HubQuestion<TSide, TAnswer> Message() => new(new(Method, []));
}

internal sealed class HubQuery<TSide, T1, TAnswer>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1)];
    public override Type Answer => typeof(TAnswer);
    public HubQuestion<TSide, TAnswer> Message(T1 a1) => new(new(Method, [a1]));
}

internal sealed class HubQuery<TSide, T1, T2, T3, T4, TAnswer>(string method) : HubContract(method)
{
    public override Type[] Parameters => [typeof(T1), typeof(T2), typeof(T3), typeof(T4)];
    public override Type Answer => typeof(TAnswer);
    public HubQuestion<TSide, TAnswer> Message(T1 a1, T2 a2, T3 a3, T4 a4) => new(new(Method, [a1, a2, a3, a4]));
}
