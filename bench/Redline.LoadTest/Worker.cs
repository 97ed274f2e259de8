// One worker process: connects its share, says "ready", measures from "go" for the given seconds, writes its
// latencies to a file and its counts to standard output.
using System.Diagnostics;

namespace Redline.Relay.LoadTest;

/// <summary>
/// Runs one share of the load under the control of a parent process that talks to it over standard
/// input and output. RunAsync connects, reports, waits for the start signal, measures and saves raw
/// latencies; ReadLatencies later merges the files of several workers. The two methods share the
/// binary layout, so a change to one must be made in the other.
/// </summary>
internal static class Worker
{
    public static async Task<int> RunAsync(LoadOptions o)
    {
        // Log lines go to standard error because standard output carries the replies the parent
        // reads.
        var settings = o.Servers.Select(server => new RelaySettings
        {
            ServerAddress = server,
            DefaultAddress = server,
            HostWhenDefaultIsFree = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            ServerTimeout = TimeSpan.FromSeconds(30),
            Log = line => Console.Error.WriteLine(line),
        }).ToList();
        var run = new LoadRun(settings, Stopwatch.StartNew(), o.Rooms, o.ChatClients, o.ChatRate, o.Drivers, o.TrackBase, o.UserBase);
        try
        {
            await run.ConnectAsync(TimeSpan.FromSeconds(180));
        }
        catch (TimeoutException e)
        {
            Console.WriteLine("failed " + e.Message);
            return 1;
        }
        await Task.Delay(TimeSpan.FromSeconds(3));
        Console.WriteLine("ready");
        // Any other line, or the end of input (null), ends the worker with exit code 1 before it
        // measures.
        if (await Console.In.ReadLineAsync() != "go") return 1;
        run.StartMeasuring();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        var result = await run.StopAsync();
        // The block closes the file before the counts are printed, so whoever sees that line can
        // already read complete latencies.
        await using (var file = new BinaryWriter(File.Create(o.Out!)))
        {
            // Each list is stored as an Int32 count followed by that many doubles, frames first
            // and chat second.
            file.Write(result.Latencies.Length);
            foreach (var l in result.Latencies) file.Write(l);
            file.Write(result.ChatLatencies.Length);
            foreach (var l in result.ChatLatencies) file.Write(l);
        }
        Console.WriteLine($"lost={result.Lost} chat_posts={result.ChatPosts}");
        return 0;
    }

    public static (double[] Frames, double[] Chat) ReadLatencies(IEnumerable<string> files)
    {
        var frames = new List<double>();
        var chat = new List<double>();
        foreach (var path in files)
        {
            using var file = new BinaryReader(File.OpenRead(path));
            // The count is read once, as the loop starts; a count of 0 adds nothing and leaves the
            // reader at the next list.
            for (var n = file.ReadInt32(); n > 0; n--) frames.Add(file.ReadDouble());
            for (var n = file.ReadInt32(); n > 0; n--) chat.Add(file.ReadDouble());
        }
        var f = frames.ToArray();
        var c = chat.ToArray();
        // Sorting the merged samples lets a caller pick percentiles by index.
        Array.Sort(f);
        Array.Sort(c);
        return (f, c);
    }
}
