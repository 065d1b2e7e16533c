using System.Collections;

namespace Quarlo.Platform.Runtime;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;

    public Engine Engine => Object.Engine ?? throw new InvalidOperationException($"'{Object.Name}' is not in a running engine.");

    private bool enabled = true;

    /// <summary>A disabled component is neither updated nor drawn, nor clicked.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                OnEnabledChanged();
            }
        }
    }

    public bool IsActiveAndEnabled => Enabled && Object.ActiveInHierarchy;

    private protected virtual void OnEnabledChanged()
    {
    }
}

/// <summary>
/// A component with behaviour: creation, start, per-frame and destruction handlers, timed
/// routines and operations that other objects can run by name.
/// </summary>
public abstract class Behaviour : Component
{
    private Dictionary<string, Action>? operations;
    private Dictionary<string, Func<IEnumerator>>? routines;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal long Sequence { get; set; }

    /// <summary>Lower values run first in each frame (the controller platform hands over its events first).</summary>
    public virtual int UpdateOrder => 0;

    /// <summary>Runs when the object is made with its screen (or when added at run time).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs once before the first per-frame step, when the object is first active.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Set once this default (empty) per-frame step has run: the engine then skips the call.</summary>
    internal bool WithoutUpdate { get; private set; }

    /// <summary>Runs every frame while active and enabled, also at time scale 0. Overrides do not call this one.</summary>
    protected internal virtual void OnUpdate() => WithoutUpdate = true;

    /// <summary>Runs when the object is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Makes an operation callable by name (tween completions, buttons).</summary>
    protected void DefineOperation(string name, Action action) => (operations ??= new(StringComparer.Ordinal))[name] = action;

    /// <summary>Makes a routine startable by name.</summary>
    protected void DefineRoutine(string name, Func<IEnumerator> routine) => (routines ??= new(StringComparer.Ordinal))[name] = routine;

    internal bool TryRunOperation(string name)
    {
        if (operations != null && operations.TryGetValue(name, out var op))
        {
            op();
            return true;
        }

        return false;
    }

    /// <summary>Starts a routine: its first step runs inside this call; it then resumes after its waits.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    /// <summary>Starts a routine defined with <see cref="DefineRoutine"/>.</summary>
    public Routine StartRoutine(string name)
    {
        if (routines == null || !routines.TryGetValue(name, out var make))
        {
            throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' has no routine '{name}'.");
        }

        return StartRoutine(make());
    }

    /// <summary>Cancels every pending routine of this object.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(Object);
}
