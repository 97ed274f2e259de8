// Two-bone reach: where the middle joint of a limb goes so that it spans from its root to a target, bent toward a hint.
using System.Numerics;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Bike.Presentation.Rider;

public static class TwoBoneReach
{
    /// <summary>
    /// Solves a limb of bone lengths <paramref name="upper"/> and <paramref name="lower"/> from <paramref name="root"/>
    /// toward <paramref name="target"/>, its middle joint bent toward <paramref name="hint"/>. A target out of reach
    /// gives a straight limb pointing at it (the end falls short); one too close gives the tightest bend.
    /// </summary>
    public static (Vector3 Middle, Vector3 End) Solve(Vector3 root, Vector3 target, Vector3 hint, float upper, float lower, Vector3 fallbackBend)
    {
        var toTarget = target - root;
        var distance = toTarget.Length();
        var direction = PresentationMath.SafeNormalize(toTarget, -Vector3.UnitY);
        var reach = upper + lower;
        var shortest = MathF.Abs(upper - lower) + 1e-3f;
        var d = Math.Clamp(distance, shortest, reach * 0.9999f);

        // The bend goes toward the hint, measured square to the root-target line.
        var toHint = hint - root;
        var bend = toHint - direction * Vector3.Dot(toHint, direction);
        if (bend.LengthSquared() < 1e-8f) bend = fallbackBend - direction * Vector3.Dot(fallbackBend, direction);
        bend = PresentationMath.SafeNormalize(bend, Vector3.UnitZ);

        var along = (upper * upper - lower * lower + d * d) / (2f * d);
        var across = MathF.Sqrt(MathF.Max(upper * upper - along * along, 0f));
        var middle = root + direction * along + bend * across;
        var end = root + direction * d;
        return (middle, end);
    }
}
