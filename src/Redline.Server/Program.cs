// The room and chat service on its own: dotnet run --project src/Redline.Server -c Release -- --urls http://0.0.0.0:7470
using Redline.Relay.Server;

var builder = WebApplication.CreateSlimBuilder(args);
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
    builder.WebHost.UseUrls("http://0.0.0.0:7470");
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
// SIGTERM and Ctrl+C stop the host; the relay tells its clients, and what is left is cut after 3 s.
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
builder.Services.AddRedlineRelay();

var app = builder.Build();
app.UseWebSockets();
app.MapRedlineRelay();
app.Run();
