using Racer.Desktop.Cli;
using Racer.Platform.Diagnostics;

namespace Racer.Desktop.Benchmarks;

/// <summary>--benchmark: runs one measured scene and prints its figures, one "name: value unit" a line.</summary>
public static class BenchmarkRunner
{
    public static int Run(LaunchOptions o, Log log, TextWriter stdout, TextWriter stderr)
    {
        IEnumerable<BenchmarkFigure> figures;
        switch (o.Benchmark)
        {
            default:
                stderr.WriteLine($"the {o.Benchmark.ToString().ToLowerInvariant()} benchmark is not built yet");
                return 1;
        }
#pragma warning disable CS0162
        foreach (var f in figures) stdout.WriteLine(f.ToString());
        return 0;
#pragma warning restore CS0162
    }
}
