// The hubs' method signatures against the calls' descriptors the clients send through: a hub method cannot take a
// descriptor, so this is where a drift between the two (a renamed, reordered or retyped parameter) shows.
using System.Reflection;
using Microsoft.AspNetCore.SignalR;
using Redline.Relay.Server;

namespace Redline.Relay.Tests;

public sealed class HubContractTests
{
    [Fact]
    public void Every_hub_method_matches_its_descriptor_by_name_and_parameter_types()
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
    public void A_drifted_retyped_missing_or_undeclared_method_is_named()
    {
        var drift = Drift(typeof(DriftedHub), typeof(FixtureCalls));
        Assert.Equal(
        [
            "\"p\"(Int32) is Ping(Int64) on the hub",
            "\"e\"(String, Int32) is Echo(Int32, String) on the hub",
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
        }
        foreach (var name in methods.Keys.Where(n => !declared.Contains(n)))
            drift.Add($"the hub's \"{name}\" has no descriptor");
        return drift;
    }

    private static IEnumerable<HubContract> Descriptors(Type calls) =>
        calls.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.GetValue(null)).OfType<HubContract>();

    private static class FixtureCalls
    {
        public static readonly HubCall<int> Ping = new("p");
        public static readonly HubCall<string, int> Echo = new("e");
        public static readonly HubCall Gone = new("g");
    }

    private sealed class DriftedHub : Hub
    {
        [HubMethodName("p")] public void Ping(long value) { }
        [HubMethodName("e")] public void Echo(int count, string text) { }
        [HubMethodName("x")] public Task Extra() => Task.CompletedTask;
    }
}
