// Carries the ragdoll's outfit parts on its tumbling bodies: each part keeps the pose it was given relative to its body.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>
/// The outfit variants are objects under the ragdoll's root (so <see cref="Bike.Presentation.Rider.RacerOutfit"/> can
/// show one and hide the rest), while the bodies they belong to move on their own; after the physics and frame
/// steps this puts every shown part on its body. Hidden variants are skipped and placed when they are shown.
/// </summary>
[PresentationOnly]
public sealed class RagdollDress : Component
{
    private readonly List<(Node Part, Node Body, Vector3 Position, Quaternion Rotation)> _parts = new();

    public int PartCount => _parts.Count;

    /// <summary>Ties a part to a body at its present pose relative to that body.</summary>
    public void Attach(Node part, Node body)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(body);
        var inverse = Quaternion.Inverse(body.Rotation);
        var position = Vector3.Transform(part.Position - body.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * part.Rotation);
        _parts.Add((part, body, position, rotation));
    }

    protected override void OnEnabled() => Dress();

    protected override void OnLateFrame() => Dress();

    /// <summary>Puts every shown part on its body now.</summary>
    public void Dress()
    {
        foreach (var (part, body, position, rotation) in _parts)
        {
            if (!part.Owner.ActiveInHierarchy) continue;
            var bodyRotation = body.Rotation;
            part.Position = body.Position + Vector3.Transform(position, bodyRotation);
            part.Rotation = Quaternion.Normalize(bodyRotation * rotation);
        }
    }
}
