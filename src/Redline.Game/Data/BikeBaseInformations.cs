// One entry of the bike catalogue: name, template, saved choices and data file, and the model's engine limits.
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Data;

/// <summary>
/// A template is a builder, not an object one can look into, so the entry keeps the model's engine bench and
/// engine description beside the template's name: they are the ones its bike components are built with.
/// </summary>
public sealed class BikeBaseInformations
{
    public string bikeName = "";
    /// <summary>Name of the bike's template in the resource store.</summary>
    public string bikePrefab = "";
    public BikeSaveData bikeSaveData = new();
    /// <summary>Name of this bike's data file in the storage folder.</summary>
    public string backupFileName = "";
    /// <summary>The engine bench of the template's bike: the limits of its engine modes.</summary>
    public EngineAdjustSetting? engineAdjustSetting;
    /// <summary>The engine description of the template's bike.</summary>
    public EngineVaribles? engineVaribles;

    /// <summary>A catalogue entry for a loaded bike model whose template is registered under <paramref name="bikePrefab"/>.</summary>
    public static BikeBaseInformations FromModel(BikeModel model, string bikePrefab) => new()
    {
        bikeName = model.bikeName,
        bikePrefab = bikePrefab,
        backupFileName = model.backupFileName,
        engineAdjustSetting = model.engineAdjustSetting,
        engineVaribles = model.engineVaribles,
    };
}
