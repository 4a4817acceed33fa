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
