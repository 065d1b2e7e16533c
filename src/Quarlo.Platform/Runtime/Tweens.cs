using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarlo.Platform.Runtime;

/// <summary>
/// Moves objects along straight segments through points with an exponential ease-out
/// (covered fraction 1 − 2^(−10·t)); the duration is the path length divided by the speed, in
/// game time. The completion runs an operation named by text on a target object, once.
/// Tweens are not routines: cancelling an object's routines leaves them running.
/// </summary>
public sealed class TweenRunner
{
    private readonly Engine engine;
    private readonly RunningRecords<TweenState> records = new();

    internal TweenRunner(Engine engine) => this.engine = engine;

    public int Count => records.Count;

    public Tween MoveTo(SceneObject target, Vector3 point, float speed)
    {
        CheckSpeed(speed);
        var state = Take();
        state.Points.Add(point);
        return Begin(state, target, speed);
    }

    public Tween MovePath(SceneObject target, IReadOnlyList<Vector3> points, float speed)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("A walk needs at least one point.", nameof(points));
        }

        CheckSpeed(speed);
        var state = Take();
        for (var i = 0; i < points.Count; i++)
        {
            state.Points.Add(points[i]);
        }

        return Begin(state, target, speed);
    }

    /// <summary>Stops the tweens moving an object, without running their completions.</summary>
    public void Kill(SceneObject target)
    {
        foreach (var t in records.Running)
        {
            if (t.Target == target)
            {
                t.IsFinished = true;
            }
        }

        records.RemoveFinished();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(double deltaTime)
    {
        foreach (var t in records.BeginPass())
        {
            if (t.IsFinished)
            {
                continue;
            }

            if (t.Target.IsDestroyed)
            {
                t.IsFinished = true;
                continue;
            }

            t.Elapsed += deltaTime;
            if (t.Elapsed >= t.Duration)
            {
                t.Target.Position = t.Points[^1];
                t.IsFinished = true;

                // The last step's contacts come before the completion, so whoever completes the
                // move sees where the object stopped.
                engine.Physics.Step();
                t.Complete();
            }
            else
            {
                var fraction = 1.0 - Math.Pow(2.0, -10.0 * (t.Elapsed / t.Duration));
                t.Target.Position = t.PointAt((float)(fraction * t.Length));
            }
        }

        records.EndPass();
    }

    internal void RemoveFor(SceneObject destroyed) => Kill(destroyed);

    private static void CheckSpeed(float speed)
    {
        if (!(speed > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), "Speed must be positive.");
        }
    }

    private TweenState Take() => records.Take();

    private Tween Begin(TweenState state, SceneObject target, float speed)
    {
        state.Begin(target, target.Position, speed);
        records.Add(state);
        return new Tween(state);
    }
}

/// <summary>
/// A started walk. The runner's record of it is reused by later walks once it ends, so a handle
/// knows its walk by the record's use count.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int use;

    internal Tween(TweenState state)
    {
        this.state = state;
        use = state.Use;
        Target = state.Target;
        Length = state.Length;
        Duration = state.Duration;
    }

    public SceneObject Target { get; }

    public double Length { get; }

    /// <summary>Seconds of game time.</summary>
    public double Duration { get; }

    public bool IsFinished => state == null || state.Use != use || state.IsFinished;

    /// <summary>When finished, runs the operation <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public Tween OnComplete(SceneObject target, string operation)
    {
        if (state != null && state.Use == use)
        {
            state.CompletionTarget = target;
            state.CompletionOperation = operation;
        }

        return this;
    }

    public Tween OnComplete(Action action)
    {
        if (state != null && state.Use == use)
        {
            state.CompletionAction = action;
        }

        return this;
    }
}

/// <summary>The runner's record of a walk.</summary>
internal sealed class TweenState : IRunningRecord
{
    private Vector3 start;

    public SceneObject Target { get; private set; } = null!;

    /// <summary>Kept across walks, so a walk's points take no new storage.</summary>
    public List<Vector3> Points { get; } = new(16);

    /// <summary>Counts the walks this record has served; a handle of an earlier one sees its walk finished.</summary>
    public int Use { get; private set; }

    public double Length { get; private set; }

    public double Duration { get; private set; }

    public double Elapsed { get; set; }

    public bool IsFinished { get; set; }

    public SceneObject? CompletionTarget { get; set; }

    public string? CompletionOperation { get; set; }

    public Action? CompletionAction { get; set; }

    /// <summary>Starts a walk through the points already added.</summary>
    public void Begin(SceneObject target, Vector3 from, float speed)
    {
        Use++;
        Target = target;
        start = from;
        var length = 0.0;
        foreach (var p in Points)
        {
            length += Vector3.Distance(from, p);
            from = p;
        }

        Length = length;
        Duration = length / speed;
        Elapsed = 0;
        IsFinished = false;
    }

    /// <summary>Lets go of what the walk held, so a spare record keeps nothing alive.</summary>
    public void End()
    {
        IsFinished = true;
        Target = null!;
        Points.Clear();
        CompletionTarget = null;
        CompletionOperation = null;
        CompletionAction = null;
    }

    public void Complete()
    {
        CompletionAction?.Invoke();
        if (CompletionTarget != null && CompletionOperation != null && !CompletionTarget.IsDestroyed)
        {
            if (!CompletionTarget.RunOperation(CompletionOperation))
            {
                throw new InvalidOperationException($"'{CompletionTarget.Name}' has no operation '{CompletionOperation}'.");
            }
        }
    }

    public Vector3 PointAt(float distance)
    {
        var from = start;
        foreach (var p in CollectionsMarshal.AsSpan(Points))
        {
            var seg = Vector3.Distance(from, p);
            if (distance <= seg && seg > 0)
            {
                return Vector3.Lerp(from, p, distance / seg);
            }

            distance -= seg;
            from = p;
        }

        return Points[^1];
    }
}
