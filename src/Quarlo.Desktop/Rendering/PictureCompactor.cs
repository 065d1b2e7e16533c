using System.Collections.Concurrent;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Packs the pixels of pictures that now live in textures, on a worker, and then has the
/// runtime hand the unpacked copies' memory back. Frames allocate next to nothing, so no
/// collection would otherwise come for a long time and the copies would stay resident.
/// </summary>
internal sealed class PictureCompactor
{
    /// <summary>Smaller pictures are not worth a pass: their copies are a few kilobytes.</summary>
    public const int MinimumPixels = 128 * 128;

    private readonly ConcurrentQueue<Picture> queue = new();
    private int running;

    /// <summary>Pictures packed so far (tests read it).</summary>
    public int Packed => Volatile.Read(ref packed);

    private int packed;

    /// <summary>The last pass's work, when one ran (tests wait for it).</summary>
    public Task Idle { get; private set; } = Task.CompletedTask;

    public void Add(Picture picture)
    {
        if (picture.Width * picture.Height < MinimumPixels || picture.IsCompact)
        {
            return;
        }

        queue.Enqueue(picture);
        if (Interlocked.Exchange(ref running, 1) == 0)
        {
            Idle = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        do
        {
            var any = false;
            while (queue.TryDequeue(out var picture))
            {
                picture.Compact();
                Interlocked.Increment(ref packed);
                any = true;
            }

            if (any)
            {
                // The copies were large objects: only a full collection frees them.
                Hosting.MemoryHousekeeping.GiveBack();
            }

            Volatile.Write(ref running, 0);
        }
        while (!queue.IsEmpty && Interlocked.Exchange(ref running, 1) == 0);
    }
}
