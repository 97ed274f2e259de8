// The world board's page and JSON API over loopback: order, per bike, search, escaped names, records for ghosts, refusals and limits.
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Checks the world board as a web visitor and the game's client see it: the JSON API, the record
/// download, the HTML page and its look in a real browser. Each test gets a fresh host and folder
/// from InitializeAsync, and most then call FillAsync, whose five fixed runs give the ranks, times
/// and counts that the assertions name. Get and Json read the API over plain HTTP, while Settings
/// points BoardClient at the same host. A change to the runs in FillAsync therefore has to be
/// carried through the expected values of the tests.
/// </summary>
public sealed class BoardWebTests : IAsyncLifetime
{
    /// <summary>
    /// A player name that would become an element if it were put into a page as markup. Its 21
    /// characters fit within the 24 that the client keeps of a name, so it can be compared whole.
    /// </summary>
    public const string Hostile = "<img src=x onerror=1>";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-board-web-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> _log = new();
    /// <summary>
    /// The timeout turns a server that never answers into a failed test instead of a hanging one.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private RelayHost _host = null!;

    /// <summary>Byte 0 of a record is its track in hundreds of metres, byte 1 its bike: every claim is taken as ridden.</summary>
    private sealed class AcceptingVerifier : IRunVerifier
    {
        /// <summary>
        /// Reads bytes 0 and 1 without checking the length, so a record needs at least two. [4, 1,
        /// ...] becomes a run on 400 m with bike 1, and the claimed time and speed are kept as they
        /// are.
        /// </summary>
        public Task<RunVerdict> VerifyAsync(ReadOnlyMemory<byte> record, float claimedTime, float claimedSpeed, CancellationToken cancellationToken = default) =>
            Task.FromResult(new RunVerdict(true, "", record.Span[0] * 100, record.Span[1], claimedTime, claimedSpeed, 1));
    }

    /// <summary>
    /// The place of a name in the list is the bike's index: 0 is Scout, 1 Viper and 2 Bolt. The
    /// page and the API tests expect these names.
    /// </summary>
    public async Task InitializeAsync() =>
        _host = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _log.Enqueue,
            services: s => s.AddRedlineBoard(_ => SqliteLeaderboardStore.InFolder(_folder), _ => new AcceptingVerifier())
                .AddBoardBikeNames(["Scout", "Viper", "Bolt"]));

    /// <summary>
    /// Built anew at each use because _host and its port are known only after InitializeAsync.
    /// </summary>
    private RelaySettings Settings => new() { ServerAddress = _host.Address, DefaultAddress = _host.Address, HostWhenDefaultIsFree = false, Log = _log.Enqueue };

    /// <summary>Four riders on 400 m (one with a hostile name), one on 200 m; each record names its rider in its last bytes.</summary>
    private static async Task FillAsync(RelaySettings settings)
    {
        (string Id, string Name, int Track, int Bike, float Time)[] runs =
        [
            ("p1", "Ann", 4, 0, 13.512f), ("p2", "Bob", 4, 1, 12.904f), ("p3", Hostile, 4, 1, 13.250f), ("p4", "Cy", 4, 2, 14.001f), ("p5", "Dee", 2, 0, 8.5f),
        ];
        // The runs go in one by one and not in order of time, so a sorted board cannot come from
        // the order of arrival.
        foreach (var (id, name, track, bike, time) in runs)
        {
            // Bob's record is the bytes 4, 1, 'p', '2'. The id at the end makes each record
            // different and lets a test tell whose record it was handed. The speed is 150 plus the
            // bike's index, so Bob's is 151. A new key for each call is enough, as each player
            // submits once.
            var answer = await BoardClient.SubmitAsync(settings, IdentityKey.Create(), id, name, [(byte)track, (byte)bike, .. System.Text.Encoding.UTF8.GetBytes(id)], time, 150f + bike);
            Assert.True(answer.Accepted, answer.Reason);
        }
    }

    /// <summary>
    /// Returns the status with the body and does not throw on an error status, so the refusal tests
    /// can read the reason.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Get(string path)
    {
        using var response = await _http.GetAsync(new Uri(_host.Address, path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For answers that must succeed; a failure shows the path, the status and the body. The clone
    /// lets the element be used apart from the document it was parsed from.
    /// </summary>
    private async Task<JsonElement> Json(string path)
    {
        var (status, body) = await Get(path);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Keeps the order of the answer, so comparing the names also checks the ranking.
    /// </summary>
    private static string[] Names(JsonElement page) => page.GetProperty("places").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public async Task The_board_is_listed_fastest_first_overall_and_per_bike_and_found_by_name()
    {
        await FillAsync(Settings);
        var overall = await Json("/api/board?track=400");
        // The times are 12.904, 13.250, 13.512 and 14.001 s. Dee's 8.5 s is the fastest of the
        // five but was ridden on 200 m, so it must not show here.
        Assert.Equal(new[] { "Bob", Hostile, "Ann", "Cy" }, Names(overall));
        // The time and speed are read as decimals, so the JSON must say 12.904 itself; the digits
        // of a widened float, such as 12.90400028, would fail.
        var first = overall.GetProperty("places")[0];
        Assert.Equal((1, 1, "Viper", 12.904m, 151m), (first.GetProperty("rank").GetInt32(), first.GetProperty("bike").GetInt32(), first.GetProperty("bikeName").GetString(),
            first.GetProperty("time").GetDecimal(), first.GetProperty("speed").GetDecimal()));
        Assert.Equal(new[] { 1, 2, 3, 4 }, overall.GetProperty("places").EnumerateArray().Select(p => p.GetProperty("rank").GetInt32()));

        Assert.Equal(new[] { "Bob", Hostile }, Names(await Json("/api/board?track=400&bike=1")));
        Assert.Equal(new[] { "Ann" }, Names(await Json("/api/board?track=400&bike=0")));
        // Bike 7 is a number the API takes but nobody has ridden it, so the answer is an empty
        // list and not an error. Track 800 below is the same case for a track.
        Assert.Empty(Names(await Json("/api/board?track=400&bike=7")));
        Assert.Equal(new[] { "Dee" }, Names(await Json("/api/board?track=200&bike=all")));
        Assert.Empty(Names(await Json("/api/board?track=800")));

        // A search keeps the places of the whole board and ignores case.
        var found = await Json("/api/board?track=400&search=" + Uri.EscapeDataString("cY"));
        var cy = Assert.Single(found.GetProperty("places").EnumerateArray());
        Assert.Equal(("Cy", 4), (cy.GetProperty("name").GetString(), cy.GetProperty("rank").GetInt32()));
        // The bracket is percent-encoded in the address and searched for as an ordinary character.
        Assert.Equal(new[] { Hostile }, Names(await Json("/api/board?track=400&search=" + Uri.EscapeDataString("<IMG"))));
        Assert.Empty(Names(await Json("/api/board?track=400&search=zed")));

        var stats = await Json("/api/stats");
        // Counts the runs of both tracks, the four on 400 m and the one on 200 m.
        Assert.Equal(5, stats.GetProperty("runsCheckedToday").GetInt32());
        Assert.Equal(0, stats.GetProperty("roomsOpen").GetInt32());
        Assert.Equal(new[] { "Scout", "Viper", "Bolt" }, stats.GetProperty("bikes").EnumerateArray().Select(b => b.GetString()));
    }

    [Fact]
    public async Task Names_reach_the_wire_escaped_so_no_page_can_take_them_for_markup()
    {
        await FillAsync(Settings);
        // The hostile name holds rank 2 on 400 m, so both answers have to carry it.
        foreach (var path in new[] { "/api/board?track=400", "/api/record?track=400&rank=2" })
        {
            var (status, body) = await Get(path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.DoesNotContain("<", body);
            Assert.DoesNotContain(">", body);
            // The expected text holds the six characters of each JSON escape, a backslash and
            // u003C or u003E. A JSON reader turns them back into the brackets, so the name itself
            // is not changed.
            Assert.Contains("\\u003Cimg src=x onerror=1\\u003E", body);
        }
        // The page puts names in as text, with a policy that runs no script but its own.
        using var page = await _http.GetAsync(_host.Address);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        var script = (await Get("/board.js")).Body;
        // A check of the script's source: names may be put in through textContent, and the
        // property that parses markup may not occur at all.
        Assert.DoesNotContain("innerHTML", script);
        Assert.Contains("textContent", script);
    }

    [Fact]
    public async Task A_place_s_record_is_handed_out_for_its_ghost_the_first_and_the_one_above_a_player()
    {
        await FillAsync(Settings);
        var top = await Json("/api/record?track=400&rank=1");
        Assert.Equal(("Bob", 1, 12.904m), (top.GetProperty("name").GetString(), top.GetProperty("rank").GetInt32(), top.GetProperty("time").GetDecimal()));
        // The first two bytes are the track and the bike, so what follows is the id "p2" that
        // FillAsync added. This shows that the record belongs to the place it was asked for.
        Assert.Equal("p2", System.Text.Encoding.UTF8.GetString(top.GetProperty("record").GetBytesFromBase64()[2..]));
        // Ann is third overall: the place above her is the hostile name's run; on bike 1 the one above p3 is Bob.
        var above = await Json("/api/record?track=400&above=p1");
        Assert.Equal(2, above.GetProperty("rank").GetInt32());
        Assert.Equal("p3", System.Text.Encoding.UTF8.GetString(above.GetProperty("record").GetBytesFromBase64()[2..]));
        Assert.Equal("Bob", (await Json("/api/record?track=400&bike=1&above=p3")).GetProperty("name").GetString());

        (string Path, HttpStatusCode Status, string Reason)[] missing =
        [
            ("/api/record?track=400&above=p2", HttpStatusCode.NotFound, "first place"),
            ("/api/record?track=400&above=nobody", HttpStatusCode.NotFound, "no run on this board"),
            ("/api/record?track=400&rank=9", HttpStatusCode.NotFound, "no place 9"),
            ("/api/record?track=400&rank=0", HttpStatusCode.BadRequest, "rank takes"),
            ("/api/record?track=400", HttpStatusCode.BadRequest, "rank takes"),
        ];
        // A well-formed question with no answer gets 404: nobody is above the leader p2, "nobody"
        // has no run, and there are four places, not nine. A rank of 0, or neither a rank nor a
        // player, is a bad question and gets 400.
        foreach (var (path, status, reason) in missing)
        {
            var (got, body) = await Get(path);
            Assert.True(got == status, $"{path}: {got} {body}");
            Assert.Contains(reason, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        }
    }

    [Fact]
    public async Task The_game_s_client_reads_a_record_answer_and_takes_nothing_out_of_shape_from_the_network()
    {
        await FillAsync(Settings);
        var top = await BoardClient.GetRecordAsync(Settings, 400, -1, 1);
        Assert.True(top.Available, top.Reason);
        Assert.Equal(("Bob", 1, 1, 12.904f), (top.PlayerName, top.Rank, top.BikeIndex, top.Time));
        Assert.Equal("p2", System.Text.Encoding.UTF8.GetString(top.Record[2..]));
        // The rank is 0 here because the place is found from the player: p1 is third, so the
        // answer is rank 2.
        Assert.Equal(2, (await BoardClient.GetRecordAsync(Settings, 400, -1, 0, abovePlayerId: "p1")).Rank);
        var none = await BoardClient.GetRecordAsync(Settings, 400, -1, 0, abovePlayerId: "p2");
        Assert.False(none.Available);
        Assert.Contains("first place", none.Reason);

        var good = """{"rank":1,"name":"Ann","bike":0,"time":12.5,"speed":170,"record":"AQI="}""";
        // The unchanged answer has to pass first. Most cases below spoil one value of it, and
        // their refusals mean something only if the rest is acceptable.
        Assert.True(BoardClient.ReadRecordAnswer(System.Text.Encoding.UTF8.GetBytes(good), true).Available);
        (string Body, bool Success, string Reason)[] hostile =
        [
            ("not json", true, "not a record"),
            ("[1,2]", true, "not a record"),
            ("""{"rank":1}""", true, "not a record"),
            (good.Replace("AQI=", "@@@"), true, "not a record"),
            (good.Replace("\"AQI=\"", "\"\""), true, "values no run can have"),
            (good.Replace("12.5", "-1"), true, "values no run can have"),
            (good.Replace("\"bike\":0", "\"bike\":999"), true, "values no run can have"),
            (good.Replace("\"rank\":1", "\"rank\":0"), true, "values no run can have"),
            ("{\"record\":\"" + new string('A', BoardClient.MaxRecordAnswerBytes) + "\"}", true, "too large"),
            ("""{"error":"there is no place 3 on this board"}""", false, "there is no place 3"),
        ];
        // The oversized body also lacks a rank, name and time, yet it must be refused as too
        // large, so the size is judged before the shape. With success false the server's own error
        // text is passed on as the reason.
        foreach (var (body, success, reason) in hostile)
        {
            var answer = BoardClient.ReadRecordAnswer(System.Text.Encoding.UTF8.GetBytes(body), success);
            // The message shows at most 60 characters, which keeps the oversized body out of the
            // test output.
            Assert.False(answer.Available, body[..Math.Min(body.Length, 60)]);
            Assert.Contains(reason, answer.Reason);
        }
        // A name is cut to the board's length and loses its control characters.
        var named = BoardClient.ReadRecordAnswer(System.Text.Encoding.UTF8.GetBytes(good.Replace("Ann", "A\\u0007nn" + new string('x', 40))), true);
        // The JSON escape is read as a control character, which is dropped before the cut: "Ann"
        // and 40 x make 43 characters, cut to 24, which leaves 21 x. Cutting first would leave
        // only 20.
        Assert.Equal("Ann" + new string('x', 21), named.PlayerName);
    }

    [Fact]
    public async Task Unknown_tracks_bad_bikes_and_long_queries_are_refused_with_a_reason_and_a_flood_is_cut()
    {
        (string Path, HttpStatusCode Status, string Reason)[] refused =
        [
            ("/api/board", HttpStatusCode.BadRequest, "track takes 200, 400 or 800"),
            ("/api/board?track=300", HttpStatusCode.BadRequest, "track takes 200, 400 or 800"),
            ("/api/board?track=-400", HttpStatusCode.BadRequest, "track takes 200, 400 or 800"),
            ("/api/board?track=400abc", HttpStatusCode.BadRequest, "track takes 200, 400 or 800"),
            ("/api/board?track=400&bike=-2", HttpStatusCode.BadRequest, "bike takes"),
            ("/api/board?track=400&bike=999", HttpStatusCode.BadRequest, "bike takes"),
            ("/api/board?track=400&search=" + new string('a', 300), HttpStatusCode.RequestUriTooLong, "too long"),
        ];
        // "400abc" must not be read as 400, and a bike of 999 is out of range, unlike the unridden
        // bike 7. Each refusal is JSON with an error text, including the 414 for the long query.
        foreach (var (path, status, reason) in refused)
        {
            var (got, body) = await Get(path);
            Assert.True(got == status, $"{path}: {got} {body}");
            Assert.Contains(reason, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        }
        // One address asking far faster than a page refreshes is told to wait.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < BoardWeb.Burst + 10; i++) statuses.Add((await Get("/api/stats")).Status);
        // Only the first answer and the presence of a 429 are checked, so the test does not depend
        // on which request is cut off.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
    }

    [Fact]
    public async Task A_server_without_a_board_says_so_on_the_api_and_still_serves_the_page()
    {
        // This host is started without a board while the one from InitializeAsync keeps running.
        // The API must answer 503 with the reason, but the page itself is still served with 200.
        await using var bare = await RelayHost.StartAsync("http://127.0.0.1:0", logLine: _log.Enqueue);
        using var response = await _http.GetAsync(new Uri(bare.Address, "/api/board?track=400"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains(BoardHub.Unavailable, await response.Content.ReadAsStringAsync());
        using var page = await _http.GetAsync(bare.Address);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("WORLD BOARD", await page.Content.ReadAsStringAsync());
    }

    /// <summary>The screenshots the browser test leaves beside the tests, to be looked at.</summary>
    public static string ShotFile(string name) => Path.Combine(AppContext.BaseDirectory, "board-page-" + name + ".png");

    [Fact]
    public async Task A_real_browser_shows_the_verified_runs_in_order_with_names_as_text_at_desktop_and_phone_width()
    {
        await FillAsync(Settings);
        // The browser call blocks until it has the page, so it runs on a pool thread. The dump is
        // the document after its scripts have run, and the ready mark is checked before the rows
        // are read.
        var dom = await Task.Run(() => HeadlessChromium.DumpDom(_host.Address));
        Assert.Contains("data-ready=\"1\"", dom);
        // Singleline lets the dot match line breaks, so a table body spread over several lines is
        // still found.
        var body = System.Text.RegularExpressions.Regex.Match(dom, "<tbody id=\"places\">(.*?)</tbody>", System.Text.RegularExpressions.RegexOptions.Singleline);
        Assert.True(body.Success, dom);
        // Turns each row into one line of cell texts. A span of class "sub" at the end of a cell
        // is left out, so a name cell holding Bob and a small Viper gives just "Bob". Decoding
        // turns the escaped brackets back, so the hostile name can be compared with the constant.
        var rows = System.Text.RegularExpressions.Regex.Matches(body.Groups[1].Value, "<tr>(.*?)</tr>", System.Text.RegularExpressions.RegexOptions.Singleline)
            .Select(r => string.Join(" | ", System.Text.RegularExpressions.Regex.Matches(r.Groups[1].Value, "<td[^>]*>(.*?)(<span class=\"sub\">.*?</span>)?</td>")
                .Select(c => WebUtility.HtmlDecode(c.Groups[1].Value))))
            .ToArray();
        Assert.Equal(new[]
        {
            "1 | Bob | Viper | 12.904 | 151",
            $"2 | {Hostile} | Viper | 13.250 | 151",
            "3 | Ann | Scout | 13.512 | 150",
            "4 | Cy | Bolt | 14.001 | 152",
        }, rows);
        // The hostile name is text in its cell, not an element.
        Assert.DoesNotContain("<img", body.Groups[1].Value);
        // Five runs were checked though the table shows four: Dee's run on 200 m counts too.
        Assert.Matches("id=\"checked\">5<", dom);

        // A bike's board and a search through the page's own links.
        var track200 = await Task.Run(() => HeadlessChromium.DumpDom(new Uri(_host.Address, "/?track=200")));
        // The bike's name stands in the name cell as the "sub" span that the row pattern above
        // leaves out.
        Assert.Contains("<td class=\"name\">Dee<span class=\"sub\">Scout</span></td>", track200);
        Assert.DoesNotContain("<td class=\"name\">Bob<", track200);

        foreach (var (name, width, height) in new[] { ("desktop", 1280, 900), ("phone", 390, 844) })
        {
            var file = ShotFile(name);
            await Task.Run(() => HeadlessChromium.Screenshot(_host.Address, file, width, height));
            var png = await File.ReadAllBytesAsync(file);
            // A PNG starts with an 8-byte signature, then the length and type of its first chunk,
            // 4 bytes each. The width is therefore at byte 16 and the height at byte 20, both
            // big-endian. A match shows that the picture was taken at the size asked for.
            Assert.Equal((width, height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
    }

    /// <summary>
    /// The client is closed first, then the host, and the folder goes last because the host's board
    /// lives in it. An IOException from the delete is ignored, so a file still held open does not
    /// fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
