// The rider on a bike: after every frame it copies the rig's pivots onto its own limb targets, then bends its limbs to them.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Rider;

/// <summary>
/// The follow step runs in the late-frame hook, so it sees the pose the bike's per-frame update gave the rig in
/// the same frame. The rider object itself takes the hip pivot's pose; every other target takes its pivot's.
/// </summary>
[PresentationOnly]
public sealed class Racer : Component
{
    public Node? LookTarget;
    public Node? BodyTarget;
    public Node? LungTarget;
    public Node? TayPhaiTarget;
    public Node? CuiTroPhaiTarget;
    public Node? TayTraiTarget;
    public Node? CuiTroTraiTarget;
    public Node? ChanPhaiTarget;
    public Node? DauGoiPhaiTarget;
    public Node? ChanTraiTarget;
    public Node? DauGoiTraiTarget;

    public bool isRiding;
    /// <summary>The rig this rider follows.</summary>
    public BikeRiggingPivot? BikeRiggingPivot;

    /// <summary>Follow this rig from now on.</summary>
    public void SetToRiding(BikeRiggingPivot? bikeRigging)
    {
        if (bikeRigging is null)
        {
            Log.Warning($"rider '{Name}' was given no rig to ride on; it stays where it is");
            return;
        }
        BikeRiggingPivot = bikeRigging;
        isRiding = true;
    }

    /// <summary>Shows or hides the whole rider (hidden while a ragdoll stands in for it).</summary>
    public void EnableRacer(bool active) => SceneObject.SetActive(active);

    protected override void OnLateFrame() => FollowStep();

    /// <summary>Copies the rig onto the targets (while riding a rig that still exists), then poses the limbs.</summary>
    public void FollowStep()
    {
        var rig = BikeRiggingPivot;
        if (isRiding && rig is not null && !rig.IsDestroyed)
        {
            // The targets hang under the rider, so the rider itself moves first.
            Copy(rig.MongPivot, Node);
            if (LookTarget is not null) LookTarget.Position = rig.LookTarget;
            Copy(rig.VaiPivot, BodyTarget);
            Copy(rig.LungTarget, LungTarget);
            Copy(rig.TayPhaiPivot, TayPhaiTarget);
            Copy(rig.CuiTroPhaiPivot, CuiTroPhaiTarget);
            Copy(rig.TayTraiPivot, TayTraiTarget);
            Copy(rig.CuiTroTraiPivot, CuiTroTraiTarget);
            Copy(rig.ChanPhai_IKOffset, ChanPhaiTarget);
            Copy(rig.DauGoiPhaiPivot, DauGoiPhaiTarget);
            Copy(rig.ChanTraiPivot, ChanTraiTarget);
            Copy(rig.DauGoiTraiPivot, DauGoiTraiTarget);
        }
        GetComponent<RacerBody>()?.PoseLimbs(this);
    }

    private static void Copy(Node? from, Node? to)
    {
        if (from is null || to is null) return;
        to.Position = from.Position;
        to.Rotation = from.Rotation;
    }
}
