using Racer.Platform.Scenes;

namespace Racer.Platform;

/// <summary>
/// A subsystem that the engine drives at fixed points of the frame: physics, UI, audio, services.
/// Systems see the components of the current and the keep-alive scene only; a scene being built in
/// the background is shown to them when it becomes current.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Step 1, after input was sampled: UI events, service notifications.</summary>
    protected virtual void OnBeginFrame() { }

    /// <summary>Step 3, inside each physics step, after the behaviours' physics-step hooks.</summary>
    protected virtual void OnPhysicsStep(float dt) { }

    /// <summary>Step 3, after each world step: trigger and collision notifications.</summary>
    protected virtual void OnAfterPhysicsStep() { }

    /// <summary>Step 3, once the frame's physics steps are done (also in a frame that had none).</summary>
    protected virtual void OnEndOfPhysics() { }

    /// <summary>Step 4, after the after-frame hooks: anything that reads the frame's final poses.</summary>
    protected virtual void OnEndOfUpdate() { }

    /// <summary>Step 5, just before the host draws: the drawn view of the scene may differ from the simulated one from here.</summary>
    protected virtual void OnBeforeRender() { }

    /// <summary>Step 5, once the host has drawn: the scene holds the simulated poses again.</summary>
    protected virtual void OnAfterRender() { }

    protected virtual void OnComponentAdded(Component component) { }

    protected virtual void OnComponentRemoved(Component component) { }

    /// <summary>A new scene became current (its components have already been added).</summary>
    protected virtual void OnSceneActivated(Scene scene) { }

    // The engine calls the hooks through these, so that every override anywhere is plain protected.
    internal void RunBeginFrame() => OnBeginFrame();
    internal void RunPhysicsStep(float dt) => OnPhysicsStep(dt);
    internal void RunAfterPhysicsStep() => OnAfterPhysicsStep();
    internal void RunEndOfPhysics() => OnEndOfPhysics();
    internal void RunEndOfUpdate() => OnEndOfUpdate();
    internal void RunBeforeRender() => OnBeforeRender();
    internal void RunAfterRender() => OnAfterRender();
    internal void RunComponentAdded(Component component) => OnComponentAdded(component);
    internal void RunComponentRemoved(Component component) => OnComponentRemoved(component);
    internal void RunSceneActivated(Scene scene) => OnSceneActivated(scene);
}
