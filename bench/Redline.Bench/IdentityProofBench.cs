// The cost of proving a signing id: the client's signature, the server's check, the binding's look-up, and a proven call over loopback.
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.Extensions.DependencyInjection;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Protocol;

namespace Redline.Bench;

/// <summary>
/// Per submission the client signs once and the server verifies once and looks the binding up once; at connect the
/// chat adds one round trip for the nonce and one for the proof. Targets: sign + verify under 1 ms of CPU, the
/// binding's look-up under a millisecond, a proven chat connect within a few milliseconds of a plain one on loopback.
/// </summary>
[MemoryDiagnoser]
public class IdentityProofBench
{
    private readonly byte[] _record = new byte[400];
    private IdentityKey _key = null!;
    private byte[] _signed = [];
    private byte[] _signature = [];
    private string _folder = "";
    private SqliteLeaderboardStore? _store;
    private RelayHost? _host;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _key = IdentityKey.Create();
        _signed = IdentityProof.SignedBytes(IdentityProof.BoardPurpose, "sign110467", "Ann", new byte[IdentityProof.NonceBytes], _record);
        _signature = _key.Sign(_signed);
        _folder = Path.Combine(Path.GetTempPath(), "redline-bench-identity-" + Guid.NewGuid().ToString("N"));
        _store = SqliteLeaderboardStore.InFolder(_folder);
        for (var i = 0; i < 10_000; i++) _store.BindAsync("p" + i, IdentityKey.Create().PublicKey).GetAwaiter().GetResult();
        _host = RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { }).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The client's part of one proof.</summary>
    [Benchmark]
    public byte[] Sign() => _key.Sign(_signed);

    /// <summary>The server's check of one signature (the key read from its DER form each time, as a hub does).</summary>
    [Benchmark]
    public bool Verify() => IdentityKey.Verify(_key.PublicKey, _signed, _signature);

    /// <summary>The trust-on-first-use look-up of an id already bound, on a board of 10,000 identities.</summary>
    [Benchmark]
    public Task<byte[]> BindingLookUp() => _store!.BindAsync("p" + (_next++ % 10_000), [1]);

    /// <summary>A chat connection that only listens: connect, then one call answered.</summary>
    [Benchmark(Baseline = true)]
    public async Task ConnectListening()
    {
        await using var connection = await ConnectAsync();
        await connection.InvokeAsync(RelayMethods.OnlineCount);
    }

    /// <summary>A chat connection that posts: connect, nonce, proof.</summary>
    [Benchmark]
    public async Task ConnectProven()
    {
        await using var connection = await ConnectAsync();
        var nonce = await connection.InvokeAsync<byte[]>(RelayMethods.Challenge);
        var answer = await connection.InvokeAsync<ProofAnswer>(RelayMethods.Prove, _key.Prove(IdentityProof.ChatPurpose, _id, "Ann", nonce, ReadOnlySpan<byte>.Empty));
        if (!answer.Accepted) throw new InvalidOperationException(answer.Reason);
    }

    private readonly string _id = "bench-" + Guid.NewGuid().ToString("N")[..8];

    private async Task<HubConnection> ConnectAsync()
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(new UriBuilder(new Uri(_host!.Address, RelayMethods.ChatPath)) { Query = "user=" + _id }.Uri.ToString()),
                o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
            .AddMessagePackProtocol()
            .Build();
        await connection.StartAsync();
        return connection;
    }
}
