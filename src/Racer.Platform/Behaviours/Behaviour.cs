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
    public bool Enabled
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

    public bool IsActiveAndEnabled => Enabled && !IsRemoved && Owner.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    // The engine calls the hooks through these, so that every override anywhere is plain protected.
    internal void RunCreated() => OnCreated();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    /// <summary>Calls the operation named <paramref name="operation"/> on this behaviour after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string operation, float delay) => Engine.Scheduler.CallLater(this, operation, delay);

    /// <summary>Calls the named operation first after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void CallRepeatedly(string operation, float delay, float period) => Engine.Scheduler.CallRepeatedly(this, operation, delay, period);

    /// <summary>Cancels every delayed or repeating call of this behaviour.</summary>
    public void CancelCalls() => Engine.Scheduler.CancelCalls(this, null);

    /// <summary>Cancels the delayed or repeating calls of the named operation.</summary>
    public void CancelCalls(string operation) => Engine.Scheduler.CancelCalls(this, operation);

    /// <summary>Whether a call of the named operation is still waiting to run.</summary>
    public bool HasPendingCall(string operation) => Engine.Scheduler.HasPendingCall(this, operation);

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait; it resumes as its waits end.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => Engine.Scheduler.StopRoutine(routine);

    public void StopAllRoutines() => Engine.Scheduler.StopRoutines(this);

    protected override void OnDetached() => Engine.Scheduler.CancelAll(this);
}
