// The server's CPU seconds and superseded frames so far: from /metrics, or from this process when embedded.
using System.Diagnostics;
using System.Globalization;
using Redline.Relay.Server;

namespace Redline.Relay.LoadTest;

/// <summary>
/// Reads running totals that the caller samples before and after a window and subtracts: 10 CPU
/// seconds, then 25, over 10 s of wall time is 1.5 cores. Methods that take a list combine the
/// servers' figures, and those that take one address read a single server. Remote figures are
/// looked up by name in the metrics text, except the floor's, which has its own endpoint; an
/// embedded host is read in-process. A null stands for a figure that could not be read.
/// </summary>
internal static class ServerCpu
{
    /// <summary>Summed over the servers.</summary>
    public static async Task<double?> ReadAsync(IReadOnlyList<Uri> servers, RelayHost? embedded)
    {
        if (embedded is not null || servers.Count == 1) return await ReadAsync(servers[0], embedded);
        double sum = 0;
        foreach (var s in servers)
        {
            // One unreadable server voids the whole sum, since a partial total would pass for low
            // CPU use.
            if (await ReadAsync(s, null) is not { } v) return null;
            sum += v;
        }
        return sum;
    }

    public static async Task<double?> SupersededAsync(IReadOnlyList<Uri> servers, RelayHost? embedded)
    {
        if (embedded is not null) return await SupersededAsync(servers[0], embedded);
        double sum = 0;
        // Here an unreadable server adds zero instead of voiding the total.
        foreach (var s in servers) sum += await SupersededAsync(s, null) ?? 0;
        return sum;
    }

    /// <summary>The registry's figures over the servers: redirects and claims summed, claim quantiles the worst.</summary>
    public static async Task<(double Redirects, double Claims, double P50Ms, double P99Ms)> RegistryAsync(IReadOnlyList<Uri> servers)
    {
        double redirects = 0, claims = 0, p50 = 0, p99 = 0;
        foreach (var s in servers)
        {
            redirects += await MetricAsync(s, "redline_redirects_total") ?? 0;
            claims += await MetricAsync(s, "redline_registry_claim_seconds_count") ?? 0;
            // Quantiles cannot be added, so the largest is kept, turned from seconds to
            // milliseconds: 0.002 and 0.005 give 5.
            p50 = Math.Max(p50, 1000 * (await MetricAsync(s, "redline_registry_claim_seconds{quantile=\"0.5\"}") ?? 0));
            p99 = Math.Max(p99, 1000 * (await MetricAsync(s, "redline_registry_claim_seconds{quantile=\"0.99\"}") ?? 0));
        }
        return (redirects, claims, p50, p99);
    }

    public static async Task<double?> ReadAsync(Uri server, RelayHost? embedded)
    {
        if (embedded is not null)
        {
            using var self = Process.GetCurrentProcess();
            // Counts user and kernel time of the whole process, so anything else running in it is
            // included.
            return self.TotalProcessorTime.TotalSeconds;
        }
        return await MetricAsync(server, "process_cpu_seconds_total");
    }

    /// <summary>The floor relay's CPU seconds so far (its GET /cpu).</summary>
    public static async Task<double?> FloorAsync(Uri server)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) }; // a saturated server answers late, not never
            // The whole response body must be one number; a failed request, a timeout or other
            // text gives null.
            return double.Parse(await http.GetStringAsync(new Uri(server, "/cpu")), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException) { return null; }
    }

    public static async Task<double?> SupersededAsync(Uri server, RelayHost? embedded) =>
        embedded is not null ? embedded.Metrics.FramesSuperseded : await MetricAsync(server, "redline_frames_superseded_total");

    private static async Task<double?> MetricAsync(Uri server, string name)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) }; // a saturated server answers late, not never
            var text = await http.GetStringAsync(new Uri(server, "/metrics"));
            // The space after the name demands a full match: a longer name sharing the prefix is
            // passed over, and a labelled series is found only when the name includes its labels.
            // The first match wins.
            foreach (var line in text.Split('\n'))
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException) { }
        return null;
    }
}
