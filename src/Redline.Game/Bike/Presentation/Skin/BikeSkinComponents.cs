// Shows the part variants a skin record chooses, hides the rest, and reports how many of each the bike carries.
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Bike.Presentation.Skin;

/// <summary>
/// Every bike object carries all its variants; this component switches between them. The lists are filled when
/// the bike is built and are never empty, except <see cref="Swingarms"/> (a bike may have no swingarm choice).
/// An index at or past the end of its list selects the first entry.
/// </summary>
public sealed class BikeSkinComponents : Component
{
    public List<SceneObject> metalBodys = new();
    public List<PlasticBodyParts> plasticTypes = new();
    public List<PlasticMaterial> plasticMaterials = new();
    public List<SceneObject> DiskBrakes = new();
    public List<SceneObject> FrontSuspensions = new();
    public List<SceneObject> FrontCalipers = new();
    public List<WheelViewInf> FrontWheels = new();
    public List<SceneObject> Swingarms = new();
    public List<SceneObject> RearSuspensions = new();
    public List<WheelViewInf> RearWheels = new();
    public List<ExhuastParts> Exhausts = new();

    /// <summary>Index of the exhaust shown.</summary>
    public int exhaustIndex;
    /// <summary>Collision radii of the wheels shown, in world units.</summary>
    public float frontWheelRadius;
    public float rearWheelRadius;
    /// <summary>Where exhaust smoke, flames and sound attach: the effect node of the exhaust shown.</summary>
    public Node? exhaustEffectTransform;

    /// <summary>The bike's solid wheel colliders.</summary>
    public SphereCollider? frontWheelCollider;
    public SphereCollider? rearWheelCollider;

    private readonly HashSet<string> _warnedEmpty = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _variantNames = new(StringComparer.Ordinal);

    /// <summary>Gives the variants of one part list (named as the list field, e.g. "metalBodys") the names the garage shows.</summary>
    public void NameVariants(string part, IEnumerable<string> names) => _variantNames[part] = names.ToArray();

    /// <summary>The name of a part's variant, or null when the bike gives its variants no names.</summary>
    public string? VariantName(string part, int index) =>
        _variantNames.TryGetValue(part, out var names) && index >= 0 && index < names.Length ? names[index] : null;

    public int metalBodyCount => metalBodys.Count;
    public int plasticTypeCount => plasticTypes.Count;
    public int plasticMaterialCount => plasticMaterials.Count;
    public int diskBrakeCount => DiskBrakes.Count;
    public int frontSuspensionCount => FrontSuspensions.Count;
    public int frontCaliperCount => FrontCalipers.Count;
    public int swingarmsCount => Swingarms.Count;
    public int frontWheelCount => FrontWheels.Count;
    public int rearSuspensionCount => RearSuspensions.Count;
    public int rearWheelCount => RearWheels.Count;
    public int exhaustCount => Exhausts.Count;

    /// <summary>
    /// Applies a whole skin record. The caliper is applied with the disc it grips, so a bike built from a saved skin
    /// shows the saved caliper rather than whichever one happened to be visible. The two heights belong to
    /// <see cref="BikeSkinLoader.SkinLoaderInitialize"/>.
    /// </summary>
    public void SetSkinComponents(BikeSkinInformations skinInfs)
    {
        ArgumentNullException.ThrowIfNull(skinInfs);
        SetMetalBody(skinInfs.MetalBody);
        SetPlasticBodyType(skinInfs.PlasticBodyType);
        SetPlasticBodyColor(skinInfs.PlasticBodyColor);
        SetDiskBrake(skinInfs.FrontDiskBrake);
        SetFrontCalipers(skinInfs.FrontCaliperIndex);
        SetFrontWheel(skinInfs.FrontWheel);
        SetFrontSuspensions(skinInfs.FrontSusIndex);
        SetSwingarm(skinInfs.Swingarm);
        SetRearSuspension(skinInfs.RearSusIndex);
        SetRearWheel(skinInfs.RearWheel);
        SetExhaust(skinInfs.Exhaust);
    }

    public void SetMetalBody(int index) => ShowListed(metalBodys, index, nameof(metalBodys));

    public void SetPlasticBodyType(int index)
    {
        if (Empty(plasticTypes.Count, nameof(plasticTypes))) return;
        var chosen = VariantSelection.Choose(plasticTypes.Count, index);
        for (var i = 0; i < plasticTypes.Count; i++)
            if (i != chosen) plasticTypes[i].DisablePart();
        plasticTypes[chosen].ActivePart();
    }

    /// <summary>Colours every kit, shown or hidden, so switching kits later keeps the colour.</summary>
    public void SetPlasticBodyColor(int index)
    {
        if (Empty(plasticMaterials.Count, nameof(plasticMaterials))) return;
        var material = plasticMaterials[VariantSelection.Choose(plasticMaterials.Count, index)];
        foreach (var kit in plasticTypes) kit.SetMaterial(material);
    }

    public void SetDiskBrake(int index) => ShowListed(DiskBrakes, index, nameof(DiskBrakes));
    public void SetFrontSuspensions(int index) => ShowListed(FrontSuspensions, index, nameof(FrontSuspensions));
    public void SetFrontCalipers(int index) => ShowListed(FrontCalipers, index, nameof(FrontCalipers));

    public void SetFrontWheel(int index)
    {
        var chosen = ShowWheel(FrontWheels, index, nameof(FrontWheels));
        if (chosen is null) return;
        frontWheelRadius = chosen.coliderRadius;
        if (frontWheelCollider is not null) frontWheelCollider.Radius = chosen.coliderRadius;
    }

    /// <summary>Does nothing at all when the bike has no swingarm choice.</summary>
    public void SetSwingarm(int index)
    {
        if (Swingarms.Count == 0) return;
        VariantSelection.Show(Swingarms, index);
    }

    public void SetRearSuspension(int index) => ShowListed(RearSuspensions, index, nameof(RearSuspensions));

    public void SetRearWheel(int index)
    {
        var chosen = ShowWheel(RearWheels, index, nameof(RearWheels));
        if (chosen is null) return;
        rearWheelRadius = chosen.coliderRadius;
        if (rearWheelCollider is not null) rearWheelCollider.Radius = chosen.coliderRadius;
    }

    public void SetExhaust(int index)
    {
        if (Empty(Exhausts.Count, nameof(Exhausts))) return;
        var chosen = VariantSelection.Choose(Exhausts.Count, index);
        for (var i = 0; i < Exhausts.Count; i++)
            if (i != chosen) Exhausts[i].viewObject?.SetActive(false);
        Exhausts[chosen].viewObject?.SetActive(true);
        exhaustIndex = chosen;
        exhaustEffectTransform = Exhausts[chosen].EffectTransform;
    }

    /// <summary>After a fall: the wheels stop being solid (they become triggers).</summary>
    public void DisableWheelCollider() => SetWheelsTrigger(true);

    /// <summary>At a respawn: the wheels are solid again.</summary>
    public void EnableWheelCollider() => SetWheelsTrigger(false);

    private void SetWheelsTrigger(bool trigger)
    {
        if (frontWheelCollider is not null) frontWheelCollider.IsTrigger = trigger;
        if (rearWheelCollider is not null) rearWheelCollider.IsTrigger = trigger;
    }

    private void ShowListed(List<SceneObject> list, int index, string name)
    {
        if (Empty(list.Count, name)) return;
        VariantSelection.Show(list, index);
    }

    private WheelViewInf? ShowWheel(List<WheelViewInf> wheels, int index, string name)
    {
        if (Empty(wheels.Count, name)) return null;
        var chosen = VariantSelection.Choose(wheels.Count, index);
        for (var i = 0; i < wheels.Count; i++)
            if (i != chosen) wheels[i].WheelPrefab?.SetActive(false);
        wheels[chosen].WheelPrefab?.SetActive(true);
        return wheels[chosen];
    }

    /// <summary>A bike built without any variant of a part keeps going without it; the log says so once.</summary>
    private bool Empty(int count, string list)
    {
        if (count > 0) return false;
        var owner = SceneObject is null ? "(unbuilt bike)" : SceneObject.Name;
        if (_warnedEmpty.Add(list)) Log.Warning($"bike '{owner}' has no {list} variants to show");
        return true;
    }
}
