/*
 * Pins down when a routine's steps run, what it can wait for and what ends it. The tests drive a
 * headless host by hand with Step, so time moves in exact frames, and read the outcome from a log,
 * a tick count or IsFinished. The first step runs inside StartRoutine and later ones after the
 * per-frame steps, and the expected counts rest on that: a routine that ticks once a frame has n +
 * 1 ticks after n frames. Two tests cover OneWaitRoutine, which hands out step objects and reuses
 * those that have ended.
 */
using System.Collections;
using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class RoutineTests
{
    private readonly List<string> log = new();

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_the_rest_after_the_per_frame_steps()
    {
        var (host, _, probe) = TestKit.WithRoot(log);
        probe.LogUpdates = true;
        // Loading the test screen already logged the root's creation and start; dropping them
        // leaves what the lines below add.
        log.Clear();

        var routine = probe.StartRoutine(Steps());
        Assert.Equal(["step 1"], log);

        host.Step();
        Assert.Equal(["step 1", "root.update", "step 2"], log);

        host.Step();
        Assert.Equal(["step 1", "root.update", "step 2", "root.update", "step 3"], log);
        Assert.True(routine.IsFinished);
        Assert.Equal(0, host.Engine.Routines.Count);

        IEnumerator Steps()
        {
            log.Add("step 1");
            yield return null;
            log.Add("step 2");
            yield return null;
            log.Add("step 3");
        }
    }

    public enum Starter
    {
        PerFrameStep,
        PostedWork,
    }

    public enum FirstWait
    {
        NextFrame,
        ZeroSeconds,
        FinishedWaitable,
    }

    /// <summary>
    /// The first step runs in the middle of a frame. The routine steps of that same frame must
    /// leave the new routine alone even when its wait is already over, as with zero seconds or a
    /// condition that is true at once; otherwise both entries would fall in one frame.
    /// </summary>
    [Theory]
    [InlineData(Starter.PerFrameStep, FirstWait.NextFrame)]
    [InlineData(Starter.PerFrameStep, FirstWait.ZeroSeconds)]
    [InlineData(Starter.PerFrameStep, FirstWait.FinishedWaitable)]
    [InlineData(Starter.PostedWork, FirstWait.NextFrame)]
    public void A_routine_started_during_a_frame_goes_on_in_the_next_frame_not_again_in_this_one(Starter starter, FirstWait wait)
    {
        var (host, _, probe) = TestKit.WithRoot(log);
        host.Step();
        if (starter == Starter.PerFrameStep)
        {
            probe.WhenUpdated = p =>
            {
                p.WhenUpdated = null;
                p.StartRoutine(Steps());
            };
        }
        else
        {
            host.Engine.MainThread.Post(() => probe.StartRoutine(Steps()));
        }

        log.Clear();

        host.Step();
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);

        IEnumerator Steps()
        {
            log.Add("first");
            yield return wait switch
            {
                FirstWait.NextFrame => null,
                FirstWait.ZeroSeconds => new WaitSeconds(0),
                _ => new WaitUntil(() => true),
            };
            log.Add("second");
        }
    }

    /// <summary>
    /// A frame is 1/128 s, so 0.25 s of game time takes 32 frames at scale 1, 64 at 0.5 and 16 at
    /// 2. Such frame times add up without rounding, so the end can be pinned to the exact frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 32)]
    [InlineData(0.5, 64)]
    [InlineData(2.0, 16)]
    public void A_wait_lasts_its_seconds_of_game_time(float timeScale, int frames)
    {
        var (host, _, probe) = TestKit.WithRoot(log);
        host.Engine.TimeScale = timeScale;
        var done = false;
        probe.StartRoutine(Wait());

        host.Step(frames - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(0.25);
            done = true;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_download_until_it_is_finished()
    {
        var pictures = new ManualPictureLoader();
        // Built by hand because TestKit.WithRoot takes no picture loader, and the test has to
        // decide when the download finishes.
        var host = new Hosting.HeadlessHost(TestKit.Frame, pictures: pictures);
        host.Engine.RegisterScreen("S", s => s.Add("Root").AddComponent(new Probe("root", log)));
        host.Engine.LoadScreenNow("S");
        var probe = host.Engine.Find("Root")!.RequireComponent<Probe>();
        Picture? got = null;
        probe.StartRoutine(Fetch());

        host.Step(10);
        Assert.Null(got);

        var picture = Picture.Solid(2, 2, Color32.Black);
        pictures.Requests.Single().Finish(picture);
        host.Step();
        Assert.Same(picture, got);

        IEnumerator Fetch()
        {
            var download = host.Engine.Pictures.Load("http://127.0.0.1/p.png", host.Engine.MainThread);
            yield return download;
            got = download.Picture;
        }
    }

    public enum Ending
    {
        SwitchedOff,
        ParentSwitchedOff,
        Destroyed,
        ParentDestroyed,
    }

    [Theory]
    [InlineData(Ending.SwitchedOff)]
    [InlineData(Ending.ParentSwitchedOff)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.ParentDestroyed)]
    public void Switching_the_object_off_or_destroying_it_ends_its_routines_for_good(Ending ending)
    {
        var (host, root, _) = TestKit.WithRoot(log);
        var child = root.AddChild(new SceneObject("Child"));
        var childProbe = child.AddComponent(new Probe("child", log));
        var other = host.SpawnProbe("Other", log);
        var childTicks = 0;
        var otherTicks = 0;
        childProbe.StartRoutine(Count(() => childTicks++));
        other.StartRoutine(Count(() => otherTicks++));
        host.Step(3);

        switch (ending)
        {
            case Ending.SwitchedOff: child.SetActive(false); break;
            case Ending.ParentSwitchedOff: root.SetActive(false); break;
            case Ending.Destroyed: host.Engine.Destroy(child); break;
            case Ending.ParentDestroyed: host.Engine.Destroy(root); break;
        }

        host.Step(3);
        if (ending is Ending.SwitchedOff or Ending.ParentSwitchedOff)
        {
            // Switching back on does not bring a routine back.
            child.SetActive(true);
            root.SetActive(true);
            host.Step(3);
        }

        // One tick in the start call and three in the frames before the ending. The other object
        // goes on to 7 ticks, or to 10 where the object was switched back on, and its routine is
        // the one still counted.
        Assert.Equal(4, childTicks);
        Assert.True(otherTicks > 4);
        Assert.Equal(1, host.Engine.Routines.Count);
    }

    [Fact]
    public void Starting_a_routine_on_a_switched_off_object_runs_nothing()
    {
        var (host, root, probe) = TestKit.WithRoot(log);
        root.SetActive(false);
        var ran = false;

        var routine = probe.StartRoutine(Count(() => ran = true));
        host.Step();

        Assert.False(ran);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Cancelling_all_routines_of_an_object_leaves_its_walks_and_other_objects_routines_running()
    {
        var (host, root, probe) = TestKit.WithRoot(log);
        var second = root.AddComponent(new Probe("second", log));
        var other = host.SpawnProbe("Other", log);
        var ticks = new int[3];
        probe.StartRoutine(Count(() => ticks[0]++));
        second.StartRoutine(Count(() => ticks[1]++));
        other.StartRoutine(Count(() => ticks[2]++));
        var arrived = false;
        host.Engine.Tweens.MoveTo(root, new Vector3(1, 0, 0), 4).OnComplete(() => arrived = true);
        host.Step(2);

        // Stopping through one behaviour ends the routines of the whole object, so the one started
        // on the second probe stops too. Both have 1 + 2 ticks by then, and the other object
        // reaches 3 + 40. The walk of 1 unit at 4 a second needs 32 frames, fewer than the 42 that
        // run.
        probe.StopAllRoutines();
        host.Step(40);

        Assert.Equal([3, 3, 43], ticks);
        Assert.True(arrived);
        Assert.Equal(new Vector3(1, 0, 0), root.Position);
    }

    [Fact]
    public void A_finished_routine_stays_finished_when_later_routines_take_its_place()
    {
        // Finished by its end, by a cancel, and by a cancel from inside a routine's own step.
        var (host, _, probe) = TestKit.WithRoot(log);
        var ended = probe.StartRoutine(Count(() => { }, times: 1));
        host.Step(2);
        var cancelled = probe.StartRoutine(Count(() => { }));
        probe.StopAllRoutines();
        Routine? fromInside = null;
        fromInside = probe.StartRoutine(Count(() =>
        {
            // During the start call the variable has no value yet, so the first tick does nothing.
            // The next frame's tick finds the routine running and stops it from inside its own
            // step.
            if (fromInside is { } self && !self.IsFinished)
            {
                probe.StopAllRoutines();
            }
        }));
        host.Step(2);

        var ticks = new int[3];
        // ToList starts the three routines here, and once; left lazy, they would start when the
        // checks below go through them.
        var later = Enumerable.Range(0, 3).Select(i => probe.StartRoutine(Count(() => ticks[i]++))).ToList();
        host.Step(2);

        Assert.All(new[] { ended, cancelled, fromInside.Value }, r => Assert.True(r.IsFinished));
        Assert.All(later, r => Assert.False(r.IsFinished));
        Assert.Equal([3, 3, 3], ticks);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.0)]
    public void A_one_wait_routine_steps_as_the_iterator_it_stands_for_and_reuses_its_steps_once_ended(double seconds)
    {
        var (host, _, probe) = TestKit.WithRoot(log);
        var wait = new WaitSeconds(seconds);
        // The first delegate's result is kept and handed to the second after the wait. The list
        // has one entry when it is counted, hence the 1 in the last line.
        var routine = new OneWaitRoutine<List<string>, int>(
            static l =>
            {
                l.Add("reused first");
                return l.Count;
            },
            static (l, noted) => l.Add($"reused last {noted}"));
        var iterator = new List<string>();
        var reused = new List<string>();

        var steps = routine.For(reused, wait);
        probe.StartRoutine(steps);
        probe.StartRoutine(Iterator());
        Assert.Equal(["reused first"], reused);
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            // Equal counts after every frame show that both forms go on together: in frame 32 for
            // a quarter second, in frame 1 for zero.
            Assert.Equal(iterator.Count, reused.Count);
        }

        Assert.Equal(["reused first", "reused last 1"], reused);
        Assert.Same(steps, routine.For(reused, wait));

        IEnumerator Iterator()
        {
            iterator.Add("first");
            yield return wait;
            iterator.Add("last");
        }
    }

    [Fact]
    public void One_wait_routines_running_at_once_keep_their_own_notes_and_a_stopped_one_is_never_reused()
    {
        var (host, _, probe) = TestKit.WithRoot(log);
        var seen = new List<string>();
        var next = 0;
        var routine = new OneWaitRoutine<List<string>, int>(_ => ++next, static (l, noted) => l.Add($"last {noted}"));
        var wait = new WaitSeconds(0.1);

        var first = routine.For(seen, wait);
        probe.StartRoutine(first);
        // Four frames are about 0.03 s of the 0.1 s wait, so the first routine is still under way
        // when the second is asked for and cannot lend its steps.
        host.Step(4);
        var second = routine.For(seen, wait);
        probe.StartRoutine(second);
        host.Step(40);
        Assert.Equal(["last 1", "last 2"], seen);

        // Both earlier ones have ended, so one of them is handed out again. It takes note 3 on
        // starting and is stopped before its wait is over, which is why "last 3" is missing at the
        // end.
        var stopped = routine.For(seen, wait);
        Assert.Contains(stopped, new[] { first, second });
        probe.StartRoutine(stopped);
        probe.StopAllRoutines();
        host.Step(40);
        var after = routine.For(seen, wait);
        probe.StartRoutine(after);
        host.Step(40);

        Assert.NotSame(stopped, after);
        Assert.NotSame(stopped, routine.For(seen, wait));
        Assert.Equal(["last 1", "last 2", "last 4"], seen);
    }

    [Fact]
    public void A_step_that_is_not_a_wait_is_refused_with_the_object_named()
    {
        var (_, _, probe) = TestKit.WithRoot(log);

        // The first step runs inside the call, so the exception reaches the caller of StartRoutine
        // itself and no frame is needed.
        var e = Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Bad()));
        Assert.Contains("Root", e.Message, StringComparison.Ordinal);

        static IEnumerator Bad()
        {
            yield return 5;
        }
    }

    /// <summary>
    /// Ticks, then waits for the next frame. With a limit of 1 it ticks in the start call and ends
    /// in the following frame.
    /// </summary>
    private static IEnumerator Count(Action tick, int times = int.MaxValue)
    {
        for (var i = 0; i < times; i++)
        {
            tick();
            yield return null;
        }
    }
}
