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
/// time when first drawn. It starts a few shelves tall, so it costs what the glyphs need, and
/// doubles its height when a glyph does not fit, the glyphs so far copied across by the GPU;
/// once a square of <see cref="Side"/> is full it starts over, and the glyphs still on screen
/// come back as they are drawn. Needs the window's graphics context.
/// Glyphs of plain fonts are white and differ only in coverage, so their atlas keeps one byte a
/// pixel (a quarter of the colour atlas's memory) and the texture reads it as white with that
/// alpha; colour glyphs (emoji) go to an atlas of full colour pixels.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>The texture's width, and the height it grows to at most.</summary>
    public const int Side = 2048;

    /// <summary>Rows a coverage atlas starts with: every text of a whole game, long names of four phones included, takes fewer.</summary>
    public const int CoverageRows = 512;

    /// <summary>Rows a colour atlas starts with: a shelf of emoji.</summary>
    public const int ColourRows = 128;

    private const int TextureSwizzleRgba = 0x8E46;
    private const int Texture2DTarget = 0x0DE1;
    private const int ScissorTest = 0x0C11;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static readonly nint Gl = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) ? gl : 0;
    private static readonly delegate* unmanaged<int, int, int*, void> SetTextureInts = (delegate* unmanaged<int, int, int*, void>)Find("glTexParameteriv");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> CopyToTexture = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Find("glCopyTexSubImage2D");
    private static readonly delegate* unmanaged<int, byte> IsEnabled = (delegate* unmanaged<int, byte>)Find("glIsEnabled");

    private readonly Dictionary<GlyphKey, AtlasSlot> slots = new();
    private readonly bool colour;
    private readonly int startRows;
    private byte[] packed = [];
    private Texture2D texture;
    private int penX;
    private int penY;
    private int shelfHeight;

    /// <param name="colour">Full colour pixels (colour fonts); otherwise coverage only.</param>
    /// <param name="rows">The height it starts with (0: the usual for its kind); where the driver cannot copy textures it starts at its full size.</param>
    public GlyphAtlas(bool colour = false, int rows = 0)
    {
        this.colour = colour;
        startRows = !CanGrow ? Side : Math.Clamp(rows > 0 ? rows : colour ? ColourRows : CoverageRows, 1, Side);
    }

    /// <summary>True where the driver lets the texture be copied into a bigger one.</summary>
    public static bool CanGrow => CopyToTexture != null && IsEnabled != null;

    /// <summary>Glyph pictures made so far (tests and measurements read it).</summary>
    public int Rasterised { get; private set; }

    /// <summary>Times the atlas was full and started over.</summary>
    public int Resets { get; private set; }

    /// <summary>Times the texture doubled its height.</summary>
    public int Grows { get; private set; }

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

        while (penY + h > texture.Height && texture.Height < Side)
        {
            Grow();
        }

        if (penY + h > texture.Height)
        {
            // Queued draws still read the glyphs about to be overwritten: send them first.
            Rlgl.DrawRenderBatchActive();
            StartOver();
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

    /// <summary>
    /// Makes the texture, clear throughout, unless it exists: for coverage, a single channel read
    /// as white with that alpha; where the driver offers no way to read it so, two channels
    /// (white, alpha). The target drawn into stays bound.
    /// </summary>
    public void EnsureTexture()
    {
        if (texture.Id == 0)
        {
            texture = Make(startRows, default, out _);
        }
    }

    /// <summary>The texture twice as tall, the glyphs so far where they were; should the driver refuse the copy, it starts over in the bigger one.</summary>
    private void Grow()
    {
        var old = texture;
        texture = Make(Math.Min(Side, old.Height * 2), old, out var copied);

        // Make sent the draws queued against the old texture before it goes.
        Raylib.UnloadTexture(old);
        Grows++;
        if (!copied)
        {
            StartOver();
        }
    }

    private void StartOver()
    {
        slots.Clear();
        penX = penY = shelfHeight = 0;
        Resets++;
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
    /// A texture of <paramref name="rows"/>, cleared by the GPU, with the rows of
    /// <paramref name="from"/> (when it has any) copied in; <paramref name="copied"/> tells whether
    /// they were. Draws queued so far go to their target first, which stays bound.
    /// </summary>
    private Texture2D Make(int rows, Texture2D from, out bool copied)
    {
        var format = colour ? PixelFormat.UncompressedR8G8B8A8 : SetTextureInts != null ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;

        // Made empty and cleared by the GPU: uploading blank pixels costs a software driver tens
        // of milliseconds, and a picture of the whole texture would take its size again in the
        // C heap. A scissor (a glyph first drawn inside a clipped region) would clip the clear.
        Rlgl.DrawRenderBatchActive();
        var target = Rlgl.GetActiveFramebuffer();
        var scissor = IsEnabled != null && IsEnabled(ScissorTest) != 0;
        if (scissor)
        {
            Rlgl.DisableScissorTest();
        }

        var id = Rlgl.LoadTexture(null, Side, rows, format, 1);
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

        // The old texture is read as a framebuffer: that gives its stored channels, not the
        // swizzled colour a draw would sample.
        copied = false;
        if (from.Id != 0 && CopyToTexture != null)
        {
            Rlgl.FramebufferAttach(fbo, from.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.EnableFramebuffer(fbo);
                Rlgl.EnableTexture(id);
                CopyToTexture(Texture2DTarget, 0, 0, 0, 0, 0, Math.Min(from.Width, Side), Math.Min(from.Height, rows));
                Rlgl.DisableTexture();
                copied = true;
            }
        }

        Rlgl.UnloadFramebuffer(fbo);
        if (target != 0)
        {
            Rlgl.EnableFramebuffer(target);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        if (scissor)
        {
            Rlgl.EnableScissorTest();
        }

        var made = new Texture2D { Id = id, Width = Side, Height = rows, Mipmaps = 1, Format = format };
        if (format == PixelFormat.UncompressedGrayscale)
        {
            var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(made.Id);
            SetTextureInts(Texture2DTarget, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }

        Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
        return made;
    }

    /// <summary>A function of the GL library; 0 where it is not at hand.</summary>
    private static nint Find(string name) => Gl != 0 && NativeLibrary.TryGetExport(Gl, name, out var f) ? f : 0;
}
