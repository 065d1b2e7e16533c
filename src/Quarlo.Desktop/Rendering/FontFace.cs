using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// One typeface: HarfBuzz shapes text with it and Skia rasterises its glyphs, both at one em size
/// in atlas pixels. Colour fonts (emoji) rasterise in their own colours.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Clear pixels around each glyph picture, so bilinear filtering never reads a neighbour in the atlas.</summary>
    public const int Border = 2;

    private readonly SKTypeface typeface;
    private readonly SKFont raster;
    private readonly Blob blob;
    private readonly Face face;
    private readonly HbFont font;
    private readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };

    private FontFace(string name, SKTypeface typeface, Blob blob, int index, float em)
    {
        Name = name;
        this.typeface = typeface;
        this.blob = blob;
        face = new Face(blob, index);
        font = new HbFont(face);
        var scale = (int)MathF.Round(em * 64);
        font.SetScale(scale, scale);
        Em = em;
        raster = new SKFont(typeface, em) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, LinearMetrics = true };
        var tags = typeface.GetTableTags();
        IsColor = tags.Contains(Tag("CBDT")) || tags.Contains(Tag("COLR")) || tags.Contains(Tag("sbix"));
    }

    public string Name { get; }

    /// <summary>The em size, in atlas pixels.</summary>
    public float Em { get; }

    public bool IsColor { get; }

    /// <summary>
    /// A face from font data in memory (the game's own typeface); null when the data is not a font.
    /// Skia and HarfBuzz both read the data where it lies, so it must outlive the face.
    /// </summary>
    public static FontFace? FromData(string name, SKData data, float em)
    {
        var typeface = SKTypeface.FromData(data);
        if (typeface == null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            return null;
        }

        return new FontFace(name, typeface, new Blob(data.Data, (int)data.Size, MemoryMode.ReadOnly), 0, em);
    }

    /// <summary>A face from a font file (one of the machine's fonts); null when it cannot be read.</summary>
    public static FontFace? FromFile(string path, int index, float em)
    {
        try
        {
            var typeface = SKTypeface.FromFile(path, index);
            if (typeface == null || typeface.GlyphCount == 0)
            {
                typeface?.Dispose();
                return null;
            }

            // HarfBuzz maps the file; Skia opens its own view of it.
            return new FontFace(Path.GetFileNameWithoutExtension(path), typeface, Blob.FromFile(path), index, em);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A line's height (ascender to descender) in ems, and the ascender, of font data.</summary>
    public static float LineEms(SKData data, out float ascentEms)
    {
        using var typeface = SKTypeface.FromData(data);
        ascentEms = 0.8f;
        if (typeface == null)
        {
            return 1f;
        }

        using var probe = new SKFont(typeface, 1f);
        probe.GetFontMetrics(out var m);
        var line = m.Descent - m.Ascent;
        if (!(line > 0.5f && line < 3f))
        {
            return 1.2f;
        }

        ascentEms = -m.Ascent;
        return line;
    }

    /// <summary>True when the typeface maps the letter to a glyph of its own.</summary>
    public bool Covers(int codepoint) => font.TryGetNominalGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>Shapes the buffer's text (direction and script already set); positions in 1/64 atlas pixels.</summary>
    public void Shape(HbBuffer buffer) => font.Shape(buffer);

    /// <summary>
    /// Draws the glyph into <paramref name="pixels"/> (grown when too small): RGBA, unpremultiplied,
    /// white where the font has no colours of its own, with a clear border of
    /// <see cref="Border"/> pixels. Empty for blanks.
    /// </summary>
    public GlyphRaster Rasterise(uint glyph, ref byte[] pixels)
    {
        if (glyph > ushort.MaxValue)
        {
            return default;
        }

        var id = (ushort)glyph;
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        raster.GetGlyphWidths(new ReadOnlySpan<ushort>(ref id), widths, bounds, null);
        var b = bounds[0];
        if (b.IsEmpty || !(b.Width < 4 * Em) || !(b.Height < 4 * Em))
        {
            return default;
        }

        var left = (int)MathF.Floor(b.Left) - Border;
        var top = (int)MathF.Floor(b.Top) - Border;
        var width = (int)MathF.Ceiling(b.Right) + Border - left;
        var height = (int)MathF.Ceiling(b.Bottom) + Border - top;
        using var builder = new SKTextBlobBuilder();
        builder.AddRun(new ReadOnlySpan<ushort>(ref id), raster, new SKPoint(-left, -top));
        using var text = builder.Build();
        if (text == null)
        {
            return default;
        }

        return Draw(width, height, left, top, IsColor, ref pixels, canvas => canvas.DrawText(text, 0, 0, paint));
    }

    /// <summary>
    /// What stands for a letter that no font on the machine has: an empty box a letter wide,
    /// standing on the baseline.
    /// </summary>
    public static GlyphRaster RasterisePlaceholder(float em, ref byte[] pixels)
    {
        var advance = PlaceholderAdvance(em);
        var w = em * 0.56f;
        var h = em * 0.72f;
        var stroke = MathF.Max(2f, em * 0.07f);
        var left = (int)MathF.Round((advance - w) / 2f) - Border;
        var top = -(int)MathF.Ceiling(h) - Border;
        var width = (int)MathF.Ceiling(w) + (2 * Border);
        var height = (int)MathF.Ceiling(h) + (2 * Border);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke };
        var inset = Border + (stroke / 2f);
        var box = new SKRect(inset, inset, width - inset, height - inset);
        return Draw(width, height, left, top, false, ref pixels, canvas => canvas.DrawRoundRect(box, stroke, stroke, paint));
    }

    /// <summary>How far the pen moves over a placeholder box.</summary>
    public static float PlaceholderAdvance(float em) => MathF.Round(em * 0.72f);

    public void Dispose()
    {
        raster.Dispose();
        paint.Dispose();
        font.Dispose();
        face.Dispose();
        blob.Dispose();
        typeface.Dispose();
    }

    private static unsafe GlyphRaster Draw(int width, int height, int left, int top, bool colour, ref byte[] pixels, Action<SKCanvas> draw)
    {
        var size = width * height * 4;
        if (pixels.Length < size)
        {
            pixels = new byte[Math.Max(size, pixels.Length * 2)];
        }

        Array.Clear(pixels, 0, size);

        // Skia draws premultiplied; the atlas is drawn with straight alpha.
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)p, width * 4);
            if (surface == null)
            {
                return default;
            }

            draw(surface.Canvas);
            surface.Flush();
        }

        for (var i = 0; i < size; i += 4)
        {
            var a = pixels[i + 3];
            if (!colour)
            {
                // Coverage only: white throughout, so filtering at the edges keeps the tint.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            }
            else if (a is > 0 and < 255)
            {
                pixels[i] = (byte)Math.Min(255, pixels[i] * 255 / a);
                pixels[i + 1] = (byte)Math.Min(255, pixels[i + 1] * 255 / a);
                pixels[i + 2] = (byte)Math.Min(255, pixels[i + 2] * 255 / a);
            }
        }

        return new GlyphRaster(width, height, left, top, pixels, colour);
    }

    private static FontFace? Fail(SKTypeface typeface)
    {
        typeface.Dispose();
        return null;
    }

    private static uint Tag(string s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];
}

/// <summary>A rasterised glyph: its pixels (the first Width × Height × 4 bytes) and where its top left lies from the pen on the baseline (y down).</summary>
internal readonly record struct GlyphRaster(int Width, int Height, int Left, int Top, byte[]? Pixels, bool Color)
{
    public bool IsEmpty => Pixels == null || Width <= 0 || Height <= 0;
}
