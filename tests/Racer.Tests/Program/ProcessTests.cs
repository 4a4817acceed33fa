/*
 * Starts the built game as a child process, because a lock held by another process, a kill and a
 * signal cannot be tried within the test's own. StartGame launches a race that would run
 * practically without end, and WaitForRace polls its log until the race is on; only then does a
 * test act on it. One test kills the game and reuses its folder, the other signals it and inspects
 * the database left behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Racer.Platform.Storage;

namespace Racer.Tests.Program;

/// <summary>The game as a separate process: a second game on its folder, and a termination signal in the middle of a race.</summary>
[Collection("GameStatics")]
public class ProcessTests
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "Racer.Desktop");

    private static Process StartGame(string data, string log)
    {
        var info = new ProcessStartInfo(Game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--scene", "map1", "--data-dir", data, "--log", log, "--seed", "3" })
            info.ArgumentList.Add(a);
        // Both outputs are redirected, so they must be drained from the start: a full pipe would
        // block the game.
        var p = Process.Start(info)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>Waits (with a generous bound, so a broken game fails the test instead of hanging it) until the race runs.</summary>
    private static void WaitForRace(Process game, string log)
    {
        var bound = Stopwatch.StartNew();
        while (!RaceIsOn(log))
        {
            // Checked on each turn, so a game that crashes at startup fails at once with its exit
            // code, not after 90 seconds.
            Assert.False(game.HasExited, $"the game ended early with {(game.HasExited ? game.ExitCode : 0)}");
            Assert.True(bound.Elapsed < TimeSpan.FromSeconds(90), "the race never started");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Takes "playerJSON" in the log as the sign that the race runs. A log not created yet throws
    /// an IOException too and counts as "not yet".
    /// </summary>
    private static bool RaceIsOn(string log)
    {
        try
        {
            // The sharing flags let the game go on writing, renaming or deleting its log while it
            // is read here.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains("playerJSON", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    [Fact]
    public void A_second_game_on_one_folder_says_so_in_one_line_and_exits_1_and_the_folder_is_free_once_the_first_dies()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        using var first = StartGame(data, Path.Combine(dir.Path, "first.log"));
        try
        {
            WaitForRace(first, Path.Combine(dir.Path, "first.log"));
            var err = new StringWriter();
            // The second game runs inside the test process while the first still holds the folder.
            int code = Racer.Desktop.Program.Run(["--headless", "--frames", "2", "--data-dir", data, "--log", Path.Combine(dir.Path, "second.log")], TextWriter.Null, err);

            Assert.Equal(1, code);
            var line = Assert.Single(err.ToString().Trim().Split('\n'));
            Assert.Contains(Path.GetFullPath(data), line);
            Assert.Contains("already running", line);
        }
        finally
        {
            first.Kill(); // SIGKILL: no clean exit, the system lets go of the lock
            first.WaitForExit();
        }
        var again = new StringWriter();
        Assert.Equal(0, Racer.Desktop.Program.Run(["--headless", "--frames", "2", "--data-dir", data, "--log", Path.Combine(dir.Path, "third.log")], TextWriter.Null, again));
    }

    [DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    public void A_termination_signal_in_a_race_quits_cleanly_and_leaves_prefs_db_whole_and_checkpointed(int signal)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data"), log = Path.Combine(dir.Path, "game.log");
        using var game = StartGame(data, log);
        WaitForRace(game, log);
        Thread.Sleep(200); // a moment of racing, so the signal lands between frames of a running race

        Assert.Equal(0, Signal(game.Id, signal));
        Assert.True(game.WaitForExit(60_000), "the game did not end after the signal");

        Assert.Equal(0, game.ExitCode);
        string wal = Path.Combine(data, KeyValueStore.FileName + "-wal");
        // An absent log and an empty one are both fine: either way no save is waiting outside
        // prefs.db.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0, "prefs.db-wal still holds saves: the store was not checkpointed");
        // prefs.db alone, opened read-only with no log beside it, holds the saved game whole.
        using var copy = new TempDir();
        File.Copy(Path.Combine(data, KeyValueStore.FileName), Path.Combine(copy.Path, "alone.db"));
        // Pooling is off so that disposing the connection really closes the file before the copy's
        // folder is deleted.
        using var c = new SqliteConnection($"Data Source={Path.Combine(copy.Path, "alone.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT COUNT(*) FROM prefs WHERE key IN ('playerJSON', 'carJSON', 'mapsJSON', 'giftJSON')";
        // SQLite returns counts as 64-bit integers, hence 4L: one row for each of the four keys.
        Assert.Equal(4L, cmd.ExecuteScalar());
    }
}
