// Proofs of identity over loopback: a claimed id needs its key, a nonce proves one call, and what a post may say.
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Starts a real relay host with a leaderboard on loopback and plays owners, thieves and bystanders
/// against it through the board client, raw hub connections and chat clients. xUnit makes a new
/// instance per test, so the folder, log and host are not shared between tests. InitializeAsync
/// must have run before Settings, which reads the host's address. TrustingVerifier stands in for
/// the replay of a run, so a refusal comes from identity, record or announcement rules unless a
/// test forges a wheelie score. Chat tests publish, pump DispatchReports through Drive.Until until
/// the expected count arrives, then assert. The ledger test works on its objects directly with a
/// clock it moves by hand.
/// </summary>
public sealed class IdentityTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each instance its own database folder, so rows and claimed ids from one test
    /// cannot reach another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-identity-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both the host and the clients made from Settings write here, possibly from several threads
    /// at once, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private RelayHost _host = null!;

    /// <summary>
    /// Byte 0 of a record is its track in hundreds of metres, byte 1 its bike, byte 2 <see cref="WheelieRecord"/> for a
    /// wheelie run (whose points must then be <see cref="WheeliePoints"/>); every other claim is true.
    /// </summary>
    private sealed class TrustingVerifier : IRunVerifier
    {
        /// <summary>
        /// Reads byte 2 unconditionally, so a test record needs at least three bytes. [4, 0, 1]
        /// gives 400 m on bike 0 with the claimed time and speed taken as true; [4, 1, 'w'] claimed
        /// at 9999 is refused. The exact float comparison holds because the genuine claim sends the
        /// very same constant.
        /// </summary>
        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default) =>
            Task.FromResult(record.Span[2] != WheelieRecord
                ? new RunVerdict(true, "", record.Span[0] * 100, record.Span[1], claimedTime, claimedSpeed, 1)
                : claimedTime == WheeliePoints
                    ? new RunVerdict(true, "", record.Span[0] * 100, record.Span[1], claimedTime, claimedSpeed, 1) { Wheelie = true }
                    : RunVerdict.Refused("this run did not replay the same way on the server", record.Span[0] * 100, record.Span[1]));
    }

    /// <summary>
    /// Ordinary records use small numbers such as 1, 2, 3 or 9 in byte 2 to differ from one
    /// another, so they do not collide with this marker.
    /// </summary>
    private const byte WheelieRecord = (byte)'w';
    /// <summary>
    /// Has a fraction on purpose of the match being tested: announcements carry it rounded, as
    /// 1535.
    /// </summary>
    private const float WheeliePoints = 1534.6f;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from the started host.
    /// A three-byte record names no rider; [4, 0, 3, 'b', 'o', 'b'] names "bob". The bike names are
    /// looked up by index, which is how bike 1 becomes "Bike 1" in an announcement.
    /// </summary>
    public async Task InitializeAsync() =>
        _host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _log.Enqueue,
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(_folder), _ => new TrustingVerifier(),
                // Past byte 2 a test record may name its rider.
                riderOf: r => r.Length > 3 ? System.Text.Encoding.UTF8.GetString(r.Span[3..]) : null).AddBoardBikeNames(["Bike 0", "Bike 1"]));

    private RelaySettings Settings() => new() { ServerAddress = _host.Address, DefaultAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _log.Enqueue };

    /// <summary>
    /// The default bike, -1, is no index of a bike: runs on bike 0 are listed under it.
    /// </summary>
    private async Task<BoardPlace[]> Board(int track = 400, int bike = -1) => (await BoardClient.GetBoardAsync(Settings(), track, bike, null)).Places;

    [Fact]
    public async Task An_id_claimed_with_another_key_is_refused_and_the_owner_s_rows_stay_as_they_were()
    {
        using var owner = IdentityKey.Create();
        using var thief = IdentityKey.Create();
        // This first accepted run ties the id to the owner's key; the refusal below depends on it
        // going first.
        Assert.True((await BoardClient.SubmitAsync(Settings(), owner, "sign110467", "Ann", [4, 0, 1], 14.05f, 160f)).Accepted);
        var before = await Board();

        // A slower run and a new name under the owner's id, signed with another key.
        var claim = await BoardClient.SubmitAsync(Settings(), thief, "sign110467", "IMPOSTOR2", [4, 0, 2], 14.5f, 150f);
        Assert.False(claim.Accepted);
        Assert.True(claim.IdTaken);
        Assert.Equal(IdentityGate.IdTaken, claim.Reason);
        // Rows are compared as text with name, time and speed in them, so a changed name would
        // show even if the slower time were ignored.
        Assert.Equal(before.Select(Row), (await Board()).Select(Row));
        Assert.Contains(_log, l => l.Contains("refused a claim to the signing id sign110467", StringComparison.Ordinal));

        // The owner's own key still works, and renames every row of theirs.
        Assert.True((await BoardClient.SubmitAsync(Settings(), owner, "sign110467", "Annie", [8, 1, 1], 27f, 180f)).Accepted);
        // The 400 m row was stored under "Ann" and is not submitted again, so finding "Annie" here
        // shows the rename reaching a row other than the new one.
        Assert.Equal(["Annie"], (await Board()).Select(p => p.PlayerName));
        Assert.Equal(["Annie"], (await Board(800, 1)).Select(p => p.PlayerName));
    }

    [Fact]
    public async Task A_nonce_proves_one_call_on_the_connection_it_was_handed_to()
    {
        using var key = IdentityKey.Create();
        // BoardClient takes a key rather than a finished proof, so replaying a proof needs a bare
        // connection.
        await using var first = await ConnectAsync(RelayMethods.BoardPath);
        var nonce = await first.InvokeAsync<byte[]>(RelayMethods.Challenge);
        // The proof is made over the purpose, id, name, nonce and record together; the cases below
        // keep it and vary what surrounds it.
        var proof = key.Prove(IdentityProof.BoardPurpose, "ann", "Ann", nonce, new byte[] { 4, 0, 1 });
        Assert.True((await first.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, proof, new byte[] { 4, 0, 1 }, 13f, 150f)).Accepted);

        // The same proof again: on the same connection, and on another one, whose nonces it never held.
        var again = await first.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, proof, new byte[] { 4, 0, 1 }, 13f, 150f);
        // The record is on the board by now, yet the reason is the nonce: the proof is judged
        // before the record.
        Assert.Equal((false, IdentityGate.BadNonce), (again.Accepted, again.Reason));
        await using var second = await ConnectAsync(RelayMethods.BoardPath);
        // The second connection gets a nonce of its own, so the refusal is for presenting a
        // foreign one and not for having none outstanding.
        await second.InvokeAsync<byte[]>(RelayMethods.Challenge);
        var moved = await second.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, proof, new byte[] { 4, 0, 1 }, 13f, 150f);
        Assert.Equal((false, IdentityGate.BadNonce), (moved.Accepted, moved.Reason));

        // A fresh nonce, but the proof signed for another record: the signature does not cover what is sent.
        var fresh = await first.InvokeAsync<byte[]>(RelayMethods.Challenge);
        var other = key.Prove(IdentityProof.BoardPurpose, "ann", "Ann", fresh, new byte[] { 4, 0, 1 });
        // The nonce is unused and belongs to this connection, which leaves the last byte, 9
        // instead of the signed 1, as the cause of the refusal.
        var swapped = await first.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, other, new byte[] { 4, 0, 9 }, 12f, 150f);
        Assert.Equal((false, IdentityGate.BadSignature), (swapped.Accepted, swapped.Reason));
        // No proof at all.
        Assert.False((await first.InvokeAsync<SubmitAnswer>(RelayMethods.SubmitRun, null, new byte[] { 4, 0, 1 }, 12f, 150f)).Accepted);
        // The two later attempts claimed a faster 12 s, so a lone 13 s proves that neither was
        // stored.
        Assert.Equal([13f], (await Board()).Select(p => p.Time));
    }

    [Fact]
    public async Task The_same_record_ranks_once_a_copy_under_another_identity_is_refused_and_a_slower_run_changes_nothing()
    {
        using var ann = IdentityKey.Create();
        Assert.True((await BoardClient.SubmitAsync(Settings(), ann, "ann", "Ann", [4, 0, 1], 13f, 150f)).Accepted);
        var before = await Board();
        for (var i = 0; i < 3; i++)
        {
            // A new key with a new id each round rules out a refusal for a taken id; what remains
            // is the repeated record.
            using var fresh = IdentityKey.Create();
            var copy = await BoardClient.SubmitAsync(Settings(), fresh, "fresh" + i, "Fresh", [4, 0, 1], 13f, 150f);
            Assert.Equal((false, LeaderboardService.AlreadyOnBoard), (copy.Accepted, copy.Reason));
        }
        // Accepted does not mean ranked higher: 13.9 s is a valid run, but Ann's 13 s row must
        // stay.
        Assert.True((await BoardClient.SubmitAsync(Settings(), ann, "ann", "Ann", [4, 0, 2], 13.9f, 140f)).Accepted);
        Assert.Equal(before.Select(Row), (await Board()).Select(Row));

        // A record that names its rider counts for that rider only, even before it is on the board.
        using var eve = IdentityKey.Create();
        // Three bytes for 400 m, bike 0 and a distinguishing number, then the rider's name that
        // riderOf reads from byte 3 on.
        byte[] bobs = [4, 0, 3, (byte)'b', (byte)'o', (byte)'b'];
        var taken = await BoardClient.SubmitAsync(Settings(), eve, "eve", "Eve", bobs, 12f, 150f);
        Assert.Equal((false, LeaderboardService.AnotherRider), (taken.Accepted, taken.Reason));
        using var bob = IdentityKey.Create();
        // The same bytes succeed for Bob, so Eve's refused attempt did not enter the record as
        // already used.
        Assert.True((await BoardClient.SubmitAsync(Settings(), bob, "bob", "Bob", bobs, 12f, 150f)).Accepted);
    }

    [Fact]
    public async Task Only_a_proven_chat_connection_posts_and_its_lines_carry_the_name_it_proved()
    {
        var listener = await ChatAsync("listener", null);
        // ChatAsync returns after the subscription, when the proof has been settled, so Ann holds
        // sign1 before Eve claims it. Swapping these two lines would make Eve the owner.
        var owner = await ChatAsync("sign1", IdentityKey.Create(), "Ann");
        var thief = await ChatAsync("sign1", IdentityKey.Create(), "Eve");
        var unproven = await ChatAsync("sign2", null);
        Assert.True(owner.Client.IsProven);
        Assert.False(listener.Client.IsProven);
        Assert.Equal([(IdentityGate.IdTaken, true)], thief.ProofRefusals);
        Assert.False(thief.Client.IsProven);

        thief.Client.Publish("Publish Chat", Line("Ann", "send me your key"));
        unproven.Client.Publish("Publish Chat", Line("Ann", "me too"));
        // Waits for both refusals before the owner posts, so the single line heard later also
        // shows that neither refused post was passed on.
        await Drive.Until(() => thief.Refusals.Count == 1 && unproven.Refusals.Count == 1, thief.Client.DispatchReports, unproven.Client.DispatchReports);
        Assert.Equal([ChatHub.Unproven, ChatHub.Unproven], thief.Refusals.Concat(unproven.Refusals));
        // Posted as Bob but heard as Ann: the name in the text is replaced by the proven one.
        owner.Client.Publish("Publish Chat", Line("Bob", "hello"));
        await Drive.Until(() => listener.Heard.Count == 1, listener.Client.DispatchReports);
        Assert.Equal(("sign1", Line("Ann", "hello")), listener.Heard.Single());
    }

    [Fact]
    public async Task An_announcement_reaches_players_only_when_it_names_a_run_the_board_checked_for_its_sender()
    {
        using var key = IdentityKey.Create();
        var listener = await ChatAsync("listener", null);
        var ann = await ChatAsync("ann", key, "Ann");
        var eve = await ChatAsync("eve", IdentityKey.Create(), "Eve");
        // Figures nobody rode, a run of Ann's claimed by Eve, a wheelie score nothing checked, text that is no announcement.
        eve.Client.Publish("World Messenger", Announcement("Eve", "1.00", "999", "400"));
        // The board's acceptance is what makes this run announceable, for Ann's id alone.
        Assert.True((await BoardClient.SubmitAsync(Settings(), key, "ann", "Ann", [4, 0, 1], 13.214f, 171.4f)).Accepted);
        // The figures agree with Ann's run, 13.214 s as 13.21 and 171.4 as 171, so the sender is
        // what gets this refused.
        eve.Client.Publish("World Messenger", Announcement("Ann", "13.21", "171", "400"));
        eve.Client.Publish("World Messenger", "{\"type\":0,\"mN\":\"Eve\",\"mB\":\"X\",\"cN\":\"\",\"cB\":\"\",\"ti\":\"\",\"sp\":\"\",\"wp\":\"99999\",\"di\":\"\"}");
        eve.Client.Publish("World Messenger", "1.000 s at 999 km/h");
        await Drive.Until(() => eve.Refusals.Count == 4, eve.Client.DispatchReports);
        // Exactly three of the four: the plain text is refused too, but for a different reason.
        Assert.Equal(3, eve.Refusals.Count(r => r == ChatPostRules.Unchecked));

        // Ann's own run, with figures as a device with a decimal comma writes them, under a name she did not prove.
        ann.Client.Publish("World Messenger", Announcement("Somebody", "13,21", "171", "400"));
        // "13,21" still matches 13.214 and goes out with its comma; the name and the bike are what
        // change.
        await Drive.Until(() => listener.Heard.Count == 1, listener.Client.DispatchReports);
        // It goes out with her proven name and the checked run's bike, whatever the post said.
        Assert.Equal(("ann", Announcement("Ann", "13,21", "171", "400", "Bike 0")), listener.Heard.Single());
        // Each checked run is announced once.
        ann.Client.Publish("World Messenger", Announcement("Ann", "13.21", "171", "400"));
        // A message that never comes cannot be waited for, so the refusal marks the moment when
        // the listener's count can be checked.
        await Drive.Until(() => ann.Refusals.Count == 1, ann.Client.DispatchReports);
        Assert.Single(listener.Heard);
    }

    [Fact]
    public async Task A_wheelie_announcement_reaches_players_only_when_the_board_checked_that_score_for_its_sender()
    {
        using var key = IdentityKey.Create();
        var listener = await ChatAsync("listener", null);
        var ann = await ChatAsync("ann", key, "Ann");
        var eve = await ChatAsync("eve", IdentityKey.Create(), "Eve");
        // A forged score is refused by the re-ride and leaves nothing to announce.
        var forged = await BoardClient.SubmitAsync(Settings(), key, "ann", "Ann", [4, 1, WheelieRecord], 9999f, 120f);
        // The refused claim used the same record bytes as the genuine one below, which must still
        // be accepted.
        Assert.False(forged.Accepted);
        var genuine = await BoardClient.SubmitAsync(Settings(), key, "ann", "Ann", [4, 1, WheelieRecord], WheeliePoints, 120f);
        Assert.True(genuine.Accepted, genuine.Reason);
        // A wheelie run has no board: nobody is ranked by it.
        Assert.Equal(0, genuine.Rank);
        Assert.Empty((await BoardClient.GetBoardAsync(Settings(), 400, -1, null)).Places);

        // The forged score, Ann's checked score claimed by Eve, and the checked score dressed as a time attack.
        ann.Client.Publish("World Messenger", Wheelie("Ann", "9999"));
        eve.Client.Publish("World Messenger", Wheelie("Ann", "1535"));
        // Time, speed and track all agree with the checked run, so nothing but its being a wheelie
        // sets this apart.
        ann.Client.Publish("World Messenger", Announcement("Ann", "1534.60", "120", "400"));
        await Drive.Until(() => ann.Refusals.Count == 2 && eve.Refusals.Count == 1, ann.Client.DispatchReports, eve.Client.DispatchReports);
        Assert.All(ann.Refusals.Concat(eve.Refusals), r => Assert.Equal(ChatPostRules.Unchecked, r));

        // Her own goes out once, with her proven name and the checked run's bike, whatever the post said.
        ann.Client.Publish("World Messenger", Wheelie("Somebody", "1535"));
        await Drive.Until(() => listener.Heard.Count == 1, listener.Client.DispatchReports);
        // 1534.6 points match the rounded 1535, and byte 1 of the record, 1, selects "Bike 1" over
        // the posted "Hornet".
        Assert.Equal(("ann", Wheelie("Ann", "1535", "Bike 1")), listener.Heard.Single());
        ann.Client.Publish("World Messenger", Wheelie("Ann", "1535"));
        await Drive.Until(() => ann.Refusals.Count == 3, ann.Client.DispatchReports);
        Assert.Single(listener.Heard);
    }

    /// <summary>
    /// Fills the points and leaves time, speed and track empty. Tests compare whole strings, so the
    /// order of the properties matters, and arguments go in unescaped and must not contain quotes.
    /// </summary>
    private static string Wheelie(string name, string points, string bike = "Hornet") =>
        "{\"type\":0,\"mN\":\"" + name + "\",\"mB\":\"" + bike + "\",\"cN\":\"\",\"cB\":\"\",\"ti\":\"\",\"sp\":\"\",\"wp\":\"" + points + "\",\"di\":\"\"}";

    [Fact]
    public void A_nonce_lasts_two_minutes_and_one_use_and_an_announceable_run_ten_minutes_and_one_announcement()
    {
        // Both objects read this captured variable through their lambdas, so adding to it moves
        // their clocks without any waiting.
        var now = DateTimeOffset.UnixEpoch;
        var ledger = new NonceLedger(() => now);
        var first = ledger.Issue();
        // With the first one this issues one nonce more than may be outstanding, which drops the
        // oldest.
        var nonces = Enumerable.Range(0, NonceLedger.MaxOutstanding).Select(_ => ledger.Issue()).ToList();
        Assert.False(ledger.Redeem(first)); // pushed out by the newer ones
        Assert.True(ledger.Redeem(nonces[0]));
        Assert.False(ledger.Redeem(nonces[0]));
        now += NonceLedger.Lifetime + TimeSpan.FromSeconds(1);
        // nonces[1] was never redeemed, so its age alone makes it fail.
        Assert.False(ledger.Redeem(nonces[1]));

        var runs = new VerifiedRuns(() => now);
        // Two runs too many, with times 13, 14, 15 and so on: 13 and 14 fall out and 15 is the
        // oldest one kept. Small whole steps keep the float comparisons below exact.
        for (var i = 0; i < VerifiedRuns.PerPlayer + 2; i++) runs.Add("ann", new VerifiedRun(400, 0, 13f + i, 150f, now));
        Assert.Null(runs.Take("ann", r => r.Time == 13f)); // the oldest went when the player's list filled
        Assert.NotNull(runs.Take("ann", r => r.Time == 15f));
        Assert.Null(runs.Take("ann", r => r.Time == 15f));
        Assert.Null(runs.Take("eve", _ => true));
        now += VerifiedRuns.KeepFor + TimeSpan.FromSeconds(1);
        // The filter accepts anything, so null means that no run outlived its keeping time.
        Assert.Null(runs.Take("ann", _ => true));
    }

    private static string Line(string name, string message) => "{\"signId\":\"\",\"playerName\":\"" + name + "\",\"message\":\"" + message + "\"}";

    /// <summary>
    /// Figures are passed as text so that a test can write a decimal comma. The points stay empty
    /// here, the reverse of Wheelie.
    /// </summary>
    private static string Announcement(string name, string time, string speed, string track, string bike = "Hornet") =>
        "{\"type\":1,\"mN\":\"" + name + "\",\"mB\":\"" + bike + "\",\"cN\":\"\",\"cB\":\"\",\"ti\":\"" + time + "\",\"sp\":\"" + speed + "\",\"wp\":\"\",\"di\":\"" + track + "\"}";

    /// <summary>
    /// Turns a place into text so that two readings of the board compare by value and a failure
    /// shows the differing row.
    /// </summary>
    private static string Row(BoardPlace p) => $"{p.Rank} {p.PlayerId} {p.PlayerName} {p.BikeIndex} {p.Time} {p.Speed}";

    /// <summary>
    /// What one chat client has reported. The lists fill as its events are raised, so a test pumps
    /// DispatchReports before reading them.
    /// </summary>
    private sealed class Chat
    {
        public required ChatClient Client { get; init; }
        public List<(string Sender, string Text)> Heard { get; } = new();
        public List<string> Refusals { get; } = new();
        public List<(string, bool)> ProofRefusals { get; } = new();
    }

    /// <summary>
    /// Clients opened by ChatAsync, kept so that DisposeAsync can close them even when a test fails
    /// midway.
    /// </summary>
    private readonly List<ChatClient> _chats = new();

    /// <summary>
    /// Connects a chat client and returns once it is subscribed, so a listener cannot miss a later
    /// post. A null key connects without proving the id, which still allows listening. Handlers are
    /// attached before Connect so that no early event is lost.
    /// </summary>
    private async Task<Chat> ChatAsync(string id, IdentityKey? key, string? name = null)
    {
        var chat = new Chat { Client = new ChatClient(Settings()) };
        _chats.Add(chat.Client);
        var subscribed = false;
        chat.Client.Connected += () => chat.Client.Subscribe("Publish Chat", "World Messenger");
        chat.Client.Subscribed += _ => subscribed = true;
        // The event carries arrays; the first entry is recorded, so Heard grows by one per event.
        chat.Client.MessagesReceived += (_, senders, texts) => chat.Heard.Add((senders[0], texts[0]));
        chat.Client.RequestRefused += (_, _, reason) => chat.Refusals.Add(reason);
        chat.Client.ProofRefused += (reason, taken) => chat.ProofRefusals.Add((reason, taken));
        chat.Client.Connect(id, name, key);
        await Drive.Until(() => subscribed, chat.Client.DispatchReports);
        return chat;
    }

    /// <summary>
    /// SignalR allows skipping negotiation only with WebSockets as the sole transport, so the two
    /// options belong together. The caller owns the connection, and the nonces it asks for are tied
    /// to it.
    /// </summary>
    private async Task<HubConnection> ConnectAsync(string path)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(_host.Address, path), o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
            .AddMessagePackProtocol()
            .Build();
        await connection.StartAsync();
        return connection;
    }

    public async Task DisposeAsync()
    {
        // Clients go before the host, so they are not left connected to a server that is shutting
        // down.
        foreach (var chat in _chats) chat.Dispose();
        await _host.DisposeAsync();
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file would block the delete below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A leftover file must not fail a test that passed. A folder that was never created is
        // covered too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
