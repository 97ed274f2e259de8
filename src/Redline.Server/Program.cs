// The room, chat and board service on its own: dotnet run --project src/Redline.Server -c Release -- --urls http://0.0.0.0:7470 [--data-dir DIR] [--verify-workers N]
// Several servers act as one service (rooms, chat and the world board) when each is given the same Redis and its own public address:
//   ... -- --urls http://0.0.0.0:7471 --redis 10.0.0.5:6379 --public-url http://play2.example.net:7471
using Redline.Game.Leaderboard;
using Redline.Leaderboard;
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;

// A verification worker rides records for the board's pool: the same program, started by the service itself. The
// service is in a method of its own, so a worker never loads ASP.NET Core, SignalR, SQLite or Redis (compiling this
// entry point would load every assembly whose types it names).
if (args.Length > 0 && args[0] == VerifyWorker.Verb) return VerifyWorker.Serve(Console.In, Console.Out);
if (args.Any(a => a is "--help" or "-h" or "-?"))
{
    Console.Out.Write(ServerUsage.Text);
    return 0;
}
return await Service.RunAsync(args);

/// <summary>The room, chat and board service itself, until SIGTERM or Ctrl+C.</summary>
internal static class Service
{
    public static async Task<int> RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
            builder.WebHost.UseUrls("http://0.0.0.0:7470");
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddFilter("Redline.Server", LogLevel.Information);
        // A failed start is told in one line below; the host's own report of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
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
        builder.Services.AddHostedService<MemoryTrim>();

        // The world board: SQLite in the data folder, or in the shared Redis so every server shows the same one; runs
        // re-ridden by a pool of worker processes.
        var dataDir = builder.Configuration["data-dir"] is { Length: > 0 } dir ? dir : ServerFolders.DefaultDataFolder();
        var workers = int.TryParse(builder.Configuration["verify-workers"], out var n) && n > 0 ? n : Math.Max(1, Environment.ProcessorCount / 2);
        var limits = new SubmissionLimits { Riding = workers };
        builder.Services.AddRedlineBoard(
            sp => redis is null
                ? BoardFile.Open(dataDir, line => sp.GetRequiredService<ILoggerFactory>().CreateLogger("Redline.Board").LogWarning("{Line}", line))
                : new RedisLeaderboardStore(sp.GetRequiredService<RedisStore>().DatabaseAsync, redis.Prefix),
            sp =>
            {
                var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Redline.Board");
                return new WorkerPoolRunVerifier(WorkerCommand.ThisProgram(VerifyWorker.Verb), workers) { Log = line => logger.LogWarning("{Line}", line) };
            },
            limits,
            new RunPrecheck(),
            // One pending run and one rate per player across every server on the Redis.
            redis is null ? null : sp => new RedisIdentityLimits(sp.GetRequiredService<RedisStore>().DatabaseAsync, redis.Prefix, limits),
            riderOf: RunTapeFormat.RiderOf);
        // The board's page at / names the bikes as the game does.
        builder.Services.AddBoardBikeNames(WorldBoard.BikeNames());

        var app = builder.Build();
        app.UseWebSockets();
        app.MapRedlineRelay();
        try { await app.StartAsync(); }
        catch (IOException e)
        {
            // Most often the port is taken: one line that names the address, no stack trace.
            Console.Error.WriteLine($"Redline.Server: cannot listen: {e.Message.TrimEnd('.')}");
            return 1;
        }
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Redline.Server").LogInformation("world board in {Place}, {Workers} verification workers",
            redis is null ? Path.Combine(Path.GetFullPath(dataDir), SqliteLeaderboardStore.FileName) : "Redis at " + redis.Endpoint, workers);
        await app.WaitForShutdownAsync();
        return 0;
    }
}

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

internal static class ServerUsage
{
    public const string Text = """
        usage: Redline.Server [options]

        The room, chat and world-board service of Redline.

        options:
          --urls URLS            where to listen (default http://0.0.0.0:7470; several separated by ';')
          --data-dir DIR         keep the world board (leaderboard.db) in DIR (default $XDG_DATA_HOME/redline-server)
          --verify-workers N     re-ride at most N submitted runs at once (default: half the processors)
          --redis HOST:PORT      share rooms, chat and the board with every server on this Redis
          --public-url URL       the address other servers send their clients to (with --redis)
          --help                 show this text

        It answers GET /healthz (ok, or degraded and why) and GET /metrics (Prometheus text) and stops on SIGTERM or Ctrl+C.

        """;
}
