using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quarlo.Platform.Runtime;

/// <summary>Four 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public Color32 WithAlpha(byte a) => this with { A = a };

    public override string ToString() => $"({R}, {G}, {B}, {A})";
}

/// <summary>A decoded picture: RGBA pixels, rows top to bottom. The renderer uploads it once per version.</summary>
public sealed class Picture
{
    private static int nextId;

    private readonly Lock gate = new();
    private byte[]? rgba;
    private byte[]? packed;

    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.");
        }

        Width = width;
        Height = height;
        this.rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels (straight alpha); a compact picture unpacks them again first.</summary>
    public byte[] Rgba => Volatile.Read(ref rgba) ?? Unpack();

    /// <summary>True while the pixels are kept packed (see <see cref="Compact"/>).</summary>
    public bool IsCompact => Volatile.Read(ref rgba) == null;

    /// <summary>Bytes the pixels take now: packed or not.</summary>
    public int PixelBytes
    {
        get
        {
            lock (gate)
            {
                return rgba?.Length ?? packed!.Length;
            }
        }
    }

    /// <summary>
    /// Keeps the pixels packed without loss until they are next read: for a picture whose
    /// pixels now live elsewhere (a texture), so its own copy costs a fraction of its size.
    /// Takes tens of milliseconds for a big picture: call it off the main thread. Safe
    /// alongside readers, which keep the copy they hold.
    /// </summary>
    public void Compact()
    {
        var raw = Volatile.Read(ref rgba);
        if (raw == null)
        {
            return;
        }

        var png = Pack(raw);
        lock (gate)
        {
            if (rgba == raw)
            {
                packed = png;
                Volatile.Write(ref rgba, null);
            }
        }
    }

    private byte[] Unpack()
    {
        lock (gate)
        {
            if (rgba == null)
            {
                var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var data = SKData.CreateCopy(packed!);
                using var codec = SKCodec.Create(data);
                if (codec?.GetPixels(info, out var pixels) != SKCodecResult.Success)
                {
                    throw new InvalidOperationException("A packed picture could not be read back.");
                }

                packed = null;
                Volatile.Write(ref rgba, pixels);
            }

            return rgba;
        }
    }

    private byte[] Pack(byte[] raw)
    {
        // PNG keeps straight alpha as it is, colour under transparent pixels included; the
        // fastest level packs flat art (most of this game's pictures) to a few percent.
        var pinned = GCHandle.Alloc(raw, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pinned.AddrOfPinnedObject(), Width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 1))
                ?? throw new InvalidOperationException("A picture could not be packed.");
            return data.ToArray();
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>Unique per picture, so a renderer can cache its texture.</summary>
    public int Id { get; }

    public string? Name { get; init; }

    /// <summary>
    /// Drawn with hard edges however it is scaled, each pixel a sharp block (a QR code's
    /// modules): sampled nearest, without mipmaps, so a picture of one pixel a module stays crisp.
    /// </summary>
    public bool Crisp { get; init; }

    public static Picture Solid(int width, int height, Color32 colour)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = colour.R;
            px[i + 1] = colour.G;
            px[i + 2] = colour.B;
            px[i + 3] = colour.A;
        }

        return new Picture(width, height, px);
    }

    /// <summary>Decodes PNG, JPEG or WebP bytes; refuses pictures larger than <paramref name="maxSide"/> before decoding.</summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded, int maxSide = 4096)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("Not a picture.");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp))
        {
            throw new InvalidDataException($"Unsupported picture type {codec.EncodedFormat}.");
        }

        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > maxSide || info.Height > maxSide)
        {
            throw new InvalidDataException($"Picture of {info.Width}×{info.Height} is out of bounds.");
        }

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new InvalidDataException($"Picture could not be decoded ({result}).");
        }

        var pixels = bitmap.GetPixelSpan().ToArray();
        return new Picture(info.Width, info.Height, pixels);
    }
}

/// <summary>A rectangle of a picture with a pivot (0..1) and a pixels-per-unit scale.</summary>
public sealed record Sprite(Picture Picture, float X, float Y, float Width, float Height, float PivotX, float PivotY, float PixelsPerUnit)
{
    /// <summary>A sprite over the whole picture, centred, 100 pixels per unit.</summary>
    public static Sprite Whole(Picture picture) => new(picture, 0, 0, picture.Width, picture.Height, 0.5f, 0.5f, 100f);
}

/// <summary>A picture download a routine can wait for.</summary>
public sealed class PictureDownload : IWaitable
{
    public PictureDownload(string address) => Address = address;

    public string Address { get; }

    public bool IsDone { get; private set; }

    public Picture? Picture { get; private set; }

    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Picture != null;

    /// <summary>Main thread only.</summary>
    public void Finish(Picture picture)
    {
        Picture = picture;
        IsDone = true;
    }

    /// <summary>Main thread only.</summary>
    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    /// <summary>
    /// Decodes the downloaded bytes on the calling thread (any) and hands the picture, or why it
    /// could not be read, to the main thread.
    /// </summary>
    public void HandOver(ReadOnlySpan<byte> encoded, MainThreadQueue mainThread)
    {
        try
        {
            var picture = Picture.Decode(encoded);
            mainThread.Post(() => Finish(picture));
        }
        catch (InvalidDataException e)
        {
            HandOverFailure(e.Message, mainThread);
        }
    }

    /// <summary>Hands the reason a download failed to the main thread (from any thread).</summary>
    public void HandOverFailure(string error, MainThreadQueue mainThread) => mainThread.Post(() => Fail(error));
}

/// <summary>Starts picture downloads; results are handed over on the main thread.</summary>
public interface IPictureLoader
{
    PictureDownload Load(string address, MainThreadQueue mainThread);
}

/// <summary>A loader tests finish by hand: every request waits until the test completes or fails it.</summary>
public sealed class ManualPictureLoader : IPictureLoader
{
    public List<PictureDownload> Requests { get; } = new();

    /// <summary>When set, every request finishes at once with this picture.</summary>
    public Picture? AnswerAtOnce { get; set; }

    public PictureDownload Load(string address, MainThreadQueue mainThread)
    {
        var d = new PictureDownload(address);
        Requests.Add(d);
        if (AnswerAtOnce != null)
        {
            d.Finish(AnswerAtOnce);
        }

        return d;
    }
}
