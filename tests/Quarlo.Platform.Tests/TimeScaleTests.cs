/*
 * Checks that a time scale of zero stops game time, and with it a routine's wait and a walk, while
 * frames and per-frame steps go on. The wait and the walk both need 0.25 s, or 32 frames of 1/128
 * s, and are paused after 8.
 */
using System.Collections;
using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class TimeScaleTests
{
    [Fact]
    public void Time_scale_zero_freezes_waits_and_walks_while_per_frame_steps_go_on_and_the_remaining_time_is_kept()
    {
        var log = new List<string>();
        var (host, root, probe) = TestKit.WithRoot(log);
        var engine = host.Engine;
        var waited = false;
        var walked = false;
        probe.StartRoutine(Wait());
        var walker = TweenTests.Spawn(engine, "Walker", Vector3.Zero);
        engine.Tweens.MoveTo(walker, new Vector3(32, 0, 0), 128).OnComplete(() => walked = true); // 0.25 s
        host.Step(8);
        var pausedAt = walker.Position;
        var updates = probe.Updates;
        var gameTime = engine.GameTime;

        engine.TimeScale = 0;
        host.Step(500);

        Assert.Equal(updates + 500, probe.Updates);
        Assert.Equal(0f, engine.DeltaTime);
        Assert.Equal(TestKit.Frame, engine.UnscaledDeltaTime, 12);
        Assert.Equal(gameTime, engine.GameTime);
        Assert.Equal(pausedAt, walker.Position);
        Assert.False(waited);
        Assert.False(walked);

        // 24 of the 32 frames were still to go.
        engine.TimeScale = 1;
        // One frame short of the end first, then the last one: together the checks show that the
        // pause neither used up remaining time nor added any.
        host.Step(23);
        Assert.False(waited);
        Assert.False(walked);
        host.Step();
        Assert.True(waited);
        Assert.True(walked);
        Assert.Equal(new Vector3(32, 0, 0), walker.Position);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(0.25);
            waited = true;
        }
    }
}
