/*
 * Runs the game in process, or opens its log sink directly, on paths that are not plain files, and
 * checks the exit code, the line on standard error and what is left on disk. Run hands the desktop
 * program string writers, so a test can read its output. Working folders come from TempDir, which
 * deletes them when the test ends. The full-disk test also needs a tiny tmpfs: TmpfsFact reads
 * Tmpfs.Unavailable and skips the test if none can be mounted; otherwise Tmpfs.Mount gives one
 * that lasts until it is disposed.
 */
using System.Diagnostics;
using Racer.Platform.Diagnostics;
using Racer.Platform.Input;
using Racer.Platform.Storage;

namespace Racer.Tests.Program;

/// <summary>Paths a player (or a script) can give that are not plain files: devices, pipes, the store itself, a full disk.</summary>
[Collection("GameStatics")]
public class BadPathTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Racer.Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("prefs.db")]
    [InlineData("prefs.db-wal")]
    [InlineData("prefs.db-shm")]
    public void A_log_path_that_is_the_store_or_its_log_files_is_refused_and_the_save_is_untouched(string name)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        // A short good run first, so that a real store exists for the log path to collide with.
        Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", data, "--log", Path.Combine(dir.Path, "r.log")).Code);
        byte[] before = File.ReadAllBytes(Path.Combine(data, "prefs.db"));

        // Named another way (through a link to the folder) it is still the store.
        string link = Path.Combine(dir.Path, "link");
        Directory.CreateSymbolicLink(link, data);
        foreach (var path in new[] { Path.Combine(data, name), Path.Combine(link, name), Path.Combine(data, ".", name) })
        {
            var (code, _, err) = Run("--headless", "--frames", "2", "--data-dir", data, "--log", path);
            Assert.Equal(2, code);
            Assert.Single(err.Trim().Split('\n'));
            Assert.Contains("saved game", err);
        }
        // Compared after all three spellings were tried: one byte of log text in the store would
        // show here. A prefs.db.1 would mean the log had rolled the store aside as if it were an
        // old log.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "prefs.db")));
        Assert.False(File.Exists(Path.Combine(data, "prefs.db.1")));
    }

    [Fact]
    public void Devices_pipes_and_folders_are_told_from_regular_files()
    {
        using var dir = new TempDir();
        string fifo = Path.Combine(dir.Path, "fifo"), file = Path.Combine(dir.Path, "file");
        Assert.True(Process.Start("mkfifo", fifo).WaitForExit(10_000));
        File.WriteAllText(file, "x");
        // The expected kinds stand in the same order as the paths below; the last path is never
        // created.
        Assert.Equal(
            [FileKind.Device, FileKind.Pipe, FileKind.Regular, FileKind.Directory, FileKind.Missing],
            new[] { "/dev/zero", fifo, file, dir.Path, Path.Combine(dir.Path, "none") }.Select(FileKinds.Of));
    }

    [Fact]
    public void A_log_on_a_device_is_written_as_it_is_and_never_renamed()
    {
        // Only where the device is one: a machine whose /dev/null was already replaced by a file has nothing to show.
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/zero"));
        var sink = FileLogSink.TryOpen("/dev/zero", out var error);
        Assert.True(sink != null, error);
        using (sink) sink.Write(LogLevel.Normal, "into the void");
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/zero"));
        Assert.False(File.Exists("/dev/zero.1"));
        // Read after the sink was disposed, so the flag covers the whole life of the sink.
        Assert.False(sink.Broken);
    }

    [Fact]
    public void A_log_on_a_pipe_goes_to_its_reader_and_the_pipe_stays_a_pipe()
    {
        using var dir = new TempDir();
        string fifo = Path.Combine(dir.Path, "log.fifo");
        Assert.True(Process.Start("mkfifo", fifo).WaitForExit(10_000));
        var reader = Task.Run(() => File.ReadAllText(fifo)); // opening blocks until the log opens the other end

        // The sink has to be disposed before the wait below: ReadAllText returns only at end of
        // file, which a pipe gives once its last writer has closed.
        using (var sink = FileLogSink.TryOpen(fifo, out var error))
        {
            Assert.True(sink != null, error);
            sink.Write(LogLevel.Normal, "through the pipe");
        }

        Assert.True(reader.Wait(30_000), "the reader never saw the log close");
        Assert.Equal("through the pipe\n", reader.Result);
        Assert.Equal(FileKind.Pipe, FileKinds.Of(fifo));
        Assert.False(File.Exists(fifo + ".1"));
    }

    [Fact]
    public void A_regular_log_still_rolls_over_and_keeps_the_previous_run()
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "r.log");
        File.WriteAllText(log, "last run\n");
        using (var sink = FileLogSink.TryOpen(log, out _, limitBytes: 64)!)
            for (int i = 0; i < 10; i++) sink.Write(LogLevel.Normal, "line " + i);
        Assert.True(File.Exists(log + ".1"));
        Assert.Contains("line 9", File.ReadAllText(log));
    }

    /// <summary>
    /// Pairs a key, from which the test builds the path, with words the error must contain. Nothing
    /// is created for "missing", so its path leads nowhere.
    /// </summary>
    public static TheoryData<string, string> BadScripts() => new()
    {
        { "/dev/zero", "device" },
        { "fifo", "pipe" },
        { "folder", "directory" },
        { "huge", "16 MB" },
        { "missing", "no such file" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void An_input_script_that_is_no_regular_file_or_too_long_is_one_line_and_exit_2(string which, string said)
    {
        using var dir = new TempDir();
        string path = which switch
        {
            "/dev/zero" => "/dev/zero",
            "folder" => dir.Path,
            _ => Path.Combine(dir.Path, which),
        };
        // Wait returns false if mkfifo takes over 10 seconds; that becomes 1 and fails the test
        // before the game is given the path.
        if (which == "fifo") Assert.Equal(0, Process.Start("mkfifo", path).WaitForExitAsync().Wait(10_000) ? 0 : 1);
        // One byte over the limit, the smallest size that must be refused.
        if (which == "huge")
            using (var f = File.Create(path)) f.SetLength(InputScript.MaxBytes + 1); // sparse: costs no disk

        var (code, _, err) = Run("--headless", "--frames", "2", "--data-dir", Path.Combine(dir.Path, "d"), "--log", Path.Combine(dir.Path, "r.log"), "--input-script", path);

        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(said, err);
    }

    [Fact]
    public void A_physics_step_that_throws_is_logged_once_and_the_frames_go_on()
    {
        // The system throws on each physics step, so one warning after 30 frames shows that
        // repeats are held back, and a frame count of 30 that no frame was lost.
        var t = new Racer.Tests.Core.TestEngine();
        t.Engine.AddSystem(new ThrowingStep());
        t.Frames(30);
        Assert.Equal(30, t.Engine.Clock.FrameCount);
        Assert.Single(t.Sink.Warnings, w => w.StartsWith("ThrowingStep: physics step failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The class name is part of the warning looked for above; renaming it means changing that text
    /// too.
    /// </summary>
    private sealed class ThrowingStep : Racer.Platform.EngineSystem
    {
        protected override void OnPhysicsStep(float dt) => throw new InvalidOperationException("the world fell apart");
    }

    [TmpfsFact]
    public void A_log_on_a_full_disk_warns_once_and_the_game_goes_on_and_exits_as_usual()
    {
        using var dir = new TempDir();
        string small = Path.Combine(dir.Path, "small");
        // Declared after dir and so disposed before it: the tmpfs is unmounted before TempDir
        // deletes the folder it sits on.
        using var mount = Tmpfs.Mount(small, "64k");
        // Fill the little disk nearly to the brim, then log verbosely into what is left.
        using (var filler = File.Create(Path.Combine(small, "filler")))
        {
            // Each 4096-byte block is flushed at once, so the loop ends with the IOException of a
            // full disk, leaving less than a block or so for the log.
            var block = new byte[4096];
            try { while (true) { filler.Write(block); filler.Flush(); } }
            catch (IOException) { }
        }
        // The data folder lies outside the little disk, so only the log runs out of room and the
        // saves are not affected.
        var (code, _, err) = Run("--headless", "--frames", "120", "--scene", "map1", "--data-dir", Path.Combine(dir.Path, "d"), "--log", Path.Combine(small, "r.log"));

        Assert.True(code == 0, err);
        Assert.Single(err.Split('\n'), l => l.Contains("cannot be written any more"));
    }
}

/// <summary>A test that needs a small filesystem of its own: it mounts a tmpfs, which needs root; skipped otherwise, with the reason.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text that is not null makes xUnit skip the test and report that text as the reason.
    /// </summary>
    public TmpfsFactAttribute()
    {
        if (Tmpfs.Unavailable is { } why) Skip = why;
    }
}

/// <summary>
/// A mounted tmpfs, unmounted on Dispose. The constructor is private and Mount calls it only after
/// the mount tool succeeded, so a failed mount throws and leaves no object to dispose.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private readonly string path;

    private Tmpfs(string path) => this.path = path;

    /// <summary>
    /// Null when a tmpfs can be mounted, otherwise the reason why not. Lazy runs the probe once and
    /// keeps the answer. The cheap checks come first; the trial mount is last because even root may
    /// be denied one, for instance inside a container.
    /// </summary>
    private static readonly Lazy<string?> unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs of our own needs Linux";
        if (Environment.UserName != "root") return "mounting a small tmpfs needs root; run the suite as root to test a full disk";
        string probe = Directory.CreateTempSubdirectory("racer-tmpfs-probe-").FullName;
        try
        {
            // Mounts and unmounts at once; a failure of either is an InvalidOperationException and
            // becomes the skip reason.
            using (Mount(probe, "16k")) { }
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"a tmpfs cannot be mounted here ({e.Message})";
        }
        finally
        {
            // Not recursive: the folder is empty once unmounted, and one that is still a mount
            // point is left alone without hiding the result.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    public static string? Unavailable => unavailable.Value;

    public static Tmpfs Mount(string path, string size)
    {
        Directory.CreateDirectory(path);
        RunTool("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", path);
        return new Tmpfs(path);
    }

    /// <summary>
    /// Runs a tool to its end and turns both ways of failing, a non-zero exit code and a tool that
    /// cannot be started, into InvalidOperationException, the one type the probe catches.
    /// </summary>
    private static void RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            // Read to the end before waiting: a tool blocked on a full error pipe would never
            // exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool}: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool}: {e.Message}");
        }
    }

    /// <summary>
    /// With -l the mount is detached at once, even if a file on it is still open, where a plain
    /// umount would report it busy.
    /// </summary>
    public void Dispose() => RunTool("umount", "-l", path);
}
