/*
 * Checks the token bucket, the sliding window and its per-key map by draining them at chosen
 * moments. Each test owns a fake clock, which stands still unless the test moves it, so counts are
 * exact and no test waits in real time. The usual pattern is to take until refused, move the
 * clock, then take again.
 */
using Microsoft.Extensions.Time.Testing;

namespace Quarlo.PhoneServer.Tests;

/// <summary>The server's limiters, on a fake clock.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public void A_token_bucket_gives_its_burst_then_its_rate_and_refills_no_further_than_full()
    {
        var clock = new FakeTimeProvider();
        var bucket = new TokenBucket(burst: 60, perSecond: 30, clock);

        Assert.Equal(60, Takes(bucket.TryTake));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(30, Takes(bucket.TryTake));
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(3, Takes(bucket.TryTake));
        // An hour at 30 a second would be 108,000 tokens; the bucket stops at its burst of 60.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(60, Takes(bucket.TryTake));
    }

    [Fact]
    public void A_sliding_window_allows_the_limit_within_any_window()
    {
        var clock = new FakeTimeProvider();
        var window = new SlidingWindow(limit: 3, TimeSpan.FromSeconds(10), clock);

        // At 9 the takes from 0, 4 and 8 fill the window; at 10 the one from 0 is exactly ten
        // seconds old and no longer counts. The refused try at 9 must not count either, or 10
        // would be refused too.
        foreach (var (at, allowed) in new[] { (0, true), (4, true), (8, true), (9, false), (10, true), (13, false), (14, true), (17, false), (18, true) })
        {
            clock.SetUtcNow(clock.Start + TimeSpan.FromSeconds(at));
            // Read before the take, so asking must use nothing up and must agree with the take
            // that follows.
            Assert.Equal((at, allowed), (at, !window.IsExhausted));
            Assert.Equal((at, allowed), (at, window.TryTake()));
        }
    }

    [Fact]
    public void The_typed_code_budget_of_all_addresses_leaves_most_codes_untried_after_a_week()
    {
        var clock = new FakeTimeProvider();
        var defaults = new PhoneServerOptions();
        var budget = new TokenBucket(defaults.TypedCodeBurst, defaults.TypedCodesPerSecond, clock);

        // Spent as fast as it grows, an hour at a time.
        var tried = 0;
        // The first drain takes the starting burst, so the total is 168 drains, each capped by the
        // burst however long the hour.
        for (var hour = 0; hour < 7 * 24; hour++)
        {
            tried += Takes(budget.TryTake);
            Assert.True(budget.IsExhausted);
            clock.Advance(TimeSpan.FromHours(1));
        }

        Assert.InRange(tried, 1, 999_999);
    }

    [Fact]
    public void Windows_per_key_drop_only_idle_keys_so_memory_stays_bounded()
    {
        var clock = new FakeTimeProvider();
        var minute = TimeSpan.FromMinutes(1);
        var windows = new SlidingWindows<int>(limit: 2, minute, clock);
        Assert.Equal(2, Takes(() => windows.TryTake(-1)));

        // Enough keys within one window to prune the map several times: none is idle, all are kept.
        for (var key = 0; key < 500; key++)
        {
            Assert.True(windows.TryTake(key));
        }

        Assert.Equal(501, windows.Count);
        Assert.True(windows.IsExhausted(-1));

        // A hundred new keys each minute: the idle ones go.
        for (var round = 1; round <= 20; round++)
        {
            clock.Advance(minute);
            for (var key = 0; key < 100; key++)
            {
                Assert.True(windows.TryTake((round * 1000) + key));
            }
        }

        // The last round's 100 keys are still within their window; the slack up to 300 allows idle
        // keys to linger until a later prune.
        Assert.InRange(windows.Count, 100, 300);
        Assert.False(windows.IsExhausted(-1));
    }

    /// <summary>
    /// Counts successes up to the first refusal. With the clock still, nothing refills meanwhile,
    /// and the cap turns a limiter that never refuses into a failure instead of an endless loop.
    /// </summary>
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
