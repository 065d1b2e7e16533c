using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;
using Raylib_cs;

namespace Quarlo.Desktop.Tests;

/// <summary>A captured picture with its pixels copied out, read by world point or pixel.</summary>
internal sealed unsafe class Shot
{
    private readonly byte[] rgb;

    private Shot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    /// <summary>Pixels whose colour differs between two shots of one size.</summary>
    public int Differing(Shot other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var n = 0;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            if (rgb[i] != other.rgb[i] || rgb[i + 1] != other.rgb[i + 1] || rgb[i + 2] != other.rgb[i + 2])
            {
                n++;
            }
        }

        return n;
    }

    public int Height { get; }

    /// <summary>The pixels, three bytes each, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Rgb => rgb;

    /// <summary>Copies an RGB picture (as the renderer and the window capture return it) and unloads it.</summary>
    public static Shot From(Raylib_cs.Image image, string? savePath = null)
    {
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8, image.Format);
            var bytes = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            if (savePath != null)
            {
                Raylib.ExportImage(image, savePath);
            }

            return new Shot(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color32 Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 3;
        return new Color32(rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The pixel under a world point, for a shot whose viewport is given.</summary>
    public Color32 At(Viewport viewport, float worldX, float worldY)
    {
        var p = viewport.ToScreen(new(worldX, worldY));
        return Pixel((int)p.X, (int)p.Y);
    }

    /// <summary>Pixels in a pixel rectangle (half-open) that pass the test.</summary>
    public int Count(int left, int top, int right, int bottom, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(top, 0); y < Math.Min(bottom, Height); y++)
        {
            for (var x = Math.Max(left, 0); x < Math.Min(right, Width); x++)
            {
                if (test(Pixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}

internal static class ColourAssert
{
    public static void Near(Color32 expected, Color32 actual, int tolerance = 4, string? what = null)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected about {expected}, got {actual}");
    }
}
