using System.Text;

namespace Racer.Platform.Diagnostics;

/// <summary>
/// The log file: every message as it stands, no prefixes, in the order written. Each run starts the
/// file afresh and keeps the previous run's file as FILE.1; a file that reaches the size limit rolls
/// over the same way. Writes are flushed at once, so a crash loses nothing that was logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultLimitBytes = 10L * 1024 * 1024;

    private readonly string path;
    private readonly long limit;
    private StreamWriter writer;
    private long written;

    private FileLogSink(string path, long limit, StreamWriter writer)
    {
        this.path = path;
        this.limit = limit;
        this.writer = writer;
    }

    public string Path => path;

    /// <summary>Opens the log file, or answers why it cannot (the folder cannot be made or the file written).</summary>
    public static FileLogSink? TryOpen(string path, out string? error, long limitBytes = DefaultLimitBytes)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rotate(full);
            error = null;
            return new FileLogSink(full, limitBytes, Open(full));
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
        if (File.Exists(full)) File.Move(full, full + ".1", overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        long size = Encoding.UTF8.GetByteCount(message) + 1;
        if (written > 0 && written + size > limit)
        {
            writer.Dispose();
            Rotate(path);
            writer = Open(path);
            written = 0;
        }
        writer.Write(message);
        writer.Write('\n');
        written += size;
    }

    public void Dispose() => writer.Dispose();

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
        if (level == LogLevel.Warning) error.WriteLine($"warning: {message}");
        else if (verbose) error.WriteLine(message);
    }
}
