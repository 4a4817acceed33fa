/*
 * Keeps the scene tree: which object hangs under which, whether each is effectively active, and
 * which components sit on it. The constructor, SetParent and MoveToScene keep Parent, the parent's
 * child list or the scene's root list, and Scene in step with one another. SetActive and SetParent
 * finish with RefreshActive, which carries a changed state down the subtree to the components.
 * Hooks may call back into the object, so the removal flags are set before the detach hooks run,
 * and the activation and removal loops walk copies of the lists.
 */
namespace Racer.Platform.Scenes;

/// <summary>
/// A node of a scene: name, tag, active flag, parent and ordered children, a local pose and the
/// components on it. The pose lives in SceneObject.Transform.cs, look-ups in SceneObject.Find.cs.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    /// <summary>
    /// The effective state last reported to the components; RefreshActive compares with it, so a
    /// change that leaves the result the same fires no hook.
    /// </summary>
    private bool lastEffectiveActive = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name ?? "";
        // Parent is still null here, so SetParentInternal's RemoveRoot finds nothing to take out
        // of the root list.
        if (parent != null) SetParentInternal(parent, keepWorldPose: false);
        else scene.AddRoot(this);
        // Stored without a hook: an object created under an inactive parent starts at false and
        // reports nothing until it becomes active.
        lastEffectiveActive = ActiveInHierarchy;
    }

    public string Name { get; set; }

    /// <summary>A free-form tag; "Untagged" when none was given.</summary>
    public string Tag { get; set; } = "Untagged";

    public Scene Scene { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool IsRemoved { get; private set; }

    /// <summary>Survives scene loads (kept in the engine's keep-alive scene).</summary>
    public bool IsKeptAlive => Scene.IsKeepAlive;

    /// <summary>The object's own flag; an object is effectively active only if every parent is too.</summary>
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsRemoved && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>
    /// With the parent inactive, turning this flag from true to false changes ActiveSelf, but the
    /// effective state was false already, so no component is told.
    /// </summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Scene.Engine.StructureChanged();
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = ActiveInHierarchy;
        if (now != lastEffectiveActive)
        {
            lastEffectiveActive = now;
            foreach (var c in components.ToArray()) c.NotifyActiveChanged(now);
        }
        foreach (var child in children.ToArray()) child.RefreshActive();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent != null)
        {
            // The walk starts at the new parent itself, so it also rejects an object as its own
            // parent. A cycle would make ActiveInHierarchy and WorldMatrix recurse without end.
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}");
        }
        SetParentInternal(parent, keepWorldPose);
        RefreshActive();
    }

    private void SetParentInternal(SceneObject? parent, bool keepWorldPose)
    {
        // Read before Parent changes, because both getters work through the current parent.
        var worldPos = keepWorldPose ? Position : default;
        var worldRot = keepWorldPose ? Rotation : default;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        // A move from one parent to another touches no root list, so the engine would hear nothing
        // from AddRoot or RemoveRoot.
        Scene.Engine.StructureChanged();
        Parent = parent;
        if (parent != null)
        {
            // Parent is already the new one, so MoveToScene leaves the root lists alone and only
            // changes Scene down the subtree.
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent.children.Add(this);
        }
        else Scene.AddRoot(this);
        // Without a kept world pose no setter runs below, so this alone marks the cached matrices
        // stale.
        InvalidateWorld();
        if (keepWorldPose)
        {
            // The setters turn the world pose into a local one: world x 5 under an unrotated,
            // unscaled parent at x 2 becomes local x 3. LocalScale stays as it was, so a scaled
            // parent changes the world size.
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    internal void MoveToScene(Scene target)
    {
        if (Parent == null) Scene.RemoveRoot(this);
        Scene = target;
        if (Parent == null) target.AddRoot(this);
        foreach (var child in children) child.MoveToSceneRecursive(target);
    }

    private void MoveToSceneRecursive(Scene target)
    {
        Scene = target;
        foreach (var child in children) child.MoveToSceneRecursive(target);
    }

    /// <summary>
    /// Adds a component. <paramref name="init"/> runs before the component's attach hook and before a
    /// behaviour's created hook, the way a scene file sets fields before the object wakes.
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        return AddComponent(c, init);
    }

    public T AddComponent<T>(T component, Action<T>? init = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsRemoved) throw new InvalidOperationException($"{Name} has been removed");
        // Owner throws until this is done, so it precedes init and the hooks.
        component.Attach(this);
        components.Add(component);
        Scene.Engine.StructureChanged();
        init?.Invoke(component);
        component.NotifyAttached();
        Scene.Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // A component being detached is still in the list, hence the IsRemoved test.
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the live list: adding or removing a component before taking the next
        // item makes the enumeration throw.
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) yield return t;
    }

    /// <summary>Components of a type on this object and its active descendants, this object first, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive, isRoot: true);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.ActiveInHierarchy) continue;
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active flags.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private void CollectComponents<T>(List<T> found, bool includeInactive, bool isRoot) where T : class
    {
        // The starting object is exempt, so its own components are collected even while it is
        // inactive; its descendants are then inactive too and drop out.
        if (!includeInactive && !ActiveInHierarchy && !isRoot) return;
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) found.Add(t);
        foreach (var child in children) child.CollectComponents(found, includeInactive, isRoot: false);
    }

    public void RemoveComponent(Component component)
    {
        if (!components.Contains(component) || component.IsRemoved) return;
        // Marked first, so look-ups skip it during the detach hook and a repeated removal from
        // that hook returns at once.
        component.MarkRemoved();
        Scene.Engine.StructureChanged();
        component.NotifyDetached();
        Scene.Engine.OnComponentRemoved(component);
        components.Remove(component);
    }

    /// <summary>
    /// Removes this object and its children at once: their hooks stop, they leave every look-up,
    /// and their delayed calls and routines end.
    /// </summary>
    public void Remove()
    {
        if (IsRemoved) return;
        foreach (var child in children.ToArray()) child.Remove();
        // Must be read before IsRemoved is set, which forces ActiveInHierarchy to false.
        bool wasActive = ActiveInHierarchy;
        IsRemoved = true;
        Scene.Engine.StructureChanged();
        foreach (var c in components.ToArray())
        {
            if (wasActive) c.NotifyActiveChanged(false);
            RemoveComponent(c);
        }
        // Unlinked last, so the hooks above still find the object in its parent's list.
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
