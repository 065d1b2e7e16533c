using System.IO.MemoryMappedFiles;
using System.Numerics;
using Quarlo.Platform.Runtime;
using SkiaSharp;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// A picture's mipmap levels made on the CPU, each half the size of the one before (rounded
/// down, at least 1) down to 1×1, one after another in a native buffer as a texture upload takes
/// them. Made here instead of by the GL driver: a software driver compiles a shader on its first
/// mipmap generation, tens of milliseconds inside a frame, and every GPU then samples the very
/// same levels. Safe to make on a worker; upload and dispose on the main thread.
/// </summary>
/// <remarks>
/// The buffer is mapped memory of its own, given back whole on dispose: from the C heap, a
/// few megabytes freed after an upload would stay resident in its arenas.
/// </remarks>
internal sealed unsafe class MipChain : IDisposable
{
    private readonly MemoryMappedFile memory;
    private readonly MemoryMappedViewAccessor view;
    private byte* data;

    private MipChain(MemoryMappedFile memory, MemoryMappedViewAccessor view, byte* data, int levels, long bytes)
    {
        this.memory = memory;
        this.view = view;
        this.data = data;
        Levels = levels;
        Bytes = bytes;
    }

    public int Levels { get; }

    public long Bytes { get; }

    /// <summary>The levels' RGBA pixels, largest first.</summary>
    public byte* Data => data != null ? data : throw new ObjectDisposedException(nameof(MipChain));

    /// <summary>Where a level's pixels start in <see cref="Data"/>, in bytes.</summary>
    public static long Offset(int width, int height, int level)
    {
        long at = 0;
        for (var i = 0; i < level; i++)
        {
            at += 4L * Math.Max(1, width >> i) * Math.Max(1, height >> i);
        }

        return at;
    }

    /// <summary>Levels of a full chain for a picture of this size, the picture itself included.</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    public static MipChain Make(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        var levels = LevelCount(w, h);
        long bytes = 0;
        for (var i = 0; i < levels; i++)
        {
            bytes += 4L * Math.Max(1, w >> i) * Math.Max(1, h >> i);
        }

        var memory = MemoryMappedFile.CreateNew(null, bytes);
        var view = memory.CreateViewAccessor(0, bytes);
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        try
        {
            picture.Rgba.CopyTo(new Span<byte>(data, picture.Rgba.Length));

            // Linear sampling at half size takes the mean of each 2×2 block, channel by channel
            // as the drivers' generation does, so pictures look as they did with its levels.
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            var at = data;
            for (var i = 1; i < levels; i++)
            {
                int fw = Math.Max(1, w >> (i - 1)), fh = Math.Max(1, h >> (i - 1));
                int tw = Math.Max(1, w >> i), th = Math.Max(1, h >> i);
                var next = at + (4L * fw * fh);
                using var from = new SKPixmap(new SKImageInfo(fw, fh, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)at, fw * 4);
                using var to = new SKPixmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)next, tw * 4);
                if (!from.ScalePixels(to, sampling))
                {
                    throw new InvalidOperationException($"Mipmap level {i} of {picture.Name ?? "a picture"} could not be made.");
                }

                at = next;
            }
        }
        catch
        {
            Release(memory, view);
            throw;
        }

        return new MipChain(memory, view, data, levels, bytes);
    }

    public void Dispose()
    {
        if (data != null)
        {
            data = null;
            Release(memory, view);
        }
    }

    private static void Release(MemoryMappedFile memory, MemoryMappedViewAccessor view)
    {
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        memory.Dispose();
    }
}
