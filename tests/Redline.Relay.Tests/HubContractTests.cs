// The hubs' method signatures against the calls' descriptors the clients send through, and the clients' handlers
// against the calls the hubs make: a hub method cannot take a descriptor and a missing handler compiles, so this is
// where a drift between the two sides (a renamed, reordered, retyped or newly nullable parameter, a call nobody
// handles) shows.
using System.Reflection;
using Microsoft.AspNetCore.SignalR;
using Redline.Relay.Server;

namespace Redline.Relay.Tests;

public sealed class HubContractTests
{
    /// <summary>Each hub with the calls its clients invoke; the calls it makes on them are named on the hub itself.</summary>
    private static readonly (Type Hub, Type ToHub)[] Hubs =
    [
        (typeof(RelayHub), typeof(RelayCalls.ToHub)),
        (typeof(ChatHub), typeof(ChatCalls.ToHub)),
        (typeof(BoardHub), typeof(BoardCalls.ToHub)),
    ];

    [Fact]
    public void Every_hub_method_matches_its_descriptor_by_name_parameter_types_nullability_and_answer()
    {
        var drift = new List<string>();
        foreach (var (hub, calls) in Hubs)
        {
            Assert.NotEmpty(Descriptors(calls).ToList());
            drift.AddRange(Drift(hub, calls).Select(d => $"{hub.Name} against {calls.DeclaringType!.Name}: {d}"));
        }
        Assert.True(drift.Count == 0, string.Join("\n", drift));
    }

    [Fact]
    public void A_retyped_reordered_missing_undeclared_or_null_taking_method_or_a_wrong_answer_is_named()
    {
        var drift = Drift(typeof(DriftedHub), typeof(FixtureCalls));
        Assert.Equal(
        [
            "\"p\"(Int32) is Ping(Int64) on the hub",
            "\"e\"(String, Int32) is Echo(Int32, String) on the hub",
            "\"n\"() answers Int32 on the hub, not String",
            "\"s\"(Boolean) answers Int32 on the hub, not nothing",
            "\"g\"() has no hub method",
            "\"t\"(String[]) may send String?[] where the hub's Tags takes String[]?",
            "\"k\"(String) goes to Key(String), which takes no null, yet any peer can send nil",
            "\"a\"() may answer String? on the hub where the descriptor says String",
            "the hub's \"x\" has no descriptor",
        ], drift);
    }

    [Fact]
    public async Task Every_client_handles_each_call_its_hub_makes_once()
    {
        await using var server = await TestServer.StartAsync();
        var clients = new (string Name, Type Hub, IReadOnlyList<HubContract> Handled)[]
        {
            ("RelayClient", typeof(RelayHub), (await server.ConnectAsync()).HandledCalls),
            ("ChatClient", typeof(ChatHub), (await server.ConnectChatAsync("contract-user", "Contract")).HandledCalls),
        };
        var faults = new List<string>();
        foreach (var (name, hub, handled) in clients)
        {
            var made = Descriptors(ClientCallsOf(hub)).Select(d => d.Call).ToList();
            Assert.NotEmpty(made);
            faults.AddRange(made.Where(c => !handled.Contains(c)).Select(c => $"{name}: {hub.Name}'s {c} has no handler"));
            faults.AddRange(handled.GroupBy(c => c).Where(g => g.Count() > 1).Select(g => $"{name}: {hub.Name}'s {g.Key} is handled {g.Count()} times"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Empty(server.UnexpectedLines());
    }

    /// <summary>The group of calls a hub makes on its clients, as the hub declares it.</summary>
    private static Type ClientCallsOf(Type hub) =>
        hub.GetInterfaces().Single(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICallsClients<>)).GetGenericArguments()[0];

    /// <summary>What differs between the hub's callable methods and the descriptors; empty when they agree.</summary>
    private static List<string> Drift(Type hub, Type calls)
    {
        var methods = hub.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.GetBaseDefinition().DeclaringType == hub)
            .ToDictionary(m => m.GetCustomAttribute<HubMethodNameAttribute>()?.Name ?? m.Name);
        var nullability = new NullabilityInfoContext();
        var drift = new List<string>();
        var declared = new HashSet<string>();
        foreach (var (call, sent, answered) in Descriptors(calls))
        {
            declared.Add(call.Method);
            if (!methods.TryGetValue(call.Method, out var method))
            {
                drift.Add($"{call} has no hub method");
                continue;
            }
            var parameters = method.GetParameters();
            if (!parameters.Select(p => p.ParameterType).SequenceEqual(call.Parameters))
                drift.Add($"{call} is {method.Name}({string.Join(", ", parameters.Select(p => p.ParameterType.Name))}) on the hub");
            else
                for (var i = 0; i < parameters.Length; i++)
                {
                    var taken = nullability.Create(parameters[i]);
                    // What the descriptor lets a sender pass, the hub must take; and a peer need not use the descriptor at all.
                    if (!Admits(taken, sent[i]))
                        drift.Add($"{call} may send {Show(sent[i])} where the hub's {method.Name} takes {Show(taken)}");
                    else if (!parameters[i].ParameterType.IsValueType && taken.ReadState != NullabilityState.Nullable)
                        drift.Add($"{call} goes to {method.Name}({Show(taken)}), which takes no null, yet any peer can send nil");
                }
            var answer = AnswerOf(method, nullability);
            if (answer?.Type != call.Answer)
                drift.Add($"{call} answers {answer?.Type.Name ?? "nothing"} on the hub, not {call.Answer?.Name ?? "nothing"}");
            else if (answer is not null && !Admits(answered!, answer))
                drift.Add($"{call} may answer {Show(answer)} on the hub where the descriptor says {Show(answered!)}");
        }
        foreach (var name in methods.Keys.Where(n => !declared.Contains(n)))
            drift.Add($"the hub's \"{name}\" has no descriptor");
        return drift;
    }

    /// <summary>Whether a value declared as <paramref name="given"/> fits where <paramref name="wanted"/> is declared:
    /// no null, at any depth of arrays and type arguments, where none is wanted.</summary>
    private static bool Admits(NullabilityInfo wanted, NullabilityInfo given)
    {
        if (given.ReadState == NullabilityState.Nullable && wanted.ReadState != NullabilityState.Nullable) return false;
        if (given.ElementType is { } element && wanted.ElementType is { } wantedElement && !Admits(wantedElement, element)) return false;
        return wanted.GenericTypeArguments.Zip(given.GenericTypeArguments).All(pair => Admits(pair.First, pair.Second));
    }

    private static string Show(NullabilityInfo info)
    {
        var name = info.ElementType is { } element ? Show(element) + "[]" : info.Type.Name;
        return !info.Type.IsValueType && info.ReadState == NullabilityState.Nullable ? name + "?" : name;
    }

    /// <summary>What the caller gets back: a method's result, through its task; null for void and a bare task.</summary>
    private static NullabilityInfo? AnswerOf(MethodInfo method, NullabilityInfoContext nullability)
    {
        var type = method.ReturnType;
        if (type == typeof(void) || type == typeof(Task) || type == typeof(ValueTask)) return null;
        var info = nullability.Create(method.ReturnParameter);
        return type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Task<>) || type.GetGenericTypeDefinition() == typeof(ValueTask<>))
            ? info.GenericTypeArguments[0]
            : info;
    }

    /// <summary>A group's descriptors, each with the nullability its declaration gives the arguments and the answer
    /// (the type arguments after the side; a question's answer last).</summary>
    private static IEnumerable<(HubContract Call, NullabilityInfo[] Sent, NullabilityInfo? Answered)> Descriptors(Type calls)
    {
        var nullability = new NullabilityInfoContext();
        foreach (var field in calls.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not HubContract call) continue;
            var arguments = nullability.Create(field).GenericTypeArguments;
            yield return (call, arguments[1..(1 + call.Parameters.Length)], call.Answer is null ? null : arguments[^1]);
        }
    }

    private sealed class FixtureCalls
    {
        private FixtureCalls() { }

        public static readonly HubCall<FixtureCalls, int> Ping = new("p");
        public static readonly HubCall<FixtureCalls, string, int> Echo = new("e");
        public static readonly HubQuery<FixtureCalls, string> Name = new("n");
        public static readonly HubCall<FixtureCalls, bool> Set = new("s");
        public static readonly HubCall<FixtureCalls> Gone = new("g");
        public static readonly HubCall<FixtureCalls, string?[]> Tags = new("t");
        public static readonly HubCall<FixtureCalls, string> Key = new("k");
        public static readonly HubQuery<FixtureCalls, string> Ask = new("a");
    }

    private sealed class DriftedHub : Hub
    {
        [HubMethodName("p")] public void Ping(long value) { }
        [HubMethodName("e")] public void Echo(int count, string? text) { }
        [HubMethodName("n")] public Task<int> Name() => Task.FromResult(0);
        [HubMethodName("s")] public int Set(bool on) => 0;
        [HubMethodName("t")] public void Tags(string[]? tags) { }
        [HubMethodName("k")] public void Key(string key) { }
        [HubMethodName("a")] public Task<string?> Ask() => Task.FromResult<string?>(null);
        [HubMethodName("x")] public Task Extra() => Task.CompletedTask;
    }
}
