// Counters the /metrics endpoint shows, in the Prometheus text format.
using System.Text;

namespace Redline.Relay.Server;

/// <summary>Why the server dropped something a peer sent (or refused it).</summary>
public enum DropReason
{
    /// <summary>
    /// The numbers run from 0 without gaps because they index arrays sized by the member count,
    /// here and in RefusalLoggerProvider; an explicit larger value would fall outside them. The
    /// names become the reason labels in the metrics text, so a rename changes the published
    /// series.
    /// </summary>
    Undecodable,
    UnknownMethod,
    TooLarge,
    /// <summary>
    /// The hub uses this for an invalid stream frame of exactly the packed size; an invalid frame
    /// of another length counts as Undecodable.
    /// </summary>
    NonFinite,
    NotOwner,
    NotMaster,
    RateLimited,
    InvalidArgument,
    WrongState,
    JoinGuessing,
    ChatFlood,
    BufferFull,
    QueueOverflow,
}

/// <summary>
/// Holds the server's running totals in memory, starting from zero with each instance. Callers on
/// any thread change them through the internal methods, without a lock, and ToPrometheusText reads
/// them back when the text is asked for.
/// </summary>
public sealed class RelayMetrics
{
    private static readonly DropReason[] _reasons = Enum.GetValues<DropReason>();
    /// <summary>
    /// One slot per reason, at the index of its enum number.
    /// </summary>
    private readonly long[] _drops = new long[_reasons.Length];
    private long _connections;
    private long _chatConnections;
    private long _rooms;
    private long _messagesIn;
    private long _messagesOut;
    private long _framesSuperseded;
    private long _redirects;

    /// <summary>
    /// Interlocked.Read keeps a 64-bit value from being read half-updated in a 32-bit process.
    /// </summary>
    public long Connections => Interlocked.Read(ref _connections);
    public long ChatConnections => Interlocked.Read(ref _chatConnections);
    public long Rooms => Interlocked.Read(ref _rooms);
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    public long FramesSuperseded => Interlocked.Read(ref _framesSuperseded);
    /// <summary>Clients sent to another server for the room they asked for.</summary>
    public long Redirects => Interlocked.Read(ref _redirects);
    public long Drops(DropReason reason) => Interlocked.Read(ref _drops[(int)reason]);

    /// <summary>
    /// Opened and closed calls must pair up, or the gauge drifts for the life of the process; the
    /// hub closes only a connection whose peer it had stored on connecting.
    /// </summary>
    internal void ConnectionOpened() => Interlocked.Increment(ref _connections);
    internal void ConnectionClosed() => Interlocked.Decrement(ref _connections);
    internal void ChatOpened() => Interlocked.Increment(ref _chatConnections);
    internal void ChatClosed() => Interlocked.Decrement(ref _chatConnections);
    internal void RoomOpened() => Interlocked.Increment(ref _rooms);
    internal void RoomClosed() => Interlocked.Decrement(ref _rooms);
    internal void In() => Interlocked.Increment(ref _messagesIn);
    internal void Out(int count = 1) => Interlocked.Add(ref _messagesOut, count);
    internal void Superseded() => Interlocked.Increment(ref _framesSuperseded);
    internal void Redirected() => Interlocked.Increment(ref _redirects);
    internal void Dropped(DropReason reason) => Interlocked.Increment(ref _drops[(int)reason]);

    /// <summary>
    /// Each figure is read on its own while others keep changing, so the totals in one answer need
    /// not agree exactly. Lines end in an explicit \n, which the format requires on every platform.
    /// </summary>
    public string ToPrometheusText()
    {
        var text = new StringBuilder();
        Gauge(text, "redline_connections", "Open room connections.", Connections);
        Gauge(text, "redline_chat_connections", "Open chat connections.", Interlocked.Read(ref _chatConnections));
        Gauge(text, "redline_rooms", "Rooms hosted by this server.", Rooms);
        Counter(text, "redline_messages_in_total", "Messages received from peers.", MessagesIn);
        Counter(text, "redline_messages_out_total", "Messages sent to peers.", MessagesOut);
        Counter(text, "redline_frames_superseded_total", "Stream frames replaced by a newer one before a slow reader took them.", FramesSuperseded);
        Counter(text, "redline_redirects_total", "Clients sent to another server for the room they asked for.", Redirects);
        double cpu;
        using (var self = System.Diagnostics.Process.GetCurrentProcess()) cpu = self.TotalProcessorTime.TotalSeconds;
        // The invariant culture keeps the decimal point: 12.3456 is written 12.346, where a comma
        // would break the format.
        text.Append("# HELP process_cpu_seconds_total CPU time of the server process.\n# TYPE process_cpu_seconds_total counter\n")
            .Append("process_cpu_seconds_total ").Append(cpu.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        text.Append("# HELP redline_drops_total Messages dropped or refused, by reason.\n# TYPE redline_drops_total counter\n");
        // Reasons still at zero are written too, so each series exists before its first drop.
        foreach (var reason in _reasons)
            text.Append("redline_drops_total{reason=\"").Append(Snake(reason.ToString())).Append("\"} ").Append(Drops(reason)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// For values that can fall as well as rise; running totals go through Counter, since the
    /// declared type tells the reader whether a decrease means a restart.
    /// </summary>
    private static void Gauge(StringBuilder text, string name, string help, long value) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(" gauge\n")
            .Append(name).Append(' ').Append(value).Append('\n');

    private static void Counter(StringBuilder text, string name, string help, long value) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append("\n# TYPE ").Append(name).Append(" counter\n")
            .Append(name).Append(' ').Append(value).Append('\n');

    /// <summary>
    /// Puts an underscore before each capital but the first and lowers it: NonFinite becomes
    /// non_finite. Adjacent capitals are split as well, so IOError would become i_o_error.
    /// </summary>
    private static string Snake(string name)
    {
        var text = new StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && text.Length > 0) text.Append('_');
            text.Append(char.ToLowerInvariant(c));
        }
        return text.ToString();
    }
}
