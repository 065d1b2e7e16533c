/*
 * Checks that a RunLocal value belongs to one engine's run: making a HeadlessHost starts it
 * afresh, and it follows the run across awaits and stays apart from a run beside it.
 */
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class RunLocalTests
{
    private static readonly RunLocal<List<string>> Shared = new(() => new List<string>());

    [Fact]
    public async Task Class_wide_state_starts_fresh_with_each_engine_and_follows_its_run_across_awaits()
    {
        _ = new HeadlessHost();
        Shared.Value.Add("first run");
        Assert.Equal(["first run"], Shared.Value);

        _ = new HeadlessHost();
        Assert.Empty(Shared.Value);
        Shared.Value.Add("second run");

        await Task.Yield();
        Assert.Equal(["second run"], Shared.Value);
    }

    [Fact]
    public async Task Engines_running_side_by_side_each_see_their_own_value()
    {
        using var bothMade = new Barrier(2);
        async Task<List<string>> Run(string name)
        {
            await Task.Yield();
            _ = new HeadlessHost();
            // This first meeting makes sure both engines exist before either list is touched, the
            // second that both names are added before either is returned; a shared list would then
            // show both.
            bothMade.SignalAndWait();
            Shared.Value.Add(name);
            bothMade.SignalAndWait();
            return Shared.Value;
        }

        var runs = await Task.WhenAll(Task.Run(() => Run("a")), Task.Run(() => Run("b")));
        Assert.Equal(["a"], runs[0]);
        Assert.Equal(["b"], runs[1]);
    }
}
