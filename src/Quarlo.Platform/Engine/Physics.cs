/*
 * Detects overlaps between 2D circle and box triggers and reports when each overlap begins and
 * ends. Adding, removing, moving or changing a shape only sets a dirty flag; the work waits for
 * Step, which returns at once while the flag is clear. Step first copies every shape's centre,
 * then ends the remembered pairs that no longer overlap, then tests all pairs for new ones. A pair
 * is remembered as a single number built from the two shape ids, so an overlap that lasts is
 * reported once.
 */
using System.Numerics;

namespace Quarlo.Platform.Engine;

/// <summary>Receives trigger contacts of the object it sits on.</summary>
public interface ITriggerHandler
{
    /// <summary>
    /// Called per pair of shapes, not per pair of objects: if two shapes of this object start to
    /// overlap one shape of the other, it is called twice.
    /// </summary>
    void OnTriggerEnter(SceneObject other);

    /// <summary>
    /// Also called when either shape is disabled or its object becomes inactive, but not when a
    /// shape of the pair has been removed.
    /// </summary>
    void OnTriggerExit(SceneObject other);
}

/// <summary>A 2D trigger shape centred on its object's world position plus an offset (x, y only).</summary>
public abstract class TriggerShape : Component
{
    private Vector2 offset;

    internal int Id { get; set; } = -1;

    /// <summary>
    /// May be set before the shape is attached or in an engine; no notice is sent then, and Add
    /// marks the contacts dirty later.
    /// </summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    internal Vector2 Centre
    {
        get
        {
            var p = Object.Position;
            return new Vector2(p.X, p.Y) + Offset;
        }
    }

    /// <summary>Centre as of the current contact step (set once per step, so pair tests do not walk the hierarchy).</summary>
    internal Vector2 StepCentre { get; set; }

    /// <summary>
    /// Compares StepCentre values, so the answer is only as fresh as the last Step.
    /// </summary>
    internal abstract bool Overlaps(TriggerShape other);

    /// <summary>Contacts are only re-checked after a change, so switching a shape off or resizing it must count as one.</summary>
    private protected void ShapeChanged() => Object?.Engine?.Physics.MarkDirty();

    private protected override void OnEnabledChanged() => ShapeChanged();

    internal static bool CircleBox(Vector2 c, float r, Vector2 boxCentre, Vector2 half)
    {
        // Clamping gives the box point nearest the circle's centre. With the box at (0, 0), half
        // (1.5, 0.5), and a circle at (2, 0) of radius 1, that point is (1.5, 0) and 0.25 < 1
        // overlaps. Merely touching edges do not count.
        var d = Vector2.Clamp(c - boxCentre, -half, half);
        return Vector2.DistanceSquared(c, boxCentre + d) < r * r;
    }
}

public sealed class CircleTrigger : TriggerShape
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override bool Overlaps(TriggerShape other) => other switch
    {
        CircleTrigger c => Vector2.DistanceSquared(StepCentre, c.StepCentre) < (Radius + c.Radius) * (Radius + c.Radius),
        BoxTrigger b => CircleBox(StepCentre, Radius, b.StepCentre, b.Size / 2),
        _ => false,
    };
}

public sealed class BoxTrigger : TriggerShape
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Two boxes compare the doubled centre distance with the summed full sizes on both axes: unit
    /// boxes 0.9 apart give 1.8 &lt; 2 and overlap, while 1.0 apart gives 2 &lt; 2 and does not.
    /// </summary>
    internal override bool Overlaps(TriggerShape other) => other switch
    {
        CircleTrigger c => CircleBox(c.StepCentre, c.Radius, StepCentre, Size / 2),
        BoxTrigger b => Math.Abs(StepCentre.X - b.StepCentre.X) * 2 < Size.X + b.Size.X && Math.Abs(StepCentre.Y - b.StepCentre.Y) * 2 < Size.Y + b.Size.Y,
        _ => false,
    };
}

/// <summary>
/// Tracks which trigger shapes overlap and delivers enter and exit contacts to both objects'
/// <see cref="ITriggerHandler"/> components. Teleports (setting a position) count like moves.
/// </summary>
public sealed class Physics
{
    private readonly List<TriggerShape> shapes = new();
    private readonly HashSet<long> touching = new();
    private readonly List<long> scratch = new();
    private readonly List<ITriggerHandler> handlers = new();
    /// <summary>
    /// Only grows, so the key of a removed shape cannot match one added later.
    /// </summary>
    private int nextId;
    private bool dirty;

    public int ShapeCount => shapes.Count;

    internal void Add(TriggerShape shape)
    {
        shape.Id = nextId++;
        shapes.Add(shape);
        dirty = true;
    }

    /// <summary>A move counts only when the object or one of its descendants carries a shape.</summary>
    internal void MarkMoved(SceneObject moved)
    {
        if (!dirty && shapes.Count > 0 && CarriesShape(moved))
        {
            dirty = true;
        }
    }

    /// <summary>
    /// Searches the object and then its descendants, stopping at the first shape; disabled shapes
    /// count too.
    /// </summary>
    private static bool CarriesShape(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is TriggerShape)
            {
                return true;
            }
        }

        foreach (var child in o.Children)
        {
            if (CarriesShape(child))
            {
                return true;
            }
        }

        return false;
    }

    internal void MarkDirty() => dirty = true;

    internal void Remove(SceneObject destroyed)
    {
        shapes.RemoveAll(s => s.Object == destroyed);
        dirty = true;
    }

    /// <summary>Brings contacts up to date with the current positions and activity.</summary>
    public void Step()
    {
        if (!dirty)
        {
            return;
        }

        // Cleared before any handler runs, so a change made by a handler stays marked for the next
        // Step.
        dirty = false;
        foreach (var shape in shapes)
        {
            shape.StepCentre = shape.Centre;
        }

        // Exits first (for shapes that stopped touching, or left the scene), then entries.
        scratch.Clear();
        // Ended pairs are only collected here, so no handler runs while the set is being
        // enumerated.
        foreach (var key in touching)
        {
            var (a, b) = Find(key);
            if (a == null || b == null || !Live(a) || !Live(b) || !a.Overlaps(b))
            {
                scratch.Add(key);
            }
        }

        foreach (var key in scratch)
        {
            touching.Remove(key);
            var (a, b) = Find(key);
            // A removed shape is no longer found, so its pair is forgotten without an exit call to
            // either side.
            if (a != null && b != null)
            {
                Deliver(a.Object, b.Object, enter: false);
                Deliver(b.Object, a.Object, enter: false);
            }
        }

        for (var i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i];
            if (!Live(a))
            {
                continue;
            }

            for (var j = i + 1; j < shapes.Count; j++)
            {
                var b = shapes[j];
                // Shapes on the same object never touch each other.
                if (a.Object == b.Object || !Live(b) || !a.Overlaps(b))
                {
                    continue;
                }

                var key = Key(a, b);
                if (touching.Add(key))
                {
                    Deliver(a.Object, b.Object, enter: true);
                    Deliver(b.Object, a.Object, enter: true);
                }
            }
        }
    }

    private static bool Live(TriggerShape s) => s.Enabled && s.Object.ActiveInHierarchy;

    /// <summary>
    /// The smaller id goes in the upper 32 bits, so both orders give one key: ids 5 and 2 give 2 *
    /// 2^32 + 5 = 8589934597.
    /// </summary>
    private static long Key(TriggerShape a, TriggerShape b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private (TriggerShape? A, TriggerShape? B) Find(long key)
    {
        var ia = (int)(key >> 32);
        var ib = (int)(key & 0xffffffff);
        TriggerShape? a = null, b = null;
        foreach (var s in shapes)
        {
            if (s.Id == ia)
            {
                a = s;
            }
            else if (s.Id == ib)
            {
                b = s;
            }
        }

        return (a, b);
    }

    private void Deliver(SceneObject to, SceneObject other, bool enter)
    {
        // A handler run earlier in the step may have destroyed this object.
        if (to.IsDestroyed)
        {
            return;
        }

        handlers.Clear();
        to.GetComponents(handlers);
        // Loops over a copy, because the shared list may be refilled while a handler runs.
        foreach (var h in handlers.ToArray())
        {
            if (h is Component { Enabled: false })
            {
                continue;
            }

            if (enter)
            {
                h.OnTriggerEnter(other);
            }
            else
            {
                h.OnTriggerExit(other);
            }
        }
    }
}
