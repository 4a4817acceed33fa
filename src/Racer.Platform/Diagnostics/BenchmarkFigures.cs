/*
 * Times frames or other steps and reduces the samples to printable benchmark figures. A caller
 * brackets each measured stretch with Begin and End on one thread, or hands a ready measurement to
 * Add; both ways fill two parallel arrays that share one count. The percentile methods copy the
 * filled part before sorting, so the samples keep their order and more can follow. Figures and
 * MemoryFigures turn the results into named values.
 */
using System.Diagnostics;
using System.Globalization;

namespace Racer.Platform.Diagnostics;

/// <summary>One figure of a benchmark run, printed as "name: value unit".</summary>
public readonly record struct BenchmarkFigure(string Name, double Value, string Unit)
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; TrimEnd drops the
    /// space left when Unit is empty.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}: {Format(Value)} {Unit}").TrimEnd();

    /// <summary>
    /// Whole values below 1e12 in size print without decimals, others with at most three: 16.66667
    /// gives 16.667.
    /// </summary>
    private static string Format(double v) =>
        v == Math.Floor(v) && Math.Abs(v) < 1e12 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Collects per-frame samples (time, managed bytes allocated) and turns them into the standard figures:
/// percentiles, collections per generation and peak memory. Samples go into a preallocated array so
/// that measuring allocates nothing per frame.
/// </summary>
public sealed class FrameSampler
{
    private readonly double[] times;
    private readonly long[] allocs;
    private int count;
    private long startTimestamp;
    private long startAlloc;
    private readonly int[] gcAtStart = new int[3];

    public FrameSampler(int capacity)
    {
        times = new double[Math.Max(1, capacity)];
        allocs = new long[times.Length];
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
    }

    public int Count => count;

    public void Begin()
    {
        // Allocation is read before the clock here and after it in End, which keeps both
        // allocation reads out of the timed span.
        startAlloc = GC.GetAllocatedBytesForCurrentThread();
        startTimestamp = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - startAlloc;
        // Once the arrays are full, further samples are dropped and the earliest ones stay.
        if (count >= times.Length) return;
        times[count] = (now - startTimestamp) * 1000.0 / Stopwatch.Frequency;
        allocs[count] = alloc;
        count++;
    }

    /// <summary>Adds a sample measured elsewhere, in milliseconds.</summary>
    public void Add(double milliseconds, long allocatedBytes = 0)
    {
        if (count >= times.Length) return;
        times[count] = milliseconds;
        allocs[count] = allocatedBytes;
        count++;
    }

    public double TimePercentile(double p) => Percentile(times.AsSpan(0, count).ToArray(), p);

    public double AllocPercentile(double p) => Percentile(allocs.AsSpan(0, count).ToArray().Select(a => (double)a).ToArray(), p);

    public int CollectionsSinceStart(int generation) => GC.CollectionCount(generation) - gcAtStart[generation];

    /// <summary>
    /// Interpolates linearly between the two nearest ranks, after sorting the given array in place;
    /// p must lie in 0 to 100. For 10, 20, 30, 40 and p = 95 the rank is 2.85, so the result is 30
    /// + 10 * 0.85 = 38.5.
    /// </summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        Array.Sort(values);
        double rank = p / 100.0 * (values.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, values.Length - 1);
        return values[lo] + (values[hi] - values[lo]) * (rank - lo);
    }

    /// <summary>Peak resident memory of the process in MB (VmHWM on Linux, else the peak working set).</summary>
    public static double PeakRssMegabytes()
    {
        // VmHWM is given in kB, so 204800 kB gives 200 MB. A missing file, a missing line or an
        // IOException leads to the peak working set instead.
        try
        {
            if (File.Exists("/proc/self/status"))
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The frame figures under a prefix ("frame_ms", "physics_step_us", ...).</summary>
    public IEnumerable<BenchmarkFigure> Figures(string timePrefix, double scale = 1, string unit = "ms")
    {
        // Samples are in milliseconds, so a scale of 1000 goes with the unit "us".
        yield return new(timePrefix + "_p50", TimePercentile(50) * scale, unit);
        yield return new(timePrefix + "_p95", TimePercentile(95) * scale, unit);
        yield return new(timePrefix + "_p99", TimePercentile(99) * scale, unit);
    }

    public IEnumerable<BenchmarkFigure> MemoryFigures()
    {
        yield return new("alloc_bytes_per_frame_p50", AllocPercentile(50), "B");
        yield return new("alloc_bytes_per_frame_p95", AllocPercentile(95), "B");
        yield return new("gc_gen0", CollectionsSinceStart(0), "collections");
        yield return new("gc_gen1", CollectionsSinceStart(1), "collections");
        yield return new("gc_gen2", CollectionsSinceStart(2), "collections");
        yield return new("peak_rss_mb", PeakRssMegabytes(), "MB");
    }
}
