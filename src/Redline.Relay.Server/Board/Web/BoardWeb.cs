// The world board on the web: the page at / (from this program's own resources) and its JSON API under /api/.
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Redline.Leaderboard;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

/// <summary>
/// Read only: <c>/api/board?track=400[&amp;bike=N][&amp;search=TEXT]</c> (a board's top 20, or the places whose name
/// holds the text), <c>/api/stats</c> (players online, rooms open, runs checked today, the bikes' names) and
/// <c>/api/record?track=400[&amp;bike=N](&amp;rank=N|&amp;above=PLAYER)</c> (a place's run record, for its ghost; "board" names
/// the board asked, -1 overall, and "bike" the bike the run was ridden on).
/// Every answer is JSON written here with every name escaped for HTML as well; the page puts names in as text. Each
/// client address has a token bucket like the hubs' limits; a query longer than <see cref="MaxQueryLength"/>, an
/// unknown track or a bad bike is refused with a reason.
/// </summary>
public static class BoardWeb
{
    public const string ApiBoardPath = RelayMethods.ApiBoardPath;
    public const string ApiStatsPath = RelayMethods.ApiStatsPath;
    public const string ApiRecordPath = RelayMethods.ApiRecordPath;
    public const int MaxQueryLength = 256;
    /// <summary>Requests a client address may make in a burst, and per minute after it.</summary>
    public const int Burst = 30;
    public const double PerMinute = 120;
    public static readonly int[] Tracks = [200, 400, 800];

    private static readonly (string Path, string Resource, string Type)[] Files =
    [
        ("/", "index.html", "text/html; charset=utf-8"),
        ("/board.css", "board.css", "text/css; charset=utf-8"),
        ("/board.js", "board.js", "text/javascript; charset=utf-8"),
    ];

    /// <summary>Maps the page, its files and the API. Called by <see cref="RelayService.MapRedlineRelay"/>.</summary>
    public static IEndpointRouteBuilder MapRedlineBoardWeb(this IEndpointRouteBuilder endpoints)
    {
        var limiter = new TokenBuckets(Burst, PerMinute);
        foreach (var (path, resource, type) in Files)
        {
            var bytes = Resource(resource);
            endpoints.MapGet(path, (HttpContext context) =>
            {
                if (Refuse(context, limiter) is { } refused) return refused;
                Secure(context);
                return Results.Bytes(bytes, type);
            });
        }
        endpoints.MapGet(ApiBoardPath, (Delegate)((HttpContext context) => Board(context, limiter)));
        endpoints.MapGet(ApiStatsPath, (HttpContext context) => Stats(context, limiter));
        endpoints.MapGet(ApiRecordPath, (Delegate)((HttpContext context) => Record(context, limiter)));
        return endpoints;
    }

    /// <summary>The names of the catalogue's bikes, by index, for the page (a server without them shows "bike N").</summary>
    public static IServiceCollection AddBoardBikeNames(this IServiceCollection services, IReadOnlyList<string> names) =>
        services.AddSingleton(new BoardBikeNames(names));

    private static async Task<IResult> Board(HttpContext context, TokenBuckets limiter)
    {
        if (Refuse(context, limiter) is { } refused) return refused;
        if (Service(context) is not { } service) return Error(StatusCodes.Status503ServiceUnavailable, BoardHub.Unavailable);
        if (!TryBoard(context, out var track, out var bike, out var error)) return Error(StatusCodes.Status400BadRequest, error);
        var search = context.Request.Query["search"].ToString();
        try
        {
            var places = search.Length > 0
                ? await service.SearchAsync(track, bike, search, context.RequestAborted).ConfigureAwait(false)
                : await service.TopAsync(track, bike, LeaderboardService.TopCount, context.RequestAborted).ConfigureAwait(false);
            var names = Names(context);
            return Json(w =>
            {
                w.WriteNumber("track", track);
                w.WriteNumber("bike", bike ?? -1);
                w.WriteString("search", search.Length > 0 ? search : null);
                w.WriteStartArray("places");
                foreach (var place in places)
                {
                    w.WriteStartObject();
                    Place(w, place, names);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Logger(context).LogWarning("the board could not be read for the page: {Message}", e.Message);
            return Error(StatusCodes.Status503ServiceUnavailable, "the board could not be read");
        }
    }

    private static IResult Stats(HttpContext context, TokenBuckets limiter)
    {
        if (Refuse(context, limiter) is { } refused) return refused;
        var services = context.RequestServices;
        var online = services.GetService<IOnlineCounter>()?.Count ?? 0;
        var rooms = services.GetService<RelayMetrics>()?.Rooms ?? 0;
        var board = Service(context);
        var names = Names(context);
        return Json(w =>
        {
            w.WriteNumber("playersOnline", Math.Max(online, 0));
            w.WriteNumber("roomsOpen", Math.Max(rooms, 0));
            w.WriteNumber("runsCheckedToday", board?.RunsCheckedToday ?? 0);
            w.WriteBoolean("board", board is not null);
            w.WriteStartArray("tracks");
            foreach (var t in Tracks) w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteStartArray("bikes");
            foreach (var name in names) w.WriteStringValue(name);
            w.WriteEndArray();
        });
    }

    private static async Task<IResult> Record(HttpContext context, TokenBuckets limiter)
    {
        if (Refuse(context, limiter) is { } refused) return refused;
        if (Service(context) is not { } service) return Error(StatusCodes.Status503ServiceUnavailable, BoardHub.Unavailable);
        if (!TryBoard(context, out var track, out var bike, out var error)) return Error(StatusCodes.Status400BadRequest, error);
        var query = context.Request.Query;
        var above = query["above"].ToString();
        int rank;
        try
        {
            if (above.Length > 0)
            {
                var mine = await service.PlayerAsync(above, track, bike, context.RequestAborted).ConfigureAwait(false);
                if (mine is null) return Error(StatusCodes.Status404NotFound, "that player has no run on this board");
                if (mine.Rank <= 1) return Error(StatusCodes.Status404NotFound, "that player holds the first place: there is no place above");
                rank = mine.Rank - 1;
            }
            else if (!int.TryParse(query["rank"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out rank) || rank < 1 || rank > 100_000)
                return Error(StatusCodes.Status400BadRequest, "rank takes a place from 1, or above a player id");
            var found = await service.RecordAtAsync(track, bike, rank, context.RequestAborted).ConfigureAwait(false);
            if (found is null) return Error(StatusCodes.Status404NotFound, $"there is no place {rank} on this board");
            if (found.Record.Length == 0) return Error(StatusCodes.Status404NotFound, "this place's run was kept without its record");
            var names = Names(context);
            return Json(w =>
            {
                w.WriteNumber("track", track);
                w.WriteNumber("board", bike ?? -1);
                Place(w, found.Entry, names);
                w.WriteBase64String("record", found.Record);
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Logger(context).LogWarning("a record could not be read from the board: {Message}", e.Message);
            return Error(StatusCodes.Status503ServiceUnavailable, "the board could not be read");
        }
    }

    /// <summary>The track (one of <see cref="Tracks"/>) and the bike (absent, "all" or -1: the overall board).</summary>
    private static bool TryBoard(HttpContext context, out int track, out int? bike, out string error)
    {
        var query = context.Request.Query;
        bike = null;
        error = "";
        var trackText = query["track"].ToString();
        if (!int.TryParse(trackText, NumberStyles.None, CultureInfo.InvariantCulture, out track) || !Tracks.Contains(track))
        {
            error = "track takes 200, 400 or 800";
            return false;
        }
        var bikeText = query["bike"].ToString();
        if (bikeText.Length == 0 || bikeText == "all" || bikeText == "-1") return true;
        if (!int.TryParse(bikeText, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 255)
        {
            error = "bike takes a catalogue bike number from 0, or all";
            return false;
        }
        bike = b;
        return true;
    }

    private static void Place(Utf8JsonWriter w, BoardEntry e, IReadOnlyList<string> names)
    {
        w.WriteNumber("rank", e.Rank);
        w.WriteString("name", e.PlayerName);
        w.WriteNumber("bike", e.BikeIndex);
        w.WriteString("bikeName", BikeName(names, e.BikeIndex));
        // Three decimals, as the game shows times; the speed whole, as the result screen shows it.
        w.WriteNumber("time", Math.Round((decimal)e.Time, 3));
        w.WriteNumber("speed", Math.Round((decimal)e.Speed, 0));
    }

    private static string BikeName(IReadOnlyList<string> names, int bike) =>
        bike >= 0 && bike < names.Count ? names[bike] : "bike " + bike.ToString(CultureInfo.InvariantCulture);

    private static IReadOnlyList<string> Names(HttpContext context) => context.RequestServices.GetService<BoardBikeNames>()?.Names ?? [];

    private static LeaderboardService? Service(HttpContext context) => context.RequestServices.GetService<LeaderboardService>();

    private static ILogger Logger(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Redline.Board.Web");

    /// <summary>Too many requests from the address, or a query too long to be one of ours.</summary>
    private static IResult? Refuse(HttpContext context, TokenBuckets limiter)
    {
        if (context.Request.QueryString.Value is { Length: > MaxQueryLength })
            return Error(StatusCodes.Status414RequestUriTooLong, "the query is too long");
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (limiter.TryTake(address)) return null;
        context.Response.Headers.RetryAfter = "30";
        return Error(StatusCodes.Status429TooManyRequests, "too many requests; wait a little");
    }

    /// <summary>The page runs only its own script and style, and nothing may frame it.</summary>
    private static void Secure(HttpContext context)
    {
        var h = context.Response.Headers;
        h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self' data:; frame-ancestors 'none'";
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
    }

    // The default encoder escapes <, >, &, ' and " as \uXXXX, so a name can never close a tag or a string.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default };

    private static IResult Json(Action<Utf8JsonWriter> body, int status = StatusCodes.Status200OK)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return new JsonAnswer(buffer.WrittenMemory.ToArray(), status);
    }

    private static IResult Error(int status, string reason) => Json(w => w.WriteString("error", reason), status);

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Redline.Board.Web." + name)
            ?? throw new InvalidOperationException($"the board page's {name} is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class JsonAnswer(byte[] body, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return context.Response.Body.WriteAsync(body).AsTask();
        }
    }
}

/// <summary>The catalogue's bike names, by index.</summary>
public sealed record BoardBikeNames(IReadOnlyList<string> Names);
