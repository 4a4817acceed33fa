using System.Collections.Concurrent;

namespace Racer.Leaderboard;

/// <summary>
/// Counts requests per key in fixed windows that start at a key's first request. Per instance: behind a
/// load balancer each instance counts on its own (see docs/leaderboard-scaling.md). The clock is given,
/// so a test can move it instead of waiting.
/// </summary>
public sealed class RateLimiter(int perWindow, TimeSpan window, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Counter> counters = new();
    private long lastSweep;

    private sealed class Counter
    {
        public long Start;
        public int Count;
    }

    public bool Enabled => perWindow > 0;

    /// <summary>True when the request may go on; otherwise how long until the key's window ends.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!Enabled) return true;
        long now = clock.GetTimestamp();
        Sweep(now);
        var counter = counters.GetOrAdd(key, _ => new Counter { Start = now });
        lock (counter)
        {
            if (clock.GetElapsedTime(counter.Start, now) >= window)
            {
                counter.Start = now;
                counter.Count = 0;
            }
            if (counter.Count < perWindow)
            {
                counter.Count++;
                return true;
            }
            retryAfter = window - clock.GetElapsedTime(counter.Start, now);
            return false;
        }
    }

    // Windows that ended long ago are dropped now and then, so strangers cannot grow the table for good.
    private void Sweep(long now)
    {
        long last = Interlocked.Read(ref lastSweep);
        if (clock.GetElapsedTime(last, now) < window || Interlocked.CompareExchange(ref lastSweep, now, last) != last) return;
        foreach (var (key, counter) in counters)
            if (clock.GetElapsedTime(counter.Start, now) >= window) counters.TryRemove(key, out _);
    }
}
