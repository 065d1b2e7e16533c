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

/// <summary>
/// A started timed routine. The scheduler's record of it is reused by later routines once it
/// ends, so a handle knows its routine by the record's use count.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? state;
    private readonly int use;

    internal Routine(Behaviour owner, RoutineState? state)
    {
        Owner = owner;
        this.state = state;
        use = state?.Use ?? 0;
    }

    public Behaviour Owner { get; }

    public bool IsFinished => state == null || state.Use != use || state.IsFinished;
}

/// <summary>The scheduler's record of a running routine.</summary>
internal sealed class RoutineState : IRunningRecord
{
    public Behaviour Owner { get; private set; } = null!;

    public IEnumerator Steps { get; private set; } = null!;

    /// <summary>Counts the routines this record has served; a handle of an earlier one sees its routine finished.</summary>
    public int Use { get; private set; }

    public double ResumeAt { get; set; }

    public IWaitable? WaitingFor { get; set; }

    /// <summary>The frame in which the routine last took a step.</summary>
    public long SteppedInFrame { get; set; }

    public bool IsFinished { get; set; }

    public void Begin(Behaviour owner, IEnumerator steps)
    {
        Use++;
        Owner = owner;
        Steps = steps;
        ResumeAt = 0;
        WaitingFor = null;
        SteppedInFrame = 0;
        IsFinished = false;
    }

    /// <summary>Lets go of what the routine held, so a spare record keeps nothing alive.</summary>
    public void End()
    {
        IsFinished = true;
        Owner = null!;
        Steps = null!;
        WaitingFor = null;
    }
}

/// <summary>Runs the timed routines of all objects on the main thread.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly RunningRecords<RoutineState> records = new();
    private long frame;

    // Frame times summed in floating point fall a hair short of round waits (48 × 1/60 < 0.8);
    // without this slack such a wait would end one frame late.
    private const double WaitTolerance = 1e-9;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => records.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        if (!owner.Object.ActiveInHierarchy)
        {
            // An inactive object runs no routines; starting one there is a no-op.
            return new Routine(owner, null);
        }

        var state = records.Take();
        state.Begin(owner, steps);
        var handle = new Routine(owner, state);
        records.Add(state);
        Advance(state);
        return handle;
    }

    internal void StopAll(SceneObject owner)
    {
        foreach (var r in records.Running)
        {
            if (r.Owner.Object == owner)
            {
                r.IsFinished = true;
            }
        }

        records.RemoveFinished();
    }

    /// <summary>Called as a frame begins; steps taken from here until the resume pass count as this frame's.</summary>
    internal void BeginFrame() => frame++;

    /// <summary>Resumes every routine whose wait is over; called once per frame after the per-frame steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Resume()
    {
        foreach (var r in records.BeginPass())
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

        records.EndPass();
    }

    /// <summary>Ends every routine of objects that are no longer active (switched off or destroyed).</summary>
    internal void EndInactive()
    {
        foreach (var r in records.Running)
        {
            if (!r.Owner.Object.ActiveInHierarchy)
            {
                r.IsFinished = true;
            }
        }

        records.RemoveFinished();
    }

    private void Advance(RoutineState r)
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

/// <summary>
/// A routine of one wait between two steps, for routines started every turn: an iterator method
/// makes a new object each time it is called, while these steps are reused once they end.
/// <c>first</c> runs as the routine starts and notes what <c>last</c> needs after the wait.
/// Steps of a routine stopped before its end are left to the collector, never reused.
/// Used on the main thread of one engine: an owner keeps its own (never a static one).
/// </summary>
public sealed class OneWaitRoutine<TOwner, TNote>
{
    private readonly Func<TOwner, TNote> first;
    private readonly Action<TOwner, TNote> last;
    private readonly Stack<Steps> spare = new(2);

    public OneWaitRoutine(Func<TOwner, TNote> first, Action<TOwner, TNote> last)
    {
        this.first = first;
        this.last = last;

        // Made with the owner, so its first start allocates nothing either.
        spare.Push(new Steps(this));
    }

    /// <summary>The steps to start, for this owner, with this wait (a <see cref="WaitSeconds"/>, an <see cref="IWaitable"/>, or null for the next frame).</summary>
    public IEnumerator For(TOwner owner, object? wait)
    {
        var steps = spare.TryPop(out var reused) ? reused : new Steps(this);
        steps.Arm(owner, wait);
        return steps;
    }

    private sealed class Steps(OneWaitRoutine<TOwner, TNote> routine) : IEnumerator
    {
        private TOwner owner = default!;
        private TNote note = default!;
        private object? wait;
        private int stage;

        public object? Current => stage == 1 ? wait : null;

        public void Arm(TOwner owner, object? wait)
        {
            this.owner = owner;
            this.wait = wait;
            note = default!;
            stage = 0;
        }

        public bool MoveNext()
        {
            switch (stage)
            {
                case 0:
                    stage = 1;
                    note = routine.first(owner);
                    return true;
                case 1:
                    stage = 2;
                    routine.last(owner, note);
                    (owner, note, wait) = (default!, default!, null);
                    routine.spare.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
