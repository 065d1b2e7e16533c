using Quarlo.Desktop.Hosting;

namespace Quarlo.Desktop.Tests;

public sealed class MemoryHousekeepingTests
{
    [Fact]
    public void Passes_run_at_set_times_after_each_screen_change_and_then_stop()
    {
        var housekeeping = new MemoryHousekeeping();
        int PassesAt(int screen, double seconds)
        {
            housekeeping.Frame(screen, TimeSpan.FromSeconds(seconds));
            Assert.True(SpinWait.SpinUntil(() => !housekeeping.Busy, TimeSpan.FromSeconds(30)));
            return housekeeping.Passes;
        }

        Assert.Equal(0, PassesAt(0, 100));
        Assert.Equal(0, PassesAt(0, 101.9));
        Assert.Equal(1, PassesAt(0, 102));
        Assert.Equal(1, PassesAt(0, 104));
        Assert.Equal(2, PassesAt(0, 105));

        // A new screen starts the count again: its own first pass comes two seconds in.
        Assert.Equal(2, PassesAt(1, 106));
        Assert.Equal(2, PassesAt(1, 107));
        Assert.Equal(3, PassesAt(1, 108));
        Assert.Equal(4, PassesAt(1, 111));
        Assert.Equal(5, PassesAt(1, 121));
        Assert.Equal(5, PassesAt(1, 500));
    }
}
