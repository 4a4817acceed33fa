using System.Collections;
using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Platform.Behaviours;

/// <summary>
/// Game code attached to a scene object. The engine calls the hooks in this order (see Engine.RunFrame):
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the behaviour is added (after its fields were set);</item>
/// <item><see cref="OnFirstFrame"/> once, at step 2 of the first frame in which the object is active;</item>
/// <item><see cref="OnPhysicsStep"/> before each fixed 0.02 s world step, then trigger and collision hooks after it;</item>
/// <item><see cref="OnFrame"/> every frame, then due delayed calls and routines, then <see cref="OnAfterFrame"/>.</item>
/// </list>
/// No hook but <see cref="OnCreated"/> runs before <see cref="OnFirstFrame"/>, and none runs while the
/// object is inactive or the behaviour disabled. An exception in a hook is logged and ends only that hook.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    /// <summary>A disabled behaviour gets no hooks; its routines still run, as they belong to the object.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            TryOwner?.Scene.Engine.StructureChanged();
        }
    }

    public bool Started { get; internal set; }

    public bool IsActiveAndEnabled => enabled && !IsRemoved && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The object this behaviour is on (a short name for code that reads like a scene script).</summary>
    public SceneObject gameObject => Owner;

    /// <summary>Calls the operation named <paramref name="operation"/> on this behaviour after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string operation, float delay) => Engine.Scheduler.Invoke(this, operation, delay);

    /// <summary>Calls the named operation first after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period) => Engine.Scheduler.InvokeRepeating(this, operation, delay, period);

    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string operation) => Engine.Scheduler.CancelInvokes(this, operation);

    public bool IsInvoking(string operation) => Engine.Scheduler.IsInvoking(this, operation);

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait; it resumes as its waits end.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => Engine.Scheduler.StopRoutine(routine);

    public void StopAllRoutines() => Engine.Scheduler.StopRoutines(this);

    protected internal override void OnDetached() => Engine.Scheduler.CancelAll(this);
}
