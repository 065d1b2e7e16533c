using System.Diagnostics;

namespace Quarlo.Platform.Runtime;

/// <summary>A seeded pseudo-random generator: the same seed gives the same sequence.</summary>
public sealed class GameRandom
{
    private readonly Random random;

    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);

    /// <summary>A seed that differs from run to run.</summary>
    public static int TimeSeed() => unchecked((int)Stopwatch.GetTimestamp() ^ Environment.TickCount ^ Environment.ProcessId);
}
