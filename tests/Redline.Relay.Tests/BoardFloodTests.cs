// The board's queue under a flood: 150 connections keep sending records padded to the longest a track allows
// that never finish, while honest players send theirs; each honest run is answered promptly, none as busy.
using System.Collections.Concurrent;
using System.Diagnostics;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

public sealed class BoardFloodTests
{
    /// <summary>Bytes 0-1 of a record: its frames; byte 2: 1 when it reaches the finish. A ride takes a millisecond a
    /// frame, as a real one costs in proportion to its length.</summary>
    private sealed class RidingVerifier : IRunVerifier, IRunPrecheck
    {
        public int Riding, MostAtOnce;

        public RunPreview Preview(ReadOnlySpan<byte> record, float claimedTime, float claimedSpeed) =>
            record.Length < 3 ? new RunPreview("the record is cut short", 0) : new RunPreview(null, record[0] | record[1] << 8, 400);

        public async Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default)
        {
            var now = Interlocked.Increment(ref Riding);
            lock (this) MostAtOnce = Math.Max(MostAtOnce, now);
            try
            {
                var frames = record.Span[0] | record.Span[1] << 8;
                await Task.Delay(frames, cancellationToken);
                return record.Span[2] == 1
                    ? new RunVerdict(true, "", 400, 0, claimedTime, claimedSpeed, frames)
                    : RunVerdict.Refused("the run does not reach the finish line", 400, 0, frames);
            }
            finally { Interlocked.Decrement(ref Riding); }
        }
    }

    private static byte[] Record(int frames, bool finishes) => [(byte)frames, (byte)(frames >> 8), (byte)(finishes ? 1 : 0)];

    [Fact]
    public async Task Honest_runs_are_answered_within_2_s_and_never_refused_as_busy_while_150_connections_flood()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-board-flood-" + Guid.NewGuid().ToString("N"));
        var verifier = new RidingVerifier();
        var log = new ConcurrentQueue<string>();
        var limits = new SubmissionLimits { Riding = 4, MaxPending = 64 };
        await using var host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: log.Enqueue,
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(folder), _ => verifier, limits, verifier));
        var settings = new RelaySettings { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        var service = (LeaderboardService)host.Services.GetService(typeof(LeaderboardService))!;

        // Each flooding connection sends its next record as soon as the last is answered, under a new id every time
        // (ids cost nothing to make), each record as long as the track allows (600 ms of riding) and never finishing.
        using var stop = new CancellationTokenSource();
        var floodAnswers = 0;
        var flood = Enumerable.Range(0, 150).Select(f => Task.Run(async () =>
        {
            for (var k = 0; !stop.IsCancellationRequested; k++)
            {
                await BoardClient.SubmitAsync(settings, TestKeys.For("flood"), $"flood{f}-{k}", "F", Record(600, finishes: false), 20f, 150f);
                Interlocked.Increment(ref floodAnswers);
            }
        })).ToList();
        await Drive.Until(() => service.Metrics.Waiting >= 60, Array.Empty<Action>());

        // Honest players, one run each, a few a second: a genuine run is shorter than the padded ones.
        var times = new ConcurrentBag<(double Seconds, SubmitAnswer Answer)>();
        var honest = new List<Task>();
        for (var i = 0; i < 32; i++)
        {
            var id = "honest" + i;
            honest.Add(Task.Run(async () =>
            {
                var clock = Stopwatch.StartNew();
                // Each player rides a record of their own: the same bytes rank under one player only.
                var answer = await BoardClient.SubmitAsync(settings, TestKeys.For(id), id, "Honest", [.. Record(150, finishes: true), .. System.Text.Encoding.UTF8.GetBytes(id)], 13f, 160f);
                times.Add((clock.Elapsed.TotalSeconds, answer));
            }));
            await Task.Delay(150);
        }
        await Task.WhenAll(honest);
        stop.Cancel();
        await Task.WhenAll(flood);

        Assert.All(times, t => Assert.True(t.Answer.Accepted, t.Answer.Reason));
        var slowest = times.Max(t => t.Seconds);
        Assert.True(slowest < 2.0, $"the slowest honest run was answered after {slowest:0.00} s");
        Assert.True(floodAnswers > 150, $"{floodAnswers} flood answers");
        Assert.True(verifier.MostAtOnce <= 4, $"{verifier.MostAtOnce} rides at once");
        Assert.True(service.Metrics.Refused(Refusals.Verifier) > 0);

        // The board's figures are on /metrics.
        using (var http = new HttpClient())
        {
            var metrics = await http.GetStringAsync(new Uri(host.Address, "/metrics"));
            foreach (var line in new[] { "redline_board_queue_depth ", "redline_board_verification_seconds_bucket{le=\"1\"} ", "redline_board_verification_seconds_count ",
                         "redline_board_refusals_total{reason=\"not_verified\"} ", "redline_board_refusals_total{reason=\"busy\"} " })
                Assert.Contains(line, metrics);
            Assert.DoesNotContain("redline_board_refusals_total{reason=\"not_verified\"} 0\n", metrics);
        }

        // A refusal's line comes at most once a second per reason however many runs are refused.
        var lines = log.Count(l => l.Contains("refused a run", StringComparison.Ordinal));
        Assert.InRange(lines, 1, 2 * 30);
        Assert.True(lines < floodAnswers / 4, $"{lines} lines for {floodAnswers} refusals");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_player_and_a_connection_have_one_run_pending_at_a_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-board-pending-" + Guid.NewGuid().ToString("N"));
        var verifier = new RidingVerifier();
        await using var host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _ => { },
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(folder), _ => verifier, new SubmissionLimits { Riding = 2 }, verifier));
        var settings = new RelaySettings { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = _ => { } };
        // Three connections, one player, at once: one rides, the others hear why not.
        var answers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => BoardClient.SubmitAsync(settings, TestKeys.For("same"), "same", "Same", Record(400, true), 13f, 160f)));
        Assert.Single(answers, a => a.Accepted);
        Assert.All(answers.Where(a => !a.Accepted), a => Assert.Equal(Refusals.Words(Refusals.Pending), a.Reason));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
