using System.Text;

namespace Racer.Platform.Diagnostics;

/// <summary>
/// The log file: every message as it stands, no prefixes, in the order written. Each run starts a
/// regular file afresh and keeps the previous run's file as FILE.1; a file that reaches the size
/// limit rolls over the same way. A device or a pipe (the null device, a reader's FIFO) is written
/// as it is: nothing is renamed or replaced. Writes are flushed at once, so a crash loses nothing
/// that was logged. A log that can no longer be written (a full disk) says so once and is dropped;
/// the game goes on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultLimitBytes = 10L * 1024 * 1024;

    private readonly string path;
    private readonly long limit;
    private readonly bool rolls;
    private StreamWriter? writer;
    private long written;

    private FileLogSink(string path, long limit, bool rolls, StreamWriter writer)
    {
        this.path = path;
        this.limit = limit;
        this.rolls = rolls;
        this.writer = writer;
    }

    public string Path => path;

    /// <summary>Told once, with one line, when the log stops being written.</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>True once a write has failed and the log was dropped.</summary>
    public bool Broken { get; private set; }

    /// <summary>Opens the log file, or answers why it cannot (the folder cannot be made or the file written).</summary>
    public static FileLogSink? TryOpen(string path, out string? error, long limitBytes = DefaultLimitBytes)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var kind = Racer.Platform.Storage.FileKinds.Of(full);
            if (kind == Racer.Platform.Storage.FileKind.Directory)
            {
                error = $"cannot write the log file {path}: it is a folder";
                return null;
            }
            if (kind is Racer.Platform.Storage.FileKind.Device or Racer.Platform.Storage.FileKind.Pipe or Racer.Platform.Storage.FileKind.Socket or Racer.Platform.Storage.FileKind.Other)
            {
                // Not a file of ours: never renamed, never truncated, never rolled.
                var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                error = null;
                return new FileLogSink(full, long.MaxValue, rolls: false, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
            }
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rotate(full);
            error = null;
            return new FileLogSink(full, limitBytes, rolls: true, Open(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the log file {path}: {e.Message}";
            return null;
        }
    }

    private static StreamWriter Open(string full) =>
        new(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };

    private static void Rotate(string full)
    {
        // Only a regular file is ours to move; a link to one is followed by File.Move's own rules.
        if (Racer.Platform.Storage.FileKinds.Of(full) == Racer.Platform.Storage.FileKind.Regular) File.Move(full, full + ".1", overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        if (writer == null) return;
        try
        {
            long size = Encoding.UTF8.GetByteCount(message) + 1;
            if (rolls && written > 0 && written + size > limit)
            {
                writer.Dispose();
                writer = null;
                Rotate(path);
                writer = Open(path);
                written = 0;
            }
            writer!.Write(message);
            writer.Write('\n');
            written += size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop(e.Message);
        }
    }

    private void Drop(string reason)
    {
        var failed = writer;
        writer = null;
        Broken = true;
        try { failed?.Dispose(); }
        catch (IOException) { }
        Failed?.Invoke($"the log file {path} cannot be written any more ({reason}); the game goes on without it");
    }

    public void Dispose()
    {
        var open = writer;
        writer = null;
        try { open?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>$XDG_STATE_HOME/quolamber-racer/racer.log, or ~/.local/state/... when it is not set.</summary>
    public static string DefaultPath()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return System.IO.Path.Combine(state, "quolamber-racer", "racer.log");
    }
}

/// <summary>Standard error: warnings as "warning: MESSAGE", and every message when verbose.</summary>
public sealed class ConsoleLogSink(TextWriter error, bool verbose) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // By default only what the player can act on; --verbose shows every line.
        if (level == LogLevel.Problem || (level == LogLevel.Warning && verbose)) error.WriteLine($"warning: {message}");
        else if (verbose) error.WriteLine(message);
    }
}
