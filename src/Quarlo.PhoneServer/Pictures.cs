using System.Globalization;
using SkiaSharp;

namespace Quarlo.PhoneServer;

internal enum PhotoKind
{
    Unknown,
    Png,
    Jpeg,
    Webp,
}

/// <summary>Decoding, checking and re-encoding of the phones' pictures. Nothing a phone sent is ever served as it came.</summary>
internal static class Pictures
{
    // Skia's portable Linux build has no font manager, so its default typeface draws nothing;
    // then a common system font is loaded from its file.
    private static readonly Lazy<SKTypeface> AvatarTypeface = new(() =>
    {
        if (SKTypeface.Default.GlyphCount > 0)
        {
            return SKTypeface.Default;
        }

        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        ];
        var files = known.Where(File.Exists).Concat(Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : []);
        foreach (var file in files)
        {
            if (SKTypeface.FromFile(file) is { GlyphCount: > 0 } typeface)
            {
                return typeface;
            }
        }

        return SKTypeface.Default;
    });

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private static readonly SKColor[] AvatarColors =
    [
        new(0xE5, 0x39, 0x35), new(0x1E, 0x88, 0xE5), new(0x43, 0xA0, 0x47), new(0xFB, 0x8C, 0x00),
        new(0x8E, 0x24, 0xAA), new(0x00, 0x89, 0x7B), new(0x6D, 0x4C, 0x41), new(0x3F, 0x51, 0xB5),
    ];

    // Row-major 2×2 maps from the stored picture to the upright one (x' = a·x + b·y, y' = c·x + d·y),
    // about the picture's centre, for each camera orientation.
    private static readonly Dictionary<SKEncodedOrigin, (float A, float B, float C, float D)> Orientations = new()
    {
        [SKEncodedOrigin.TopLeft] = (1, 0, 0, 1),
        [SKEncodedOrigin.TopRight] = (-1, 0, 0, 1),
        [SKEncodedOrigin.BottomRight] = (-1, 0, 0, -1),
        [SKEncodedOrigin.BottomLeft] = (1, 0, 0, -1),
        [SKEncodedOrigin.LeftTop] = (0, 1, 1, 0),
        [SKEncodedOrigin.RightTop] = (0, -1, 1, 0),
        [SKEncodedOrigin.RightBottom] = (0, -1, -1, 0),
        [SKEncodedOrigin.LeftBottom] = (0, 1, -1, 0),
    };

    /// <summary>The picture type told by the file's first bytes.</summary>
    public static PhotoKind Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return PhotoKind.Png;
        }

        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
        {
            return PhotoKind.Jpeg;
        }

        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WEBP"u8))
        {
            return PhotoKind.Webp;
        }

        return PhotoKind.Unknown;
    }

    /// <summary>
    /// Decodes an upload into the square master picture (at most 512×512, upright, centre crop).
    /// The dimensions are checked from the header before any pixel is decoded. Large photos are
    /// decoded at a reduced scale where the format allows it (JPEG, WebP), or else a row at a time
    /// and averaged down as the rows come (PNG), so no full-size copy of a big photo is ever held.
    /// Returns null with a reason when the data is not an acceptable picture.
    /// </summary>
    public static SKImage? DecodeMaster(ReadOnlySpan<byte> data, PhotoKind kind, out string? problem) => DecodeMaster(data, kind, new ShrinkScratch(), out problem);

    /// <inheritdoc cref="DecodeMaster(ReadOnlySpan{byte}, PhotoKind, out string?)"/>
    /// <param name="scratch">Sums for averaging a big picture down; reused from photo to photo by one thread.</param>
    public static SKImage? DecodeMaster(ReadOnlySpan<byte> data, PhotoKind kind, ShrinkScratch scratch, out string? problem)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null || !Matches(codec.EncodedFormat, kind))
        {
            problem = "The file is not a readable picture.";
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > Limits.MaxPhotoDimension || height > Limits.MaxPhotoDimension)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"The picture must be at most {Limits.MaxPhotoDimension}×{Limits.MaxPhotoDimension} pixels.");
            return null;
        }

        var decodeSize = DecodeSize(codec);
        using var bitmap = Math.Min(decodeSize.Width, decodeSize.Height) >= 2 * Limits.MaxPictureSize ? DecodeRowsShrunk(codec, scratch) ?? Decode(codec, decodeSize) : Decode(codec, decodeSize);
        if (bitmap is null)
        {
            problem = "The picture is damaged or incomplete.";
            return null;
        }

        using var decoded = SKImage.FromPixels(bitmap.PeekPixels());
        var side = Math.Min(decoded.Width, decoded.Height);
        var crop = SKRect.Create((decoded.Width - side) / 2f, (decoded.Height - side) / 2f, side, side);
        var target = Math.Min(side, Limits.MaxPictureSize);
        problem = null;
        return Render(target, canvas =>
        {
            var (a, b, c, d) = Orientations.GetValueOrDefault(codec.EncodedOrigin, (1, 0, 0, 1));
            var half = target / 2f;
            canvas.Translate(half, half);
            canvas.Concat(new SKMatrix(a, b, 0, c, d, 0, 0, 0, 1));
            canvas.Translate(-half, -half);
            canvas.DrawImage(decoded, crop, SKRect.Create(target, target), Sampling);
        });
    }

    private static SKBitmap? Decode(SKCodec codec, SKSizeI size)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) == SKCodecResult.Success)
        {
            return bitmap;
        }

        bitmap.Dispose();
        return null;
    }

    /// <summary>
    /// The centre square of the picture, averaged down to the master's size while it is decoded
    /// row by row. Null when the codec cannot hand out rows top-down (PNG here: it decodes whole pictures only).
    /// </summary>
    internal static unsafe SKBitmap? DecodeRowsShrunk(SKCodec codec, ShrinkScratch scratch)
    {
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        // The decode is set up for the whole picture; rows are then read one at a time.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (codec.StartScanlineDecode(info) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            return null;
        }

        var side = Math.Min(width, height);
        var (left, top) = ((width - side) / 2, (height - side) / 2);
        var target = Limits.MaxPictureSize;
        var (column, row, sums, counts) = scratch.Cleared();
        for (var x = 0; x < side; x++)
        {
            column[x] = x * target / side;
        }

        if (top > 0 && !codec.SkipScanlines(top))
        {
            return null;
        }

        var shrunk = new SKBitmap(new SKImageInfo(target, target, SKColorType.Rgba8888, SKAlphaType.Premul));
        var output = new Span<byte>((void*)shrunk.GetPixels(), target * target * 4);

        // Source rows map to output rows in order, so one output row is summed at a time.
        var outRow = 0;
        fixed (byte* pixels = &row[0])
        {
            for (var y = 0; y < side; y++)
            {
                if (codec.GetScanlines((IntPtr)pixels, 1, width * 4) != 1)
                {
                    shrunk.Dispose();
                    return null;
                }

                if (y * target / side != outRow)
                {
                    ShrinkScratch.Flush(sums, counts, output.Slice(outRow * target * 4, target * 4));
                    outRow = y * target / side;
                }

                for (var x = 0; x < side; x++)
                {
                    var into = column[x];
                    var from = (left + x) * 4;
                    sums[(into * 4) + 0] += row[from + 0];
                    sums[(into * 4) + 1] += row[from + 1];
                    sums[(into * 4) + 2] += row[from + 2];
                    sums[(into * 4) + 3] += row[from + 3];
                    counts[into]++;
                }
            }
        }

        ShrinkScratch.Flush(sums, counts, output.Slice(outRow * target * 4, target * 4));
        return shrunk;
    }

    /// <summary>The master scaled to fit size×size, as PNG.</summary>
    public static byte[] ScaledPng(SKImage master, int size)
    {
        if (size >= master.Width)
        {
            return Encode(master);
        }

        using var scaled = Render(size, canvas => canvas.DrawImage(master, SKRect.Create(size, size), Sampling));
        return Encode(scaled);
    }

    /// <summary>A plain avatar for a phone that sent no picture: a coloured circle with the name's first letter.</summary>
    public static byte[] AvatarPng(string nickname, int deviceId, int size)
    {
        var initial = StringInfo.GetNextTextElement(nickname).ToUpperInvariant();
        using var avatar = Render(size, canvas =>
        {
            using var fill = new SKPaint { Color = AvatarColors[deviceId % AvatarColors.Length], IsAntialias = true };
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f, fill);
            using var font = new SKFont(AvatarTypeface.Value, size * 0.55f);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            font.MeasureText(initial, out var bounds, ink);
            canvas.DrawText(initial, size / 2f, (size / 2f) - bounds.MidY, SKTextAlign.Center, font, ink);
        });
        return Encode(avatar);
    }

    // The smallest size the codec can decode to natively (JPEG in eighths) that still covers
    // the master; the codec rounds a wanted scale down, so eighths are tried upwards.
    private static SKSizeI DecodeSize(SKCodec codec)
    {
        var full = codec.Info.Size;
        var needed = Limits.MaxPictureSize / (float)Math.Min(full.Width, full.Height);
        for (var eighths = (int)Math.Ceiling(needed * 8); eighths < 8; eighths++)
        {
            var scaled = codec.GetScaledDimensions(eighths / 8f);
            if (Math.Min(scaled.Width, scaled.Height) >= Limits.MaxPictureSize)
            {
                return scaled;
            }
        }

        return full;
    }

    private static bool Matches(SKEncodedImageFormat format, PhotoKind kind) => (format, kind) switch
    {
        (SKEncodedImageFormat.Png, PhotoKind.Png) => true,
        (SKEncodedImageFormat.Jpeg, PhotoKind.Jpeg) => true,
        (SKEncodedImageFormat.Webp, PhotoKind.Webp) => true,
        _ => false,
    };

    private static SKImage Render(int size, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not create a drawing surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return surface.Snapshot();
    }

    private static byte[] Encode(SKImage image)
    {
        using var png = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("Could not encode the picture.");
        return png.ToArray();
    }
}

/// <summary>The buffers of averaging a big picture down (one output row's sums at a time), kept for the next one.</summary>
internal sealed class ShrinkScratch
{
    private readonly int[] sums = new int[Limits.MaxPictureSize * 4];
    private readonly int[] counts = new int[Limits.MaxPictureSize];
    private readonly int[] column = new int[Limits.MaxPhotoDimension];
    private readonly byte[] row = new byte[Limits.MaxPhotoDimension * 4];

    /// <summary>Cleared row sums and counts, a column map and a row buffer, each big enough for any accepted picture.</summary>
    public (int[] Column, byte[] Row, int[] Sums, int[] Counts) Cleared()
    {
        Array.Clear(sums);
        Array.Clear(counts);
        return (column, row, sums, counts);
    }

    /// <summary>Writes one output row's averages and clears its sums for the next.</summary>
    public static void Flush(int[] sums, int[] counts, Span<byte> output)
    {
        for (var i = 0; i < counts.Length; i++)
        {
            var n = Math.Max(1, counts[i]);
            for (var c = 0; c < 4; c++)
            {
                output[(i * 4) + c] = (byte)(sums[(i * 4) + c] / n);
            }
        }

        Array.Clear(sums);
        Array.Clear(counts);
    }
}
