/*
 * Checks pictures from encoded bytes to pixels: decoding PNG and JPEG, refusing other input, the
 * limit on the sides, the lossless compact form and the sprite that spans a whole picture. Encode
 * makes the input images in memory, while the compacting and sprite tests start from raw pixels or
 * a solid colour. Unusable encoded input fails with InvalidDataException, and raw pixels that do
 * not fit the size fail with ArgumentException.
 */
using System.Text;
using Quarlo.Platform.Runtime;
using SkiaSharp;

namespace Quarlo.Platform.Tests;

public sealed class PictureTests
{
    [Fact]
    public void A_decoded_picture_keeps_its_size_and_its_unpremultiplied_rgba_channels()
    {
        // Alpha 128 is about half, so premultiplied channels would come out near 100, 50, 25 and
        // fail the comparison.
        var colour = new SKColor(200, 100, 50, 128);
        var picture = Picture.Decode(Encode(3, 2, colour, SKEncodedImageFormat.Png));

        Assert.Equal(3, picture.Width);
        Assert.Equal(2, picture.Height);
        Assert.Equal(3 * 2 * 4, picture.Rgba.Length);
        Assert.Equal(new byte[] { 200, 100, 50, 128 }, picture.Rgba[..4]);
        Assert.Equal(new byte[] { 200, 100, 50, 128 }, picture.Rgba[^4..]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 5)]
    [InlineData(256, 256)]
    public void A_compact_picture_gives_back_exactly_its_pixels_colour_under_transparency_included(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * height).NextBytes(pixels);
        // Alpha is the fourth byte of a pixel, so starting at 3 and stepping by 16 clears it in
        // every fourth pixel, beginning with the first.
        for (var i = 3; i < pixels.Length; i += 16)
        {
            pixels[i] = 0; // transparent, with a colour a filter may still blend in
        }

        // The picture gets a clone, so the expected pixels stay untouched whatever it does with
        // its own array.
        var picture = new Picture(width, height, (byte[])pixels.Clone());
        var held = picture.Rgba;
        picture.Compact();

        Assert.True(picture.IsCompact);
        Assert.Equal(pixels, held); // a reader keeps the copy it holds
        // Reading Rgba unpacks the picture, which is why IsCompact is false afterwards and a
        // second Compact is needed to repeat the round trip.
        Assert.Equal(pixels, picture.Rgba);
        Assert.False(picture.IsCompact);
        picture.Compact();
        Assert.Equal(pixels, picture.Rgba);
    }

    [Fact]
    public void Flat_art_packs_to_a_small_part_of_its_size()
    {
        var picture = Picture.Solid(960, 960, new Color32(30, 120, 60));
        picture.Compact();

        // Raw, the picture takes 3,686,400 bytes, so the packed form has to stay below 73,728. The
        // size is checked before Rgba is read, because reading unpacks.
        Assert.True(picture.PixelBytes < 960 * 960 * 4 / 50, $"{picture.PixelBytes} bytes packed");
        Assert.Equal(new byte[] { 30, 120, 60, 255 }, picture.Rgba[^4..]);
    }

    public static TheoryData<byte[]> NotPictures => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("<html>not found</html>"),
        new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a }, // a PNG signature and nothing else
        Encode(4, 4, SKColors.Red, SKEncodedImageFormat.Png)[..40], // cut inside the header chunk
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_picture_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => Picture.Decode(bytes));

    [Theory]
    [InlineData(8, 8, 8, true)]
    [InlineData(9, 1, 8, false)]
    [InlineData(1, 9, 8, false)]
    [InlineData(4096, 1, 4096, true)]
    [InlineData(4097, 1, 4096, false)]
    [InlineData(1, 4097, 4096, false)]
    public void A_picture_wider_or_taller_than_the_limit_is_refused(int width, int height, int maxSide, bool accepted)
    {
        var bytes = Encode(width, height, SKColors.Blue, SKEncodedImageFormat.Png);

        // The limit is inclusive and holds for each side by itself: at 8, an 8 by 8 picture passes
        // while 9 by 1 and 1 by 9 fail.
        if (accepted)
        {
            Assert.Equal(width, Picture.Decode(bytes, maxSide).Width);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => Picture.Decode(bytes, maxSide));
        }
    }

    [Fact]
    public void Jpeg_is_read_and_other_formats_are_refused()
    {
        Assert.Equal(5, Picture.Decode(Encode(5, 5, SKColors.Green, SKEncodedImageFormat.Jpeg)).Width);

        // A 1 by 1 bitmap: 14 bytes of file header, 40 of info header and 4 for the pixel make 58.
        // Its header is filled in so that it is recognised and refused for its format, which the
        // message has to name.
        var bmp = new byte[58];
        "BM"u8.CopyTo(bmp);
        BitConverter.TryWriteBytes(bmp.AsSpan(2), bmp.Length);
        BitConverter.TryWriteBytes(bmp.AsSpan(10), 54); // pixel data offset
        BitConverter.TryWriteBytes(bmp.AsSpan(14), 40); // header size
        BitConverter.TryWriteBytes(bmp.AsSpan(18), 1); // width
        BitConverter.TryWriteBytes(bmp.AsSpan(22), 1); // height
        BitConverter.TryWriteBytes(bmp.AsSpan(26), (short)1); // planes
        BitConverter.TryWriteBytes(bmp.AsSpan(28), (short)32); // bits per pixel
        var e = Assert.Throws<InvalidDataException>(() => Picture.Decode(bmp));
        Assert.Contains("Bmp", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_sprite_covers_the_picture_with_a_centred_pivot_at_100_pixels_per_unit()
    {
        var picture = Picture.Solid(64, 32, Color32.White);

        var sprite = Sprite.Whole(picture);

        // The expected sprite is a separate object, so the check relies on Sprite comparing by
        // value.
        Assert.Equal(new Sprite(picture, 0, 0, 64, 32, 0.5f, 0.5f, 100f), sprite);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Pixel_data_that_does_not_match_the_size_is_refused(int width, int height, int bytes) =>
        Assert.Throws<ArgumentException>(() => new Picture(width, height, new byte[bytes]));

    /// <summary>
    /// Fills a bitmap with one colour and encodes it. The bitmap is unpremultiplied, so a
    /// translucent colour goes in without being scaled by its alpha. JPEG is lossy, so a test can
    /// rely on its size but not on exact colours.
    /// </summary>
    private static byte[] Encode(int width, int height, SKColor colour, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(colour);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
