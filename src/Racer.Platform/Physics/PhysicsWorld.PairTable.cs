using System.Reflection;
using Jitter2.Collision;

namespace Racer.Platform.Physics;

// Jitter2 keeps its potential pairs in an open-addressing table of at least 16,384 slots and walks
// every slot at the start of each step, used or not: about 15 µs a step here for a few hundred
// pairs. The table works with any power-of-two size (it grows on its own when it fills past half),
// so after each step it is trimmed to four times the pairs it holds. Jitter2 has no setting for
// this; the resize goes through its own private method, and if a later version renames it the
// trim simply stays off.
public sealed partial class PhysicsWorld
{
    private const int SmallestPairTable = 256;

    private static readonly FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? PairTableResize =
        PairTableField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private void TrimPairTable()
    {
        if (PairTableResize == null) return;
        var (size, count) = world.DynamicTree.HashSetInfo;
        int want = PairTableSizeFor(count);
        if (size < 2 * want) return;
        var table = PairTableField!.GetValue(world.DynamicTree);
        if (table == null) return;
        PairTableResize.Invoke(table, [want]);
    }

    /// <summary>A power of two with room for four times <paramref name="count"/>, so the table stays well under half full.</summary>
    internal static int PairTableSizeFor(int count)
    {
        int size = SmallestPairTable;
        while (size < 4L * count) size *= 2;
        return size;
    }
}
