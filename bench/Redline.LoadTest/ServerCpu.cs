// The server's CPU seconds and superseded frames so far: from /metrics, or from this process when embedded.
using System.Diagnostics;
using System.Globalization;
using Redline.Relay.Server;

namespace Redline.Relay.LoadTest;

internal static class ServerCpu
{
    public static async Task<double?> ReadAsync(Uri server, RelayHost? embedded)
    {
        if (embedded is not null)
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime.TotalSeconds;
        }
        return await MetricAsync(server, "process_cpu_seconds_total");
    }

    public static async Task<double?> SupersededAsync(Uri server, RelayHost? embedded) =>
        embedded is not null ? embedded.Metrics.FramesSuperseded : await MetricAsync(server, "redline_frames_superseded_total");

    private static async Task<double?> MetricAsync(Uri server, string name)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var text = await http.GetStringAsync(new Uri(server, "/metrics"));
            foreach (var line in text.Split('\n'))
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException) { }
        return null;
    }
}
