using Racer.Platform.Behaviours;
using Racer.Platform.Diagnostics;
using Racer.Platform.Scenes;

namespace Racer.Platform;

/// <summary>
/// The headless heart of the game: one clock, one scheduler, the scenes and the subsystems, and the
/// frame loop that drives them. Hosts (the headless test host, the desktop window) call
/// <see cref="RunFrame"/> once a frame. The loop, in order:
/// <list type="number">
/// <item>input is sampled; UI events and service notifications are delivered (systems' OnBeginFrame);</item>
/// <item>first-frame hooks of every active behaviour that has not started, in hierarchy order, until none is waiting;</item>
/// <item>physics steps at 50 Hz on scaled time: physics-step hooks, the world step, trigger and collision hooks; then the systems' end-of-physics pass;</item>
/// <item>frame hooks, then due delayed calls and routines, then after-frame hooks;</item>
/// <item>the systems ready the drawn view (bodies between their last two steps), the host renders, the simulated poses come back, then end-of-frame routines resume;</item>
/// <item>a requested scene load replaces the scene.</item>
/// </list>
/// </summary>
public sealed partial class Engine
{
    private readonly List<EngineSystem> systems = [];
    private readonly List<Behaviour> hookBuffer = [];
    private Scene current;

    public Engine(Log log, int? seed = null)
    {
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Clock = new Clock();
        Scheduler = new Scheduler(Clock, Log);
        Random = new RandomSource(seed);
        Resources = new Resources(Log);
        KeepAliveScene = new Scene(this, "KeepAlive", keepAlive: true);
        current = new Scene(this, "Empty");
        Scenes = new SceneDirector(this);
    }

    public Log Log { get; }

    public Clock Clock { get; }

    public Scheduler Scheduler { get; }

    public RandomSource Random { get; }

    public Resources Resources { get; }

    public SceneDirector Scenes { get; }

    /// <summary>The scene that is on screen.</summary>
    public Scene CurrentScene => current;

    /// <summary>Objects moved here survive scene loads.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>True while the first frame after a scene load has not run yet; hosts give it the nominal frame time.</summary>
    public bool SceneJustLoaded { get; internal set; } = true;

    /// <summary>Which part of the frame loop runs now; tests and the scheduler read it.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>
    /// When set, decides each frame's length in place of the host's measure (which it is given): a
    /// replay plays its frames at the lengths they were recorded with.
    /// </summary>
    public Func<int, int>? FrameTicksSource { get; set; }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (systems.Any(s => s.GetType() == system.GetType())) throw new InvalidOperationException($"{typeof(T).Name} is already part of the engine");
        system.Engine = this;
        systems.Add(system);
        foreach (var scene in new[] { KeepAliveScene, current })
            foreach (var obj in scene.AllObjects())
                foreach (var c in obj.Components)
                    system.RunComponentAdded(c);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public T RequireSystem<T>() where T : EngineSystem =>
        GetSystem<T>() ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}");

    /// <summary>Creates an object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => current.CreateObject(name, parent);

    /// <summary>Moves a root object (and its children) into the keep-alive scene, so scene loads leave it alone.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        if (obj.IsKeptAlive) return;
        bool wasLive = IsLive(obj.Scene);
        obj.MoveToScene(KeepAliveScene);
        // An object kept alive while its scene is still being built becomes live now; the
        // systems would otherwise only hear of it when that scene is activated, which it never
        // will be part of.
        if (!wasLive)
            foreach (var o in Scene.Walk(obj))
                foreach (var c in o.Components)
                    foreach (var s in systems) s.RunComponentAdded(c);
    }

    /// <summary>The first active object of that name, in the current scene first, then among kept-alive objects.</summary>
    public SceneObject? Find(string name) => current.Find(name) ?? KeepAliveScene.Find(name);

    public SceneObject? FindWithTag(string tag) => current.FindWithTag(tag) ?? KeepAliveScene.FindWithTag(tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        current.FindAllWithTag(tag, found);
        KeepAliveScene.FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Every active, enabled behaviour of a type in both scenes, in hierarchy order.</summary>
    public List<T> FindBehaviours<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in new[] { current, KeepAliveScene })
            foreach (var root in scene.Roots)
                if (root.ActiveSelf) found.AddRange(root.GetComponentsInChildren<T>());
        return found;
    }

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

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) Hook(b, b.RunCreated, "created");
        if (IsLive(c.Owner.Scene))
            foreach (var s in systems) s.RunComponentAdded(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (IsLive(c.Owner.Scene))
            foreach (var s in systems) s.RunComponentRemoved(c);
    }

    private bool IsLive(Scene scene) => scene == current || scene == KeepAliveScene;

    /// <summary>Makes <paramref name="next"/> the current scene; the old one's objects are removed.</summary>
    internal void Activate(Scene next)
    {
        var old = current;
        old.Clear();
        current = next;
        StructureChanged();
        foreach (var obj in next.AllObjects())
            foreach (var c in obj.Components)
                foreach (var s in systems) s.RunComponentAdded(c);
        Clock.SceneStartTime = Clock.Time;
        SceneJustLoaded = true;
        foreach (var s in systems) Guarded(() => s.RunSceneActivated(next), s);
    }

    internal Scene NewScene(string name) => new(this, name);
}

public enum FramePhase { Idle, Input, FirstFrame, Physics, Update, Render, SceneLoad }
