// Keeps Jitter2's table of potential contact pairs small while the world holds few pairs.
using System.Reflection;
using Jitter2.Collision;

namespace Redline.Engine;

/// <summary>
/// Jitter2 keeps the broad phase's potential pairs in an open-addressed table of at least 16,384 slots, and
/// its narrow phase walks every slot each step: about 20 µs a step on this kind of machine, whatever the world
/// holds. Our worlds hold tens of pairs, so the table is cut to <see cref="SmallSize"/> slots. Jitter2 still
/// grows it by itself once the pairs fill half of it; it is cut back here once they are few again. The table
/// is resized through Jitter2's own (private) resize, which rehashes every pair, so no pair is lost. Should a
/// later Jitter2 lack these members, the table keeps Jitter2's size and only the saving is lost.
/// </summary>
internal static class PairTableSizing
{
    /// <summary>Slots of the small table: a 512-pair world fits before Jitter2 grows it.</summary>
    public const int SmallSize = 1024;

    /// <summary>A grown table is cut back once its pairs would fill no more than a quarter of the small one.</summary>
    private const int ShrinkBelow = SmallSize / 4;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private static bool _warned;

    /// <summary>Cuts the table down when it is larger than the pairs need; cheap when there is nothing to do.</summary>
    public static void Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        if (size <= SmallSize || count >= ShrinkBelow) return;
        if (PairsField is null || ResizeMethod is null)
        {
            if (!_warned) Log.Warning("PhysicsWorld: Jitter2's pair table could not be resized; it keeps its own size");
            _warned = true;
            return;
        }
        ResizeMethod.Invoke(PairsField.GetValue(tree), [SmallSize]);
    }
}
