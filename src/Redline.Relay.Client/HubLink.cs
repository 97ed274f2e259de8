// One client connection typed by its hub's two call groups: handlers only for the calls that hub makes, questions
// only of that hub, and a list of the calls it handles, so a missing handler can be found without matching names.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// A hub connection seen through the descriptors of <typeparamref name="TToHub"/> (its methods) and
/// <typeparamref name="TToClient"/> (the calls it makes on its clients). A handler's parameters are the sender's
/// arguments; another hub's descriptor does not compile here.
/// </summary>
internal sealed class HubLink<TToHub, TToClient>(HubConnection connection)
{
    private readonly List<HubContract> _handled = [];

    public HubConnection Connection => connection;

    /// <summary>The calls of <typeparamref name="TToClient"/> a handler was registered for, in order.</summary>
    public IReadOnlyList<HubContract> Handled
    {
        get { lock (_handled) return _handled.ToArray(); }
    }

    public void On(HubCall<TToClient> call, Action handler)
    {
        Add(call);
        connection.On(call.Method, handler);
    }

    public void On<T1>(HubCall<TToClient, T1> call, Action<T1> handler)
    {
        Add(call);
        connection.On<T1>(call.Method, handler);
    }

    public void On<T1, T2>(HubCall<TToClient, T1, T2> call, Action<T1, T2> handler)
    {
        Add(call);
        connection.On<T1, T2>(call.Method, handler);
    }

    public void On<T1, T2, T3>(HubCall<TToClient, T1, T2, T3> call, Action<T1, T2, T3> handler)
    {
        Add(call);
        connection.On<T1, T2, T3>(call.Method, handler);
    }

    public void On<T1, T2, T3, T4>(HubCall<TToClient, T1, T2, T3, T4> call, Action<T1, T2, T3, T4> handler)
    {
        Add(call);
        connection.On<T1, T2, T3, T4>(call.Method, handler);
    }

    public void On<T1, T2, T3, T4, T5>(HubCall<TToClient, T1, T2, T3, T4, T5> call, Action<T1, T2, T3, T4, T5> handler)
    {
        Add(call);
        connection.On<T1, T2, T3, T4, T5>(call.Method, handler);
    }

    public void On<T1, T2, T3, T4, T5, T6>(HubCall<TToClient, T1, T2, T3, T4, T5, T6> call, Action<T1, T2, T3, T4, T5, T6> handler)
    {
        Add(call);
        connection.On<T1, T2, T3, T4, T5, T6>(call.Method, handler);
    }

    public void On<T1, T2, T3, T4, T5, T6, T7>(HubCall<TToClient, T1, T2, T3, T4, T5, T6, T7> call, Action<T1, T2, T3, T4, T5, T6, T7> handler)
    {
        Add(call);
        connection.On<T1, T2, T3, T4, T5, T6, T7>(call.Method, handler);
    }

    public void On<T1, T2, T3, T4, T5, T6, T7, T8>(HubCall<TToClient, T1, T2, T3, T4, T5, T6, T7, T8> call, Action<T1, T2, T3, T4, T5, T6, T7, T8> handler)
    {
        Add(call);
        connection.On<T1, T2, T3, T4, T5, T6, T7, T8>(call.Method, handler);
    }

    /// <summary>Asks the hub and waits for its answer, of the type the question's descriptor names.</summary>
    public Task<TAnswer> Ask<TAnswer>(HubQuestion<TToHub, TAnswer> question, CancellationToken cancellation) =>
        connection.InvokeCoreAsync<TAnswer>(question.Message.Method, question.Message.Args, cancellation);

    private void Add(HubContract call)
    {
        lock (_handled) _handled.Add(call);
    }
}
