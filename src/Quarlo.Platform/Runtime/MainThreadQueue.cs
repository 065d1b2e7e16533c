using System.Collections.Concurrent;

namespace Quarlo.Platform.Runtime;

/// <summary>The only way other threads hand work to the main thread; drained at the start of each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> work = new();

    public void Post(Action action) => work.Enqueue(action);

    public int Count => work.Count;

    internal void Drain()
    {
        var n = work.Count;
        for (var i = 0; i < n && work.TryDequeue(out var a); i++)
        {
            a();
        }
    }
}
