using System.Numerics;
using System.Runtime.CompilerServices;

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
    private readonly List<Tween> running = new();
    private readonly List<Tween> snapshot = new();

    internal TweenRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public Tween MoveTo(SceneObject target, Vector3 point, float speed) => MovePath(target, new[] { point }, speed);

    public Tween MovePath(SceneObject target, IReadOnlyList<Vector3> points, float speed)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("A walk needs at least one point.", nameof(points));
        }

        if (!(speed > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), "Speed must be positive.");
        }

        var tween = new Tween(target, target.Position, points, speed);
        running.Add(tween);
        return tween;
    }

    /// <summary>Stops the tweens moving an object, without running their completions.</summary>
    public void Kill(SceneObject target)
    {
        foreach (var t in running)
        {
            if (t.Target == target)
            {
                t.IsFinished = true;
            }
        }

        running.RemoveAll(t => t.IsFinished);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(double deltaTime)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var t in snapshot)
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

        running.RemoveAll(t => t.IsFinished);
    }

    internal void RemoveFor(SceneObject destroyed) => running.RemoveAll(t => t.Target == destroyed);
}

public sealed class Tween
{
    private readonly Vector3 start;
    private SceneObject? completionTarget;
    private string? completionOperation;
    private Action? completionAction;

    internal Tween(SceneObject target, Vector3 start, IReadOnlyList<Vector3> points, float speed)
    {
        Target = target;
        this.start = start;
        Points = points.ToArray();
        var length = 0.0;
        var from = start;
        foreach (var p in Points)
        {
            length += Vector3.Distance(from, p);
            from = p;
        }

        Length = length;
        Duration = length / speed;
    }

    public SceneObject Target { get; }

    public Vector3[] Points { get; }

    public double Length { get; }

    /// <summary>Seconds of game time.</summary>
    public double Duration { get; }

    public double Elapsed { get; internal set; }

    public bool IsFinished { get; internal set; }

    /// <summary>When finished, runs the operation <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public Tween OnComplete(SceneObject target, string operation)
    {
        completionTarget = target;
        completionOperation = operation;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        completionAction = action;
        return this;
    }

    internal void Complete()
    {
        completionAction?.Invoke();
        if (completionTarget != null && completionOperation != null && !completionTarget.IsDestroyed)
        {
            if (!completionTarget.RunOperation(completionOperation))
            {
                throw new InvalidOperationException($"'{completionTarget.Name}' has no operation '{completionOperation}'.");
            }
        }
    }

    internal Vector3 PointAt(float distance)
    {
        var from = start;
        foreach (var p in Points)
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
