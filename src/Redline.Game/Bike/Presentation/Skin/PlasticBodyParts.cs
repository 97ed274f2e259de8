// One plastic body kit: the objects that make it up, shown, hidden and coloured together.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Skin;

public sealed class PlasticBodyParts
{
    /// <summary>The kit's objects (tank and side panels, front fender, number plate ...), each with a renderer.</summary>
    public List<SceneObject> parts = new();

    public void ActivePart()
    {
        foreach (var p in parts) p.SetActive(true);
    }

    public void DisablePart()
    {
        foreach (var p in parts) p.SetActive(false);
    }

    /// <summary>Gives every renderer of every object of the kit the material, hidden objects included.</summary>
    public void SetMaterial(PlasticMaterial material)
    {
        foreach (var p in parts)
            foreach (var renderer in p.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                renderer.Tint = material.Colour;
    }
}
