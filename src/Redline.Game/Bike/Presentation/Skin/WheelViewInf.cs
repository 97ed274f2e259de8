// One wheel variant: the visible wheel and the radius its collider must take while it is shown.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Skin;

public sealed class WheelViewInf
{
    public SceneObject? WheelPrefab;
    /// <summary>Radius of the tyre's tread, in world units; the wheel collider takes it when this wheel is shown.</summary>
    public float coliderRadius;
}
