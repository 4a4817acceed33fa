/*
 * Runs a behaviour's delayed calls and coroutine-like routines against the engine clock. Calls are
 * resolved by name to parameterless void methods and kept in a list, while a routine holds a stack
 * of enumerators that is advanced until it yields a wait. RunDue handles due calls first and then
 * routines whose wait has ended; RunEndOfFrame resumes only those waiting for the end of the
 * frame. Both passes walk snapshots, so running code may add, cancel or stop entries, and the
 * Cancelled and IsDone flags tell the pass to skip what ended meanwhile.
 */
using System.Collections;
using System.Reflection;

namespace Racer.Platform.Behaviours;

/// <summary>A routine started by a behaviour; it can be stopped and asked whether it is done.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one running; those below wait for it to finish. Stopping the
    /// routine therefore stops the whole nest.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Selects which of the fields below counts: ResumeAt is in scaled or unscaled seconds
    /// depending on this kind, and Condition is read only for the Condition kind.
    /// </summary>
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    /// <summary>
    /// Frame in which the current wait began. A NextFrame wait armed in frame 7 is not due until
    /// the count reaches 8, even if another pass looks at it in frame 7.
    /// </summary>
    internal long ArmedFrame;
    /// <summary>
    /// Separates two waits armed in the same frame: one armed before the end-of-frame step ends in
    /// that step, one armed during it waits for the next frame's.
    /// </summary>
    internal bool ArmedInEndOfFrame;

    internal enum WaitKind { NextFrame, ScaledTime, UnscaledTime, EndOfFrame, Condition }
}

/// <summary>
/// Delayed calls by operation name and routines, driven by the engine's clock. Starting a routine runs
/// it at once up to its first wait; only resuming is scheduled. Everything belongs to its behaviour and
/// ends with it. Entries added while the scheduler runs wait for its next pass.
/// </summary>
public sealed class Scheduler
{
    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Operation;
        public required Action Call;
        public double DueAt;
        public float Period; // 0 for a single call
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by every scheduler, hence the lock around its use. Failed lookups are stored as null,
    /// so a wrong name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];

    private readonly Clock clock;
    private readonly Diagnostics.Log log;
    private readonly List<DelayedCall> calls = [];
    private readonly List<Routine> routines = [];
    /// <summary>
    /// Reused between passes to avoid allocating a new list each frame.
    /// </summary>
    private readonly List<DelayedCall> callSnapshot = [];
    private readonly List<Routine> routineSnapshot = [];

    public Scheduler(Clock clock, Diagnostics.Log log)
    {
        this.clock = clock;
        this.log = log;
    }

    public int PendingCalls => calls.Count;

    public int RunningRoutines => routines.Count;

    public void CallLater(Behaviour owner, string operation, float delay) => AddCall(owner, operation, delay, 0f);

    public void CallRepeatedly(Behaviour owner, string operation, float delay, float period)
    {
        if (!float.IsFinite(period) || period <= 0) throw new ArgumentOutOfRangeException(nameof(period), period, "a repeat period must be positive");
        AddCall(owner, operation, delay, period);
    }

    private void AddCall(Behaviour owner, string operation, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!float.IsFinite(delay) || delay < 0) throw new ArgumentOutOfRangeException(nameof(delay), delay, "a delay must be finite and not negative");
        var method = FindOperation(owner.GetType(), operation);
        if (method == null)
        {
            log.Warn($"{owner.GetType().Name} has no operation named {operation} to call");
            return;
        }
        // The delegate is bound to the owner once, so running the call needs no reflection. A
        // delay of 0 is due at the next pass, not at once.
        calls.Add(new DelayedCall
        {
            Owner = owner,
            Operation = operation,
            Call = (Action)method.CreateDelegate(typeof(Action), owner),
            DueAt = clock.Time + delay,
            Period = period,
        });
    }

    private static MethodInfo? FindOperation(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Walks up from the concrete type because a private method of a base class is not
            // returned by a lookup on the derived type. The most derived match wins.
            for (var t = type; t != null && found == null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A match that returns a value counts as not found, and the search does not go on to a
            // base type.
            if (found != null && found.ReturnType != typeof(void)) found = null;
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    public bool HasPendingCall(Behaviour owner, string operation) =>
        calls.Exists(c => !c.Cancelled && c.Owner == owner && c.Operation == operation);

    /// <summary>Cancels the owner's delayed calls of one operation, or all of them when <paramref name="operation"/> is null.</summary>
    public void CancelCalls(Behaviour owner, string? operation)
    {
        // The flag matters besides the removal: a pass under way still holds these calls in its
        // snapshot and skips them by it.
        foreach (var c in calls)
            if (c.Owner == owner && (operation == null || c.Operation == operation)) c.Cancelled = true;
        calls.RemoveAll(c => c.Cancelled);
    }

    public Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // The caller still gets a routine, already done, so anything waiting on it carries on.
        if (owner.IsRemoved || !owner.Owner.ActiveInHierarchy)
        {
            log.Warn($"{owner.GetType().Name} on {owner.Owner.Name} cannot start a routine while its object is inactive");
            routine.IsDone = true;
            return routine;
        }
        // Advanced before being listed, so a body that ends without waiting never enters the list.
        Advance(routine);
        if (!routine.IsDone) routines.Add(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.IsDone = true;
        routines.Remove(routine);
    }

    public void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsDone = true;
        routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>Ends every delayed call and routine of <paramref name="owner"/>.</summary>
    public void CancelAll(Behaviour owner)
    {
        CancelCalls(owner, null);
        StopRoutines(owner);
    }

    /// <summary>Step 4 of the frame: runs the delayed calls and resumes the routines that are due.</summary>
    internal void RunDue()
    {
        callSnapshot.Clear();
        callSnapshot.AddRange(calls);
        foreach (var call in callSnapshot)
        {
            // The tolerance absorbs rounding in the summed clock time, which could otherwise push
            // a call one frame late.
            if (call.Cancelled || clock.Time + 1e-9 < call.DueAt) continue;
            // Counted from the due time, not from now, so lateness does not add up: due at 1.0
            // with period 0.5 and run at 1.02, it is next due at 1.5. At most one run happens per
            // pass, so after a long frame missed runs follow one pass at a time.
            if (call.Period > 0) call.DueAt += call.Period;
            else
            {
                // Taken off before it runs, so the operation can schedule itself again and
                // HasPendingCall no longer counts this run.
                call.Cancelled = true;
                calls.Remove(call);
            }
            if (call.Owner.IsRemoved) continue;
            try { call.Call(); }
            catch (Exception e) { log.Warn($"{call.Owner.GetType().Name}.{call.Operation} failed: {e}"); }
        }

        // The routine snapshot is taken after the calls ran, so a routine started by one of them
        // is already examined in this pass.
        ResumeWhere(dueInUpdate ??= r => r.Waiting switch
        {
            Routine.WaitKind.NextFrame => r.ArmedFrame < clock.FrameCount,
            Routine.WaitKind.ScaledTime => clock.Time + 1e-9 >= r.ResumeAt,
            Routine.WaitKind.UnscaledTime => clock.UnscaledTime + 1e-9 >= r.ResumeAt,
            Routine.WaitKind.Condition => r.Condition!(),
            _ => false,
        });
    }

    // Made once: a lambda that reads the clock would otherwise be a new object every frame.
    private Func<Routine, bool>? dueInUpdate, dueAtEndOfFrame;

    /// <summary>Step 5: resumes routines waiting for the end of a frame that began before this step.</summary>
    internal void RunEndOfFrame() =>
        ResumeWhere(dueAtEndOfFrame ??= r => r.Waiting == Routine.WaitKind.EndOfFrame && r.ArmedFrame < clock.FrameCount
                         || r.Waiting == Routine.WaitKind.EndOfFrame && r.ArmedFrame == clock.FrameCount && !r.ArmedInEndOfFrame);

    private void ResumeWhere(Func<Routine, bool> due)
    {
        routineSnapshot.Clear();
        routineSnapshot.AddRange(routines);
        foreach (var r in routineSnapshot)
        {
            // An earlier routine in this pass may have stopped this one.
            if (r.IsDone) continue;
            bool isDue;
            // A Condition wait runs game code here; if it throws, only that routine ends and the
            // pass goes on.
            try { isDue = due(r); }
            catch (Exception e)
            {
                log.Warn($"a routine of {r.Owner.GetType().Name} failed: {e}");
                r.IsDone = true;
                continue;
            }
            if (isDue) Advance(r);
        }
        // Advance only marks routines as done; they leave the list here, once the walk is over.
        routines.RemoveAll(r => r.IsDone);
    }

    private bool inEndOfFrame;

    /// <summary>True while end-of-frame routines run (after the host has drawn).</summary>
    public bool InEndOfFrame { get => inEndOfFrame; internal set => inEndOfFrame = value; }

    /// <summary>
    /// Runs the routine until it must wait, fails or ends. Each path that returns while it is
    /// unfinished has set Waiting and the data that goes with it.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                log.Warn($"a routine of {r.Owner.GetType().Name} on {r.Owner.Owner.Name} failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                // A finished nested enumerator hands back to its parent at once, without costing a
                // frame.
                r.Stack.Pop();
                continue;
            }
            r.ArmedFrame = clock.FrameCount;
            r.ArmedInEndOfFrame = inEndOfFrame;
            switch (top.Current)
            {
                case null:
                    r.Waiting = Routine.WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    r.Waiting = Routine.WaitKind.ScaledTime;
                    // Measured from the moment of the yield: 0.5 s yielded at time 2.0 resumes in
                    // the first pass at 2.5 or later. At time scale 0 it stays waiting.
                    r.ResumeAt = clock.Time + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.Waiting = Routine.WaitKind.UnscaledTime;
                    r.ResumeAt = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Waiting = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    r.Waiting = Routine.WaitKind.Condition;
                    r.Condition = u.Condition;
                    // A condition that already holds costs no frame; the body goes straight on.
                    if (u.Condition()) continue;
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same call, and its waits hold up the parent
                    // too.
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Waiting = Routine.WaitKind.Condition;
                    // Polls IsDone, so a routine that was stopped or failed releases its waiter
                    // just as a finished one does.
                    r.Condition = () => other.IsDone;
                    if (other.IsDone) continue;
                    return;
                default:
                    // Any other yielded value counts as a one-frame wait, like null.
                    r.Waiting = Routine.WaitKind.NextFrame;
                    return;
            }
        }
        r.IsDone = true;
    }
}
