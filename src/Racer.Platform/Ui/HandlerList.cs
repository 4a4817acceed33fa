using System.Buffers;
using Racer.Platform.Diagnostics;

namespace Racer.Platform.Ui;

/// <summary>
/// The handlers of one UI event. Dispatch works on a copy, so a handler may subscribe or unsubscribe
/// (itself or others) while the event runs; the change counts from the next dispatch. A handler that
/// throws is logged and the others still run.
/// </summary>
public sealed class HandlerList
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void Add(Action? handler)
    {
        if (handler != null) handlers.Add(handler);
    }

    /// <summary>Removes the most recently added occurrence, like a C# event does.</summary>
    public void Remove(Action? handler)
    {
        if (handler == null) return;
        int i = handlers.LastIndexOf(handler);
        if (i >= 0) handlers.RemoveAt(i);
    }

    public void Clear() => handlers.Clear();

    internal void Raise(Log log, string what)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action>.Shared.Rent(n);
        handlers.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { log.Warn($"{what} handler failed: {e}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

/// <summary>
/// The handlers of one UI event that passes a value (a text field's text); otherwise as <see cref="HandlerList"/>.
/// </summary>
public sealed class HandlerList<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void Add(Action<T>? handler)
    {
        if (handler != null) handlers.Add(handler);
    }

    /// <summary>Removes the most recently added occurrence, like a C# event does.</summary>
    public void Remove(Action<T>? handler)
    {
        if (handler == null) return;
        int i = handlers.LastIndexOf(handler);
        if (i >= 0) handlers.RemoveAt(i);
    }

    public void Clear() => handlers.Clear();

    internal void Raise(T arg, Log log, string what)
    {
        int n = handlers.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action<T>>.Shared.Rent(n);
        handlers.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](arg); }
                catch (Exception e) { log.Warn($"{what} handler failed: {e}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Action<T>>.Shared.Return(copy);
        }
    }
}
