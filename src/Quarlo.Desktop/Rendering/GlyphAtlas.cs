using System.Numerics;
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
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Side = 2048;

    private readonly Dictionary<GlyphKey, AtlasSlot> slots = new();
    private Texture2D texture;
    private int penX;
    private int penY;
    private int shelfHeight;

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
        fixed (byte* p = raster.Pixels)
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
    /// Makes the texture, blank (transparent white), unless it exists. Call outside a scissor
    /// (its clear would be clipped); the target drawn into stays bound.
    /// </summary>
    public void EnsureTexture()
    {
        if (texture.Id != 0)
        {
            return;
        }

        // Made empty and cleared by the GPU: uploading 16 MB of blank pixels costs a software
        // driver some 30 ms of the first frame. Draws queued so far go to their target first.
        Rlgl.DrawRenderBatchActive();
        var target = Rlgl.GetActiveFramebuffer();
        var id = Rlgl.LoadTexture(null, Side, Side, PixelFormat.UncompressedR8G8B8A8, 1);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.ClearColor(255, 255, 255, 0);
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

        texture = new Texture2D { Id = id, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }
}
