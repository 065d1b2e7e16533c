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

    /// <summary>What the display server shows in a rectangle of the screen, read from its root window.</summary>
    public static Shot FromDisplay(int left, int top, int width, int height)
    {
        const ulong allPlanes = ulong.MaxValue;
        const int zPixmap = 2;
        var x11 = System.Runtime.InteropServices.NativeLibrary.Load("libX11.so.6");
        T Get<T>(string name) => (T)(object)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, name);
        var open = (delegate* unmanaged<nint, nint>)Get<nint>("XOpenDisplay");
        var root = (delegate* unmanaged<nint, nint>)Get<nint>("XDefaultRootWindow");
        var getImage = (delegate* unmanaged<nint, nint, int, int, uint, uint, ulong, int, byte*>)Get<nint>("XGetImage");
        var free = (delegate* unmanaged<void*, int>)Get<nint>("XFree");
        var close = (delegate* unmanaged<nint, int>)Get<nint>("XCloseDisplay");
        var display = open(0);
        Assert.NotEqual(0, display);
        try
        {
            var image = getImage(display, root(display), left, top, (uint)width, (uint)height, allPlanes, zPixmap);
            Assert.True(image != null);

            // XImage: data at 16, bytes per line at 44, bits per pixel at 48 (64-bit layout).
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            Assert.Equal(32, *(int*)(image + 48));
            var rgb = new byte[width * height * 3];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var from = data + (y * stride) + (x * 4);
                    var to = ((y * width) + x) * 3;
                    (rgb[to], rgb[to + 1], rgb[to + 2]) = (from[2], from[1], from[0]);
                }
            }

            _ = free(data);
            _ = free(image);
            return new Shot(width, height, rgb);
        }
        finally
        {
            _ = close(display);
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
