// Keeps Jitter2's table of potential contact pairs small while the world holds few pairs.
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Redline.Engine;

/// <summary>
/// Jitter2 keeps the broad phase's potential pairs in an open-addressed table of at least 16,384 slots, and
/// its narrow phase walks every slot each step: about 20 µs a step on this kind of machine, whatever the world
/// holds. Our worlds hold tens of pairs, so the table is cut to <see cref="SmallSize"/> slots. Jitter2 still
/// grows it by itself once the pairs fill half of it; it is cut back here once they are few again. The table
/// is resized through Jitter2's own (private) resize, which rehashes every pair, so no pair is lost.
/// <para>
/// Pair order follows the table size: the narrow phase visits pairs in slot order, and a pair's slot depends on
/// the table's size. In Jitter2's deterministic mode, which our worlds step in, the results did not depend on it
/// when measured (the physics reference scene's pose hash was the same at 1,024, 2,048 and 16,384 slots, and a
/// set of whole rides ended with the same bits at 256 slots as at 1,024); that
/// pinned hash, checked in a fresh process by the physics tests, shows it should an upgrade or a change here
/// make the order matter.
/// </para>
/// <para>
/// The resize is bound with an unsafe accessor, so a Jitter2 that renames or drops it fails loudly (at the first
/// resize, and in the pair-table tests) rather than quietly keeping the big table. The table field itself is of
/// a type this assembly cannot name and an accessor cannot return, so it is still read by reflection; its loss
/// is logged once and only the saving is lost.
/// </para>
/// </summary>
internal static class PairTableSizing
{
    /// <summary>
    /// Slots of the small table: a 128-pair world fits before Jitter2 grows it. A ride holds about ten (a bike's
    /// wheels on the road pieces; two static colliders never pair), and walking the table is a cost of every step.
    /// </summary>
    public const int SmallSize = 256;

    /// <summary>A grown table is cut back once its pairs would fill no more than a quarter of the small one.</summary>
    private const int ShrinkBelow = SmallSize / 4;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static bool _warned;

    /// <summary>Jitter2's own rehashing resize of its pair table.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object pairs, int size);

    /// <summary>Cuts the table down when it is larger than the pairs need; cheap when there is nothing to do.</summary>
    public static void Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        if (size <= SmallSize || count >= ShrinkBelow) return;
        if (PairsField?.GetValue(tree) is not { } pairs)
        {
            if (!_warned) Log.Warning("PhysicsWorld: Jitter2's pair table could not be found; it keeps its own size");
            _warned = true;
            return;
        }
        Resize(pairs, SmallSize);
    }
}
