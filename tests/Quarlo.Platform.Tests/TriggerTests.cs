/*
 * Checks which trigger contacts the engine reports, in which frame and in what order. Shape spawns
 * an object with one trigger shape and a ContactLog, so a contact shows up in the log from both
 * sides. A test changes positions, parents, switches or shapes, and the contacts come out of the
 * next host.Step, which goes by the state at that moment. The constructor makes Pawn and then
 * Field, and the expected lists rely on that, since new contacts follow the order of creation. The
 * last test compares random changes with a plain check of every pair.
 */
using System.Numerics;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class TriggerTests
{
    /// <summary>
    /// Holds contact entries alone, because the constructor gives the root's probe a list of its
    /// own.
    /// </summary>
    private readonly List<string> log = new();
    private readonly HeadlessHost host;
    private readonly SceneObject pawn;
    private readonly SceneObject field;

    /// <summary>
    /// Pawn starts 100 away from Field's centre and they overlap below 10 + 20 = 30, so the first
    /// frame settles the scene without a contact and the log starts empty.
    /// </summary>
    public TriggerTests()
    {
        (host, _, _) = TestKit.WithRoot(new List<string>());
        pawn = Shape("Pawn", new CircleTrigger { Radius = 10 }, new Vector3(-100, 0, 0));
        field = Shape("Field", new BoxTrigger { Size = new Vector2(40, 40) }, Vector3.Zero);
        host.Step();
    }

    [Fact]
    public void A_teleport_gives_enter_then_exit_to_both_objects_and_a_jump_in_and_out_within_a_frame_gives_nothing()
    {
        // The nearest point of the box is (20, 5), 5 away from the circle's centre and within its
        // radius of 10.
        pawn.Position = new Vector3(25, 5, 0);
        host.Step();
        Assert.Equal(["Pawn enter Field", "Field enter Pawn"], log);

        host.Step(3);
        Assert.Equal(2, log.Count);

        pawn.Position = new Vector3(-100, 0, 0);
        host.Step();
        Assert.Equal(["Pawn enter Field", "Field enter Pawn", "Pawn exit Field", "Field exit Pawn"], log);

        log.Clear();
        pawn.Position = Vector3.Zero;
        pawn.Position = new Vector3(100, 0, 0);
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Moving_a_parent_moves_its_childrens_shapes()
    {
        var board = host.Engine.Spawn(new SceneObject("Board") { Position = new Vector3(500, 0, 0) });
        pawn.SetParent(board);
        // Placed on the board at x = 500, the pawn lies far from the field, so nothing is logged
        // until the board itself moves.
        pawn.LocalPosition = Vector3.Zero;
        host.Step();
        Assert.Empty(log);

        board.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(["Pawn enter Field", "Field enter Pawn"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_an_object_off_gives_exits_and_switching_it_on_again_gives_entries(bool switchParent)
    {
        // The holder has no shape, so when the parent is the one switched, the contact must end
        // because of the parent's state alone.
        var holder = host.Engine.Spawn(new SceneObject("Holder"));
        pawn.SetParent(holder);
        pawn.Position = Vector3.Zero;
        host.Step();
        log.Clear();

        var switched = switchParent ? holder : pawn;
        switched.SetActive(false);
        host.Step();
        Assert.Equal(["Pawn exit Field", "Field exit Pawn"], log);

        log.Clear();
        switched.SetActive(true);
        host.Step();
        Assert.Equal(["Pawn enter Field", "Field enter Pawn"], log);
    }

    public enum ShapeChange
    {
        SwitchedOff,
        Shrunk,
        Shifted,
    }

    [Theory]
    [InlineData(ShapeChange.SwitchedOff)]
    [InlineData(ShapeChange.Shrunk)]
    [InlineData(ShapeChange.Shifted)]
    public void Changing_a_shape_while_nothing_moves_gives_its_exits_and_entries_in_that_frame(ShapeChange change)
    {
        pawn.Position = Vector3.Zero;
        host.Step();
        log.Clear();
        var circle = pawn.RequireComponent<CircleTrigger>();

        Apply(leave: true);
        host.Step();
        Assert.Equal(["Pawn exit Field", "Field exit Pawn"], log);

        log.Clear();
        Apply(leave: false);
        host.Step();
        Assert.Equal(["Pawn enter Field", "Field enter Pawn"], log);

        void Apply(bool leave)
        {
            switch (change)
            {
                case ShapeChange.SwitchedOff: circle.Enabled = !leave; break;
                // A circle of radius 0 touches nothing, even with its centre in the middle of the
                // box.
                case ShapeChange.Shrunk: circle.Radius = leave ? 0 : 10; break;
                case ShapeChange.Shifted: circle.Offset = leave ? new Vector2(0, 500) : Vector2.Zero; break;
            }
        }
    }

    [Fact]
    public void Several_shapes_moving_in_one_frame_give_contacts_in_the_order_a_test_of_every_pair_gives()
    {
        // Made in the order Pawn, Field, A, B, C; each moved shape now overlaps the others it is put on.
        var a = Shape("A", new CircleTrigger { Radius = 10 }, new Vector3(300, 0, 0));
        var b = Shape("B", new BoxTrigger { Size = new Vector2(40, 40) }, new Vector3(600, 0, 0));
        var c = Shape("C", new CircleTrigger { Radius = 10 }, new Vector3(900, 0, 0));
        host.Step();
        log.Clear();

        // The moves run in the reverse of the creation order, so contacts listed in the order of
        // the moves would not match the expected list.
        c.Position = new Vector3(5, 0, 0);
        a.Position = new Vector3(-5, 0, 0);
        pawn.Position = new Vector3(0, 5, 0);
        host.Step();

        // Pairs by creation: (Pawn, Field), (Pawn, A), (Pawn, C), (Field, A), (Field, C), (A, C); B never moved and touches nothing.
        Assert.Equal(
            ["Pawn enter Field", "Field enter Pawn", "Pawn enter A", "A enter Pawn", "Pawn enter C", "C enter Pawn",
             "Field enter A", "A enter Field", "Field enter C", "C enter Field", "A enter C", "C enter A"],
            log);

        // Leaving again: exits in the order the contacts began.
        log.Clear();
        // B and the pawn move in the same frame, and the exits come before the first entry. Within
        // a pair the older object is told first, hence Field and A before B, but B before C.
        b.Position = new Vector3(0, 0, 0);
        pawn.Position = new Vector3(-500, 0, 0);
        host.Step();
        Assert.Equal(
            ["Pawn exit Field", "Field exit Pawn", "Pawn exit A", "A exit Pawn", "Pawn exit C", "C exit Pawn",
             "Field enter B", "B enter Field", "A enter B", "B enter A", "B enter C", "C enter B"],
            log);
    }

    [Fact]
    public void A_shape_under_a_switched_off_parent_leaves_and_one_moved_with_its_parent_enters()
    {
        var holder = host.Engine.Spawn(new SceneObject("Holder") { Position = new Vector3(0, 300, 0) });
        var child = Shape("Child", new CircleTrigger { Radius = 5 }, new Vector3(0, 300, 0));
        // Keeping the world position leaves the child at (0, 300), on top of the holder, so its
        // local offset is zero and it follows the holder onto the field.
        child.SetParent(holder, keepWorldPosition: true);
        host.Step();
        log.Clear();

        // Nothing on the child itself changes: the parent's move carries its shape onto the field.
        holder.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(["Field enter Child", "Child enter Field"], log);

        log.Clear();
        holder.SetActive(false);
        host.Step();
        Assert.Equal(["Field exit Child", "Child exit Field"], log);
    }

    public enum Kind
    {
        Circle,
        Box,
        Bar,
    }

    /// <summary>
    /// A row gives the offset of the second shape's centre from the first's. At (28, 28) the box
    /// corner (20, 20) is about 11.3 from the circle's centre, beyond the radius of 10; at (27, 26)
    /// it is about 9.2. Two bars overlap below 200 in x and 2 in y, a bar and a box below 120 and
    /// 21.
    /// </summary>
    [Theory]
    [InlineData(Kind.Circle, Kind.Circle, 19.9f, 0f, true)]
    [InlineData(Kind.Circle, Kind.Circle, 20f, 0f, false)] // just touching is not overlapping
    [InlineData(Kind.Circle, Kind.Box, 29.9f, 0f, true)]
    [InlineData(Kind.Circle, Kind.Box, 30f, 0f, false)]
    [InlineData(Kind.Circle, Kind.Box, 28f, 28f, false)] // inside the box's bounds widened by the radius, but past its rounded corner
    [InlineData(Kind.Circle, Kind.Box, 27f, 26f, true)]
    [InlineData(Kind.Box, Kind.Box, 39.9f, 39.9f, true)] // corner to corner: the centres as far apart as two boxes can overlap
    [InlineData(Kind.Box, Kind.Box, 40f, 10f, false)]
    [InlineData(Kind.Bar, Kind.Circle, 109.9f, 0f, true)] // a long thin box reaches far along its length only
    [InlineData(Kind.Bar, Kind.Circle, 110f, 0f, false)]
    [InlineData(Kind.Bar, Kind.Circle, 0f, 10.9f, true)]
    [InlineData(Kind.Bar, Kind.Circle, 0f, 11f, false)]
    [InlineData(Kind.Bar, Kind.Bar, 199.9f, 1.9f, true)]
    [InlineData(Kind.Bar, Kind.Box, 119.9f, 20.9f, true)]
    public void Overlap_follows_the_shapes_geometry(Kind a, Kind b, float dx, float dy, bool overlaps)
    {
        // Circles have radius 10, boxes are 40 × 40 (a circle on a box: 10 + 20 = 30 along an axis), bars 200 × 2.
        Shape("First", Make(a), new Vector3(1000, 1000, 0));
        var second = Shape("Second", Make(b), new Vector3(1000 + dx, 1000 + dy, 0));
        host.Step();
        Assert.Equal(overlaps, log.Contains("First enter Second"));
        Assert.Equal(overlaps, log.Contains("Second enter First"));

        // The same when the shape moves there (only moved shapes are tested then).
        second.Position = new Vector3(5000, 5000, 0);
        // The frame spent far away ends the contact, so that the return has to report it anew.
        host.Step();
        log.Clear();
        second.Position = new Vector3(1000 + dx, 1000 + dy, 0);
        host.Step();
        Assert.Equal(overlaps, log.Contains("First enter Second"));
        Assert.Equal(overlaps, log.Contains("Second enter First"));

        static TriggerShape Make(Kind k) => k switch
        {
            Kind.Circle => new CircleTrigger { Radius = 10 },
            Kind.Box => new BoxTrigger { Size = new Vector2(40, 40) },
            _ => new BoxTrigger { Size = new Vector2(200, 2) },
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Contacts_of_many_shapes_moving_switching_and_resizing_match_a_test_of_every_pair(int seed)
    {
        // Small and large circles and boxes, some far off, some larger than the whole scene.
        var random = new Random(seed);
        var objects = new List<SceneObject> { pawn, field };
        for (var i = 0; i < 60; i++)
        {
            TriggerShape shape = random.Next(2) == 0
                ? new CircleTrigger { Radius = Size() / 2 }
                : new BoxTrigger { Size = new Vector2(Size(), Size()) };
            objects.Add(Shape($"S{i}", shape, Place()));
        }

        // Taken before the first frame as the starting state; that frame's entries are cleared
        // unread at the top of the loop.
        var expected = Touching();
        host.Step();
        for (var frame = 0; frame < 300; frame++)
        {
            log.Clear();
            // One to three changes a frame, and the same object can be drawn twice, so switching
            // it off and on again has to cancel out.
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                var o = objects[random.Next(objects.Count)];
                switch (random.Next(5))
                {
                    case 0:
                        o.SetActive(!o.ActiveSelf);
                        break;
                    case 1:
                        if (o.RequireComponent<TriggerShape>() is CircleTrigger c)
                        {
                            c.Radius = Size() / 2;
                        }
                        else
                        {
                            o.RequireComponent<BoxTrigger>().Size = new Vector2(Size(), Size());
                        }

                        break;
                    case 2:
                        o.Position = Place();
                        break;
                    default:
                        o.Position += new Vector3((random.NextSingle() - 0.5f) * 300, (random.NextSingle() - 0.5f) * 300, 0);
                        break;
                }
            }

            host.Step();
            var now = Touching();
            // Pairs new since the last frame must enter and pairs gone must exit, with two entries
            // for a pair, one per object.
            var want = now.Except(expected).SelectMany(p => new[] { $"{p.A} enter {p.B}", $"{p.B} enter {p.A}" })
                .Concat(expected.Except(now).SelectMany(p => new[] { $"{p.A} exit {p.B}", $"{p.B} exit {p.A}" }))
                .Order(StringComparer.Ordinal);
            // Both sides are sorted, so this compares which contacts came and not their order.
            Assert.Equal(want, log.Order(StringComparer.Ordinal));
            expected = now;
        }

        // One draw in ten gives 8000, wider than the usual scene; three give 150 to 550, and six
        // give 5 to 65.
        float Size() => random.Next(10) switch
        {
            0 => 8000,
            < 4 => 150 + (random.NextSingle() * 400),
            _ => 5 + (random.NextSingle() * 60),
        };

        // One place in eight is up to 100,000 from the centre along an axis; the rest lie within
        // 1000.
        Vector3 Place() => random.Next(8) == 0
            ? new Vector3(random.Next(-100_000, 100_000), random.Next(-100_000, 100_000), 0)
            : new Vector3((random.NextSingle() - 0.5f) * 2000, (random.NextSingle() - 0.5f) * 2000, 0);

        // Every pair in turn, with the geometry written out here.
        HashSet<(string A, string B)> Touching()
        {
            var set = new HashSet<(string, string)>();
            for (var i = 0; i < objects.Count; i++)
            {
                // Starting at i + 1 gives a pair one fixed order, so the sets of two frames can be
                // compared with Except.
                for (var j = i + 1; j < objects.Count; j++)
                {
                    if (objects[i].ActiveInHierarchy && objects[j].ActiveInHierarchy && Overlap(objects[i], objects[j]))
                    {
                        set.Add((objects[i].Name, objects[j].Name));
                    }
                }
            }

            return set;
        }

        // The shapes' offset is left out because nothing in this test sets one. Comparisons are
        // strict, as touching edges do not count.
        static bool Overlap(SceneObject a, SceneObject b)
        {
            var pa = new Vector2(a.Position.X, a.Position.Y);
            var pb = new Vector2(b.Position.X, b.Position.Y);
            return (a.RequireComponent<TriggerShape>(), b.RequireComponent<TriggerShape>()) switch
            {
                (CircleTrigger x, CircleTrigger y) => Vector2.Distance(pa, pb) < x.Radius + y.Radius,
                (CircleTrigger x, BoxTrigger y) => CircleBox(pa, x.Radius, pb, y.Size),
                (BoxTrigger x, CircleTrigger y) => CircleBox(pb, y.Radius, pa, x.Size),
                (BoxTrigger x, BoxTrigger y) => Math.Abs(pa.X - pb.X) < (x.Size.X + y.Size.X) / 2 && Math.Abs(pa.Y - pb.Y) < (x.Size.Y + y.Size.Y) / 2,
                _ => false,
            };
        }

        static bool CircleBox(Vector2 c, float r, Vector2 box, Vector2 size)
        {
            // Clamping the circle's centre to the box gives the box's nearest point. A centre
            // inside the box is its own nearest point, at distance 0.
            var nearest = Vector2.Clamp(c, box - (size / 2), box + (size / 2));
            return Vector2.Distance(c, nearest) < r;
        }
    }

    /// <summary>
    /// Position and components are set before Spawn, so the object enters the scene complete. The
    /// order of calls is the creation order that the expected lists follow.
    /// </summary>
    private SceneObject Shape(string name, TriggerShape shape, Vector3 position)
    {
        var obj = new SceneObject(name) { Position = position };
        obj.AddComponent(shape);
        obj.AddComponent(new ContactLog(log));
        return host.Engine.Spawn(obj);
    }
}
