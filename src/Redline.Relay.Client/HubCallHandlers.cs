// Handlers registered through the calls' descriptors, so a handler's parameters are the sender's arguments.
using Microsoft.AspNetCore.SignalR.Client;

namespace Redline.Relay;

/// <summary>
/// Ties SignalR's name-based handler registration and invocation to typed descriptors. Each On
/// overload passes the descriptor's method name and argument types to SignalR's own On, so the
/// compiler checks the handler against the call; Ask sends a question's name and arguments and
/// completes with the typed answer. Nothing is stored here: registrations live in the connection,
/// and those made this way do not appear in HubLink's Handled list.
/// </summary>
internal static class HubCallHandlers
{
    /// <summary>
    /// Passing call.Method, a string, selects SignalR's own On instead of this overload again.
    /// Disposing the result removes the handler.
    /// </summary>
    public static IDisposable On(this HubConnection connection, HubCall call, Action handler) => connection.On(call.Method, handler);

    /// <summary>
    /// T1 comes from the descriptor, so a lambda needs no parameter types: with a
    /// HubCall&lt;int&gt;, its parameter is an int.
    /// </summary>
    public static IDisposable On<T1>(this HubConnection connection, HubCall<T1> call, Action<T1> handler) =>
        connection.On<T1>(call.Method, handler);

    public static IDisposable On<T1, T2>(this HubConnection connection, HubCall<T1, T2> call, Action<T1, T2> handler) =>
        connection.On<T1, T2>(call.Method, handler);

    public static IDisposable On<T1, T2, T3>(this HubConnection connection, HubCall<T1, T2, T3> call, Action<T1, T2, T3> handler) =>
        connection.On<T1, T2, T3>(call.Method, handler);

    public static IDisposable On<T1, T2, T3, T4>(this HubConnection connection, HubCall<T1, T2, T3, T4> call, Action<T1, T2, T3, T4> handler) =>
        connection.On<T1, T2, T3, T4>(call.Method, handler);

    public static IDisposable On<T1, T2, T3, T4, T5>(this HubConnection connection, HubCall<T1, T2, T3, T4, T5> call, Action<T1, T2, T3, T4, T5> handler) =>
        connection.On<T1, T2, T3, T4, T5>(call.Method, handler);

    public static IDisposable On<T1, T2, T3, T4, T5, T6>(this HubConnection connection, HubCall<T1, T2, T3, T4, T5, T6> call, Action<T1, T2, T3, T4, T5, T6> handler) =>
        connection.On<T1, T2, T3, T4, T5, T6>(call.Method, handler);

    public static IDisposable On<T1, T2, T3, T4, T5, T6, T7>(this HubConnection connection, HubCall<T1, T2, T3, T4, T5, T6, T7> call, Action<T1, T2, T3, T4, T5, T6, T7> handler) =>
        connection.On<T1, T2, T3, T4, T5, T6, T7>(call.Method, handler);

    /// <summary>
    /// Eight is the most arguments SignalR's typed On takes; a longer call would have to pack some
    /// into one value.
    /// </summary>
    public static IDisposable On<T1, T2, T3, T4, T5, T6, T7, T8>(this HubConnection connection, HubCall<T1, T2, T3, T4, T5, T6, T7, T8> call, Action<T1, T2, T3, T4, T5, T6, T7, T8> handler) =>
        connection.On<T1, T2, T3, T4, T5, T6, T7, T8>(call.Method, handler);

    /// <summary>Asks the hub and waits for its answer, of the type the question's descriptor names.</summary>
    public static Task<TAnswer> Ask<TAnswer>(this HubConnection connection, HubQuestion<TAnswer> question, CancellationToken cancellation) =>
        connection.InvokeCoreAsync<TAnswer>(question.Message.Method, question.Message.Args, cancellation);
}
