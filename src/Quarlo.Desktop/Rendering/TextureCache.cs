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
    private readonly List<int> expired = new();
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

    public Texture2D Get(Picture picture)
    {
        if (entries.TryGetValue(picture.Id, out var e))
        {
            e.LastUsed = frame;
            e.Ahead = false;
            entries[picture.Id] = e;
            return e.Texture;
        }

        return Upload(picture, ahead: false);
    }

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

        Upload(picture, ahead: true, levels);
        return true;
    }

    private Texture2D Upload(Picture picture, bool ahead, MipChain? levels = null)
    {
        Texture2D texture;
        if (picture.Crisp)
        {
            // Hard-edged blocks at any scale, the same on every GPU; nothing to smooth, so no mipmaps.
            fixed (byte* pixels = picture.Rgba)
            {
                texture = Load(pixels, picture, 1);
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Point);
        }
        else
        {
            // Photos are often shown much smaller than they are: mipmaps keep them from shimmering.
            var made = levels ?? MipChain.Make(picture);
            try
            {
                texture = Load(made.Data, picture, made.Levels);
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
        entries[picture.Id] = new Entry(texture, frame) { Ahead = ahead };
        return texture;
    }

    private static Texture2D Load(byte* pixels, Picture picture, int levels) =>
        Raylib.LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = pixels,
            Width = picture.Width,
            Height = picture.Height,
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
    }
}
