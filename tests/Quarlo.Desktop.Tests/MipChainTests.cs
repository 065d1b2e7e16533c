using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Tests;

public sealed unsafe class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(960, 960, 10)]
    [InlineData(512, 300, 10)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 7, 3)]
    public void Halves_down_to_one_pixel_with_sizes_rounded_down(int width, int height, int levels)
    {
        using var chain = MipChain.Make(Picture.Solid(width, height, new Color32(10, 200, 30)));
        Assert.Equal(levels, chain.Levels);
        var sizes = Sizes(width, height, levels);
        Assert.Equal((1, 1), sizes[^1]);
        Assert.Equal(sizes.Sum(s => 4L * s.W * s.H), chain.Bytes);

        // Every level of a solid picture is that colour, the last byte included.
        var last = chain.Data + chain.Bytes - 4;
        Assert.Equal(new Color32(10, 200, 30), new Color32(last[0], last[1], last[2], last[3]));
    }

    [Fact]
    public void A_level_is_the_mean_of_each_block_of_the_one_above_channel_by_channel()
    {
        // A 4×4 black and white checker, its bottom-right 2×2 block red beside transparent black.
        var px = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var i = ((y * 4) + x) * 4;
                var c = x >= 2 && y >= 2
                    ? ((x + y) % 2 == 0 ? new Color32(255, 0, 0) : Color32.Transparent)
                    : ((x + y) % 2 == 0 ? Color32.White : Color32.Black);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        using var chain = MipChain.Make(new Picture(4, 4, px));
        var level1 = chain.Data + px.Length;
        Color32 At(int x, int y)
        {
            var p = level1 + (((y * 2) + x) * 4);
            return new Color32(p[0], p[1], p[2], p[3]);
        }

        // Grey, not one of the checker's own pixels picked.
        ColourAssert.Near(new Color32(128, 128, 128), At(0, 0), tolerance: 1, what: "checker block");
        Assert.Equal(255, At(0, 0).A);

        // Each channel on its own, alpha too, as GL drivers make their levels: what was drawn
        // with the driver's levels looks the same.
        var edge = At(1, 1);
        ColourAssert.Near(new Color32(128, 0, 0), edge, tolerance: 1, what: "red beside transparent");
        Assert.InRange(edge.A, 127, 128);
    }

    private static (int W, int H)[] Sizes(int width, int height, int levels) =>
        Enumerable.Range(0, levels).Select(i => (Math.Max(1, width >> i), Math.Max(1, height >> i))).ToArray();
}
