// The board's file under faults, through a real service: each kind of damage is put aside with one line and a
// fresh board serves; a board that cannot be opened (a full disk) says degraded and why, and no call breaks.
using System.Collections.Concurrent;
using System.Diagnostics;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Damages a real SQLite board file, or fills the disk under it, then starts a relay service on it
/// and checks through the client what players would see. BoardWithRowsAsync builds a board of 400
/// rows and closes it, Scribble or a cut spoils it, and BoardFile.Open meets the result while the
/// host starts. The test, the host, the board and the client write to one log queue, so a count of
/// its lines covers them together. Each test has a folder of its own, which it deletes after the
/// host or store is disposed.
/// </summary>
public sealed class BoardFileTests
{
    private sealed class TrustingVerifier : IRunVerifier
    {
        /// <summary>
        /// Accepts a run without reading its record and gives back the claimed time and speed on
        /// 400 m with bike 0. The tests can therefore send the single byte [1] as a record, and a
        /// refusal can only come from the board itself.
        /// </summary>
        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default) =>
            Task.FromResult(new RunVerdict(true, "", 400, 0, claimedTime, claimedSpeed, 1));
    }

    /// <summary>A board of many players, so its table spans many pages; returns its file.</summary>
    private static async Task<string> BoardWithRowsAsync(string folder)
    {
        // The store must be disposed before the file is damaged. The 400 players spread over bikes
        // 0 to 2 with times from 12.00 to 15.99 s, and the 20-letter names help the rows fill more
        // pages.
        using (var store = SqliteLeaderboardStore.InFolder(folder))
            for (var i = 0; i < 400; i++)
                await store.SubmitAsync(new BoardRun("player" + i, new string('n', 20), 400, i % 3, 12f + i / 100f, 160f, DateTimeOffset.UtcNow));
        // Disposing a pooled connection leaves the file open in the pool. Clearing the pools
        // closes the idle connections, so the damage is not done under a connection that still has
        // good pages cached.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return Path.Combine(folder, SqliteLeaderboardStore.FileName);
    }

    /// <summary>
    /// Overwrites bytes in place; the length stays the same as long as offset + count lies within
    /// the file. The pattern is fixed (A5, A4, A7 and so on, repeating after 256 bytes), so each
    /// run makes the same damage.
    /// </summary>
    private static void Scribble(string file, long offset, int count)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        stream.Write(Enumerable.Range(0, count).Select(i => (byte)(0xA5 ^ i)).ToArray());
    }

    public static TheoryData<string> Damages => ["header", "root page", "mid-page", "truncated"];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_board_is_put_aside_with_one_line_and_a_fresh_board_serves(string damage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-board-file-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = await BoardWithRowsAsync(folder);
            var length = new FileInfo(file).Length;
            // The offsets below rest on SQLite's default page size. Pages count from 1, so offset
            // 4096 is the start of page 2.
            const int page = 4096;
            switch (damage)
            {
                case "header": Scribble(file, 0, 100); break;
                case "root page": Scribble(file, page, page); break; // the first table's root
                // The integer divisions round down to a page boundary. A file of 41 pages gives 41
                // / 2 = 20, so the boundary is at 81920 and the bytes from 81720 to 82119 are
                // overwritten, 200 on each side.
                case "mid-page": Scribble(file, (length / page / 2) * page - 200, 400); break; // the end of one page and the head of the next
                case "truncated":
                    using (var stream = new FileStream(file, FileMode.Open)) stream.SetLength(length / 2);
                    break;
            }
            var log = new ConcurrentQueue<string>();
            await using var host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: log.Enqueue,
                services: s => s.AddRedlineBoard(_ => BoardFile.Open(folder, log.Enqueue), _ => new TrustingVerifier()));
            var settings = new RelaySettings { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = log.Enqueue };

            // No client call has been made yet, so the damage has to be found and logged while the
            // service starts, not at the first request.
            var line = Assert.Single(log);
            Assert.Contains("is damaged", line);
            var aside = Assert.Single(Directory.GetFiles(folder, SqliteLeaderboardStore.FileName + ".damaged-*"));
            Assert.Contains(Path.GetFileName(aside), line);
            // Bike -1 asks for all bikes. An available but empty page shows that none of the 400
            // old rows came over to the fresh board.
            var fresh = await BoardClient.GetBoardAsync(settings, 400, -1, null);
            Assert.True(fresh.Available, fresh.Reason);
            Assert.Empty(fresh.Places);
            Assert.True((await BoardClient.SubmitAsync(settings, IdentityKey.Create(), "ann", "Ann", [1], 13f, 160f)).Accepted);
            Assert.Equal("ok", await HealthAsync(host.Address));
            // Still the one line from the start: reading, submitting and the health check added
            // nothing.
            Assert.Single(log);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_sound_board_is_kept_as_it_is()
    {
        var folder = Path.Combine(Path.GetTempPath(), "redline-board-file-" + Guid.NewGuid().ToString("N"));
        try
        {
            await BoardWithRowsAsync(folder);
            var log = new ConcurrentQueue<string>();
            using var store = BoardFile.Open(folder, log.Enqueue);
            Assert.Equal(20, (await store.TopAsync(400, null, 20)).Count);
            Assert.Empty(log);
            // The pattern would also match a copy put aside, so a single hit proves that the board
            // was left in place. The -wal and -shm files are SQLite's own companions of an open
            // database and do not count.
            Assert.Single(Directory.GetFiles(folder, "leaderboard.db*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_board_on_a_full_disk_says_degraded_and_why_and_every_call_is_answered()
    {
        var mount = Path.Combine(Path.GetTempPath(), "redline-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        // Needs Linux's mount command as well as root. It stands before the try, so a mount that
        // failed is not unmounted in the finally.
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount) == 0, "this test makes a full disk with a small tmpfs (it needs root)");
        try
        {
            // Fill it to the last byte.
            try
            {
                using var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create);
                // Writing 128 KiB into 64 KiB must fail part of the way. The exception is expected
                // and swallowed, and the filler file stays to hold the space.
                filler.Write(new byte[128 * 1024]);
            }
            catch (IOException) { }
            var log = new ConcurrentQueue<string>();
            await using var host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: log.Enqueue,
                services: s => s.AddRedlineBoard(_ => BoardFile.Open(mount, log.Enqueue), _ => new TrustingVerifier()));
            var settings = new RelaySettings { ServerAddress = host.Address, DefaultAddress = host.Address, HostWhenDefaultIsFree = false, Log = log.Enqueue };

            using var http = new HttpClient();
            // The body's first line is the state and its second the reason, whereas a healthy
            // service answers with just "ok".
            var health = (await http.GetStringAsync(new Uri(host.Address, "/healthz"))).Split('\n');
            Assert.Equal("degraded", health[0]);
            Assert.Contains("full", health[1]);
            var page = await BoardClient.GetBoardAsync(settings, 400, -1, null);
            Assert.False(page.Available);
            var run = await BoardClient.SubmitAsync(settings, IdentityKey.Create(), "ann", "Ann", [1], 13f, 160f);
            Assert.False(run.Accepted);
            Assert.Contains("could not keep it", run.Reason);
            // Three spaces and "at" open each frame of a .NET stack trace, so the log must tell
            // the fault in words and not as a dumped exception.
            Assert.DoesNotContain(log, l => l.Contains("   at ", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("cannot be opened", StringComparison.Ordinal) && l.Contains("full", StringComparison.Ordinal));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The lazy unmount detaches the folder even if something still holds a file in it. It
            // has to come before the delete, which then only removes the empty mount point.
            Run("umount", "-l", mount);
            try { Directory.Delete(mount, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<string> HealthAsync(Uri server)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(new Uri(server, "/healthz"));
    }

    private static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Each argument is passed as an item of its own, so paths need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
