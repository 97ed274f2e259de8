// What a player controller does with its ragdoll: keep one ready, show it at a fall-off, replace it after the respawn.
using Redline.Engine;

namespace Redline.Game.Player;

/// <summary>Implemented by the local player controller; <see cref="Ragdoll.ShowAt"/> is the show step itself.</summary>
public interface I_RagdollPooling
{
    /// <summary>Instantiates the ragdoll template under the controller, dressed in the profile's outfit, and deactivates it.</summary>
    void InstantiateRagdoll();

    /// <summary>Puts the ragdoll on the node's pose, activates it and launches it by the fall-off speed.</summary>
    void ShowRagdoll(Node ragdollTransform, float falloffSpeed);

    /// <summary>Destroys the shown ragdoll and instantiates a fresh, inactive one.</summary>
    void DestroyRagdoll_And_ReInstantiate();
}
