// Loads the bike tuning files (shared setting, catalogue, one file per model) and checks every rule they must keep.
using System.Text.RegularExpressions;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Content;

/// <summary>
/// Files, relative to the content folder:
///   settings/bike-common.json   the <see cref="BikeCommonSetting"/> fields by name;
///   bikes/catalogue.json        {"bikes": ["id", ...]} in catalogue order;
///   bikes/{id}.json             one model: bikeName, description, skin, backupFileName, nominalSeatHeight,
///                               finalRatioRange {min, max}, EngineAdjustSetting, EngineVaribles
///                               (engineType, fuelDeliverySystem, transmissionType, RpmLoadAcceleration,
///                               TorqueOnRpm, gearBox.gearRatios, driveRatioSpread), StabilityVaribles (WheelieRevTorque),
///                               WheelieSetting, SlipSetting — the tuning fields under their own names;
///   settings/bike-effects.json  the particle presets, read by <see cref="EffectPresetLoader"/>.
/// Curve forms are described on <see cref="ContentLoader"/>. The first broken rule ends the load.
/// </summary>
public static partial class TuningLoader
{
    /// <summary>
    /// Joined to the content folder to open the file, and also passed on as the display name, so
    /// messages show this short form and not the full disk path.
    /// </summary>
    public const string CommonFile = "settings/bike-common.json";
    public const string CatalogueFile = "bikes/catalogue.json";

    /// <summary>
    /// One letter or digit, then up to 39 more characters that may also be - or _, which makes 1 to
    /// 40 in all. "kx-250_f" matches; "KX250" (capitals), "-kx" (starts with a dash) and an empty
    /// string do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,39}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// Returns either a full library with a null message, or a null library with the message of the
    /// rule that failed; a half-loaded library never reaches the caller. Only
    /// ContentLoaderException becomes a message, and other exceptions pass through.
    /// </summary>
    public static TuningLoadResult Load(string contentFolder)
    {
        try
        {
            var common = LoadCommon(Path.Combine(contentFolder, CommonFile), CommonFile);
            // The catalogue has to come before the models: its ids give the names of the bike
            // files, and its order becomes the order of the models in the library.
            var ids = LoadCatalogue(Path.Combine(contentFolder, CatalogueFile), CatalogueFile);
            var models = new List<BikeModel>(ids.Count);
            foreach (var id in ids)
            {
                // The id has already matched IdPattern in LoadCatalogue, so it can be put into a
                // path here. The id "kx-250" gives "bikes/kx-250.json", used both to open the file
                // and to name it in messages.
                var relative = $"bikes/{id}.json";
                models.Add(LoadBike(Path.Combine(contentFolder, relative), relative, id));
            }
            // A clash can only be seen once the models are all loaded. They are walked in
            // catalogue order, so the message points at the later of two bikes that share a
            // backupFileName.
            var names = new HashSet<string>();
            foreach (var m in models)
                if (!names.Add(m.backupFileName))
                    throw new ContentLoaderException($"bikes/{m.Id}.json", "backupFileName", $"\"{m.backupFileName}\" is already used by another bike");
            // Read last, so a broken rule in the common, catalogue or bike files is reported
            // before one in the effects file.
            var effects = EffectPresetLoader.Load(Path.Combine(contentFolder, EffectPresetLoader.EffectsFile), EffectPresetLoader.EffectsFile);
            return new TuningLoadResult(new TuningLibrary(common, models, effects), null);
        }
        catch (ContentLoaderException e)
        {
            return new TuningLoadResult(null, e.Message);
        }
    }

    /// <summary>
    /// Takes the path to open and the name to show separately, so a caller can read a file from
    /// another folder and still choose how messages name it. A broken field throws out of here;
    /// Load turns that into its result.
    /// </summary>
    public static BikeCommonSetting LoadCommon(string path, string displayName)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        // These names must match the fields read below, or a valid field draws a warning. Through
        // nameof they are also the JSON keys, so renaming a field in BikeCommonSetting changes
        // what the file has to contain.
        root.WarnUnknown(nameof(BikeCommonSetting.EngineLoadOnTotalRatio), nameof(BikeCommonSetting.SpeedMoveScale),
            nameof(BikeCommonSetting.SpeedOnRpm), nameof(BikeCommonSetting.DecreaseSpeedOnLoad),
            nameof(BikeCommonSetting.DecreaseSpeedOnCluth), nameof(BikeCommonSetting.ShiftDelay),
            nameof(BikeCommonSetting.ClientMoveSpeed), nameof(BikeCommonSetting.ClientRotationSpeed),
            nameof(BikeCommonSetting.ClientStoppingDistance), nameof(BikeCommonSetting.ZpostionIncreaseInterpolation_OnSpeed));
        // The fields are read in the order written, so with several bad ones the first in this
        // list is reported. Those read by Positive may not be zero; those read by NonNegative may.
        return new BikeCommonSetting
        {
            EngineLoadOnTotalRatio = root.Curve(nameof(BikeCommonSetting.EngineLoadOnTotalRatio)),
            SpeedMoveScale = root.Positive(nameof(BikeCommonSetting.SpeedMoveScale)),
            // A zero here makes every gear's top speed 0 and the speed-matched RPM a division by zero.
            SpeedOnRpm = root.Positive(nameof(BikeCommonSetting.SpeedOnRpm)),
            DecreaseSpeedOnLoad = root.NonNegative(nameof(BikeCommonSetting.DecreaseSpeedOnLoad)),
            DecreaseSpeedOnCluth = root.NonNegative(nameof(BikeCommonSetting.DecreaseSpeedOnCluth)),
            ShiftDelay = root.NonNegative(nameof(BikeCommonSetting.ShiftDelay)),
            ClientMoveSpeed = root.NonNegative(nameof(BikeCommonSetting.ClientMoveSpeed)),
            ClientRotationSpeed = root.NonNegative(nameof(BikeCommonSetting.ClientRotationSpeed)),
            ClientStoppingDistance = root.NonNegative(nameof(BikeCommonSetting.ClientStoppingDistance)),
            ZpostionIncreaseInterpolation_OnSpeed = root.Curve(nameof(BikeCommonSetting.ZpostionIncreaseInterpolation_OnSpeed)),
        };
    }

    /// <summary>
    /// Returns the ids in file order after checking form, reserved name and repeats. Whether the
    /// bike files exist is not looked at here; that shows when Load opens them.
    /// </summary>
    public static List<string> LoadCatalogue(string path, string displayName)
    {
        // The loader is kept beside its root section because the errors for single entries are
        // raised on it with a full position such as bikes[2].
        var loader = ContentLoader.Open(path, displayName);
        var root = loader.Root;
        root.WarnUnknown("bikes");
        var ids = root.StringList("bikes");
        if (ids.Count == 0) throw root.Fail("bikes", "the catalogue lists no bike");
        var seen = new HashSet<string>();
        // Counted by index so that a message can give the position: for ["a1", "b2", "a1"] the
        // third entry fails as bikes[2].
        for (var i = 0; i < ids.Count; i++)
        {
            // Ids become file names: nothing that could leave the bikes folder.
            if (!IdPattern().IsMatch(ids[i])) throw loader.Fail($"bikes[{i}]", $"\"{ids[i]}\" is not a bike id (lower-case letters, digits, - and _, at most 40)");
            // "catalogue" matches the id pattern, so without this test Load would go on to read
            // the catalogue itself as a bike model.
            if (ids[i] == "catalogue") throw loader.Fail($"bikes[{i}]", "\"catalogue\" is reserved for this file");
            // Add returns false for an id already in the set. A repeat let through here would load
            // the same model twice and then fail in Load as a backupFileName clash with itself,
            // which is a far less clear message.
            if (!seen.Add(ids[i])) throw loader.Fail($"bikes[{i}]", $"\"{ids[i]}\" is listed twice");
        }
        return ids;
    }

    /// <summary>
    /// Builds one model from its file, or throws at the first broken rule. The id is stored as
    /// given and not checked here; Load passes ids that LoadCatalogue has accepted.
    /// </summary>
    public static BikeModel LoadBike(string path, string displayName, string id)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        root.WarnUnknown("bikeName", "description", "skin", "backupFileName", "nominalSeatHeight", "finalRatioRange",
            "EngineAdjustSetting", "EngineVaribles", "StabilityVaribles", "WheelieSetting", "SlipSetting");

        // Read ahead of the other sections because its BaseFinalRatio is compared with
        // finalRatioRange just below.
        var adjust = ReadEngineAdjust(root.Object("EngineAdjustSetting"));
        var finalRange = root.Object("finalRatioRange");
        finalRange.WarnUnknown("min", "max");
        var (minFinal, maxFinal) = finalRange.Range("min", "max");
        // Written as a negated comparison so that NaN is refused too: a comparison with NaN is
        // false, so "minFinal <= 0f" would let it pass.
        if (!(minFinal > 0f)) throw finalRange.Fail("min", $"must be above 0 (is {minFinal})");
        // Both ends are allowed: with a range of 2.5..4, the ratios 2.5 and 4 pass and 4.1 fails.
        // The rule spans two sections, so it is raised on the root with the dotted name of the
        // field.
        if (!(adjust.BaseFinalRatio >= minFinal && adjust.BaseFinalRatio <= maxFinal))
            throw root.Fail("EngineAdjustSetting.BaseFinalRatio", $"must lie inside finalRatioRange {minFinal}..{maxFinal} (is {adjust.BaseFinalRatio})");

        var stability = root.Object("StabilityVaribles");
        stability.WarnUnknown(nameof(StabilityVaribles.WheelieRevTorque));

        // The value must be a bare file name. Both slashes are tested by hand because
        // GetInvalidFileNameChars differs by platform and does not list the backslash on Unix. The
        // leading-dot test stops ".." and hidden names: "kx250.json" passes, while "../kx250" and
        // "a\b" fail.
        var backup = root.String("backupFileName");
        if (backup.IndexOfAny(['/', '\\']) >= 0 || backup.StartsWith('.') || backup.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw root.Fail("backupFileName", $"\"{backup}\" must be a plain file name");

        // Reading goes on inside this initialiser, so a bad description or a broken SlipSetting
        // still throws here and no model is returned.
        return new BikeModel
        {
            Id = id,
            bikeName = root.String("bikeName"),
            Description = root.String("description"),
            Skin = root.String("skin"),
            backupFileName = backup,
            NominalSeatHeight = root.Positive("nominalSeatHeight"),
            MinFinalRatio = minFinal,
            MaxFinalRatio = maxFinal,
            engineAdjustSetting = adjust,
            engineVaribles = ReadEngineVaribles(root.Object("EngineVaribles")),
            WheelieRevTorque = stability.NonNegative(nameof(StabilityVaribles.WheelieRevTorque)),
            wheelieSetting = ReadWheelie(root.Object("WheelieSetting")),
            slipSetting = ReadSlip(root.Object("SlipSetting")),
        };
    }

    /// <summary>
    /// Reads the min/max pairs first and tests their lower ends, then the single fields, and last
    /// compares the two capacities that follow from the sizes. LoadBike adds the one rule that
    /// needs another section, on BaseFinalRatio.
    /// </summary>
    private static EngineAdjustSetting ReadEngineAdjust(ContentLoader.Section s)
    {
        // These strings are the keys of the file, odd spellings such as "TorqueOnCapacityPosion"
        // included. A new field has to be added both here and in the initialiser below; correcting
        // a spelling breaks the existing bike files.
        s.WarnUnknown("MinPistonSize", "MaxPistonSize", "PistonAdjustSteep", "MinCrankshaftSize", "MaxCrankshaftSize",
            "CrankshaftAdjustSteep", "MinAdjustRpm", "MaxAdjustRpm", "RpmOnCapacityPosition", "RpmIncrease", "RpmDecrease",
            "MaxUnloadRpm", "RpmIncreaseOnUnload", "RpmDecreaseOnUnload", "MinAdjustTorque", "MaxAdjustTorque",
            "TorqueOnCapacityPosion", "BP_EffectOn_LifeTimes", "boostPowerGetSpeed", "boostPowerDecreaseSpeed",
            "timeToDecreaseBoostPower", "boostPowerUseSpeed", "BaseFinalRatio");
        var (minPiston, maxPiston) = s.Range("MinPistonSize", "MaxPistonSize");
        if (!(minPiston > 0f)) throw s.Fail("MinPistonSize", $"must be above 0 (is {minPiston})");
        var (minCrank, maxCrank) = s.Range("MinCrankshaftSize", "MaxCrankshaftSize");
        var (minRpm, maxRpm) = s.Range("MinAdjustRpm", "MaxAdjustRpm");
        if (!(minRpm > 0f)) throw s.Fail("MinAdjustRpm", $"must be above 0 (is {minRpm})");
        var (minTorque, maxTorque) = s.Range("MinAdjustTorque", "MaxAdjustTorque");
        // Zero is accepted as the lowest torque, unlike the lowest piston size and RPM, which must
        // be above 0.
        if (!(minTorque >= 0f)) throw s.Fail("MinAdjustTorque", $"must not be negative (is {minTorque})");

        // The object is built before the capacity check because MinCapacity and MaxCapacity are
        // its own methods. Among the rates, RpmIncrease must be above 0, while RpmDecrease and
        // both unload rates may be 0. MaxUnloadRpm is held to 0..1, so a figure such as 9000 is
        // refused.
        var a = new EngineAdjustSetting
        {
            MinPistonSize = minPiston,
            MaxPistonSize = maxPiston,
            PistonAdjustSteep = s.Positive("PistonAdjustSteep"),
            MinCrankshaftSize = minCrank,
            MaxCrankshaftSize = maxCrank,
            CrankshaftAdjustSteep = s.Positive("CrankshaftAdjustSteep"),
            MinAdjustRpm = minRpm,
            MaxAdjustRpm = maxRpm,
            RpmOnCapacityPosition = s.Curve("RpmOnCapacityPosition"),
            RpmIncrease = s.Positive("RpmIncrease"),
            RpmDecrease = s.NonNegative("RpmDecrease"),
            MaxUnloadRpm = s.Within("MaxUnloadRpm", 0f, 1f),
            RpmIncreaseOnUnload = s.NonNegative("RpmIncreaseOnUnload"),
            RpmDecreaseOnUnload = s.NonNegative("RpmDecreaseOnUnload"),
            MinAdjustTorque = minTorque,
            MaxAdjustTorque = maxTorque,
            TorqueOnCapacityPosion = s.Curve("TorqueOnCapacityPosion"),
            BP_EffectOn_LifeTimes = s.Curve("BP_EffectOn_LifeTimes"),
            boostPowerGetSpeed = s.NonNegative("boostPowerGetSpeed"),
            boostPowerDecreaseSpeed = s.NonNegative("boostPowerDecreaseSpeed"),
            timeToDecreaseBoostPower = s.NonNegative("timeToDecreaseBoostPower"),
            boostPowerUseSpeed = s.NonNegative("boostPowerUseSpeed"),
            BaseFinalRatio = s.Positive("BaseFinalRatio"),
        };
        // With both ranges increasing this cannot happen for sane numbers, but the capacity position divides by it.
        if (!(a.MinCapacity() < a.MaxCapacity()))
            throw s.Fail("MaxPistonSize", $"MinCapacity {a.MinCapacity()} must be below MaxCapacity {a.MaxCapacity()}");
        return a;
    }

    private static EngineVaribles ReadEngineVaribles(ContentLoader.Section s)
    {
        s.WarnUnknown("engineType", "fuelDeliverySystem", "transmissionType", "RpmLoadAcceleration", "TorqueOnRpm", "gearBox", "driveRatioSpread");
        // The gearbox is a nested object with its own check for unknown keys, since the check on
        // the outer section covers only that section's names.
        var box = s.Object("gearBox");
        box.WarnUnknown("gearRatios");
        var v = new EngineVaribles
        {
            engineType = s.Enum<EngineType>("engineType"),
            fuelDeliverySystem = s.Enum<FuelDeliverySystem>("fuelDeliverySystem"),
            transmissionType = s.Enum<TransmissionType>("transmissionType"),
            RpmLoadAcceleration = s.Curve("RpmLoadAcceleration"),
            TorqueOnRpm = s.Curve("TorqueOnRpm"),
            driveRatioSpread = s.Float("driveRatioSpread"),
        };
        // Float sets no range, so the limits are tested here: exactly 1 passes; 0.99 and NaN fail
        // the comparison; positive infinity passes it and is stopped by IsFinite.
        if (!(v.driveRatioSpread >= 1f && float.IsFinite(v.driveRatioSpread)))
            throw s.Fail("driveRatioSpread", $"must be at least 1 (is {v.driveRatioSpread})");
        // The ratios are added to the list that a new EngineVaribles already carries, in file
        // order. This relies on its gearBox and gearRatios being set by the type itself.
        v.gearBox.gearRatios.AddRange(box.PositiveList("gearRatios"));
        return v;
    }

    /// <summary>
    /// The fields of both wheelie kinds are read and checked whatever the two can... flags say, so
    /// switching one off in a file does not excuse its force or curves from the rules.
    /// </summary>
    private static WheelieSetting ReadWheelie(ContentLoader.Section s)
    {
        s.WarnUnknown("canProactiveWheelie", "ProactiveWheelieForce", "ProactiveTorque_On_SeatHeightPosition",
            "ProactiveTorque_ScaleOn_AccelerationValue", "canReactiveWheelie", "ReactiveWheelieForce",
            "ReactiveTorque_On_SeatHeightPosition", "ReactiveTorque_ScaleOn_AccelerationValue",
            "FallOffForwardForceOnSpeed", "FallOffForwardTorqueOnSpeed", "FallOffUpTorqueOnSpeed");
        return new WheelieSetting
        {
            canProactiveWheelie = s.Bool("canProactiveWheelie"),
            ProactiveWheelieForce = s.NonNegative("ProactiveWheelieForce"),
            ProactiveTorque_On_SeatHeightPosition = s.Curve("ProactiveTorque_On_SeatHeightPosition"),
            ProactiveTorque_ScaleOn_AccelerationValue = s.Curve("ProactiveTorque_ScaleOn_AccelerationValue"),
            canReactiveWheelie = s.Bool("canReactiveWheelie"),
            ReactiveWheelieForce = s.NonNegative("ReactiveWheelieForce"),
            ReactiveTorque_On_SeatHeightPosition = s.Curve("ReactiveTorque_On_SeatHeightPosition"),
            ReactiveTorque_ScaleOn_AccelerationValue = s.Curve("ReactiveTorque_ScaleOn_AccelerationValue"),
            FallOffForwardForceOnSpeed = s.Curve("FallOffForwardForceOnSpeed"),
            FallOffForwardTorqueOnSpeed = s.Curve("FallOffForwardTorqueOnSpeed"),
            FallOffUpTorqueOnSpeed = s.Curve("FallOffUpTorqueOnSpeed"),
        };
    }

    /// <summary>
    /// SlipDecreaseSpeed is the one plain number here and must be above 0; the other three fields
    /// are curves, whose form ContentLoader checks.
    /// </summary>
    private static SlipSetting ReadSlip(ContentLoader.Section s)
    {
        s.WarnUnknown("MaxSlip_On_SeatHeightPosition", "SlipOnBoostpower", "SpeedScaleOnSlip", "SlipDecreaseSpeed");
        return new SlipSetting
        {
            MaxSlip_On_SeatHeightPosition = s.Curve("MaxSlip_On_SeatHeightPosition"),
            SlipOnBoostpower = s.Curve("SlipOnBoostpower"),
            SpeedScaleOnSlip = s.Curve("SpeedScaleOnSlip"),
            SlipDecreaseSpeed = s.Positive("SlipDecreaseSpeed"),
        };
    }
}
