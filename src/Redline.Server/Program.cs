// The room and chat service on its own: dotnet run --project src/Redline.Server -c Release -- --urls http://0.0.0.0:7470
// Several servers act as one service when each is given the same Redis and its own public address:
//   ... -- --urls http://0.0.0.0:7471 --redis 10.0.0.5:6379 --public-url http://play2.example.net:7471
using Redline.Relay.Server;
using Redline.Relay.Server.Redis;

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

var app = builder.Build();
app.UseWebSockets();
app.MapRedlineRelay();
app.Run();
return 0;
