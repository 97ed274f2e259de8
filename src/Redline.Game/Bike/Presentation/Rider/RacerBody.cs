// Bends the rider's body to its targets each frame and carries every outfit part on the bone it belongs to.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Bike.Presentation.Rider;

/// <summary>
/// Posed by <see cref="Racer.FollowStep"/> right after the targets moved. The rider object's own node is the
/// pelvis (the hip pivot); the spine runs through the back target to the shoulder target, arms and legs are
/// two-bone limbs that reach for the hand and foot targets and bend toward the elbow and knee targets.
/// Every part of every outfit variant is posed, shown or not, so a variant switched on is in place at once.
/// </summary>
public sealed class RacerBody : Component
{
    private readonly List<(Node Part, RacerBone Bone)> _parts = new();
    private readonly Vector3[] _positions = new Vector3[BoneCount];
    private readonly Quaternion[] _rotations = new Quaternion[BoneCount];
    private readonly Node?[] _followed = new Node?[BoneCount];

    private const int BoneCount = (int)RacerBone.FootLeft + 1;

    public RacerProportions Proportions = RacerProportions.Default;

    /// <summary>Parts carried on bones; each part's mesh is modelled in its bone's frame.</summary>
    public IReadOnlyList<(Node Part, RacerBone Bone)> Parts => _parts;

    public void Attach(Node part, RacerBone bone) => _parts.Add((part, bone));

    /// <summary>
    /// Makes a bone take a node's world pose instead of the solved one (a ragdoll's bodies carrying the outfit): the
    /// node sits at the bone's joint, turned so that its +y runs along the limb and +z faces front. Null lets the
    /// bone be solved again.
    /// </summary>
    public void FollowBone(RacerBone bone, Node? node) => _followed[(int)bone] = node;

    /// <summary>World position of a bone's joint as last posed.</summary>
    public Vector3 BonePosition(RacerBone bone) => _positions[(int)bone];
    public Quaternion BoneRotation(RacerBone bone) => _rotations[(int)bone];

    public void PoseLimbs(Racer racer)
    {
        var p = Proportions;
        var pelvis = Node;
        var hip = pelvis.Position;
        var pelvisRotation = pelvis.Rotation;
        var forward = pelvis.Forward;
        var left = pelvis.Lateral;
        var up = pelvis.Up;

        var back = racer.LungTarget?.Position ?? hip + up * 1.2f;
        var shoulders = racer.BodyTarget?.Position ?? back + up * 1.4f;
        var chestFront = racer.BodyTarget?.Forward ?? forward;

        Set(RacerBone.Pelvis, hip, pelvisRotation);
        Set(RacerBone.Abdomen, hip, PresentationMath.AlongY(back - hip, forward));
        var chest = PresentationMath.AlongY(shoulders - back, chestFront);
        Set(RacerBone.Chest, back, chest);
        var chestUp = Vector3.Transform(Vector3.UnitY, chest);
        var chestLeft = Vector3.Transform(Vector3.UnitX, chest);

        var head = shoulders + chestUp * p.NeckLength;
        var look = racer.LookTarget?.Position ?? head + forward * 10f;
        Set(RacerBone.Head, head, PresentationMath.LookRotation(look - head, chestUp));

        // Right is -x (see Node): the right shoulder and hip sit on the negative lateral side.
        Arm(racer.TayPhaiTarget, racer.CuiTroPhaiTarget, shoulders - chestLeft * p.ShoulderHalfWidth, -chestLeft, chestFront,
            RacerBone.UpperArmRight, RacerBone.ForearmRight, RacerBone.HandRight);
        Arm(racer.TayTraiTarget, racer.CuiTroTraiTarget, shoulders + chestLeft * p.ShoulderHalfWidth, chestLeft, chestFront,
            RacerBone.UpperArmLeft, RacerBone.ForearmLeft, RacerBone.HandLeft);
        Leg(racer.ChanPhaiTarget, racer.DauGoiPhaiTarget, hip - left * p.HipHalfWidth, forward, pelvisRotation,
            RacerBone.ThighRight, RacerBone.ShinRight, RacerBone.FootRight);
        Leg(racer.ChanTraiTarget, racer.DauGoiTraiTarget, hip + left * p.HipHalfWidth, forward, pelvisRotation,
            RacerBone.ThighLeft, RacerBone.ShinLeft, RacerBone.FootLeft);

        for (var i = 0; i < BoneCount; i++)
            if (_followed[i] is { } node && !node.Owner.IsDestroyed) Set((RacerBone)i, node.Position, node.Rotation);

        foreach (var (part, bone) in _parts)
        {
            part.Position = _positions[(int)bone];
            part.Rotation = _rotations[(int)bone];
        }
    }

    private void Arm(Node? hand, Node? elbow, Vector3 shoulder, Vector3 outward, Vector3 front, RacerBone upper, RacerBone lower, RacerBone fist)
    {
        var p = Proportions;
        var target = hand?.Position ?? shoulder + front * 2f - Node.Up * 1f;
        // Without an elbow target the elbow goes out and back, as a rider's does.
        var hint = elbow?.Position ?? shoulder + outward * 1f - front * 0.5f;
        var (middle, end) = TwoBoneReach.Solve(shoulder, target, hint, p.UpperArmLength, p.ForearmLength, outward);
        Set(upper, shoulder, PresentationMath.AlongY(middle - shoulder, front));
        Set(lower, middle, PresentationMath.AlongY(end - middle, front));
        Set(fist, end, hand?.Rotation ?? Node.Rotation);
    }

    private void Leg(Node? foot, Node? knee, Vector3 hipJoint, Vector3 front, Quaternion pelvis, RacerBone upper, RacerBone lower, RacerBone sole)
    {
        var p = Proportions;
        var target = foot?.Position ?? hipJoint - Node.Up * 3f;
        var hint = knee?.Position ?? hipJoint + front * 2f;
        var (middle, end) = TwoBoneReach.Solve(hipJoint, target, hint, p.ThighLength, p.ShinLength, front);
        // The thigh's and shin's front is the way the knee points.
        var kneeFront = PresentationMath.SafeNormalize(middle - (hipJoint + end) * 0.5f, front);
        Set(upper, hipJoint, PresentationMath.AlongY(middle - hipJoint, kneeFront));
        Set(lower, middle, PresentationMath.AlongY(end - middle, kneeFront));
        Set(sole, end, foot?.Rotation ?? pelvis);
    }

    private void Set(RacerBone bone, Vector3 position, Quaternion rotation)
    {
        _positions[(int)bone] = position;
        _rotations[(int)bone] = rotation;
    }
}
