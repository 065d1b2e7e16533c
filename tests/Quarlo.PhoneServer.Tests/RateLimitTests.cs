using Microsoft.Extensions.Time.Testing;

namespace Quarlo.PhoneServer.Tests;

/// <summary>The server's limiters, on a fake clock.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public void ATokenBucketGivesItsBurstThenItsRateAndRefillsNoFurtherThanFull()
    {
        var clock = new FakeTimeProvider();
        var bucket = new TokenBucket(burst: 60, perSecond: 30, clock);

        Assert.Equal(60, Takes(bucket.TryTake));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(30, Takes(bucket.TryTake));
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(3, Takes(bucket.TryTake));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(60, Takes(bucket.TryTake));
    }

    [Fact]
    public void ASlidingWindowAllowsTheLimitWithinAnyWindow()
    {
        var clock = new FakeTimeProvider();
        var window = new SlidingWindow(limit: 3, TimeSpan.FromSeconds(10), clock);

        foreach (var (at, allowed) in new[] { (0, true), (4, true), (8, true), (9, false), (10, true), (13, false), (14, true), (17, false), (18, true) })
        {
            clock.SetUtcNow(clock.Start + TimeSpan.FromSeconds(at));
            Assert.Equal((at, allowed), (at, !window.IsExhausted));
            Assert.Equal((at, allowed), (at, window.TryTake()));
        }
    }

    [Fact]
    public void WindowsPerKeyDropOnlyIdleKeysSoMemoryStaysBounded()
    {
        var clock = new FakeTimeProvider();
        var windows = new SlidingWindows<int>(limit: 2, TimeSpan.FromMinutes(1), clock);
        Assert.Equal(2, Takes(() => windows.TryTake(-1)));

        for (var round = 0; round < 20; round++)
        {
            for (var key = 0; key < 100; key++)
            {
                Assert.True(windows.TryTake((round * 100) + key));
            }

            // The map was pruned along the way, but a key within its window is kept.
            Assert.True(round > 0 || windows.IsExhausted(-1));
            clock.Advance(TimeSpan.FromMinutes(1));
        }

        Assert.InRange(windows.Count, 100, 300);
        Assert.False(windows.IsExhausted(-1));
    }

    private static int Takes(Func<bool> take)
    {
        var n = 0;
        while (take())
        {
            n++;
            Assert.True(n < 10_000, "the limit never held");
        }

        return n;
    }
}
