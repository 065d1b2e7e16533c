/*
 * Checks the order of events when screens are loaded, and what survives a load. The constructor
 * registers three screens; the probes on the objects of A and B write their create, start, update
 * and destroy handlers into one shared log. A test loads a screen at once with LoadScreenNow, or
 * asks for one with LoadScreen and lets host.Step carry it out at the end of the frame, then reads
 * the log. Clearing the log in between makes a list show one phase at a time.
 */
using System.Collections;
using System.Numerics;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class ScreenLoadTests
{
    private readonly List<string> log = new();
    private readonly HeadlessHost host = new(TestKit.Frame);
    private int builtC;

    private Engine Engine => host.Engine;

    public ScreenLoadTests()
    {
        // The order of registration gives the build index, 0 for A and 1 for B. Keeper marks
        // itself as persistent from its creation handler, and its child carries no probe, so the
        // child does not show in the log.
        Engine.RegisterScreen("A", s =>
        {
            var keeper = s.Add("Keeper");
            keeper.AddComponent(new Probe("keeper", log) { LogUpdates = true, WhenCreated = p => p.Engine.KeepAcrossLoads(p.Object) });
            keeper.AddChild(new SceneObject("KeeperChild"));

            var a1 = s.Add("A1");
            a1.AddComponent(new Probe("a1", log) { LogUpdates = true });
            a1.AddChild(new SceneObject("A1Child")).AddComponent(new Probe("a1child", log));
            s.Add("A2").AddComponent(new Probe("a2", log) { LogUpdates = true });
        });
        Engine.RegisterScreen("B", s =>
        {
            s.Add("B1").AddComponent(new Probe("b1", log)
            {
                LogUpdates = true,

                // Creation handlers already see every object of their own screen, and none of the old one.
                WhenCreated = p => log.Add($"b1 sees B2={p.Engine.FindIncludingInactive("B2") != null} A1={p.Engine.Find("A1") != null} Keeper={p.Engine.Find("Keeper") != null}"),
            });
            var b2 = s.Add("B2");
            b2.AddComponent(new Probe("b2", log) { LogUpdates = true });
            // Switched off while the screen is built, B2 is still created but does not start with
            // it.
            b2.SetActive(false);
        });
        Engine.RegisterScreen("C", _ => builtC++);
    }

    [Fact]
    public void First_load_creates_all_then_starts_the_active_ones()
    {
        Engine.LoadScreenNow("A");

        Assert.Equal(["keeper.create", "a1.create", "a1child.create", "a2.create", "keeper.start", "a1.start", "a1child.start", "a2.start"], log);
        Assert.Equal(0, Engine.CurrentBuildIndex);
        Assert.True(Engine.Find("Keeper")!.IsPersistent);
    }

    [Fact]
    public void A_load_runs_at_the_end_of_the_frame_old_destruction_before_new_creation_and_the_last_request_wins()
    {
        Engine.LoadScreenNow("A");
        var a1 = Engine.Find("A1")!;
        // A1 updates before A2, so C is asked for first and B last in the same frame. The later
        // request replaces the earlier one, and C's builder does not run at all.
        a1.RequireComponent<Probe>().WhenUpdated = p => p.Engine.LoadScreen("C");
        Engine.Find("A2")!.RequireComponent<Probe>().WhenUpdated = p => p.Engine.LoadScreen("B");
        log.Clear();

        host.Step();

        Assert.Equal(
            [
                "keeper.update", "a1.update", "a2.update",
                "a1.destroy", "a1child.destroy", "a2.destroy",
                "b1.create", "b1 sees B2=True A1=False Keeper=True", "b2.create",
                "b1.start",
            ],
            log);
        Assert.Equal(0, builtC);
        Assert.Equal(["A", "B"], Engine.LoadHistory);
        Assert.Equal("B", Engine.CurrentScreen!.Name);
        Assert.Equal(1, Engine.CurrentBuildIndex);
        Assert.True(a1.IsDestroyed);
        Assert.Null(Engine.FindIncludingInactive("A1Child"));

        // Next frames: per-frame steps only; the switched-off object starts when it is first switched on.
        log.Clear();
        host.Step();
        Assert.Equal(["keeper.update", "b1.update"], log);

        log.Clear();
        Engine.FindIncludingInactive("B2")!.SetActive(true);
        host.Step();
        Assert.Equal(["keeper.update", "b1.update", "b2.start", "b2.update"], log);
    }

    [Fact]
    public void Persistent_objects_keep_their_children_routines_and_walks_across_a_load()
    {
        Engine.LoadScreenNow("A");
        var keeper = Engine.Find("Keeper")!;
        var probe = keeper.RequireComponent<Probe>();
        var ticks = 0;
        probe.StartRoutine(Tick());
        var arrived = false;
        Engine.Tweens.MoveTo(keeper, new Vector3(10, 0, 0), 10).OnComplete(() => arrived = true);
        host.Step(4);
        log.Clear();

        Engine.LoadScreen("B");
        host.Step();
        host.Step(200);

        // Keeper may log updates, but no second create or start and no destroy.
        Assert.DoesNotContain(log, l => l.StartsWith("keeper.", StringComparison.Ordinal) && l != "keeper.update");
        Assert.Same(keeper, Engine.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(keeper.FindChild("KeeperChild"));
        // The 205 frames are 4 before the load, 1 that carries it out and 200 after. The walk of
        // 10 units at 10 a second takes 128 of them, so it too has to span the load.
        Assert.Equal(1 + 205, ticks); // the first step ran inside the start call
        Assert.True(arrived);
        Assert.Equal(new Vector3(10, 0, 0), keeper.Position);

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_behaviour_without_a_per_frame_step_starts_when_first_active_and_the_others_keep_running_in_order()
    {
        // A host of its own, without the screens from the constructor; the log is the same list.
        var (h, _, _) = TestKit.WithRoot(log);
        var quiet = new SceneObject("Quiet");
        quiet.AddComponent(new StartOnly(log));
        quiet.SetActive(false);
        h.Engine.Spawn(quiet);
        var after = h.SpawnProbe("after", log);
        after.LogUpdates = true;
        h.Step(3);
        Assert.DoesNotContain("quiet.start", log);

        quiet.SetActive(true);
        h.Step(3);
        Assert.Single(log, "quiet.start");
        // Three updates before and three after the quiet object is switched on, so its late start
        // has not cost the other object a frame.
        Assert.Equal(6, log.Count(e => e == "after.update"));
        Assert.True(log.IndexOf("quiet.start") < log.LastIndexOf("after.update"));
    }

    /// <summary>Starts, and has no per-frame step of its own.</summary>
    private sealed class StartOnly(List<string> log) : Behaviour
    {
        protected internal override void OnStart() => log.Add("quiet.start");
    }
}
