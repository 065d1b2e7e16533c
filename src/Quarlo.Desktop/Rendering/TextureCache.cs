using Quarlo.Platform.Runtime;
using Raylib_cs;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// GPU textures of pictures, uploaded once per picture and released when no drawn image has
/// used them for a while (a few seconds, so a panel that blinks does not upload again). Once
/// uploaded, a picture's own pixels are packed (<see cref="PictureCompactor"/>).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> expired = new(16);
    private readonly PictureCompactor compactor = new();
    private long frame;

    public TextureCache(int keepFrames = 180) => KeepFrames = keepFrames;

    /// <summary>Frames a texture survives unused.</summary>
    public int KeepFrames { get; }

    public int Count => entries.Count;

    /// <summary>Uploads so far (tests read it).</summary>
    public int Uploads { get; private set; }

    /// <summary>Packs the pixels of uploaded pictures (tests read it).</summary>
    public PictureCompactor Compactor => compactor;

    /// <summary>
    /// The picture's texture. <paramref name="texelsPerPixel"/>, the picture's pixels per screen
    /// pixel where it is drawn (0: unknown), lets a picture drawn well below its size leave out
    /// the levels finer than any it is drawn with; drawn larger later, it is uploaded again whole.
    /// </summary>
    public Texture2D Get(Picture picture, float texelsPerPixel = 0)
    {
        var level = CoarsestLevelFor(picture, texelsPerPixel);
        if (entries.TryGetValue(picture.Id, out var e))
        {
            if (e.BaseLevel <= level)
            {
                e.LastUsed = frame;
                e.Ahead = false;
                entries[picture.Id] = e;
                return e.Texture;
            }

            // Queued draws may still read the coarse texture: send them first.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(e.Texture);
            entries.Remove(picture.Id);
            level = 0;
        }

        return Upload(picture, ahead: false, baseLevel: level);
    }

    /// <summary>Leaves out levels finer than the ones a picture is drawn from: whole levels only, with room for drivers' rounding of the level of detail.</summary>
    public bool TrimLevels { get; set; } = true;

    /// <summary>The width of the picture's texture, 0 when it has none (tests read it).</summary>
    public int TextureWidth(Picture picture) => entries.TryGetValue(picture.Id, out var e) ? e.Texture.Width : 0;

    private int CoarsestLevelFor(Picture picture, float texelsPerPixel)
    {
        if (!TrimLevels || picture.Crisp || !(texelsPerPixel > 2f))
        {
            return 0;
        }

        // Trilinear filtering reads levels floor(λ) and floor(λ) + 1, λ = log2(texels per pixel).
        var level = (int)MathF.Floor(MathF.Log2(texelsPerPixel) - LevelMargin);
        return Math.Clamp(level, 0, MipChain.LevelCount(picture.Width, picture.Height) - 1);
    }

    /// <summary>How far below a level's own scale a draw may come before the level is kept (GPUs round λ to a few bits).</summary>
    private const float LevelMargin = 0.25f;

    /// <summary>
    /// Uploads a picture that will be drawn soon, so its first frame does not pay for it; it is
    /// kept until it has been drawn. <paramref name="levels"/>, made ahead (the caller disposes
    /// it), spares the upload making them. False when it already had a texture.
    /// </summary>
    public bool Prepare(Picture picture, MipChain? levels = null)
    {
        if (entries.ContainsKey(picture.Id))
        {
            return false;
        }

        Upload(picture, ahead: true, baseLevel: 0, levels);
        return true;
    }

    private Texture2D Upload(Picture picture, bool ahead, int baseLevel, MipChain? levels = null)
    {
        Texture2D texture;
        if (picture.Crisp)
        {
            // Hard-edged blocks at any scale, the same on every GPU; nothing to smooth, so no mipmaps.
            fixed (byte* pixels = picture.Rgba)
            {
                texture = Load(pixels, picture.Width, picture.Height, 1);
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Point);
        }
        else
        {
            // Photos are often shown much smaller than they are: mipmaps keep them from shimmering.
            var made = levels ?? MipChain.Make(picture);
            try
            {
                texture = Load(made.Data + MipChain.Offset(picture.Width, picture.Height, baseLevel), Math.Max(1, picture.Width >> baseLevel), Math.Max(1, picture.Height >> baseLevel), made.Levels - baseLevel);
            }
            finally
            {
                if (made != levels)
                {
                    made.Dispose();
                }
            }

            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Uploads++;

        // The texture holds the pixels now; the picture's own copy is needed only to upload
        // again (after the texture was released, or by another renderer), so it is packed.
        compactor.Add(picture);
        entries[picture.Id] = new Entry(texture, frame) { Ahead = ahead, BaseLevel = baseLevel };
        return texture;
    }

    private static Texture2D Load(byte* pixels, int width, int height, int levels) =>
        Raylib.LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        });

    /// <summary>Keeps a picture's texture (if it has one) as used this frame: it is still on screen, drawn earlier.</summary>
    public void Touch(Picture picture)
    {
        if (entries.TryGetValue(picture.Id, out var e) && (e.LastUsed != frame || e.Ahead))
        {
            e.LastUsed = frame;
            e.Ahead = false;
            entries[picture.Id] = e;
        }
    }

    /// <summary>Ends a frame: releases textures unused for <see cref="KeepFrames"/>. Call after the frame's draw calls were sent.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (id, e) in entries)
        {
            if (!e.Ahead && frame - e.LastUsed > KeepFrames)
            {
                expired.Add(id);
            }
        }

        foreach (var id in expired)
        {
            Raylib.UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        entries.Clear();
    }

    private struct Entry(Texture2D texture, long lastUsed)
    {
        public Texture2D Texture = texture;
        public long LastUsed = lastUsed;

        /// <summary>Uploaded ahead and not drawn yet: kept however long the wait.</summary>
        public bool Ahead;

        /// <summary>The picture's level the texture starts at (0: the picture itself).</summary>
        public int BaseLevel;
    }
}
