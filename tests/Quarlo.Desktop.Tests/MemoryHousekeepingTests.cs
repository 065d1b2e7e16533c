/*
 * Feeds MemoryHousekeeping an invented clock and a counter the test sets, and checks when its
 * passes run. The calls form one timeline, each continuing from the state the last one left, so
 * their order matters. A first pass comes two seconds after a screen's first frame, and further
 * ones follow at two-second steps.
 */
using Quarlo.Desktop.Hosting;

namespace Quarlo.Desktop.Tests;

public sealed class MemoryHousekeepingTests
{
    [Fact]
    public void Passes_start_after_a_screen_change_and_go_on_until_two_intervals_compiled_nothing()
    {
        long compiled = 0;
        var housekeeping = new MemoryHousekeeping(() => compiled);
        // Waits for a started pass to end before reading the total; the 30 seconds only bound a
        // hang.
        int PassesAt(int screen, double seconds)
        {
            housekeeping.Frame(screen, TimeSpan.FromSeconds(seconds));
            Assert.True(SpinWait.SpinUntil(() => !housekeeping.Busy, TimeSpan.FromSeconds(30)));
            return housekeeping.Passes;
        }

        Assert.Equal(0, PassesAt(0, 100));
        Assert.Equal(0, PassesAt(0, 101.9));
        Assert.Equal(1, PassesAt(0, 102));
        Assert.Equal(1, PassesAt(0, 103.9));
        compiled = 10;
        Assert.Equal(2, PassesAt(0, 104));
        Assert.Equal(3, PassesAt(0, 106)); // quiet once
        compiled = 12;
        Assert.Equal(4, PassesAt(0, 108)); // compiled again: the count starts over
        Assert.Equal(5, PassesAt(0, 110));
        Assert.Equal(6, PassesAt(0, 112)); // quiet twice: done
        Assert.Equal(6, PassesAt(0, 500));

        // A new screen starts again, its first pass two seconds in.
        Assert.Equal(6, PassesAt(1, 501));
        Assert.Equal(6, PassesAt(1, 502));
        Assert.Equal(7, PassesAt(1, 503));
        Assert.Equal(8, PassesAt(1, 505));
        Assert.Equal(8, PassesAt(1, 507));
    }
}
