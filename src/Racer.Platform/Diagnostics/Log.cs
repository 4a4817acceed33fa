namespace Racer.Platform.Diagnostics;

/// <summary>
/// How much a message matters: <see cref="Warning"/> is the game's own warning level (also used for
/// faults that only a developer can act on); <see cref="Problem"/> is a warning the player should see
/// (an unreadable or failed save, no audio device, missing fonts), shown on standard error even
/// without --verbose.
/// </summary>
public enum LogLevel { Normal, Warning, Problem }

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

    /// <summary>A warning that is a problem for the player, not only for a developer.</summary>
    public void Problem(string message) => Write(LogLevel.Problem, message);

    // Worker threads write too (the game starting while the window opens, font look-ups), so lines
    // are written one at a time.
    private readonly Lock writing = new();

    public void Write(LogLevel level, string message)
    {
        message ??= "Null";
        lock (writing)
        {
            foreach (var sink in sinks)
            {
                try { sink.Write(level, message); }
                catch (Exception) { RemoveSink(sink); }
            }
        }
    }
}
