using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarlo.Desktop.Rendering;

/// <summary>A glyph of one face (null: the placeholder box).</summary>
internal readonly record struct GlyphKey(FontFace? Face, uint Glyph);

/// <summary>Where a glyph lies in the atlas, and where its top left lies from the pen on the baseline (atlas pixels, y down).</summary>
internal readonly record struct AtlasSlot(Rectangle Source, Vector2 Offset, bool Color)
{
    public bool IsEmpty => Source.Width <= 0 || Source.Height <= 0;
}

/// <summary>
/// One texture holding every glyph drawn so far, packed in shelves and uploaded one glyph at a
/// time when first drawn. When it is full it starts over, and the glyphs still on screen come
/// back as they are drawn. Needs the window's graphics context.
/// Glyphs of plain fonts are white and differ only in coverage, so their atlas keeps one byte a
/// pixel (a quarter of the colour atlas's memory) and the texture reads it as white with that
/// alpha; colour glyphs (emoji) go to an atlas of full colour pixels.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Side = 2048;

    private const int TextureSwizzleRgba = 0x8E46;
    private const int Texture2DTarget = 0x0DE1;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> SetTextureInts = FindSetTextureInts();

    private readonly Dictionary<GlyphKey, AtlasSlot> slots = new();
    private readonly bool colour;
    private byte[] packed = [];
    private Texture2D texture;
    private int penX;
    private int penY;
    private int shelfHeight;

    /// <param name="colour">Full colour pixels (colour fonts); otherwise coverage only.</param>
    public GlyphAtlas(bool colour = false) => this.colour = colour;

    /// <summary>Glyph pictures made so far (tests and measurements read it).</summary>
    public int Rasterised { get; private set; }

    /// <summary>Times the atlas was full and started over.</summary>
    public int Resets { get; private set; }

    public Texture2D Texture => texture;

    public int Count => slots.Count;

    public bool TryGet(GlyphKey key, out AtlasSlot slot) => slots.TryGetValue(key, out slot);

    /// <summary>Stores the glyph's picture; an empty picture (a space) is remembered as empty.</summary>
    public AtlasSlot Add(GlyphKey key, in GlyphRaster raster)
    {
        Rasterised++;
        if (raster.IsEmpty || raster.Width > Side || raster.Height > Side)
        {
            return slots[key] = default;
        }

        EnsureTexture();
        var w = raster.Width;
        var h = raster.Height;
        if (penX + w > Side)
        {
            penX = 0;
            penY += shelfHeight;
            shelfHeight = 0;
        }

        if (penY + h > Side)
        {
            // Queued draws still read the glyphs about to be overwritten: send them first.
            Rlgl.DrawRenderBatchActive();
            slots.Clear();
            penX = penY = shelfHeight = 0;
            Resets++;
        }

        // The picture's own clear border keeps neighbours apart under bilinear filtering.
        fixed (byte* p = Pixels(raster))
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(penX, penY, w, h), p);
        }

        var slot = new AtlasSlot(new Rectangle(penX, penY, w, h), new Vector2(raster.Left, raster.Top), raster.Color);
        slots[key] = slot;
        penX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return slot;
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }

        slots.Clear();
    }

    /// <summary>The raster's pixels as the texture holds them: as they are, or one byte of coverage (alpha) each, plus white where the texture cannot supply it.</summary>
    private byte[] Pixels(in GlyphRaster raster)
    {
        if (texture.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            return raster.Pixels!;
        }

        var bytes = texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        var n = raster.Width * raster.Height;
        if (packed.Length < n * bytes)
        {
            packed = new byte[Math.Max(n * bytes, packed.Length * 2)];
        }

        var rgba = raster.Pixels!;
        if (bytes == 1)
        {
            for (var i = 0; i < n; i++)
            {
                packed[i] = rgba[(4 * i) + 3];
            }
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                packed[2 * i] = 255;
                packed[(2 * i) + 1] = rgba[(4 * i) + 3];
            }
        }

        return packed;
    }

    /// <summary>
    /// Makes the texture, clear throughout, unless it exists: for coverage, a single channel read
    /// as white with that alpha; where the driver offers no way to read it so, two channels
    /// (white, alpha). Call outside a scissor (its clear would be clipped); the target drawn into
    /// stays bound.
    /// </summary>
    public void EnsureTexture()
    {
        if (texture.Id != 0)
        {
            return;
        }

        var format = colour ? PixelFormat.UncompressedR8G8B8A8 : SetTextureInts != null ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;

        // Made empty and cleared by the GPU: uploading blank pixels costs a software driver tens
        // of milliseconds, and a picture of the whole texture would take its size again in the
        // C heap. Draws queued so far go to their target first.
        Rlgl.DrawRenderBatchActive();
        var target = Rlgl.GetActiveFramebuffer();
        var id = Rlgl.LoadTexture(null, Side, Side, format, 1);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);

        // Nothing drawn: coverage 0, or white at no alpha (as coverage glyphs are) in the others.
        switch (format)
        {
            case PixelFormat.UncompressedGrayscale:
                Rlgl.ClearColor(0, 0, 0, 0);
                break;
            case PixelFormat.UncompressedGrayAlpha:
                Rlgl.ClearColor(255, 0, 0, 0);
                break;
            default:
                Rlgl.ClearColor(255, 255, 255, 0);
                break;
        }

        Rlgl.ClearScreenBuffers();
        Rlgl.UnloadFramebuffer(fbo);
        if (target != 0)
        {
            Rlgl.EnableFramebuffer(target);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        texture = new Texture2D { Id = id, Width = Side, Height = Side, Mipmaps = 1, Format = format };
        if (format == PixelFormat.UncompressedGrayscale)
        {
            var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture.Id);
            SetTextureInts(Texture2DTarget, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    /// <summary>The GL call that sets a texture's channel swizzle; null where the GL library is not at hand.</summary>
    private static delegate* unmanaged<int, int, int*, void> FindSetTextureInts() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var f)
            ? (delegate* unmanaged<int, int, int*, void>)f
            : null;
}
