namespace Quarlo.Platform.Runtime;

/// <summary>The record of a piece of running work (a routine, a walk) that is reused once it ends.</summary>
internal interface IRunningRecord
{
    bool IsFinished { get; }

    /// <summary>Lets go of what the work held, so a spare record keeps nothing alive.</summary>
    void End();
}

/// <summary>
/// The running records of one kind of work, and the spare ones kept for later work, so starting
/// work allocates nothing once warm. A record finished while a pass over the running ones is
/// under way goes back for reuse only after the pass: its snapshot may still hold it, and work
/// started meanwhile must not take it over.
/// </summary>
internal sealed class RunningRecords<T>
    where T : class, IRunningRecord, new()
{
    private readonly List<T> running;
    private readonly List<T> snapshot;
    private readonly Stack<T> spare;
    private readonly List<T> retiring;
    private readonly Predicate<T> retire;
    private int passes;

    /// <param name="capacity">Records made ahead, with room for as many running: the first pieces of work of a game then make none.</param>
    public RunningRecords(int capacity = 8)
    {
        running = new(capacity);
        snapshot = new(capacity);
        spare = new(capacity);
        retiring = new(capacity);
        retire = Retire;
        for (var i = 0; i < capacity; i++)
        {
            spare.Push(new T());
        }
    }

    public int Count => running.Count;

    /// <summary>The running records, for marking some finished (then call <see cref="RemoveFinished"/>).</summary>
    public List<T> Running => running;

    /// <summary>A spare record, or a new one; the caller begins it and then <see cref="Add"/>s it.</summary>
    public T Take() => spare.TryPop(out var kept) ? kept : new T();

    public void Add(T record) => running.Add(record);

    /// <summary>Starts a pass: the records running now, which work started during the pass does not join.</summary>
    public List<T> BeginPass()
    {
        passes++;
        snapshot.Clear();
        snapshot.AddRange(running);
        return snapshot;
    }

    public void EndPass()
    {
        snapshot.Clear();
        passes--;
        RemoveFinished();
    }

    /// <summary>Takes the finished records out of the running ones and keeps them for later work.</summary>
    public void RemoveFinished()
    {
        running.RemoveAll(retire);
        if (passes == 0)
        {
            foreach (var r in retiring)
            {
                r.End();
                spare.Push(r);
            }

            retiring.Clear();
        }
    }

    private bool Retire(T r)
    {
        if (!r.IsFinished)
        {
            return false;
        }

        retiring.Add(r);
        return true;
    }
}
