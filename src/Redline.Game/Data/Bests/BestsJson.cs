// The bests file's JSON: written compactly (a run's samples as rows of numbers), read back with every value checked.
using System.Numerics;
using System.Text.Json;
using Redline.Game.Race;

namespace Redline.Game.Data.Bests;

/// <summary>
/// <code>
/// { "version": 1, "showGhosts": true,
///   "timeAttack": [ { "bike": 0, "track": 400, "time": 12.7, "speed": 171,
///                     "run": { "reaction": 0.21, "boost": 0.8, "splits": [4.1, ...],
///                              "samples": [ [t, distance, speed, gear, throttle, clutch, wheelie input, on the rear wheel,
///                                            gearbox speed, stiffness, rpm, speed share, pitch, x, y, z, qx, qy, qz, qw], ... ] } } ],
///   "wheelie": [ { "bike": 0, "points": 1234, "distance": 87.3 } ] }
/// </code>
/// Floats are written in their shortest exact form, so a ghost replays the run it recorded to the last bit.
/// </summary>
internal static class BestsJson
{
    /// <summary>
    /// Read compares this for equality and refuses the whole file on any other number, so raising
    /// it shuts out bests that are already saved unless Read learns to accept them.
    /// </summary>
    public const int Version = 1;
    public const long MaxFileBytes = 32L * 1024 * 1024;
    /// <summary>Ten minutes at the sample rate: far beyond any run that reaches a finish line.</summary>
    public const int MaxSamples = 18000;
    /// <summary>
    /// Three places must agree: this count, the order of values in WriteRun, and the indices v[0]
    /// to v[19] in ReadRun. Adding a column without changing the others makes every saved row fail
    /// the length check.
    /// </summary>
    private const int SampleColumns = 20;

    public static byte[] Write(IReadOnlyList<TimeAttackBest> times, IReadOnlyList<WheelieBest> wheelies, bool showGhosts)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read: disposing the writer flushes its last
        // bytes into the stream, and without that ToArray would return truncated JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteBoolean("showGhosts", showGhosts);
            w.WriteStartArray("timeAttack");
            foreach (var best in times)
            {
                w.WriteStartObject();
                w.WriteNumber("bike", best.Bike);
                w.WriteNumber("track", best.Track);
                w.WriteNumber("time", best.Time);
                w.WriteNumber("speed", best.Speed);
                // A best without a run gets no "run" property at all. Read turns the missing
                // property back into null, whereas a literal null there would be refused by
                // ReadRun.
                if (best.Run is { } run) WriteRun(w, run);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("wheelie");
            foreach (var best in wheelies)
            {
                w.WriteStartObject();
                w.WriteNumber("bike", best.Bike);
                w.WriteNumber("points", best.Points);
                w.WriteNumber("distance", best.Distance);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes a named property, so the caller must have an object open, either a time attack entry
    /// or the bare one from WriteRunOnly. Utf8JsonWriter throws on NaN and infinity, so each float
    /// in the run has to be finite.
    /// </summary>
    private static void WriteRun(Utf8JsonWriter w, RunRecord run)
    {
        w.WriteStartObject("run");
        // Left out when there is no reaction time, which keeps "none" distinct from a reaction of
        // 0 when the run is read back.
        if (run.Reaction is { } reaction) w.WriteNumber("reaction", reaction);
        w.WriteNumber("boost", run.LaunchBoost);
        w.WriteNumber("peakBoost", run.PeakBoost);
        // Only true is stored, since ReadRun takes a missing flag as false.
        if (run.JumpStart) w.WriteBoolean("jumpStart", true);
        w.WriteStartArray("splits");
        foreach (var split in run.Splits) w.WriteNumberValue(split);
        w.WriteEndArray();
        w.WriteStartArray("samples");
        foreach (var s in run.Samples)
        {
            // Values go by position, not by name, so their order is the format. Flags become 1 or
            // 0 to keep a row purely numeric, and ReadRun takes anything but 0 as true.
            w.WriteStartArray();
            w.WriteNumberValue(s.Time);
            w.WriteNumberValue(s.Distance);
            w.WriteNumberValue(s.Speed);
            w.WriteNumberValue(s.Gear);
            w.WriteNumberValue(s.Acceleration ? 1 : 0);
            w.WriteNumberValue(s.Cluth ? 1 : 0);
            w.WriteNumberValue(s.WheelieValue);
            w.WriteNumberValue(s.isWheelie ? 1 : 0);
            w.WriteNumberValue(s.currentSpeed);
            w.WriteNumberValue(s.currentStiffness);
            w.WriteNumberValue(s.effectRpm);
            w.WriteNumberValue(s.currentSpeedOnTargetSpeed);
            w.WriteNumberValue(s.pitchAngle);
            w.WriteNumberValue(s.bikePosition.X);
            w.WriteNumberValue(s.bikePosition.Y);
            w.WriteNumberValue(s.bikePosition.Z);
            w.WriteNumberValue(s.bikeQuaternion.X);
            w.WriteNumberValue(s.bikeQuaternion.Y);
            w.WriteNumberValue(s.bikeQuaternion.Z);
            w.WriteNumberValue(s.bikeQuaternion.W);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Fills the lists from the file's bytes; a <see cref="FormatException"/> names what is wrong.</summary>
    public static void Read(byte[] bytes, List<TimeAttackBest> times, List<WheelieBest> wheelies, out bool showGhosts)
    {
        JsonDocument document;
        try
        {
            // The deepest value sits six levels down: root, timeAttack list, entry, run, samples,
            // row. A limit of 8 leaves two spare, and deeper nesting ends as a JsonException,
            // which is turned into a FormatException below.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not JSON ({e.Message})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            var version = Number(root, "version");
            if (version != Version) throw new FormatException($"version {version} is not {Version}");
            // Only a literal false hides the ghosts; a missing property, or another type such as
            // 0, counts as true.
            showGhosts = !root.TryGetProperty("showGhosts", out var ghosts) || ghosts.ValueKind != JsonValueKind.False;
            // Entries join the lists as they pass, so a FormatException further on leaves the
            // earlier ones in place. Entries already in the lists when Read is called count in the
            // duplicate checks too.
            foreach (var entry in Array(root, "timeAttack").EnumerateArray())
            {
                var bike = Bike(entry);
                var track = Number(entry, "track");
                if (!GamePlayInit.TrackLengths.Contains(track)) throw new FormatException($"track {track} is not a track length");
                var time = Number(entry, "time");
                if (!(time > 0f)) throw new FormatException($"time {time} is not above 0");
                // Bike and track together form the key: the same bike may appear once for each
                // track length, but not twice on one.
                if (times.Exists(b => b.Bike == bike && b.Track == track)) throw new FormatException($"bike {bike} has two bests on {track} m");
                var run = entry.TryGetProperty("run", out var r) ? ReadRun(r) : null;
                times.Add(new TimeAttackBest { Bike = bike, Track = track, Time = time, Speed = Number(entry, "speed"), Run = run });
            }
            foreach (var entry in Array(root, "wheelie").EnumerateArray())
            {
                var bike = Bike(entry);
                if (wheelies.Exists(b => b.Bike == bike)) throw new FormatException($"bike {bike} has two wheelie bests");
                wheelies.Add(new WheelieBest { Bike = bike, Points = Number(entry, "points"), Distance = Number(entry, "distance") });
            }
        }
    }

    /// <summary>One run alone, as the ghost rider's worker hands it back: {"run": {...}}.</summary>
    public static byte[] WriteRunOnly(RunRecord run)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteRun(w, run);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads what <see cref="WriteRunOnly"/> wrote, every value checked; a <see cref="FormatException"/> names what is wrong.</summary>
    public static RunRecord ReadRunOnly(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("run", out var run))
                throw new FormatException("it holds no run");
            // ReadRun copies plain numbers into the record, so nothing in it depends on the
            // document disposed on return. Its FormatException passes the catch below untouched.
            return ReadRun(run);
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not JSON ({e.Message})");
        }
    }

    private static RunRecord ReadRun(JsonElement run)
    {
        if (run.ValueKind != JsonValueKind.Object) throw new FormatException("a run is not an object");
        var record = new RunRecord
        {
            Reaction = run.TryGetProperty("reaction", out _) ? Number(run, "reaction") : null,
            LaunchBoost = Number(run, "boost"),
            // Files written before these were kept read as a clean start with its launch charge as the peak.
            PeakBoost = run.TryGetProperty("peakBoost", out _) ? Number(run, "peakBoost") : Number(run, "boost"),
            JumpStart = run.TryGetProperty("jumpStart", out var jump) && jump.ValueKind == JsonValueKind.True,
        };
        foreach (var split in Array(run, "splits").EnumerateArray()) record.Splits.Add(Finite(split, "a split"));
        var rows = Array(run, "samples");
        // Checked before the first row is converted, so an oversized list is refused without
        // building its samples.
        if (rows.GetArrayLength() > MaxSamples) throw new FormatException($"a run has more than {MaxSamples} samples");
        // Starts below any finite time so the first row passes whatever its time is. Later rows
        // may repeat a time but not go back: 1.0, 1.0 is accepted, 1.0, 0.9 is not.
        var last = float.NegativeInfinity;
        // One buffer serves all rows. The length check guarantees that each row overwrites all 20
        // slots, so no value lingers from the row before.
        var v = new float[SampleColumns];
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != SampleColumns)
                throw new FormatException($"a sample is not a row of {SampleColumns} numbers");
            var i = 0;
            foreach (var cell in row.EnumerateArray()) v[i++] = Finite(cell, "a sample value");
            if (v[0] < last) throw new FormatException("the samples are not in time order");
            last = v[0];
            // Gear is clamped before the cast, which then drops any fraction: -1 becomes 0, 3.7
            // becomes 3 and 90 becomes 32.
            record.Samples.Add(new RunSample
            {
                Time = v[0], Distance = v[1], Speed = v[2], Gear = (int)Math.Clamp(v[3], 0f, 32f),
                Acceleration = v[4] != 0f, Cluth = v[5] != 0f, WheelieValue = v[6], isWheelie = v[7] != 0f,
                currentSpeed = v[8], currentStiffness = v[9], effectRpm = v[10], currentSpeedOnTargetSpeed = v[11], pitchAngle = v[12],
                bikePosition = new Vector3(v[13], v[14], v[15]),
                bikeQuaternion = new Quaternion(v[16], v[17], v[18], v[19]),
            });
        }
        return record;
    }

    private static int Bike(JsonElement entry)
    {
        var bike = Number(entry, "bike");
        // Accepts whole numbers from 0 to 255, so the cast below loses nothing; 2.5 fails because
        // its floor is 2.
        if (bike < 0f || bike > 255f || bike != MathF.Floor(bike)) throw new FormatException($"bike {bike} is not a catalogue number");
        return (int)bike;
    }

    /// <summary>
    /// A missing list reads as empty, while a property of another type is an error. The parent's
    /// kind is tested first because TryGetProperty throws InvalidOperationException on anything but
    /// an object.
    /// </summary>
    private static JsonElement Array(JsonElement parent, string name)
    {
        if (parent.ValueKind != JsonValueKind.Object) throw new FormatException("an entry is not an object");
        if (!parent.TryGetProperty(name, out var value)) return EmptyArray;
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" is not a list");
        return value;
    }

    /// <summary>
    /// Clone detaches the element from its document, so it stays usable for the life of the
    /// program.
    /// </summary>
    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    /// <summary>
    /// A missing property is an error here, so ReadRun tests for optional ones with TryGetProperty
    /// before calling.
    /// </summary>
    private static float Number(JsonElement parent, string name)
    {
        if (parent.ValueKind != JsonValueKind.Object) throw new FormatException("an entry is not an object");
        if (!parent.TryGetProperty(name, out var value)) throw new FormatException($"\"{name}\" is missing");
        return Finite(value, $"\"{name}\"");
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on a non-number instead of returning
    /// false. The last test catches overflow: 1e39 is valid JSON but becomes infinity as a float.
    /// </summary>
    private static float Finite(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"{what} is not a finite number");
        return f;
    }
}
