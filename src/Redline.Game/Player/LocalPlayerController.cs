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
    /// <summary>A wheelie carried this far nose-up (degrees, nose-up negative) throws the rider off.</summary>
    public const float FallOffPitch = -85f;
    /// <summary>How long the bike stands placed, with the ragdoll still shown, before the ride resumes.</summary>
    public const float RespawnSettleSeconds = 1f;
    /// <summary>How long the controls stay off before a jump-started bike is put back.</summary>
    public const float ReturnHideSeconds = 1f;

    /// <summary>Whether a pitch (degrees, nose-up negative) throws the rider: −85 and beyond.</summary>
    public static bool IsPastFallOffPitch(float pitch) => pitch <= FallOffPitch;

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
        if (!isInitialized || _myBike is not { IsDestroyed: false } bike) return;
        if (IsPastFallOffPitch(bike.currentPitchAngle) && !_isFalling) OnFallOff();
        bike.BikeUpdate();
    }

    /// <summary>Each physics step: the bike's physics update.</summary>
    protected override void OnPhysicsStep()
    {
        if (!isInitialized || _myBike is not { IsDestroyed: false } bike) return;
        bike.BikeFixedUpdate();
    }

    /// <summary>The rider is thrown: controls off, finish off, bike freed and untagged, ragdoll launched, camera on it.</summary>
    public void OnFallOff()
    {
        if (_myBike is not { } bike) return;
        _isFalling = true;
        GamePlay_IO.Instance?.DisableBikeUI();
        GameController.Instance?.DisableFinishLine();
        bike.SetToFallOff();
        bike.SceneObject.Tag = FallenTag;
        myRacer?.EnableRacer(false);
        if (bike.RagdollTransform is { } at) ShowRagdoll(at, bike.transmission.currentSpeed);
        else Log.Warning($"bike '{bike.Name}' has no ragdoll node; the rider just disappears");
        CameraFollowRagdoll();
        StartSequence(OnCanRespawnAfterFallOff());
    }

    /// <summary>After the respawn delay, the respawn button, unless the run is over.</summary>
    public IEnumerator OnCanRespawnAfterFallOff()
    {
        yield return new WaitForSeconds(playerCommonSetting.repawnAffterFallOffDelays);
        if (allowRespawn_Affter_FallOff) GamePlay_IO.Instance?.EnableRespawnButton();
    }

    /// <summary>
    /// The bike back on its wheels where it fell (or at the start line when a jump-start return was pending) with
    /// the track laid out around it; a second later the ragdoll is replaced, the rider, camera and controls come
    /// back and the finish line is on again.
    /// </summary>
    public IEnumerator RespawnFunction()
    {
        if (_myBike is not { } bike) yield break;
        bike.AfterFallOffRespawn();
        bike.SceneObject.Tag = RidingTag;
        var pooling = MapPooling.Instance;
        if (isStartInRedLight)
        {
            bike.SetToStartPosition();
            pooling?.RefreshMapPooling_On_StartInRedLight();
            isStartInRedLight = false;
            GamePlay_IO.Instance?.DisableStartInRedLightMessenger();
        }
        else pooling?.RefreshMapPooling_On_FallOffRespawn(bike.FallOffPosition);

        yield return new WaitForSeconds(RespawnSettleSeconds);

        DestroyRagdoll_And_ReInstantiate();
        myRacer?.EnableRacer(true);
        CameraFollowBike();
        GamePlay_IO.Instance?.EnableBikeUI();
        GameController.Instance?.EnableFinishLine();
        _isFalling = false;
    }

    /// <summary>
    /// The jump-start penalty: the message stands while the bike can still be ridden, then the controls go off for
    /// a second and the bike and the track go back to the start. A fall during the wait leaves the return to the respawn.
    /// </summary>
    public override IEnumerator ReturnToStartPoint()
    {
        isStartInRedLight = true;
        GamePlay_IO.Instance?.EnableStartInRedLightMessenger();
        yield return new WaitForSeconds(playerCommonSetting.ReturnToStartLineTimes);
        if (!isStartInRedLight || _isFalling) yield break;

        GamePlay_IO.Instance?.DisableBikeUI();
        yield return new WaitForSeconds(ReturnHideSeconds);

        _myBike?.SetToStartPosition();
        MapPooling.Instance?.RefreshMapPooling_On_StartInRedLight();
        GamePlay_IO.Instance?.EnableBikeUI();
        isStartInRedLight = false;
        GamePlay_IO.Instance?.DisableStartInRedLightMessenger();
        GameController.Instance?.EnableFinishLine();
    }

    /// <summary>This device's ragdoll wears the profile's outfit.</summary>
    protected override RacerOutfitInformations? RagdollOutfit => SaveLoadSystem.Instance?.playerData.racerOutfitInformations;
}
