using System.Collections.Concurrent;
using SkiaSharp;

namespace Quarlo.PhoneServer;

/// <summary>
/// Decodes uploaded photos one at a time on a thread of its own. One at a time bounds the
/// memory a big photo takes; one thread keeps the native allocator to a single arena, which it
/// reuses from photo to photo, where decoding on whichever pool thread the request ran on would
/// leave a little retained memory in each of many arenas.
/// </summary>
internal sealed class PhotoDecoder : IDisposable
{
    private readonly BlockingCollection<Work> queue = new();
    private readonly ShrinkScratch scratch = new();
    private readonly Thread thread;

    public PhotoDecoder()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "photo decoder" };
        thread.Start();
    }

    /// <summary>The master picture, or null with the reason it was refused.</summary>
    public Task<(SKImage? Master, string? Problem)> DecodeAsync(byte[] data, int length, PhotoKind kind)
    {
        var work = new Work(data, length, kind, new TaskCompletionSource<(SKImage?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            queue.Add(work);
        }
        catch (InvalidOperationException)
        {
            work.Done.TrySetResult((null, "The game is closing."));
        }

        return work.Done.Task;
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join();
        queue.Dispose();
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            try
            {
                var master = Pictures.DecodeMaster(work.Data.AsSpan(0, work.Length), work.Kind, scratch, out var problem);
                work.Done.TrySetResult((master, problem));
            }
            catch (Exception e)
            {
                work.Done.TrySetException(e);
            }
        }
    }

    private sealed record Work(byte[] Data, int Length, PhotoKind Kind, TaskCompletionSource<(SKImage?, string?)> Done);
}
