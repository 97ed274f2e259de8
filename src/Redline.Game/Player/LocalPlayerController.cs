// The local player: rides the bike each frame and step, falls off past 85° of wheelie, shows the ragdoll, respawns and takes the jump-start penalty.
using System.Collections;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Data;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.Map;

namespace Redline.Game.Player;

/// <summary>
/// Created by <see cref="GameplayInitialize"/> from the template "Game Play Object/Local PlayerController".
/// States: riding → down (<see cref="PlayerController.isFalling"/>) → respawn offered → respawning (1 s) →
/// riding; independently a jump-start return may be pending (<see cref="PlayerController.IsStartInRedLight"/>).
/// </summary>
public sealed class LocalPlayerController : PlayerController, I_PlayerFallOffFunction, I_RagdollPooling
{
    /// <summary>When created: nothing is built yet.</summary>
    protected override void OnCreated() => isInitialized = false;

    /// <summary>Start step: to the map's spawn point, then bike, rider, ragdoll and camera, and the respawn button's listener.</summary>
    protected override void OnFirstEnabled()
    {
        base.OnFirstEnabled();
        if (GameplayInitialize.Instance?.mapInformation?.MasterInitializeTransform is { } spawn) Node.Position = spawn.Position;
        else Log.Warning("the map has no spawn point; the player starts where the controller was created");
        MineBike_Instantiate();
        MineRacer_Instantiate();
        InstantiateRagdoll();
        CameraFollowBike();
        if (GamePlay_IO.Instance is { } io) io.OnRespawnBtnClick += OnRespawnButton;
        isInitialized = _myBike is not null;
    }

    protected override void OnDestroyed()
    {
        if (GamePlay_IO.Instance is { } io) io.OnRespawnBtnClick -= OnRespawnButton;
    }

    private void OnRespawnButton() => StartSequence(RespawnFunction());

    /// <summary>Each frame: the fall-off check, then the bike's frame update (also while the rider is down).</summary>
    protected override void OnFrame()
    {
        if (isInitialized) RideOwnBikeFrame(OnFallOff);
    }

    /// <summary>Each physics step: the bike's physics update.</summary>
    protected override void OnPhysicsStep()
    {
        if (!isInitialized || _myBike is not { IsDestroyed: false } bike) return;
        bike.BikeFixedUpdate();
    }

    /// <summary>The rider is thrown: controls off, finish off, bike freed and untagged, ragdoll launched, camera on it.</summary>
    public void OnFallOff() => FallOffOwnBike();

    /// <summary>Back on the wheels where the bike fell, or at the start line after a pending jump start.</summary>
    public IEnumerator RespawnFunction() => RespawnOwnBike();

    /// <summary>This device's ragdoll wears the profile's outfit.</summary>
    protected override RacerOutfitInformations? RagdollOutfit => SaveLoadSystem.Instance?.playerData.racerOutfitInformations;
}
