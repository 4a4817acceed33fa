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
    protected internal virtual void OnBeginFrame() { }

    /// <summary>Step 3, inside each physics step, after the behaviours' physics-step hooks.</summary>
    protected internal virtual void OnPhysicsStep(float dt) { }

    /// <summary>Step 3, after each world step: trigger and collision notifications.</summary>
    protected internal virtual void OnAfterPhysicsStep() { }

    /// <summary>Step 3, once the frame's physics steps are done (also in a frame that had none).</summary>
    protected internal virtual void OnEndOfPhysics() { }

    /// <summary>Step 4, after the after-frame hooks: anything that reads the frame's final poses.</summary>
    protected internal virtual void OnEndOfUpdate() { }

    /// <summary>Step 5, just before the host draws: the drawn view of the scene may differ from the simulated one from here.</summary>
    protected internal virtual void OnBeforeRender() { }

    /// <summary>Step 5, once the host has drawn: the scene holds the simulated poses again.</summary>
    protected internal virtual void OnAfterRender() { }

    protected internal virtual void OnComponentAdded(Component component) { }

    protected internal virtual void OnComponentRemoved(Component component) { }

    /// <summary>A new scene became current (its components have already been added).</summary>
    protected internal virtual void OnSceneActivated(Scene scene) { }
}
