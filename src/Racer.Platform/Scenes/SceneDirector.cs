namespace Racer.Platform.Scenes;

/// <summary>
/// Builds a scene's objects. Each yielded value is the builder's own progress (0..1); a background
/// load runs one step a frame, so a builder that yields often shows a smooth bar.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A background load: progress 0..0.9 while building, 1 once the new scene is current.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Scene? Target;
    internal IEnumerator<float>? Steps;
    internal bool Built;
}

/// <summary>Scenes by name. Loads happen between frames (step 6), never in the middle of a pass.</summary>
public sealed class SceneDirector
{
    private readonly Engine engine;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private SceneLoad? background;

    internal SceneDirector(Engine engine) => this.engine = engine;

    public IEnumerable<string> Names => builders.Keys;

    public bool Exists(string name) => builders.ContainsKey(name);

    public void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>Registers a builder that makes its scene in one go.</summary>
    public void Register(string name, Action<Scene> build) => Register(name, scene => OneStep(build, scene));

    private static IEnumerable<float> OneStep(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Warn($"Scene '{name}' couldn't be loaded: no scene of that name");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    /// <summary>Starts building <paramref name="name"/> a step a frame; it becomes current once built.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Warn($"Scene '{name}' couldn't be loaded: no scene of that name");
            return null;
        }
        var load = new SceneLoad(name);
        background = load;
        return load;
    }

    /// <summary>Builds and activates a scene at once; hosts use it for the first scene of a run.</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ApplyPending();
        return true;
    }

    internal void ApplyPending()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            background = null;
            var scene = engine.NewScene(name);
            try
            {
                foreach (var _ in builders[name](scene)) { }
            }
            catch (Exception e)
            {
                engine.Log.Warn($"building scene {name} failed: {e}");
            }
            engine.Activate(scene);
            return;
        }

        if (background == null) return;
        var load = background;
        if (load.Target == null)
        {
            load.Target = engine.NewScene(load.SceneName);
            load.Steps = builders[load.SceneName](load.Target).GetEnumerator();
        }
        if (load.Built)
        {
            background = null;
            engine.Activate(load.Target);
            load.Progress = 1f;
            load.IsDone = true;
            return;
        }
        bool more;
        try
        {
            more = load.Steps!.MoveNext();
            if (more) load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
        }
        catch (Exception e)
        {
            engine.Log.Warn($"building scene {load.SceneName} failed: {e}");
            more = false;
        }
        if (!more)
        {
            load.Progress = 0.9f;
            load.Built = true;
        }
    }
}
