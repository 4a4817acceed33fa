using System.Diagnostics;
using Racer.Platform.Diagnostics;
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

using Racer.Tests.Fixtures;

/// <summary>
/// The store seen from a second program (tests/Racer.StoreProbe, which saves the five keys in a
/// tight loop): killed at random moments it never leaves a key without a whole value, and while it
/// writes, this process never reads a torn one.
/// </summary>
public class CrashSafetyTests
{
    private static readonly string[] Keys = ["mapsJSON", "carJSON", "playerJSON", "giftJSON", "levelJSON"];

    private static Process StartProbe(string folder, int seed, bool reportRounds = false)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Racer.StoreProbe.exe" : "Racer.StoreProbe");
        var info = new ProcessStartInfo(probe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (reportRounds) info.ArgumentList.Add("rounds");
        var process = Process.Start(info) ?? throw new InvalidOperationException("the probe did not start");
        var ready = process.StandardOutput.ReadLineAsync();
        // Only a probe that hangs meets this bound; a slow machine gets there long before.
        if (!ready.Wait(TimeSpan.FromMinutes(2)) || ready.Result != "ready")
        {
            string err = process.StandardError.ReadToEnd();
            process.Kill();
            throw new InvalidOperationException($"the probe did not get ready: {err}");
        }
        return process;
    }

    [Fact]
    public void Killed_at_random_moments_fifty_times_every_key_still_holds_a_whole_value()
    {
        // Each kill comes after a drawn number of rounds the probe reports finished, while it writes
        // the next one: paced by the probe's progress, so a slow machine sees the same kills.
        using var folder = new StoreFolder();
        var random = new Random(20240601);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        for (int kill = 0; kill < 50; kill++)
        {
            using (var probe = StartProbe(folder.Path, kill, reportRounds: true))
            {
                int rounds = random.Next(0, 12);
                for (string? line = ""; rounds > 0 && line != null && line != rounds.ToString(System.Globalization.CultureInfo.InvariantCulture);)
                    line = probe.StandardOutput.ReadLine();
                probe.Kill(); // SIGKILL: no clean close, no checkpoint
                probe.WaitForExit();
            }
            using var store = KeyValueStore.Open(folder.Path, log);
            Assert.Null(store.MovedAside);
            foreach (var key in Keys)
            {
                string? problem = ProbeValue.Verify(key, store.Get(key));
                Assert.True(problem == null, $"after kill {kill}, {key}: {problem}");
            }
        }
        Assert.Empty(sink.Warnings);
    }

    [Fact]
    public void While_another_program_writes_every_read_is_a_whole_value()
    {
        // Paced by what the probe has written, not by the clock: the reads go on until 20 different
        // rounds were seen (however slow the machine), and the deadline is only there for a probe that hangs.
        using var folder = new StoreFolder();
        using var probe = StartProbe(folder.Path, 99);
        try
        {
            using var store = KeyValueStore.Open(folder.Path, Log.Silent());
            var rounds = new HashSet<string>();
            var deadline = Stopwatch.StartNew();
            for (int i = 0; rounds.Count <= 20; i++)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), $"the probe wrote only {rounds.Count} rounds in two minutes");
                string key = Keys[i % Keys.Length];
                string? value = store.Get(key);
                Assert.True(ProbeValue.Verify(key, value) == null, $"read {i} of {key}: {ProbeValue.Verify(key, value)}");
                rounds.Add(value!);
                Thread.Sleep(1);
            }

            // This side can still write while the probe does. SQLite's lock is not fair, so on a loaded
            // machine one save may time out behind the probe's tight loop; a later one gets through.
            bool saved = false;
            string? lastError = null;
            for (var tries = Stopwatch.StartNew(); !saved && tries.Elapsed < TimeSpan.FromMinutes(1);)
            {
                saved = store.Set("playerJSON", "{}");
                lastError = store.LastError;
            }
            Assert.True(saved, lastError);
        }
        finally
        {
            probe.Kill();
            probe.WaitForExit();
        }
    }
}
