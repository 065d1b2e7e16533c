/*
 * Checks that GameRandom repeats its sequence for the same seed and that Range leaves out its
 * upper bound. Sequences are compared both for generators made directly and for those an engine
 * hands out through NewRandom, which follow the host's seed.
 */
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Throws(new GameRandom(42)), Throws(new GameRandom(42)));
        Assert.NotEqual(Throws(new GameRandom(42)), Throws(new GameRandom(43)));

        // Hosts with the same seed hand out the same generators, one after another.
        var a = new HeadlessHost(seed: 7).Engine;
        var b = new HeadlessHost(seed: 7).Engine;
        Assert.Equal(Throws(a.NewRandom()), Throws(b.NewRandom()));
        Assert.Equal(Throws(a.NewRandom()), Throws(b.NewRandom()));
        Assert.NotEqual(Throws(new HeadlessHost(seed: 7).Engine.NewRandom()), Throws(new HeadlessHost(seed: 8).Engine.NewRandom()));

        // Over 200 throws of 1 to 6, a chance match between two seeds is practically impossible.
        static int[] Throws(GameRandom r) => Enumerable.Range(0, 200).Select(_ => r.Range(1, 7)).ToArray();
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 1)]
    [InlineData(-5, -2)]
    [InlineData(0, 4)]
    public void Range_gives_every_value_from_min_up_to_but_not_including_max(int min, int maxExclusive)
    {
        var random = new GameRandom(1234);
        var seen = new HashSet<int>();
        // At most 6 values are possible, so 2000 draws are ample to hit each one, and the fixed
        // seed makes every run alike.
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }

        // For -5 and -2 the count is 3: the values -5, -4 and -3.
        Assert.Equal(maxExclusive - min, seen.Count);
    }
}
