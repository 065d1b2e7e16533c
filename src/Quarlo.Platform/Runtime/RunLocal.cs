using System.Runtime.CompilerServices;

namespace Quarlo.Platform.Runtime;

/// <summary>
/// Class-wide state that belongs to one run of the engine. A game has one engine, so the value
/// is plainly class-wide; each engine starts from a fresh value, and engines running side by
/// side in one process (tests) each see their own. The run is the engine made last in the
/// current flow of execution (it follows awaits).
/// </summary>
public sealed class RunLocal<T>(Func<T> initial)
{
    // Values outlive neither their engine nor this holder.
    private readonly ConditionalWeakTable<Engine, Box> values = new();
    private Box? last;
    private Box? outside;

    public T Value
    {
        get => BoxOf().Item;
        set => BoxOf().Item = value;
    }

    private Box BoxOf()
    {
        var engine = RunLocals.Current;
        var seen = last;
        if (seen is not null && ReferenceEquals(seen.Owner, engine))
        {
            return seen;
        }

        Box box;
        if (engine is null)
        {
            // Outside any run (code that makes no engine): one value for the process.
            box = outside ??= new Box(null, initial());
        }
        else
        {
            box = values.GetValue(engine, e => new Box(e, initial()));
        }

        last = box;
        return box;
    }

    private sealed class Box(Engine? owner, T item)
    {
        public Engine? Owner { get; } = owner;

        public T Item { get; set; } = item;
    }
}

/// <summary>Which engine's run the current flow of execution belongs to.</summary>
internal static class RunLocals
{
    private static readonly AsyncLocal<Engine?> CurrentRun = new();

    public static Engine? Current => CurrentRun.Value;

    public static void Begin(Engine engine) => CurrentRun.Value = engine;
}
