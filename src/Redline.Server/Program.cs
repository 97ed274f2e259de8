// The room, chat and board service on its own: dotnet run --project src/Redline.Server -c Release -- --urls http://0.0.0.0:7470 [--data-dir DIR] [--verify-workers N]
// Several servers act as one service (rooms, chat and the world board) when each is given the same Redis and its own public address:
//   ... -- --urls http://0.0.0.0:7471 --redis 10.0.0.5:6379 --public-url http://play2.example.net:7471
using Redline.Game.Leaderboard;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;

// A verification worker rides records for the board's pool: the same program, started by the service itself.
if (args.Length > 0 && args[0] == VerifyWorker.Verb) return VerifyWorker.Serve(Console.In, Console.Out);

var builder = WebApplication.CreateSlimBuilder(args);
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
    builder.WebHost.UseUrls("http://0.0.0.0:7470");
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
// SIGTERM and Ctrl+C stop the host; the relay tells its clients, and what is left is cut after 3 s.
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
RedisSettings? redis;
try { redis = RedisSettings.FromConfiguration(key => builder.Configuration[key]); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (redis is not null) builder.Services.AddRedlineRedis(redis);
builder.Services.AddRedlineRelay();

// The world board: SQLite in the data folder, or in the shared Redis so every server shows the same one; runs
// re-ridden by a pool of worker processes.
var dataDir = builder.Configuration["data-dir"] is { Length: > 0 } dir ? dir : ServerFolders.DefaultDataFolder();
var workers = int.TryParse(builder.Configuration["verify-workers"], out var n) && n > 0 ? n : Math.Max(1, Environment.ProcessorCount / 2);
builder.Services.AddRedlineBoard(
    sp => redis is null
        ? SqliteLeaderboardStore.InFolder(dataDir)
        : new RedisLeaderboardStore(sp.GetRequiredService<RedisStore>().DatabaseAsync, redis.Prefix),
    sp =>
    {
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Redline.Board");
        return new WorkerPoolRunVerifier(WorkerCommand.ThisProgram(VerifyWorker.Verb), workers) { Log = line => logger.LogWarning("{Line}", line) };
    });
// The board's page at / names the bikes as the game does.
builder.Services.AddBoardBikeNames(WorldBoard.BikeNames());

var app = builder.Build();
app.UseWebSockets();
app.MapRedlineRelay();
app.Logger.LogInformation("world board in {Place}, {Workers} verification workers", redis is null ? Path.GetFullPath(dataDir) : "Redis at " + redis.Endpoint, workers);
app.Run();
return 0;

internal static class ServerFolders
{
    /// <summary>$XDG_DATA_HOME/redline-server, else ~/.local/share/redline-server (%APPDATA%\Redline Server on Windows).</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Redline Server");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "redline-server");
    }
}
