using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;
using Racer.Platform.Scenes;

namespace Racer.Platform;

// The frame loop: one pass of it (RunFrame), the first-frame round, the per-frame hook lists,
// and the guards that keep one failing hook or system from ending the frame.
public sealed partial class Engine
{
    /// <summary>
    /// Runs one pass of the frame loop with a frame of <paramref name="ticks"/> (1/600 s each);
    /// <paramref name="render"/> is the host's drawing, called at step 5.
    /// </summary>
    public void RunFrame(int ticks = Clock.HeadlessFrameTicks, Action? render = null)
    {
        if (FrameTicksSource != null) ticks = FrameTicksSource(ticks);
        if (ticks < 0) throw new ArgumentOutOfRangeException(nameof(ticks), ticks, "a frame cannot be negative");
        if (ticks > Clock.MaxFrameTicks) ticks = Clock.MaxFrameTicks;
        Clock.BeginFrame(ticks);
        SceneJustLoaded = false;

        Phase = FramePhase.Input;
        foreach (var s in systems) Guarded(static x => x.RunBeginFrame(), s);

        Phase = FramePhase.FirstFrame;
        StartWaiting();

        Phase = FramePhase.Physics;
        while (Clock.TryTakePhysicsStep())
        {
            RunHooks(HookKind.PhysicsStep, static x => x.RunPhysicsStep(), "physics step");
            foreach (var s in systems) PhysicsStep(s);
            foreach (var s in systems) Guarded(static x => x.RunAfterPhysicsStep(), s);
        }
        foreach (var s in systems) Guarded(static x => x.RunEndOfPhysics(), s);

        Phase = FramePhase.Update;
        RunHooks(HookKind.Frame, static x => x.RunFrame(), "frame");
        Scheduler.RunDue();
        RunHooks(HookKind.AfterFrame, static x => x.RunAfterFrame(), "after frame");
        foreach (var s in systems) Guarded(static x => x.RunEndOfUpdate(), s);

        Phase = FramePhase.Render;
        foreach (var s in systems) Guarded(static x => x.RunBeforeRender(), s);
        if (render != null)
        {
            try { render(); }
            catch (Exception e) { Log.Warn($"drawing the frame failed: {e}"); }
        }
        foreach (var s in systems) Guarded(static x => x.RunAfterRender(), s);
        Scheduler.InEndOfFrame = true;
        Scheduler.RunEndOfFrame();
        Scheduler.InEndOfFrame = false;

        Phase = FramePhase.SceneLoad;
        Scenes.ApplyPending();
        Phase = FramePhase.Idle;
    }

    /// <summary>Step 2: first-frame hooks, repeated until no active behaviour is waiting to start.</summary>
    private void StartWaiting()
    {
        // Nothing that could bring a new behaviour has happened since the last look found none.
        if (noneWaitingAt == StructureVersion) return;
        for (int round = 0; round < 1000; round++)
        {
            hookBuffer.Clear();
            CollectBehaviours(hookBuffer, started: false);
            if (hookBuffer.Count == 0)
            {
                noneWaitingAt = StructureVersion;
                return;
            }
            StructureChanged();
            foreach (var b in hookBuffer)
            {
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                Hook(b, b.RunFirstFrame, "first frame");
            }
        }
        Log.Warn("objects kept creating objects during their first frames; the rest start next frame");
    }

    /// <summary>
    /// Runs one per-frame hook on every started, live behaviour whose class has it, in hierarchy
    /// order. The lists are kept per hook and rebuilt only after a structural change (an object or
    /// component added, removed, moved or (de)activated, a behaviour enabled, disabled or started),
    /// so a quiet frame costs no walk of the object tree. A hook that changes the structure makes
    /// the rest of the pass check each behaviour again, as the walk would have.
    /// </summary>
    private void RunHooks(HookKind kind, Action<Behaviour> hook, string what)
    {
        if (hooksBuiltAt != StructureVersion) RebuildHookLists();
        var list = hookLists[(int)kind];
        int builtAt = hooksBuiltAt;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (builtAt == StructureVersion || b.IsActiveAndEnabled) Hook(b, hook, what);
        }
    }

    private void RebuildHookLists()
    {
        hookBuffer.Clear();
        CollectBehaviours(hookBuffer, started: true);
        // New lists, not cleared ones: a pass may be walking the old list when a hook changes the structure.
        var lists = new List<Behaviour>[HookKinds];
        for (int k = 0; k < HookKinds; k++) lists[k] = [];
        foreach (var b in hookBuffer)
        {
            var has = HooksOf(b.GetType());
            for (int k = 0; k < HookKinds; k++)
                if ((has & (1 << k)) != 0) lists[k].Add(b);
        }
        hookLists = lists;
        hooksBuiltAt = StructureVersion;
        HookListRebuilds++;
    }

    private enum HookKind { PhysicsStep, Frame, AfterFrame }

    private const int HookKinds = 3;

    private static readonly Dictionary<Type, int> hooksByType = [];

    /// <summary>Which of the per-frame hooks a behaviour class overrides (a bit per <see cref="HookKind"/>).</summary>
    private static int HooksOf(Type type)
    {
        lock (hooksByType)
        {
            if (hooksByType.TryGetValue(type, out int has)) return has;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            string[] names = ["OnPhysicsStep", "OnFrame", "OnAfterFrame"];
            for (int k = 0; k < HookKinds; k++)
                if (type.GetMethod(names[k], flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) has |= 1 << k;
            hooksByType[type] = has;
            return has;
        }
    }

    /// <summary>
    /// Counts the changes that can change which behaviours get hooks; the hook lists and the
    /// first-frame look are redone only when it moved.
    /// </summary>
    internal int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    /// <summary>How often the hook lists were rebuilt: a measure of how quiet the scene's structure is.</summary>
    internal int HookListRebuilds { get; private set; }

    private int hooksBuiltAt = -1;
    private int noneWaitingAt = -1;
    private List<Behaviour>[] hookLists = [[], [], []];

    private void CollectBehaviours(List<Behaviour> into, bool started)
    {
        Collect(current, into, started);
        Collect(KeepAliveScene, into, started);
    }

    private static void Collect(Scene scene, List<Behaviour> into, bool started)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectFrom(roots[i], into, started);
    }

    private static void CollectFrom(SceneObject obj, List<Behaviour> into, bool started)
    {
        if (!obj.ActiveSelf || obj.IsRemoved) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Enabled && !b.IsRemoved && b.Started == started) into.Add(b);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectFrom(children[i], into, started);
    }

    internal void Hook(Behaviour b, Action hook, string what)
    {
        try { hook(); }
        catch (Exception e) { Log.Warn($"{b.GetType().Name} on {b.Owner.Name}: {what} failed: {e}"); }
    }

    // The per-frame hooks go through these static (cached) delegates: a method group such as
    // b.OnFrame would allocate a delegate for every behaviour every frame.
    internal void Hook(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Warn($"{b.GetType().Name} on {b.Owner.Name}: {what} failed: {e}"); }
    }

    // Systems whose physics step has failed and been logged: a step fails again 50 times a second, one line says it.
    private readonly HashSet<EngineSystem> failedSteps = [];

    private void PhysicsStep(EngineSystem s)
    {
        try { s.RunPhysicsStep(Clock.FixedDeltaTime); }
        catch (Exception e)
        {
            if (failedSteps.Add(s)) Log.Warn($"{s.GetType().Name}: physics step failed: {e}");
        }
    }

    private void Guarded(Action<EngineSystem> step, EngineSystem s)
    {
        try { step(s); }
        catch (Exception e) { Log.Warn($"{s.GetType().Name} failed: {e}"); }
    }

    private void Guarded(Action step, EngineSystem s)
    {
        try { step(); }
        catch (Exception e) { Log.Warn($"{s.GetType().Name} failed: {e}"); }
    }
}
