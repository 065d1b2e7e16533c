using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarlo.Platform.Runtime;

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

    /// <summary>Centre as of the last contact step that saw the shape change (pair tests do not walk the hierarchy).</summary>
    internal Vector2 StepCentre { get; set; }

    /// <summary>How far the shape reaches from its centre at most, as of the last contact step that saw the shape change.</summary>
    internal float StepReach { get; set; }

    /// <summary>Enabled and active in the hierarchy, as of the last contact step that saw the shape change.</summary>
    internal bool StepLive { get; set; }

    /// <summary>The cells of the contact grid the shape is listed in (x0, y0, x1, y1), or null when in none.</summary>
    internal (int X0, int Y0, int X1, int Y1)? Cells { get; set; }

    /// <summary>Removed from the scene's contacts (ids are never reused).</summary>
    internal bool Gone { get; set; }

    /// <summary>Listed in the contact grid: in its cells, or among the shapes in no cell.</summary>
    internal bool Listed { get; set; }

    /// <summary>Marks the shape as met by the search under way, so a shape in several cells is tested once.</summary>
    internal int SeenStamp { get; set; }

    /// <summary>The change round in which the shape was last listed as changed (lists it once per round).</summary>
    internal long ChangedRound { get; set; } = -1;

    internal abstract bool Overlaps(TriggerShape other);

    internal abstract float Reach { get; }

    /// <summary>Contacts are only re-checked after a change, so switching a shape off or resizing it must count as one.</summary>
    private protected void ShapeChanged() => Object?.Engine?.Physics.MarkChanged(this);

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

    internal override float Reach => MathF.Abs(Radius);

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

    internal override float Reach => Vector2.Abs(Size).Length() / 2;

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
/// A step tests only the shapes that moved or changed since the last one against the rest
/// (every pair after shapes were added), with centres and liveness worked out once per shape;
/// contacts come in the same order as a test of every pair would give them: exits first, in
/// the order the contacts began, then entries by the shapes' order of creation.
/// </summary>
public sealed class Physics
{
    private readonly List<TriggerShape> shapes = new();
    private readonly Dictionary<int, TriggerShape> byId = new();
    // Pairs in contact by key (lower id first), with their shapes: no lookups by id in a step.
    private readonly Dictionary<long, (TriggerShape A, TriggerShape B)> touching = new();
    private readonly List<(long Key, TriggerShape A, TriggerShape B)> scratch = new();
    private readonly List<(long Key, TriggerShape A, TriggerShape B)> entering = new();

    // Shapes by the square cells their reach touches, so a moved shape is tested only against
    // shapes near it; shapes too large for the grid (or not placed in it) are tested against all.
    private const float CellSize = 128;
    private const int MaxCellsPerShape = 64;

    // Room made in each cell of the scene's extent when shapes are added, for shapes passing
    // through (a board's pawns), so walks do not grow the lists.
    private const int CellRoom = 16;
    private readonly Dictionary<long, List<TriggerShape>> cells = new();
    private readonly List<TriggerShape> everywhere = new();
    private int stamp;

    // Sized ahead: an object meeting its first contact of a game must not grow it.
    private readonly List<ITriggerHandler> handlers = new(8);

    // Made with the engine rather than at the first contact of a game.
    private readonly Comparison<(long Key, TriggerShape A, TriggerShape B)> byKey = static (x, y) => x.Key.CompareTo(y.Key);

    private ITriggerHandler[] handlerBuffer = new ITriggerHandler[4];
    private int delivering;

    // Shapes changed since the last step, and the ones the step under way works on: a change
    // made by a contact handler during a step is seen by the next step.
    private List<TriggerShape> changed = new();
    private List<TriggerShape> working = new();
    private long round;
    private int nextId;
    private bool dirty;
    private bool everyPair;

    public int ShapeCount => shapes.Count;

    internal void Add(TriggerShape shape)
    {
        shape.Id = nextId++;
        shapes.Add(shape);
        byId[shape.Id] = shape;
        everyPair = true;
        dirty = true;
    }

    /// <summary>A move counts only for the shapes on the object and its descendants.</summary>
    internal void MarkMoved(SceneObject moved)
    {
        if (shapes.Count > 0 && !everyPair)
        {
            CollectShapes(moved);
        }
    }

    /// <summary>Switching an object on or off changes whether its shapes (and its descendants') take part.</summary>
    internal void MarkActiveChanged(SceneObject obj) => MarkMoved(obj);

    internal void MarkChanged(TriggerShape shape)
    {
        if (shape.Id < 0 || everyPair || shape.ChangedRound == round)
        {
            return;
        }

        shape.ChangedRound = round;
        changed.Add(shape);
        dirty = true;
    }

    /// <summary>Every pair is tested in the next step (objects were added to the scene).</summary>
    internal void MarkDirty()
    {
        everyPair = true;
        dirty = true;
    }

    internal void Remove(SceneObject destroyed)
    {
        var removed = false;
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            var s = shapes[i];
            if (s.Object == destroyed)
            {
                shapes.RemoveAt(i);
                byId.Remove(s.Id);
                Unlist(s);
                s.Gone = true;
                removed = true;
            }
        }

        // Contacts of a removed shape end without exit contacts, at the next step.
        dirty |= removed;
    }

    /// <summary>Brings contacts up to date with the current positions and activity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step()
    {
        if (!dirty)
        {
            return;
        }

        var all = everyPair;
        (working, changed) = (changed, working);
        changed.Clear();
        var thisRound = round++;
        dirty = false;
        everyPair = false;
        if (all)
        {
            foreach (var shape in shapes)
            {
                Refresh(shape);
            }

            Reserve();
        }
        else
        {
            foreach (var shape in working)
            {
                if (shape.Id >= 0 && byId.ContainsKey(shape.Id))
                {
                    Refresh(shape);
                }
            }
        }

        // Exits first (for shapes that stopped touching, or left the scene), then entries.
        scratch.Clear();
        foreach (var (key, (a, b)) in touching)
        {
            if (a.Gone || b.Gone || ((all || a.ChangedRound == thisRound || b.ChangedRound == thisRound) && (!a.StepLive || !b.StepLive || !a.Overlaps(b))))
            {
                scratch.Add((key, a, b));
            }
        }

        foreach (var (key, a, b) in scratch)
        {
            touching.Remove(key);
            if (!a.Gone && !b.Gone)
            {
                Deliver(a.Object, b.Object, enter: false);
                Deliver(b.Object, a.Object, enter: false);
            }
        }

        scratch.Clear();

        entering.Clear();
        if (all)
        {
            for (var i = 0; i < shapes.Count; i++)
            {
                var a = shapes[i];
                if (!a.StepLive)
                {
                    continue;
                }

                for (var j = i + 1; j < shapes.Count; j++)
                {
                    AddIfEntering(a, shapes[j], thisRound, everyPair: true);
                }
            }
        }
        else
        {
            foreach (var a in working)
            {
                if (!a.StepLive || a.Id < 0 || !byId.ContainsKey(a.Id))
                {
                    continue;
                }

                TestNear(a, thisRound);
            }

            // Pairs in order of creation, as a test of every pair in turn would meet them.
            entering.Sort(byKey);
        }

        working.Clear();
        foreach (var (key, a, b) in entering)
        {
            if (touching.TryAdd(key, (a, b)) && !a.Gone && !b.Gone)
            {
                Deliver(a.Object, b.Object, enter: true);
                Deliver(b.Object, a.Object, enter: true);
            }
        }

        entering.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddIfEntering(TriggerShape a, TriggerShape b, long thisRound, bool everyPair)
    {
        if (a == b || a.Object == b.Object || !b.StepLive)
        {
            return;
        }

        // Both changed: the pair is met from both sides; keep it once.
        if (!everyPair && b.ChangedRound == thisRound && b.Id < a.Id)
        {
            return;
        }

        // Most pairs are far apart: shapes whose reaches do not meet cannot overlap (the margin
        // keeps rounding from ever turning away a pair the exact test would take).
        var reach = ((a.StepReach + b.StepReach) * 1.001f) + 0.001f;
        if (Vector2.DistanceSquared(a.StepCentre, b.StepCentre) >= reach * reach)
        {
            return;
        }

        // The overlap test before the set lookup: it is the cheaper of the two.
        if (a.Overlaps(b))
        {
            var key = Key(a, b);
            if (!touching.ContainsKey(key))
            {
                entering.Add(a.Id < b.Id ? (key, a, b) : (key, b, a));
            }
        }
    }

    private void Refresh(TriggerShape shape)
    {
        shape.StepCentre = shape.Centre;
        shape.StepReach = shape.Reach;
        shape.StepLive = shape.Enabled && shape.Object.ActiveInHierarchy;
        List(shape);
    }

    /// <summary>Tests a changed shape against every shape whose cells it shares, and against the ones in no cell.</summary>
    private void TestNear(TriggerShape a, long thisRound)
    {
        if (a.Cells is not { } range)
        {
            for (var j = 0; j < shapes.Count; j++)
            {
                AddIfEntering(a, shapes[j], thisRound, everyPair: false);
            }

            return;
        }

        var mark = ++stamp;
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                if (cells.TryGetValue(CellKey(x, y), out var list))
                {
                    TestAgainst(a, list, mark, thisRound);
                }
            }
        }

        TestAgainst(a, everywhere, mark, thisRound);
    }

    private void TestAgainst(TriggerShape a, List<TriggerShape> list, int mark, long thisRound)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.SeenStamp != mark)
            {
                b.SeenStamp = mark;
                AddIfEntering(a, b, thisRound, everyPair: false);
            }
        }
    }

    /// <summary>Lists the shape in the cells its reach touches now (a little widened), or among those in no cell.</summary>
    private void List(TriggerShape shape)
    {
        var c = shape.StepCentre;
        var r = (shape.StepReach * 1.001f) + 0.001f;
        (int X0, int Y0, int X1, int Y1)? range = null;
        if (float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(r))
        {
            var x0 = MathF.Floor((c.X - r) / CellSize);
            var y0 = MathF.Floor((c.Y - r) / CellSize);
            var x1 = MathF.Floor((c.X + r) / CellSize);
            var y1 = MathF.Floor((c.Y + r) / CellSize);
            if (Math.Abs(x0) < 1e6f && Math.Abs(x1) < 1e6f && Math.Abs(y0) < 1e6f && Math.Abs(y1) < 1e6f
                && (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerShape)
            {
                range = ((int)x0, (int)y0, (int)x1, (int)y1);
            }
        }

        if (shape.Listed && range == shape.Cells)
        {
            return;
        }

        Unlist(shape);
        shape.Cells = range;
        shape.Listed = true;
        if (range is not { } cellsOf)
        {
            everywhere.Add(shape);
            return;
        }

        for (var x = cellsOf.X0; x <= cellsOf.X1; x++)
        {
            for (var y = cellsOf.Y0; y <= cellsOf.Y1; y++)
            {
                var key = CellKey(x, y);
                if (!cells.TryGetValue(key, out var list))
                {
                    cells[key] = list = new List<TriggerShape>();
                }

                list.Add(shape);
            }
        }
    }

    /// <summary>
    /// Makes the lists of every cell between the listed shapes' outermost cells, each with room
    /// to spare, and room in the step's own lists for every shape, so the steps that follow
    /// (shapes moving about the scene) allocate nothing.
    /// </summary>
    private void Reserve()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var shape in shapes)
        {
            if (shape.Cells is { } c)
            {
                (x0, y0, x1, y1) = (Math.Min(x0, c.X0), Math.Min(y0, c.Y0), Math.Max(x1, c.X1), Math.Max(y1, c.Y1));
            }
        }

        if (x0 <= x1 && ((long)(x1 - x0 + 1) * (y1 - y0 + 1)) <= 64 * MaxCellsPerShape)
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    var key = CellKey(x, y);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        cells[key] = list = new List<TriggerShape>();
                    }

                    list.EnsureCapacity(list.Count + CellRoom);
                }
            }
        }

        changed.EnsureCapacity(shapes.Count);
        working.EnsureCapacity(shapes.Count);
        entering.EnsureCapacity(shapes.Count);
        scratch.EnsureCapacity(shapes.Count);
        touching.EnsureCapacity(shapes.Count);
        everywhere.EnsureCapacity(everywhere.Count + CellRoom);
    }

    private void Unlist(TriggerShape shape)
    {
        if (!shape.Listed)
        {
            return;
        }

        shape.Listed = false;
        if (shape.Cells is { } range)
        {
            for (var x = range.X0; x <= range.X1; x++)
            {
                for (var y = range.Y0; y <= range.Y1; y++)
                {
                    if (cells.TryGetValue(CellKey(x, y), out var list))
                    {
                        RemoveFrom(list, shape);
                    }
                }
            }

            shape.Cells = null;
        }
        else
        {
            RemoveFrom(everywhere, shape);
        }
    }

    // By reference, as List.Remove would find it, but without making the type's equality
    // comparer at the first walk of a game.
    private static void RemoveFrom(List<TriggerShape> list, TriggerShape shape)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], shape))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static long CellKey(int x, int y) => ((long)x << 32) | (uint)y;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectShapes(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is TriggerShape shape)
            {
                MarkChanged(shape);
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectShapes(children[i]);
        }
    }

    private static long Key(TriggerShape a, TriggerShape b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Deliver(SceneObject to, SceneObject other, bool enter)
    {
        if (to.IsDestroyed)
        {
            return;
        }

        handlers.Clear();
        to.GetComponents(handlers);
        var count = handlers.Count;
        if (count == 0)
        {
            return;
        }

        // A handler may add components or cause further contacts: work on a copy (pooled unless
        // a contact arrives inside another).
        if (delivering == 0 && handlerBuffer.Length < count)
        {
            handlerBuffer = new ITriggerHandler[count];
        }

        var copy = delivering == 0 ? handlerBuffer : new ITriggerHandler[count];
        handlers.CopyTo(copy);
        handlers.Clear();
        delivering++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var h = copy[i];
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
        finally
        {
            delivering--;
            Array.Clear(copy, 0, count);
        }
    }
}
