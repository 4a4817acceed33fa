/*
 * Appends each log entry with its level to a list in arrival order, which tests read back and can
 * clear between steps.
 */
using Racer.Platform.Diagnostics;

namespace Racer.Tests.Fixtures;

/// <summary>Keeps every message in memory; what tests read.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => entries;

    /// <summary>
    /// Evaluated on enumeration, so it reflects the entries held at that moment.
    /// </summary>
    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Warnings => entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public void Write(LogLevel level, string message) => entries.Add((level, message));

    public void Clear() => entries.Clear();
}
