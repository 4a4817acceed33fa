using System.Reflection;
using Jitter2.Collision;

namespace Racer.Platform.Physics;

// Jitter2 keeps its potential pairs in an open-addressing table of at least 16,384 slots and walks
// every slot at the start of each step, used or not: about 15 µs a step here for a few hundred
// pairs. The table works with any power-of-two size (it grows on its own when it fills past half,
// straight back to 16,384), so after a step it is trimmed to eight times the pairs it holds, and
// only once it is four times larger than that: pairs come and go by the hundred as cars move, and a
// tighter fit would have the table grow and shrink again every few steps. Jitter2 has no setting
// for this; the resize goes through its own private method, and if a later version renames it the
// trim simply stays off.
public sealed partial class PhysicsWorld
{
    private const int SmallestPairTable = 1024;

    private static readonly FieldInfo? PairTableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly MethodInfo? PairTableResize =
        PairTableField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private void TrimPairTable()
    {
        if (PairTableResize == null) return;
        var (size, count) = world.DynamicTree.HashSetInfo;
        int want = PairTableSizeFor(count);
        if (size < 4 * want) return;
        var table = PairTableField!.GetValue(world.DynamicTree);
        if (table == null) return;
        PairTableResize.Invoke(table, [want]);
    }

    /// <summary>A power of two with room for eight times <paramref name="count"/>: it can take four times as many pairs before it has to grow.</summary>
    internal static int PairTableSizeFor(int count)
    {
        int size = SmallestPairTable;
        while (size < 8L * count) size *= 2;
        return size;
    }
}
