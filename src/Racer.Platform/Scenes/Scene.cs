namespace Racer.Platform.Scenes;

/// <summary>
/// One screen's worth of objects. The engine holds the current scene and a keep-alive scene whose
/// objects survive loads; look-ups through the engine search both, the current one first.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(Engine engine, string name, bool keepAlive = false)
    {
        Engine = engine;
        Name = name;
        IsKeepAlive = keepAlive;
    }

    public Engine Engine { get; }

    public string Name { get; }

    public bool IsKeepAlive { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        Engine.StructureChanged();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        Engine.StructureChanged();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && parent.IsRemoved) throw new InvalidOperationException($"cannot add {name} under the removed object {parent.Name}");
        return new SceneObject(parent?.Scene ?? this, name, parent);
    }

    /// <summary>Every object in hierarchy order (depth first), active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
            foreach (var o in Walk(root))
                yield return o;
    }

    internal static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children.ToArray())
            foreach (var o in Walk(child))
                yield return o;
    }

    /// <summary>The first active object of that name, in hierarchy order, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var hit = FindActive(root, o => o.Name == name);
            if (hit != null) return hit;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            var hit = FindActive(root, o => o.Tag == tag);
            if (hit != null) return hit;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var root in roots) CollectActive(root, tag, into);
    }

    private static SceneObject? FindActive(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveSelf || o.IsRemoved) return null;
        if (match(o)) return o;
        foreach (var child in o.Children)
        {
            var hit = FindActive(child, match);
            if (hit != null) return hit;
        }
        return null;
    }

    private static void CollectActive(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var child in o.Children) CollectActive(child, tag, into);
    }

    /// <summary>Removes every object; used when the scene is replaced.</summary>
    internal void Clear()
    {
        foreach (var root in roots.ToArray()) root.Remove();
    }

    public override string ToString() => Name;
}
