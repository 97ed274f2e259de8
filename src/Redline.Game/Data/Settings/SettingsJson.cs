// The settings file's JSON: every value written by name, read back checked; a value out of range is mended, a wrong shape refused.
using System.Text.Json;
using Redline.Engine;

namespace Redline.Game.Data.Settings;

/// <summary>
/// <code>
/// { "version": 1, "masterVolume": 1, "musicVolume": 0.8, "effectsVolume": 1,
///   "fullScreen": false, "windowWidth": 1280, "windowHeight": 720,
///   "shiftByHand": false, "ghost": "MyBest",
///   "bindings": { "Throttle": { "key": "W", "altKey": "Up", "pad": "RightTrigger" }, ... } }
/// </code>
/// Not JSON, not an object, or a value of the wrong kind: a <see cref="FormatException"/> (the file is set aside).
/// A number out of range, an unknown name or a missing entry: the default for it, with a line in the repairs.
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// Read accepts this number alone, so raising it makes Load set aside each file saved under the
    /// old one, unless Read learns to convert them.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Load hands this limit, 65,536 bytes, to SaveFile.ReadWhole before any parsing starts.
    /// </summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Carries a finished reading to PlayerSettings.Load, which copies it into the fields without
    /// going through the setters, so nothing is saved or announced while loading. The values must
    /// therefore be in range already. Bindings holds just the actions found in the file; the others
    /// keep the defaults the PlayerSettings constructor gave them.
    /// </summary>
    public sealed record Values(float Master, float Music, float Effects, bool FullScreen, int WindowWidth, int WindowHeight,
        bool ShiftByHand, GhostChoice Ghost, List<(RideAction Action, RideBinding Binding)> Bindings);

    /// <summary>
    /// The property names here must match those in Read. Enum values go out as their member names,
    /// so renaming a member of GhostChoice, Key or PadControl makes a saved value unknown, and Read
    /// then puts the default in its place.
    /// </summary>
    public static byte[] Write(PlayerSettings s)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block has to close before the
        // buffer is copied; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("masterVolume", s.MasterVolume);
            w.WriteNumber("musicVolume", s.MusicVolume);
            w.WriteNumber("effectsVolume", s.EffectsVolume);
            w.WriteBoolean("fullScreen", s.FullScreen);
            w.WriteNumber("windowWidth", s.WindowWidth);
            w.WriteNumber("windowHeight", s.WindowHeight);
            w.WriteBoolean("shiftByHand", s.ShiftByHand);
            w.WriteString("ghost", s.Ghost.ToString());
            w.WriteStartObject("bindings");
            foreach (var action in Enum.GetValues<RideAction>())
            {
                var b = s.Binding(action);
                w.WriteStartObject(action.ToString());
                w.WriteString("key", b.Key.ToString());
                w.WriteString("altKey", b.AltKey.ToString());
                w.WriteString("pad", b.Pad.ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Either returns a complete set of values or throws FormatException. Load catches that one
    /// exception type, sets the file aside and starts from defaults, and the repairs gathered so
    /// far are then not logged.
    /// </summary>
    public static Values Read(byte[] bytes, List<string> repairs)
    {
        JsonDocument doc;
        // Write nests three objects deep (root, bindings, one action), well within the limit of 8.
        // Deeper nesting raises JsonException too, and so ends as the same FormatException.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new FormatException($"it is not JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, which
            // Load does not catch, so the kind is tested before each object is searched.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            // A missing version counts as the current one and costs a repair line, while
            // "version": 2 gets the whole file refused.
            var version = Number(root, "version", Version, repairs);
            if (version != Version) throw new FormatException($"version {version} is not {Version}");
            var master = VolumeOf(root, "masterVolume", PlayerSettings.DefaultMasterVolume, repairs);
            var music = VolumeOf(root, "musicVolume", PlayerSettings.DefaultMusicVolume, repairs);
            var effects = VolumeOf(root, "effectsVolume", PlayerSettings.DefaultEffectsVolume, repairs);
            var fullScreen = Bool(root, "fullScreen", false, repairs);
            var width = Side(root, "windowWidth", PlayerSettings.DefaultWindowWidth, PlayerSettings.MinWindowWidth, repairs);
            var height = Side(root, "windowHeight", PlayerSettings.DefaultWindowHeight, PlayerSettings.MinWindowHeight, repairs);
            var byHand = Bool(root, "shiftByHand", false, repairs);
            var ghost = Name(root, "ghost", GhostChoice.MyBest, repairs);
            var bindings = new List<(RideAction, RideBinding)>();
            // Without a "bindings" object the list stays empty, and Load leaves the default
            // bindings standing.
            if (root.TryGetProperty("bindings", out var list))
            {
                if (list.ValueKind != JsonValueKind.Object) throw new FormatException("\"bindings\" is not an object");
                foreach (var action in Enum.GetValues<RideAction>())
                {
                    var name = action.ToString();
                    if (!list.TryGetProperty(name, out var entry))
                    {
                        repairs.Add($"no binding for {name}; it has its default keys");
                        continue;
                    }
                    if (entry.ValueKind != JsonValueKind.Object) throw new FormatException($"the binding of {name} is not an object");
                    var fallback = RideBinding.DefaultFor(action);
                    var key = Name(entry, "key", fallback.Key, repairs, name);
                    var alt = Name(entry, "altKey", fallback.AltKey, repairs, name);
                    var pad = Name(entry, "pad", fallback.Pad, repairs, name);
                    // BindKey refuses reserved keys, but a file edited by hand does not pass
                    // through it, so the same rule is applied again here. "key": "Escape" becomes
                    // Key.None with a repair line.
                    if (Array.IndexOf(PlayerSettings.ReservedKeys, key) >= 0) { repairs.Add($"{name} cannot use {key}; it is left unbound"); key = Key.None; }
                    if (Array.IndexOf(PlayerSettings.ReservedKeys, alt) >= 0) { repairs.Add($"{name} cannot use {alt}; it is left unbound"); alt = Key.None; }
                    bindings.Add((action, new RideBinding(key, alt, pad)));
                }
            }
            // Runs once the list is complete, because a clash shows up only between entries. The
            // list is in RideAction order, not file order, so Throttle wins a key over Clutch
            // wherever the two stand in the file.
            Deduplicate(bindings, repairs);
            return new Values(master, music, effects, fullScreen, width, height, byHand, ghost, bindings);
        }
    }

    /// <summary>A key or gamepad input named by two actions (an edited file) stays with the first of them.</summary>
    private static void Deduplicate(List<(RideAction Action, RideBinding Binding)> bindings, List<string> repairs)
    {
        var keys = new HashSet<Key>();
        var pads = new HashSet<PadControl>();
        for (var i = 0; i < bindings.Count; i++)
        {
            var (action, b) = bindings[i];
            // The array is made from the binding as it was read, so changing b inside the loop
            // does not disturb which keys are looked at. With W taken by Throttle, a Clutch of W
            // and Space loses W, Space moves up to first key, and Space is still checked next. A
            // binding of W and W ends as W alone.
            foreach (var key in new[] { b.Key, b.AltKey })
            {
                if (key == Key.None) continue;
                if (!keys.Add(key)) { b = b.Without(key); repairs.Add($"{key} is bound twice; {action} lets go of it"); }
            }
            // The message is built before b changes, since it names the input being dropped.
            if (b.Pad != PadControl.None && !pads.Add(b.Pad)) { repairs.Add($"{b.Pad} is bound twice; {action} lets go of it"); b = b with { Pad = PadControl.None }; }
            // The tuple and the binding are value copies, so the result has to be stored back in
            // the list.
            bindings[i] = (action, b);
        }
    }

    /// <summary>
    /// A fraction such as 1.5, or a number beyond the int range, is refused rather than rounded.
    /// </summary>
    private static int Number(JsonElement o, string name, int fallback, List<string> repairs)
    {
        if (!o.TryGetProperty(name, out var v)) { repairs.Add($"no \"{name}\"; using {fallback}"); return fallback; }
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" is not a number");
        if (!v.TryGetInt32(out var n)) throw new FormatException($"\"{name}\" is not a whole number");
        return n;
    }

    private static float VolumeOf(JsonElement o, string name, float fallback, List<string> repairs)
    {
        if (!o.TryGetProperty(name, out var v)) { repairs.Add($"no \"{name}\"; using {fallback}"); return fallback; }
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" is not a number");
        var f = v.GetDouble();
        // Checked as a double, before narrowing to float. 1.7 becomes 1 and -0.2 becomes 0, but a
        // number too large for a double reads as infinity, which says nothing useful about
        // loudness, and takes the fallback.
        if (!double.IsFinite(f) || f < 0 || f > 1)
        {
            var mended = double.IsFinite(f) ? (float)Math.Clamp(f, 0, 1) : fallback;
            repairs.Add($"\"{name}\" {f} is outside 0..1; using {mended}");
            return mended;
        }
        return (float)f;
    }

    private static int Side(JsonElement o, string name, int fallback, int min, List<string> repairs)
    {
        if (!o.TryGetProperty(name, out var v)) { repairs.Add($"no \"{name}\"; using {fallback}"); return fallback; }
        // The kind is tested first because TryGetInt32 throws on a value that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw new FormatException($"\"{name}\" is not a whole number");
        // These are the limits SetWindowSize keeps, needed here because Load sets the fields
        // directly. A width of 100 becomes 640, and 20000 becomes 16384.
        if (n < min || n > PlayerSettings.MaxWindowSide)
        {
            var mended = Math.Clamp(n, min, PlayerSettings.MaxWindowSide);
            repairs.Add($"\"{name}\" {n} is outside {min}..{PlayerSettings.MaxWindowSide}; using {mended}");
            return mended;
        }
        return n;
    }

    /// <summary>
    /// Only the JSON literals count: 1, "true" and null are refused along with the file.
    /// </summary>
    private static bool Bool(JsonElement o, string name, bool fallback, List<string> repairs)
    {
        if (!o.TryGetProperty(name, out var v)) { repairs.Add($"no \"{name}\"; using {(fallback ? "true" : "false")}"); return fallback; }
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{name}\" is not true or false"),
        };
    }

    /// <summary>
    /// Letter case does not matter, so "mybest" is read as MyBest. An unknown name costs only this
    /// one value, while a value that is no string, null included, refuses the file.
    /// </summary>
    private static T Name<T>(JsonElement o, string name, T fallback, List<string> repairs, string? owner = null) where T : struct, Enum
    {
        // The owner tells apart entries that share a property name, as in Throttle "key" and
        // Clutch "key".
        var where = owner is null ? $"\"{name}\"" : $"{owner} \"{name}\"";
        if (!o.TryGetProperty(name, out var v)) { repairs.Add($"no {where}; using {fallback}"); return fallback; }
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where} is not a name");
        var text = v.GetString() ?? "";
        // Names only: a number would parse as any value of the enum.
        if (text.Length == 0 || char.IsAsciiDigit(text[0]) || text[0] == '-' || !Enum.TryParse<T>(text, ignoreCase: true, out var value) || !Enum.IsDefined(value))
        {
            repairs.Add($"{where} \"{text}\" is not known; using {fallback}");
            return fallback;
        }
        return value;
    }
}
