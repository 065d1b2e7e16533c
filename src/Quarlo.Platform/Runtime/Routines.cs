using System.Collections;
using System.Runtime.CompilerServices;

namespace Quarlo.Platform.Runtime;

/// <summary>Something a routine can wait for.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits in game time: stands still while the time scale is 0.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}

/// <summary>Waits until a condition holds, tested once per frame after the per-frame steps.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public bool IsDone => condition();
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Steps { get; }

    internal double ResumeAt { get; set; }

    internal IWaitable? WaitingFor { get; set; }

    /// <summary>The frame in which the routine last took a step.</summary>
    internal long SteppedInFrame { get; set; }

    public bool IsFinished { get; internal set; }
}

/// <summary>Runs the timed routines of all objects on the main thread.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private readonly List<Routine> snapshot = new();
    private long frame;

    // Frame times summed in floating point fall a hair short of round waits (48 × 1/60 < 0.8);
    // without this slack such a wait would end one frame late.
    private const double WaitTolerance = 1e-9;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.Object.ActiveInHierarchy)
        {
            // An inactive object runs no routines; starting one there is a no-op.
            routine.IsFinished = true;
            return routine;
        }

        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAll(SceneObject owner)
    {
        foreach (var r in running)
        {
            if (r.Owner.Object == owner)
            {
                r.IsFinished = true;
            }
        }

        running.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Called as a frame begins; steps taken from here until the resume pass count as this frame's.</summary>
    internal void BeginFrame() => frame++;

    /// <summary>Resumes every routine whose wait is over; called once per frame after the per-frame steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Resume()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (r.IsFinished)
            {
                continue;
            }

            if (!r.Owner.Object.ActiveInHierarchy)
            {
                r.IsFinished = true;
                continue;
            }

            // A routine started earlier in this frame (by a per-frame step, a controller event or
            // posted work) already took its step; its wait begins with the next frame.
            if (r.SteppedInFrame == frame)
            {
                continue;
            }

            if (r.WaitingFor != null ? r.WaitingFor.IsDone : engine.GameTime >= r.ResumeAt - WaitTolerance)
            {
                Advance(r);
            }
        }

        running.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Ends every routine of objects that are no longer active (switched off or destroyed).</summary>
    internal void EndInactive()
    {
        foreach (var r in running)
        {
            if (!r.Owner.Object.ActiveInHierarchy)
            {
                r.IsFinished = true;
            }
        }

        running.RemoveAll(r => r.IsFinished);
    }

    private void Advance(Routine r)
    {
        r.SteppedInFrame = frame;
        r.WaitingFor = null;
        r.ResumeAt = double.NegativeInfinity;
        if (!r.Steps.MoveNext())
        {
            r.IsFinished = true;
            return;
        }

        switch (r.Steps.Current)
        {
            case null:
                // Next frame.
                r.ResumeAt = double.NegativeInfinity;
                break;
            case WaitSeconds w:
                r.ResumeAt = engine.GameTime + w.Seconds;
                break;
            case IWaitable waitable:
                r.WaitingFor = waitable;
                break;
            case var other:
                throw new InvalidOperationException($"A routine of '{r.Owner.Object.Name}' yielded {other.GetType().Name}, which is not a wait.");
        }
    }
}
