using System.Collections.Concurrent;
using System.Diagnostics;
using Racer.Platform.Diagnostics;
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

using Racer.Game.State;
using Racer.Tests.Fixtures;

/// <summary>
/// The game's changes killed at every I/O call they make: a purchase, a gift found, a race reward
/// with its level. A shim loaded into a probe process (tests/Racer.StoreProbe, "game" mode) counts
/// the writes, syncs and truncations on prefs.db and its -wal and -shm, and raises SIGKILL at call
/// k, before the call or half-way through a write. After each kill the next start must find the
/// change whole or not at all. Deterministic: the same calls in the same order every run.
/// </summary>
public class KillPointTests
{
    private static string Probe => Path.Combine(AppContext.BaseDirectory, "Racer.StoreProbe");

    [ShimTheory]
    [InlineData("purchase", "setup")]
    [InlineData("gift", "setup")]
    [InlineData("race", "setup-race")]
    public void Killed_at_any_io_call_a_change_is_stored_whole_or_not_at_all(string change, string setup)
    {
        using var root = new StoreFolder();
        string template = Path.Combine(root.Path, "template");
        Assert.Equal(0, RunProbe(setup, template, null, false, null));
        string before = State(change, template);

        string counted = Copy(template, Path.Combine(root.Path, "count"));
        string countFile = Path.Combine(root.Path, "count.txt");
        Assert.Equal(0, RunProbe(change, counted, null, false, countFile));
        int calls = int.Parse(File.ReadAllText(countFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        string after = State(change, counted);
        Assert.NotEqual(before, after);
        Assert.InRange(calls, 2, 200);

        var found = new ConcurrentBag<(int K, bool Half, string State)>();
        var points = Enumerable.Range(1, calls).SelectMany(k => new[] { (k, false), (k, true) }).ToList();
        Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = 6 }, point =>
        {
            var (k, half) = point;
            string folder = Copy(template, Path.Combine(root.Path, $"kill-{k}-{(half ? "half" : "before")}"));
            int code = RunProbe(change, folder, k, half, null);
            Assert.True(code == 137, $"call {k} of {calls} should have been killed, the probe ended with {code}");
            found.Add((k, half, State(change, folder)));
        });

        foreach (var (k, half, state) in found)
            Assert.True(state == before || state == after, $"killed at call {k} of {calls}{(half ? " half-way" : "")}: {state}, neither {before} nor {after}");
        // The kill points reach both sides of the commit.
        Assert.Contains(found, f => f.State == before);
        Assert.Contains(found, f => f.State == after);
    }

    /// <summary>What the change touches, as one line: a half-done change shows as a line of neither kind.</summary>
    private static string State(string change, string folder)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var store = KeyValueStore.Open(folder, log);
        Assert.Null(store.MovedAside);
        var player = Racer.Platform.Storage.RecordJson.Read<Player>(store.Get("playerJSON")!)!;
        string result = change switch
        {
            "purchase" => $"car_2 locked {Cars(store)[1].IsLocked}, owned {player.Cars!.Any(c => c.PrefabPath == "car_2")}, coins {player.Coins}",
            "gift" => $"gift 1 found {JsonHelper.FromJson<Gift>(store.Get("giftJSON")!)![0].IsWon}",
            _ => $"coins {player.Coins}, score {player.Score}, gems {player.Gems}, level {player.Level}",
        };
        Assert.Empty(sink.Warnings);
        return result;
    }

    private static Car[] Cars(KeyValueStore store) => JsonHelper.FromJson<Car>(store.Get("carJSON")!)!;

    private static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }

    private static int RunProbe(string mode, string folder, int? killAt, bool half, string? countFile)
    {
        var info = new ProcessStartInfo(Probe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("game");
        info.ArgumentList.Add(mode);
        info.ArgumentList.Add(folder);
        if (killAt != null || countFile != null) info.Environment["LD_PRELOAD"] = KillShim.Path;
        if (killAt != null) info.Environment["RACER_KILL_AT"] = killAt.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (half) info.Environment["RACER_KILL_HALF"] = "1";
        if (countFile != null) info.Environment["RACER_COUNT_FILE"] = countFile;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode is not (0 or 137)) throw new InvalidOperationException($"the probe ({mode}) failed with {p.ExitCode}: {err.Result}");
        return p.ExitCode;
    }
}

/// <summary>The kill shim, built once from its C source with the system's C compiler.</summary>
internal static class KillShim
{
    private static readonly Lazy<(string? Path, string? Why)> built = new(Build);

    public static string Path => built.Value.Path ?? throw new InvalidOperationException(built.Value.Why);

    public static string? Unavailable => built.Value.Why;

    private static (string?, string?) Build()
    {
        if (!OperatingSystem.IsLinux()) return (null, "the kill shim works through LD_PRELOAD, on Linux only");
        string source = System.IO.Path.Combine(AppContext.BaseDirectory, "Native", "killshim.c");
        string output = System.IO.Path.Combine(Directory.CreateTempSubdirectory("racer-killshim-").FullName, "killshim.so");
        var info = new ProcessStartInfo("cc") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-shared", "-fPIC", "-O1", "-o", output, source, "-ldl" }) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? (output, null) : (null, $"the kill shim did not compile: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, "no C compiler (cc) to build the kill shim; .ci/run installs gcc");
        }
    }
}

public sealed class ShimTheoryAttribute : TheoryAttribute
{
    public ShimTheoryAttribute()
    {
        if (KillShim.Unavailable is { } why) Skip = why;
    }
}
