// Reads one authored JSON file field by field, refusing bad values with the file, the field path and the rule.
using System.Text.Json;
using Redline.Engine;

namespace Redline.Game.Content;

/// <summary>
/// Every read names its field by its dotted path from the file's root ("EngineAdjustSetting.MaxPistonSize"), so a
/// refusal is one line a person can act on. Numbers must be finite. Fields the reader does not know are reported
/// with a warning and skipped (a typo in an optional field should not go unnoticed, nor stop the game).
///
/// Curves are written in one of four forms:
///   a number                          a constant curve;
///   {"linear": [[x, y], ...]}         straight lines through the points;
///   {"smooth": [[x, y], ...]}         a smooth curve through the points (inner slopes from the neighbours);
///   {"keys": [[t, v, in, out], ...]}  Hermite keys with explicit slopes ([t, v, slope] for equal slopes,
///                                     [t, v] for a flat key).
/// Times must increase from key to key.
/// </summary>
public sealed class ContentLoader
{
    private ContentLoader(string file, JsonDocument document)
    {
        File = file;
        Document = document;
    }

    /// <summary>The file's name as it appears in messages (relative to the content folder).</summary>
    public string File { get; }
    public JsonDocument Document { get; }
    public Section Root => new(this, Document.RootElement, "");

    /// <summary>Opens and parses a file; a missing file or broken JSON is refused like any other bad value.</summary>
    public static ContentLoader Open(string path, string displayName)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoaderException(displayName, "", e is FileNotFoundException or DirectoryNotFoundException ? "file is missing" : "cannot be read: " + e.Message);
        }
        try
        {
            var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentLoaderException(displayName, "", "the file must hold one JSON object");
            return new ContentLoader(displayName, document);
        }
        catch (JsonException e)
        {
            throw new ContentLoaderException(displayName, "", $"not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
    }

    public ContentLoaderException Fail(string field, string rule) => new(File, field, rule);

    private static string FirstLine(string s)
    {
        var i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }

    /// <summary>A JSON object inside the file, with its path for messages.</summary>
    public readonly struct Section
    {
        private readonly ContentLoader _loader;
        private readonly JsonElement _element;

        internal Section(ContentLoader loader, JsonElement element, string path)
        {
            _loader = loader;
            _element = element;
            Path = path;
        }

        public string Path { get; }
        public ContentLoader Loader => _loader;

        public string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

        public ContentLoaderException Fail(string name, string rule) => _loader.Fail(FieldPath(name), rule);

        public bool Has(string name) => _element.TryGetProperty(name, out _);

        /// <summary>The names of this object's fields, in file order.</summary>
        public List<string> FieldNames()
        {
            var names = new List<string>();
            foreach (var p in _element.EnumerateObject()) names.Add(p.Name);
            return names;
        }

        private JsonElement Get(string name)
        {
            if (!_element.TryGetProperty(name, out var value)) throw Fail(name, "missing");
            return value;
        }

        public Section Object(string name)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Object) throw Fail(name, "must be an object");
            return new Section(_loader, value, FieldPath(name));
        }

        public float Float(string name) => ReadFloat(Get(name), FieldPath(name));

        /// <summary>A number above 0.</summary>
        public float Positive(string name)
        {
            var v = Float(name);
            if (!(v > 0f)) throw Fail(name, $"must be above 0 (is {v})");
            return v;
        }

        /// <summary>A number of at least 0.</summary>
        public float NonNegative(string name)
        {
            var v = Float(name);
            if (!(v >= 0f)) throw Fail(name, $"must not be negative (is {v})");
            return v;
        }

        /// <summary>A number inside min..max (both included).</summary>
        public float Within(string name, float min, float max)
        {
            var v = Float(name);
            if (!(v >= min && v <= max)) throw Fail(name, $"must be between {min} and {max} (is {v})");
            return v;
        }

        /// <summary>Two fields forming a range whose minimum must be below its maximum.</summary>
        public (float Min, float Max) Range(string minName, string maxName)
        {
            var min = Float(minName);
            var max = Float(maxName);
            if (!(min < max)) throw Fail(minName, $"the range minimum {min} is not below its maximum {maxName} {max}");
            return (min, max);
        }

        /// <summary>A whole number inside min..max (both included).</summary>
        public int Whole(string name, int min, int max)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var v)) throw Fail(name, "must be a whole number");
            if (v < min || v > max) throw Fail(name, $"must be between {min} and {max} (is {v})");
            return v;
        }

        /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
        public float[] Numbers(string name, int count)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count) throw Fail(name, $"must be a list of {count} numbers");
            var numbers = new float[count];
            var i = 0;
            foreach (var item in value.EnumerateArray()) { numbers[i] = ReadFloat(item, $"{FieldPath(name)}[{i}]"); i++; }
            return numbers;
        }

        /// <summary>A range of at least 0 written as one number or [min, max], min not above max.</summary>
        public Engine.FloatRange FloatRange(string name)
        {
            var value = Get(name);
            Engine.FloatRange range;
            if (value.ValueKind == JsonValueKind.Number) range = Float(name);
            else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2) range = Numbers(name, 2) is var p ? new(p[0], p[1]) : default;
            else throw Fail(name, "must be a number or [min, max]");
            if (!(range.Min >= 0f && range.Min <= range.Max)) throw Fail(name, $"must not be negative, with min not above max (is {value.GetRawText()})");
            return range;
        }

        public bool Bool(string name)
        {
            var value = Get(name);
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(name, "must be true or false"),
            };
        }

        public string String(string name)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.String) throw Fail(name, "must be a string");
            var s = value.GetString()!;
            if (s.Trim().Length == 0) throw Fail(name, "must not be empty");
            return s;
        }

        public T Enum<T>(string name) where T : struct, System.Enum
        {
            var s = String(name);
            if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
                throw Fail(name, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())} (is \"{s}\")");
            return v;
        }

        /// <summary>A non-empty list of numbers, each above 0.</summary>
        public List<float> PositiveList(string name)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Array) throw Fail(name, "must be a list of numbers");
            var list = new List<float>(value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                var v = ReadFloat(item, $"{FieldPath(name)}[{i}]");
                if (!(v > 0f)) throw _loader.Fail($"{FieldPath(name)}[{i}]", $"must be above 0 (is {v})");
                list.Add(v);
                i++;
            }
            if (list.Count == 0) throw Fail(name, "must not be empty");
            return list;
        }

        /// <summary>A list of strings.</summary>
        public List<string> StringList(string name)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Array) throw Fail(name, "must be a list of strings");
            var list = new List<string>();
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw _loader.Fail($"{FieldPath(name)}[{i}]", "must be a string");
                list.Add(item.GetString()!);
                i++;
            }
            return list;
        }

        public Curve Curve(string name)
        {
            var value = Get(name);
            var path = FieldPath(name);
            if (value.ValueKind == JsonValueKind.Number) return Engine.Curve.Constant(ReadFloat(value, path));
            if (value.ValueKind != JsonValueKind.Object) throw Fail(name, "a curve must be a number or an object with \"linear\", \"smooth\" or \"keys\"");

            string? form = null;
            JsonElement points = default;
            foreach (var p in value.EnumerateObject())
            {
                if (p.Name is not ("linear" or "smooth" or "keys")) throw _loader.Fail(path + "." + p.Name, "unknown curve form (use linear, smooth or keys)");
                if (form is not null) throw Fail(name, "a curve takes exactly one of linear, smooth or keys");
                form = p.Name;
                points = p.Value;
            }
            if (form is null) throw Fail(name, "a curve without keys");
            var formPath = path + "." + form;
            if (points.ValueKind != JsonValueKind.Array) throw _loader.Fail(formPath, "must be a list of keys");
            if (points.GetArrayLength() == 0) throw _loader.Fail(formPath, "a curve without keys");

            var keys = new CurveKey[points.GetArrayLength()];
            Span<float> f = stackalloc float[4];
            var i = 0;
            foreach (var item in points.EnumerateArray())
            {
                var keyPath = $"{formPath}[{i}]";
                if (item.ValueKind != JsonValueKind.Array) throw _loader.Fail(keyPath, "a key must be a list of numbers");
                var n = item.GetArrayLength();
                var allowed = form == "keys" ? n is >= 2 and <= 4 : n == 2;
                if (!allowed) throw _loader.Fail(keyPath, form == "keys" ? "a key is [time, value, in, out], [time, value, slope] or [time, value]" : "a point is [x, y]");
                var j = 0;
                foreach (var number in item.EnumerateArray()) { f[j] = ReadFloat(number, $"{keyPath}[{j}]"); j++; }
                keys[i] = n switch
                {
                    2 => new CurveKey(f[0], f[1], 0f, 0f),
                    3 => new CurveKey(f[0], f[1], f[2], f[2]),
                    _ => new CurveKey(f[0], f[1], f[2], f[3]),
                };
                if (i > 0 && !(keys[i].Time > keys[i - 1].Time))
                    throw _loader.Fail(keyPath, $"key times must increase ({keys[i].Time} follows {keys[i - 1].Time})");
                i++;
            }

            if (form == "keys") return new Curve(keys);
            var pts = new (float, float)[keys.Length];
            for (var k = 0; k < keys.Length; k++) pts[k] = (keys[k].Time, keys[k].Value);
            return form == "linear" ? Engine.Curve.Linear(pts) : Engine.Curve.Smooth(pts);
        }

        /// <summary>Warns about every field of this object that is not in the list (likely a typo).</summary>
        public void WarnUnknown(params string[] known)
        {
            foreach (var p in _element.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    Log.Warning($"{_loader.File}: {FieldPath(p.Name)}: unknown field, ignored");
        }

        private float ReadFloat(JsonElement value, string path)
        {
            if (value.ValueKind != JsonValueKind.Number) throw _loader.Fail(path, "must be a number");
            // Parse as double first: a literal beyond float range must not become infinity silently.
            if (!value.TryGetDouble(out var d) || !double.IsFinite(d)) throw _loader.Fail(path, "must be a finite number");
            var f = (float)d;
            if (!float.IsFinite(f)) throw _loader.Fail(path, $"must be a finite number (is {value.GetRawText()}, beyond 32-bit range)");
            return f;
        }
    }
}
