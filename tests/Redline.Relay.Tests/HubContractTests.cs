// The hubs' method signatures against the calls' descriptors the clients send through: a hub method cannot take a
// descriptor, so this is where a drift between the two (a renamed, reordered or retyped parameter) shows.
using System.Reflection;
using Microsoft.AspNetCore.SignalR;
using Redline.Relay.Server;

namespace Redline.Relay.Tests;

public sealed class HubContractTests
{
    [Fact]
    public void Every_hub_method_matches_its_descriptor_by_name_parameter_types_and_answer()
    {
        var hubs = new (Type Hub, Type Calls)[]
        {
            (typeof(RelayHub), typeof(RelayCalls.ToHub)),
            (typeof(ChatHub), typeof(ChatCalls.ToHub)),
            (typeof(BoardHub), typeof(BoardCalls.ToHub)),
        };
        foreach (var (hub, calls) in hubs)
        {
            Assert.NotEmpty(Descriptors(calls));
            var drift = Drift(hub, calls);
            Assert.True(drift.Count == 0, $"{hub.Name} against {calls.DeclaringType!.Name}: {string.Join("; ", drift)}");
        }
    }

    [Fact]
    public void A_retyped_reordered_missing_or_undeclared_method_or_a_wrong_answer_is_named()
    {
        var drift = Drift(typeof(DriftedHub), typeof(FixtureCalls));
        Assert.Equal(
        [
            "\"p\"(Int32) is Ping(Int64) on the hub",
            "\"e\"(String, Int32) is Echo(Int32, String) on the hub",
            "\"n\"() answers Int32 on the hub, not String",
            "\"s\"(Boolean) answers Int32 on the hub, not nothing",
            "\"g\"() has no hub method",
            "the hub's \"x\" has no descriptor",
        ], drift);
    }

    /// <summary>What differs between the hub's callable methods and the descriptors; empty when they agree.</summary>
    private static List<string> Drift(Type hub, Type calls)
    {
        var methods = hub.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.GetBaseDefinition().DeclaringType == hub)
            .ToDictionary(m => m.GetCustomAttribute<HubMethodNameAttribute>()?.Name ?? m.Name);
        var drift = new List<string>();
        var declared = new HashSet<string>();
        foreach (var call in Descriptors(calls))
        {
            declared.Add(call.Method);
            if (!methods.TryGetValue(call.Method, out var method))
            {
                drift.Add($"{call} has no hub method");
                continue;
            }
            var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
            if (!parameters.SequenceEqual(call.Parameters))
                drift.Add($"{call} is {method.Name}({string.Join(", ", parameters.Select(p => p.Name))}) on the hub");
            var answer = AnswerOf(method);
            if (answer != call.Answer)
                drift.Add($"{call} answers {answer?.Name ?? "nothing"} on the hub, not {call.Answer?.Name ?? "nothing"}");
        }
        foreach (var name in methods.Keys.Where(n => !declared.Contains(n)))
            drift.Add($"the hub's \"{name}\" has no descriptor");
        return drift;
    }

    /// <summary>What the caller gets back: a method's result, through its task; null for void and a bare task.</summary>
    private static Type? AnswerOf(MethodInfo method)
    {
        var type = method.ReturnType;
        if (type == typeof(void) || type == typeof(Task) || type == typeof(ValueTask)) return null;
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Task<>) || type.GetGenericTypeDefinition() == typeof(ValueTask<>)))
            return type.GetGenericArguments()[0];
        return type;
    }

    private static IEnumerable<HubContract> Descriptors(Type calls) =>
        calls.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.GetValue(null)).OfType<HubContract>();

    private static class FixtureCalls
    {
        public static readonly HubCall<int> Ping = new("p");
        public static readonly HubCall<string, int> Echo = new("e");
        public static readonly HubQuery<string> Name = new("n");
        public static readonly HubCall<bool> Set = new("s");
        public static readonly HubCall Gone = new("g");
    }

    private sealed class DriftedHub : Hub
    {
        [HubMethodName("p")] public void Ping(long value) { }
        [HubMethodName("e")] public void Echo(int count, string text) { }
        [HubMethodName("n")] public Task<int> Name() => Task.FromResult(0);
        [HubMethodName("s")] public int Set(bool on) => 0;
        [HubMethodName("x")] public Task Extra() => Task.CompletedTask;
    }
}
