namespace Racer.Platform.Scenes;

/// <summary>
/// Anything that lives on a scene object: behaviours, bodies, colliders, renderers, widgets.
/// A component belongs to exactly one object for its whole life.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is on. Set before any hook runs.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    public Engine Engine => Owner.Scene.Engine;

    /// <summary>The owner, or null while the component is not on an object yet.</summary>
    internal SceneObject? TryOwner => owner;

    /// <summary>The owner's name and tag, for code that reads them off a component.</summary>
    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    public bool IsRemoved { get; private set; }

    internal void Attach(SceneObject obj) => owner = obj;

    internal void MarkRemoved() => IsRemoved = true;

    /// <summary>Called once when the component is added, after the scene's initialiser set its fields.</summary>
    protected virtual void OnAttached() { }

    /// <summary>Called once when the component or its object is removed.</summary>
    protected virtual void OnDetached() { }

    /// <summary>Called when the owner's effective active flag changes.</summary>
    protected virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the owner (or a parent) was moved by code, not by the engine's own write-back.</summary>
    protected virtual void OnMovedByCode() { }

    // The engine calls the hooks through these, so that every override anywhere is plain protected.
    internal void NotifyAttached() => OnAttached();
    internal void NotifyDetached() => OnDetached();
    internal void NotifyActiveChanged(bool active) => OnActiveChanged(active);
    internal void NotifyMovedByCode() => OnMovedByCode();
}
