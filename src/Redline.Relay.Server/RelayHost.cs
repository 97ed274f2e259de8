// The service on its own Kestrel: what the embedded default, the tests and the load generator start.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Redline.Relay.Protocol;

namespace Redline.Relay.Server;

public sealed class RelayHost : IEmbeddedService
{
    private readonly WebApplication _app;

    private RelayHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The address it listens on (the real port when started on port 0).</summary>
    public Uri Address { get; }

    public IServiceProvider Services => _app.Services;

    public RelayMetrics Metrics => _app.Services.GetRequiredService<RelayMetrics>();

    /// <summary>Starts the service on <paramref name="url"/> (for example "http://127.0.0.1:0" for a free port).
    /// Log lines of warning level and above go to <paramref name="logLine"/> (default: the console).</summary>
    public static async Task<RelayHost> StartAsync(string url, Action<RelayServerOptions>? configure = null,
        Action<string>? logLine = null, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        if (logLine is not null) builder.Logging.AddProvider(new LineLoggerProvider(logLine));
        else builder.Logging.AddSimpleConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        services?.Invoke(builder.Services);
        builder.Services.AddRedlineRelay(configure);
        var app = builder.Build();
        app.UseWebSockets();
        app.MapRedlineRelay();
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RelayHost(app, new Uri(bound.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1")));
    }

    /// <summary>Stops, telling the clients; returns within a few seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        try { await _app.StopAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
