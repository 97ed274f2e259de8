// A wheel's ground sensor: grounded while a collider tagged "Asphast" stays in its trigger volume.
using Redline.Engine;

namespace Redline.Game.Bike.Simulation;

public sealed class WheelTrigger : Component
{
    public const string RoadTag = "Asphast";

    /// <summary>The wheel touches the road.</summary>
    public bool isGrounded;

    /// <summary>After each physics step while a collider stays inside: only road pieces count.</summary>
    protected override void OnTriggerStay(Collider other) => Stay(other.SceneObject);

    /// <summary>Any collider leaving, whatever its tag, clears the flag until the next stay report sets it again.</summary>
    protected override void OnTriggerLeave(Collider other) => Leave();

    internal void Stay(SceneObject other)
    {
        if (other.Tag == RoadTag) isGrounded = true;
    }

    internal void Leave() => isGrounded = false;
}
