using System.Reflection;
using Jitter2.Collision;
using Racer.Platform.Diagnostics;

namespace Racer.Platform.Physics;

/// <summary>
/// Keeps Jitter2's table of potential pairs small, through the one private member of Jitter2 the
/// engine uses.
/// </summary>
/// <remarks>
/// Jitter2 keeps its potential pairs in an open-addressing table of at least 16,384 slots and walks
/// every slot at the start of each step, used or not: about 15 µs a step here for a few hundred
/// pairs. The table works with any power-of-two size (it grows on its own when it fills past half,
/// straight back to 16,384), so after a step it is trimmed to eight times the pairs it holds, and only
/// once it is four times larger than that: pairs come and go by the hundred as cars move, and a
/// tighter fit would have the table grow and shrink again every few steps. Jitter2 has no setting for
/// this; the resize goes through its private <c>Resize</c> method of the <c>potentialPairs</c> table.
/// Whether that method is there is looked up once, when the first physics world is made; if a later
/// Jitter2 renames it, the first world to step says so once in the log and every world carries on
/// without the trim (the README's benchmark table gives what that costs).
/// </remarks>
internal sealed class PairTableTrim
{
    internal const string TableField = "potentialPairs";
    internal const string ResizeMethod = "Resize";
    private const int SmallestTable = 1024;

    /// <summary>The trim for the Jitter2 this engine runs on.</summary>
    internal static readonly PairTableTrim ForJitter = Find(typeof(DynamicTree), TableField, ResizeMethod);

    private readonly FieldInfo? table;
    private readonly MethodInfo? resize;
    private int reported;

    private PairTableTrim(FieldInfo? table, MethodInfo? resize, string? missing)
    {
        this.table = table;
        this.resize = resize;
        Missing = missing;
    }

    /// <summary>Null when the trim works; else what was not found, for the log.</summary>
    internal string? Missing { get; }

    internal bool Available => Missing == null;

    /// <summary>Looks the table field and its resize method up on <paramref name="treeType"/>.</summary>
    internal static PairTableTrim Find(Type treeType, string fieldName, string methodName)
    {
        var field = treeType.GetField(fieldName, BindingFlags.NonPublic | BindingFlags.Instance);
        if (field == null) return new PairTableTrim(null, null, $"{treeType.Name}.{fieldName}");
        var method = field.FieldType.GetMethod(methodName, BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
        if (method == null) return new PairTableTrim(field, null, $"{field.FieldType.Name}.{methodName}(int)");
        return new PairTableTrim(field, method, null);
    }

    /// <summary>
    /// Writes one warning when the trim is missing; later calls, from any world sharing this trim (all
    /// of them share <see cref="ForJitter"/>), write nothing.
    /// </summary>
    internal void ReportIfMissing(Log? log)
    {
        if (Available || log == null || Interlocked.Exchange(ref reported, 1) != 0) return;
        log.Warn($"physics: Jitter2 has no {Missing}; the pair table keeps Jitter2's own size (a slower step, see the README's benchmarks)");
    }

    /// <summary>Shrinks the tree's table when it holds far fewer pairs than it has room for.</summary>
    internal void Trim(DynamicTree tree)
    {
        if (resize == null) return;
        var (size, count) = tree.HashSetInfo;
        int want = SizeFor(count);
        if (size < 4 * want) return;
        var pairs = table!.GetValue(tree);
        if (pairs == null) return;
        resize.Invoke(pairs, [want]);
    }

    /// <summary>A power of two with room for eight times <paramref name="count"/>: it can take four times as many pairs before it has to grow.</summary>
    internal static int SizeFor(int count)
    {
        int size = SmallestTable;
        while (size < 8L * count) size *= 2;
        return size;
    }
}
