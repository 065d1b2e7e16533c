/*
 * Checks the engine's tweens, which walk scene objects to a point or along a path, by stepping a
 * test host frame by frame and comparing positions, callbacks and the number of live tweens.
 * Expected positions come from the easing curve 1 - 2^(-10t), with t the elapsed share of the
 * duration. That curve is still about a thousandth short at t = 1, so exact equality with the end
 * point shows that the last step places the object there. Most tests therefore stop one frame
 * early, check that nothing has completed, then take the deciding step.
 */
using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so entries don't carry over
    /// between them.
    /// </summary>
    private readonly List<string> log = new();

    [Theory]
    [InlineData(1.0, 11)] // 0.08 s of game time is 10.24 frames of 1/128 s
    [InlineData(0.5, 21)] // ... and 20.48 frames at half speed
    public void A_ten_unit_walk_at_speed_125_lasts_0_08_s_of_game_time_and_ends_exactly_on_its_point(float timeScale, int frames)
    {
        var (host, _, _) = TestKit.WithRoot(log);
        host.Engine.TimeScale = timeScale;
        var start = new Vector3(100.25f, -50.5f, 0);
        // The offset (6, 8) has length 10, so the duration is 10 / 125 = 0.08 s.
        var end = start + new Vector3(6, 8, 0);
        var walker = Spawn(host.Engine, "Walker", start);
        var target = Spawn(host.Engine, "Target", end);
        var arrivals = 0;
        target.AddComponent(new Probe("target", log)).Operation("Arrived", () => arrivals++);

        var tween = host.Engine.Tweens.MoveTo(walker, end, 125).OnComplete(target, "Arrived");
        Assert.Equal(0.08, tween.Duration, 12);

        host.Step(frames - 1);
        Assert.Equal(0, arrivals);
        // For the first row, t = 10 / 10.24, about 0.977, which leaves the walker roughly 0.011
        // units short: enough for the inequality below to hold.
        var t = (frames - 1) * TestKit.Frame * timeScale / 0.08;
        var expected = start + ((end - start) * (float)(1 - Math.Pow(2, -10 * t)));
        Assert.Equal(expected.X, walker.Position.X, 3);
        Assert.Equal(expected.Y, walker.Position.Y, 3);
        Assert.NotEqual(end, walker.Position);

        host.Step();
        Assert.Equal(1, arrivals);
        Assert.Equal(end, walker.Position);
        Assert.True(tween.IsFinished);

        // Steps past the end would expose a second completion, further movement or a tween that
        // stays registered.
        host.Step(20);
        Assert.Equal(1, arrivals);
        Assert.Equal(end, walker.Position);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void The_entry_contact_of_the_last_step_comes_before_the_completion()
    {
        var (host, _, _) = TestKit.WithRoot(log);
        var walker = Spawn(host.Engine, "Walker", Vector3.Zero);
        var field = Spawn(host.Engine, "Field", new Vector3(10, 0, 0));

        // Small enough that only the final position touches.
        walker.AddComponent(new CircleTrigger { Radius = 0.001f });
        // The two radii add up to 0.002, while after ten frames the gap is still about 0.011, so
        // contact can only begin on the eleventh.
        field.AddComponent(new CircleTrigger { Radius = 0.001f });
        walker.AddComponent(new ContactLog(log));
        field.AddComponent(new ContactLog(log));
        // The probe gets a list of its own; only the callback writes to the shared log, which
        // keeps the compared sequence to contacts and arrival.
        field.AddComponent(new Probe("field", new List<string>())).Operation("Arrived", () => log.Add("arrived"));
        log.Clear();

        host.Engine.Tweens.MoveTo(walker, new Vector3(10, 0, 0), 125).OnComplete(field, "Arrived");
        host.Step(10);
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["Walker enter Field", "Field enter Walker", "arrived"], log);
    }

    [Fact]
    public void A_path_runs_along_straight_segments_with_the_covered_fraction_easing_out()
    {
        var (host, _, _) = TestKit.WithRoot(log, frameTime: 1.0 / 64);
        var walker = Spawn(host.Engine, "Walker", Vector3.Zero);
        // From the origin the segments measure 30, 40 and 30 units. The corners therefore lie at
        // 30 and 70 covered units, the limits used in the switch below.
        Vector3[] path = [new(30, 0, 0), new(30, 40, 0), new(0, 40, 0)];
        var done = false;

        // 100 units at 100 units per second: one second, 64 frames.
        var tween = host.Engine.Tweens.MovePath(walker, path, 100).OnComplete(() => done = true);
        Assert.Equal(100, tween.Length, 5);
        Assert.Equal(1, tween.Duration, 9);

        for (var frame = 1; frame < 64; frame++)
        {
            host.Step();
            // Easing applies to the whole path, not to each segment: frame 4 gives about 35.2
            // units, which is (30, 5.2, 0).
            var covered = 100 * (1 - Math.Pow(2, -10 * frame / 64.0));
            var expected = covered switch
            {
                <= 30 => new Vector3((float)covered, 0, 0),
                <= 70 => new Vector3(30, (float)(covered - 30), 0),
                _ => new Vector3((float)(100 - covered), 40, 0),
            };
            Assert.True(Vector3.Distance(expected, walker.Position) < 1e-3, $"frame {frame}: {walker.Position}, expected {expected}");
            Assert.False(done);
        }

        host.Step();
        Assert.True(done);
        Assert.Equal(new Vector3(0, 40, 0), walker.Position);
    }

    [Fact]
    public void A_walk_of_a_destroyed_object_ends_without_its_completion()
    {
        var (host, _, _) = TestKit.WithRoot(log);
        var walker = Spawn(host.Engine, "Walker", Vector3.Zero);
        var done = false;
        host.Engine.Tweens.MoveTo(walker, new Vector3(10, 0, 0), 10).OnComplete(() => done = true);
        host.Step(3);

        host.Engine.Destroy(walker);
        // The walk needs one second, so 300 frames run well past the moment it would have
        // completed.
        host.Step(300);

        Assert.False(done);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_finished_walk_stays_finished_when_later_walks_take_its_place()
    {
        // Finished by its end, by a kill, by a kill from a completion during the pass, and by the
        // walker's destruction; ten units at 125 per second take 11 frames.
        var (host, _, _) = TestKit.WithRoot(log);
        var tweens = host.Engine.Tweens;
        var walkers = Enumerable.Range(0, 4).Select(i => Spawn(host.Engine, $"W{i}", Vector3.Zero)).ToArray();
        var ended = tweens.MoveTo(walkers[0], new Vector3(10, 0, 0), 125);
        var killed = tweens.MoveTo(walkers[1], new Vector3(10, 0, 0), 125);
        tweens.Kill(walkers[1]);
        Tween restarted = default;
        // Fifty units take 0.4 s, about 51 frames, so this walk is still running when the first
        // one ends on frame 11.
        var killedInside = tweens.MoveTo(walkers[2], new Vector3(50, 0, 0), 125);
        ended.OnComplete(() =>
        {
            // The killed walk's record is still in this pass: the new walk must not take its step now.
            tweens.Kill(walkers[2]);
            restarted = tweens.MoveTo(walkers[2], new Vector3(0, 10, 0), 125);
        });
        var destroyed = tweens.MoveTo(walkers[3], new Vector3(10, 0, 0), 125);
        host.Step(5);
        host.Engine.Destroy(walkers[3]);
        host.Step(5);
        // Taken after frame 10. Frame 11 runs the completion, and an unchanged position afterwards
        // shows that neither the killed walk nor its replacement moved the walker in that pass.
        var stopped = walkers[2].Position;
        host.Step();
        Assert.Equal(stopped, walkers[2].Position);
        Assert.False(restarted.IsFinished);
        host.Step(60);
        Assert.True(restarted.IsFinished);
        Assert.Equal(new Vector3(0, 10, 0), walkers[2].Position);

        Vector3[] ends = [new(0, -10, 0), new(-10, 0, 0), new(6, 8, 0)];
        var arrivals = new int[3];
        // ToList starts the three walks here, once; a lazy query would start new ones at each
        // enumeration. Each offset is 10 units long, so they all finish on frame 11.
        var later = ends.Select((end, i) => tweens.MoveTo(walkers[i], walkers[i].Position + end, 125).OnComplete(() => arrivals[i]++)).ToList();
        var starts = walkers.Take(3).Select(w => w.Position).ToArray();
        host.Step(10);
        Assert.All(later, t => Assert.False(t.IsFinished));
        // Checked while the later walks are still running, so a handle that reported the state of
        // a newer walk would show up as unfinished.
        Assert.All(new[] { ended, killed, killedInside, destroyed }, t => Assert.True(t.IsFinished));
        host.Step();

        Assert.All(later, t => Assert.True(t.IsFinished));
        Assert.Equal([1, 1, 1], arrivals);
        Assert.Equal(ends.Select((end, i) => starts[i] + end), walkers.Take(3).Select(w => w.Position));
    }

    /// <summary>
    /// Each row breaks one rule only. NaN has its own row because every ordered comparison with it
    /// is false, so a plain "speed &lt;= 0" test would let it pass.
    /// </summary>
    public static TheoryData<Vector3[], float> BadWalks => new()
    {
        { [], 10 },
        { [Vector3.One], 0 },
        { [Vector3.One], -5 },
        { [Vector3.One], float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadWalks))]
    public void A_walk_without_points_or_with_a_speed_that_is_not_positive_is_refused(Vector3[] points, float speed)
    {
        var (host, root, _) = TestKit.WithRoot(log);

        Assert.ThrowsAny<ArgumentException>(() => host.Engine.Tweens.MovePath(root, points, speed));
        // A refused walk must leave nothing registered.
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    internal static SceneObject Spawn(Engine engine, string name, Vector3 position) =>
        engine.Spawn(new SceneObject(name) { Position = position });
}
