// One exhaust variant: the visible pipe and the node at its outlet where smoke, flames and sound attach.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Skin;

public sealed class ExhuastParts
{
    public SceneObject? viewObject;
    /// <summary>At the outlet, turned like the bike (effects leave along its -z).</summary>
    public Node? EffectTransform;
}
