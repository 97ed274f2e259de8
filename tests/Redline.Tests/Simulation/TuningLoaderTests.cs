// The tuning loader: the shipped content loads whole; each broken rule is refused in one line naming file, field and rule.
using System.Text.Json.Nodes;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Content;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Simulation;

// Swaps the content folder and the shared tuning, which the whole process shares.
[Collection(ProcessWide.Name)]
public sealed class TuningLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each gets its own
    /// GUID-named folder and no edit reaches another case. The field holds just a path; the
    /// constructor creates the folder as it copies.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-tuning-" + Guid.NewGuid().ToString("N"));

    public TuningLoaderTests()
    {
        // A private copy of the shipped content, so each case can break one thing.
        foreach (var file in Directory.EnumerateFiles(ContentFolder.Path, "*.json", SearchOption.AllDirectories))
        {
            // The path relative to the content root is kept, so a copied file answers to the same
            // name, such as bikes/ridge250.json, that the edits use and the loader's errors begin
            // with.
            var relative = Path.GetRelativePath(ContentFolder.Path, file);
            if (!relative.StartsWith("bikes") && !relative.StartsWith("settings")) continue;
            var target = Path.Combine(_folder, relative);
            // File.Copy does not create folders, so the target's folder has to exist first;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The recent log lines are static and outlive a test. Without clearing them, an "unknown
        // field" line left by one case could fail or falsely satisfy a check on Log.Recent in
        // another.
        Log.ClearRecent();
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed. The delete must be recursive because the
    /// folder holds the copied subfolders.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Rewrites one file of the private copy: parse, let the callback change the tree in place,
    /// write it back. The file must already hold a JSON object, since AsObject throws on anything
    /// else; text that is not an object has to be written directly.
    /// </summary>
    private void Edit(string relative, Action<JsonObject> change)
    {
        var path = Path.Combine(_folder, relative);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Walks one property per dotted part, so "EngineVaribles.gearBox" gives
    /// root["EngineVaribles"]["gearBox"]. The result is the live node, so changes to it are saved
    /// by Edit. Each part must exist and be an object, otherwise this throws; the root itself
    /// cannot be asked for here.
    /// </summary>
    private static JsonObject At(JsonObject root, string dotted)
    {
        var node = root;
        foreach (var part in dotted.Split('.')) node = node[part]!.AsObject();
        return node;
    }

    [Fact]
    public void The_shipped_content_loads_whole()
    {
        var result = TuningLibrary.Load(ContentFolder.Path);
        Assert.True(result.Ok, result.Error);
        var library = result.Library!;
        Assert.True(library.Count >= 4);
        Assert.Contains(library.Models, m => m.engineVaribles.transmissionType == TransmissionType.Auto);
        foreach (var m in library.Models)
        {
            var gears = m.engineVaribles.gearBox.gearRatios.Count;
            // The five-or-six gear rule is for manual bikes; an automatic may list any number of
            // ratios here.
            if (m.engineVaribles.transmissionType == TransmissionType.Manual) Assert.InRange(gears, 5, 6);
            Assert.False(string.IsNullOrWhiteSpace(m.bikeName));
            var a = m.engineAdjustSetting;
            Assert.True(a.MinCapacity() < a.MaxCapacity());
            Assert.InRange(a.BaseFinalRatio, m.MinFinalRatio, m.MaxFinalRatio);
            // The gears are authored in order, tallest first.
            for (var g = 1; g < gears; g++) Assert.True(m.engineVaribles.gearBox.gearRatios[g] < m.engineVaribles.gearBox.gearRatios[g - 1], m.Id);
        }
        // Fails as soon as two models name the same backup file, because the distinct count then
        // drops below the model count.
        Assert.Equal(library.Count, library.Models.Select(m => m.backupFileName).Distinct().Count());
        // An unknown field does not refuse a load, so Ok alone would not reveal a misspelled name
        // in the shipped files; the log has to be searched as well.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("unknown field"));
    }

    [Fact]
    public void A_model_hands_out_fresh_engine_descriptions_and_the_default_engine_mode()
    {
        var model = TuningLibrary.Load(ContentFolder.Path).Library![1];
        var a = model.CreateEngineVaribles();
        var b = model.CreateEngineVaribles();
        // Writes a value through one description to expose sharing: if the ratio list were common,
        // 99 would show up in the second description or in the model's own.
        a.gearBox.gearRatios[0] = 99f;
        Assert.NotEqual(99f, b.gearBox.gearRatios[0]);
        Assert.NotEqual(99f, model.engineVaribles.gearBox.gearRatios[0]);
        var mode = model.DefaultEngineMode();
        // The default mode is the smallest piston and crankshaft with the base final ratio, not
        // the middle of the ranges.
        Assert.Equal((model.engineAdjustSetting.MinPistonSize, model.engineAdjustSetting.MinCrankshaftSize, model.engineAdjustSetting.BaseFinalRatio),
            (mode.pistonSize, mode.crankshaftSize, mode.finalRatio));
        Assert.Equal(model.WheelieRevTorque, model.CreateStabilityVaribles().WheelieRevTorque);
    }

    /// <summary>
    /// Each row makes one change to otherwise shipped data, so rows such as MinPistonSize 80 rely
    /// on the shipped maximum being lower. The value is JSON text, not a C# value: 1e999 is a
    /// well-formed JSON number too large for a float, while "NaN" and "1" in escaped quotes are
    /// strings. The last column need only occur somewhere in the error.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenRules => new()
    {
        // file, dotted object ("" = root), field, JSON value (null = remove), the rule's words
        { "bikes/ridge250.json", "EngineAdjustSetting", "MaxPistonSize", null!, "missing" },
        { "bikes/ridge250.json", "", "bikeName", null!, "missing" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "RpmIncrease", "1e999", "finite" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "RpmIncrease", "\"NaN\"", "must be a number" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "MinPistonSize", "80", "not below its maximum" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "MinAdjustRpm", "13000", "not below its maximum" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "MinAdjustTorque", "40", "not below its maximum" },
        { "bikes/ridge250.json", "EngineVaribles.gearBox", "gearRatios", "[]", "must not be empty" },
        { "bikes/ridge250.json", "EngineVaribles.gearBox", "gearRatios", "[2.5, 0, 1.0]", "must be above 0" },
        { "bikes/ridge250.json", "EngineVaribles.gearBox", "gearRatios", "[2.5, -1.2]", "must be above 0" },
        { "bikes/ridge250.json", "EngineVaribles", "TorqueOnRpm", "{\"smooth\": []}", "a curve without keys" },
        { "bikes/ridge250.json", "EngineVaribles", "TorqueOnRpm", "{}", "a curve without keys" },
        { "bikes/ridge250.json", "EngineVaribles", "TorqueOnRpm", "{\"linear\": [[0, 1], [0, 2]]}", "must increase" },
        { "bikes/ridge250.json", "EngineVaribles", "TorqueOnRpm", "{\"bezier\": [[0, 1]]}", "unknown curve form" },
        { "bikes/ridge250.json", "EngineVaribles", "transmissionType", "\"Sequential\"", "must be one of Auto, Manual" },
        { "bikes/ridge250.json", "EngineVaribles", "transmissionType", "\"1\"", "must be one of" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "MaxUnloadRpm", "1.5", "between 0 and 1" },
        { "bikes/breeze150.json", "EngineVaribles", "driveRatioSpread", "0.5", "at least 1" },
        { "bikes/breeze150.json", "EngineVaribles", "driveRatioSpread", null!, "missing" },
        { "bikes/ridge250.json", "EngineAdjustSetting", "BaseFinalRatio", "9.5", "inside finalRatioRange" },
        { "bikes/ridge250.json", "", "backupFileName", "\"../profile.dat\"", "plain file name" },
        { "bikes/ridge250.json", "SlipSetting", "SlipDecreaseSpeed", "0", "above 0" },
        { "settings/bike-common.json", "", "SpeedOnRpm", "0", "above 0" },
        { "settings/bike-common.json", "", "EngineLoadOnTotalRatio", "true", "a curve must be" },
        { "bikes/catalogue.json", "", "bikes", "[]", "lists no bike" },
        { "bikes/catalogue.json", "", "bikes", "[\"ridge250\", \"ridge250\"]", "listed twice" },
        { "bikes/catalogue.json", "", "bikes", "[\"../settings/bike-common\"]", "not a bike id" },
        { "bikes/catalogue.json", "", "bikes", "[\"nosuchbike\"]", "file is missing" },
        { "settings/bike-effects.json", "", "ShiftFlame", null!, "missing" },
        { "settings/bike-effects.json", "TyreSmoke", "MaxParticles", "0", "between 1 and 100000" },
        { "settings/bike-effects.json", "TyreSmoke", "MaxParticles", "12.5", "must be a whole number" },
        { "settings/bike-effects.json", "IdleSmoke", "Lifetime", "[2, 1]", "min not above max" },
        { "settings/bike-effects.json", "IdleSmoke", "Lifetime", "0", "must be above 0" },
        { "settings/bike-effects.json", "IdleSmoke", "StartSize", "[0.2]", "a number or [min, max]" },
        { "settings/bike-effects.json", "AccelerationPuff", "StartColor", "[1, 0.5, 0.2]", "a list of 4 numbers" },
        { "settings/bike-effects.json", "AccelerationPuff", "EndColor", "[1, 0.5, 0.2, 1.5]", "between 0 and 1" },
        { "settings/bike-effects.json", "ShiftFlame", "Direction", "[0, 0, 0]", "must not be zero" },
        { "settings/bike-effects.json", "ShiftFlame", "Kind", "\"Plasma\"", "must be one of" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_broken_rule_refuses_the_whole_library_in_one_line(string file, string parent, string field, string? json, string rule)
    {
        Edit(file, root =>
        {
            var target = parent.Length == 0 ? root : At(root, parent);
            // A C# null removes the field, which is how the "missing" rows are made.
            if (json is null) target.Remove(field);
            else target[field] = JsonNode.Parse(json);
        });
        var result = TuningLibrary.Load(_folder);
        Assert.False(result.Ok);
        Assert.Null(result.Library);
        var error = result.Error!;
        // The error goes into a single log line, so it must hold no line break.
        Assert.DoesNotContain('\n', error);
        Assert.Contains(rule, error);
        // When the catalogue lists a bike with no file, the error names the absent file, not the
        // catalogue that was edited.
        var fileNamed = rule == "file is missing" ? "bikes/nosuchbike.json" : file;
        Assert.StartsWith(fileNamed + ":", error);
        // Elsewhere the full dotted path must appear, such as EngineVaribles.gearBox.gearRatios,
        // or the bare field name at the root. An absent file has no field to name.
        if (rule != "file is missing") Assert.Contains(parent.Length == 0 ? field : parent + "." + field, error);
    }

    [Fact]
    public void Equal_smallest_and_largest_capacities_are_refused()
    {
        // Strokes below zero make a larger bore give the same (negative) capacity: 1 × 1 × −11.3 = p × p × −1.3.
        Edit("bikes/hornet125.json", root =>
        {
            var a = At(root, "EngineAdjustSetting");
            a["MinPistonSize"] = 1f;
            // √(11.3 ÷ 1.3) ≈ 2.9482727, so p × p ≈ 8.6923 and both capacities come to −11.3. Each
            // minimum is still below its own maximum (1 < 2.95, −70 < −60), so the separate range
            // checks pass and the capacity comparison is what refuses the file.
            a["MaxPistonSize"] = 2.9482727f;
            a["MinCrankshaftSize"] = -70f;
            a["MaxCrankshaftSize"] = -60f;
        });
        var result = TuningLibrary.Load(_folder);
        Assert.False(result.Ok);
        // The text after the field name matters: "MinCapacity" shows that the capacity rule spoke,
        // not the piston size's own range rule.
        Assert.StartsWith("bikes/hornet125.json: EngineAdjustSetting.MaxPistonSize: MinCapacity", result.Error);
    }

    [Theory]
    [InlineData("{ \"bikes\": [\"ridge250\" ", "not valid JSON")]
    [InlineData("[1, 2]", "the file must hold one JSON object")]
    [InlineData("", "not valid JSON")]
    public void A_file_that_is_not_a_json_object_is_refused(string text, string rule)
    {
        // Written as raw text because Edit can only produce a well-formed object. The cases are a
        // cut-off object, valid JSON of the wrong kind, and an empty file.
        File.WriteAllText(Path.Combine(_folder, "bikes/catalogue.json"), text);
        var result = TuningLibrary.Load(_folder);
        Assert.False(result.Ok);
        // The rule follows the file name directly, with no field between, as the failure concerns
        // the file as a whole.
        Assert.StartsWith("bikes/catalogue.json: " + rule, result.Error);
    }

    [Fact]
    public void Unknown_fields_are_reported_and_skipped()
    {
        // The misspelled name is added beside the real SlipDecreaseSpeed, so nothing required is
        // missing and the load can still succeed.
        Edit("bikes/titan450.json", root => At(root, "SlipSetting")["SlipDecreaseSpeedd"] = 3);
        var result = TuningLibrary.Load(_folder);
        Assert.True(result.Ok, result.Error);
        Assert.Contains(Log.Recent, l => l.Contains("bikes/titan450.json: SlipSetting.SlipDecreaseSpeedd: unknown field"));
    }

    [Fact]
    public void Curves_read_in_every_form()
    {
        Edit("bikes/ridge250.json", root =>
        {
            var e = At(root, "EngineVaribles");
            // A bare number is a constant curve, so evaluating it far along the axis, at 12, must
            // still give 0.75.
            e["TorqueOnRpm"] = 0.75;
            // Keys of two, three and four numbers. Two leave the last two values of the CurveKey
            // at 0, three use the third for both (0.5 and 0.5), and four set them separately (1
            // and −1).
            e["RpmLoadAcceleration"] = JsonNode.Parse("{\"keys\": [[0, 0], [1, 1, 0.5], [2, 2, 1, -1]]}");
        });
        // Index 1 has to be the edited ridge250, so this depends on the order of the catalogue.
        var model = TuningLibrary.Load(_folder).Library![1];
        Assert.Equal(0.75f, model.engineVaribles.TorqueOnRpm.Evaluate(12f));
        var keys = model.engineVaribles.RpmLoadAcceleration.Keys.ToArray();
        Assert.Equal([new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 0.5f, 0.5f), new CurveKey(2, 2, 1, -1)], keys);
    }

    [Fact]
    public void The_shared_library_is_refused_with_a_log_line_and_never_half_loaded()
    {
        LoggedErrors.Expect("tuning data refused");
        Edit("bikes/breeze150.json", root => root.Remove("SlipSetting"));
        // Redirects the content folder for the whole process, so it must precede TryLoadShared,
        // which takes no path. The try starts right after it so that the redirect is undone even
        // when an assertion fails.
        ContentFolder.Use(_folder);
        try
        {
            // Drops any library an earlier test left loaded, so that the checks below see the
            // result of this load.
            TuningLibrary.UseShared(null);
            Assert.False(TuningLibrary.TryLoadShared());
            Assert.Contains(Log.Recent, l => l.StartsWith("error: tuning data refused: bikes/breeze150.json: SlipSetting: missing"));
            // After a refused load, reading the shared library throws instead of returning the
            // bikes that did parse.
            Assert.Throws<InvalidDataException>(() => TuningLibrary.Shared);
        }
        finally
        {
            // Clears the shared state again, so later tests do not inherit the outcome of this
            // refused load.
            TuningLibrary.UseShared(null);
            // Dispose deletes the private folder straight after the test. If the process still
            // pointed there, the next constructor would find no content to copy.
            ContentFolder.Use(Path.Combine(AppContext.BaseDirectory, "content"));
        }
    }
}
