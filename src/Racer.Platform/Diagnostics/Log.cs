namespace Racer.Platform.Diagnostics;

public enum LogLevel { Normal, Warning }

/// <summary>Receives every message written to a <see cref="Log"/>, in the order written.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The debug log. Messages are plain text, written as they stand; sinks decide how they show.
/// A sink that throws is dropped from the log rather than taking the game down with it.
/// </summary>
public sealed class Log
{
    private ILogSink[] sinks = [];

    public static Log Silent() => new();

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink) => sinks = sinks.Where(s => s != sink).ToArray();

    public void Info(string message) => Write(LogLevel.Normal, message);

    public void Warn(string message) => Write(LogLevel.Warning, message);

    public void Write(LogLevel level, string message)
    {
        message ??= "Null";
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (Exception) { RemoveSink(sink); }
        }
    }
}

/// <summary>Keeps every message in memory; what tests read.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => entries;

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Warnings => entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Write(LogLevel level, string message) => entries.Add((level, message));

    public void Clear() => entries.Clear();
}
