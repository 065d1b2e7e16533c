using System.Numerics;

namespace Quarlo.Platform.Engine;

/// <summary>Receives trigger contacts of the object it sits on.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(SceneObject other);

    void OnTriggerExit(SceneObject other);
}

/// <summary>A 2D trigger shape centred on its object's world position plus an offset (x, y only).</summary>
public abstract class TriggerShape : Component
{
    private Vector2 offset;

    internal int Id { get; set; } = -1;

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

    internal abstract bool Overlaps(TriggerShape other);

    /// <summary>Contacts are only re-checked after a change, so switching a shape off or resizing it must count as one.</summary>
    private protected void ShapeChanged() => Object?.Engine?.Physics.MarkDirty();

    private protected override void OnEnabledChanged() => ShapeChanged();

    internal static bool CircleBox(Vector2 c, float r, Vector2 boxCentre, Vector2 half)
    {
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
        CircleTrigger c => Vector2.DistanceSquared(Centre, c.Centre) < (Radius + c.Radius) * (Radius + c.Radius),
        BoxTrigger b => CircleBox(Centre, Radius, b.Centre, b.Size / 2),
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

    internal override bool Overlaps(TriggerShape other) => other switch
    {
        CircleTrigger c => CircleBox(c.Centre, c.Radius, Centre, Size / 2),
        BoxTrigger b => Math.Abs(Centre.X - b.Centre.X) * 2 < Size.X + b.Size.X && Math.Abs(Centre.Y - b.Centre.Y) * 2 < Size.Y + b.Size.Y,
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
    private int nextId;
    private bool dirty;

    public int ShapeCount => shapes.Count;

    internal void Add(TriggerShape shape)
    {
        shape.Id = nextId++;
        shapes.Add(shape);
        dirty = true;
    }

    internal void MarkMoved(SceneObject _) => dirty = true;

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

        dirty = false;

        // Exits first (for shapes that stopped touching, or left the scene), then entries.
        scratch.Clear();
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
        if (to.IsDestroyed)
        {
            return;
        }

        handlers.Clear();
        to.GetComponents(handlers);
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
