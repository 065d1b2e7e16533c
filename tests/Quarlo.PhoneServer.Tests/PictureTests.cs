/*
 * Tests how the server takes in, stores and serves the players' pictures. A phone joins to get its
 * device id and token, PostPhotoAsync sends a photo under that token, and the result is fetched
 * from the address that GetProfilePicture gives and decoded to check its pixels. The photos are
 * drawn by SolidPng and HalvesJpeg, so their colours are known beforehand. Events reach the test
 * only through PumpUntilAsync, and time passes for the server only when a test advances its clock.
 * The averaging test needs no server: it calls the row decoder directly and compares it with a
 * plain calculation.
 */
using System.Net;
using System.Net.Http.Headers;
using Quarlo.Platform.Runtime;
using SkiaSharp;

namespace Quarlo.PhoneServer.Tests;

public sealed class PictureTests
{
    [Fact]
    public async Task An_uploaded_photo_is_stored_as_a_square_png_within_the_asked_size_and_announces_the_phone()
    {
        // The server's clock stands still, so the picture wait never runs out: the connect must come from the stored photo.
        await using var server = await TestServer.StartAsync();
        // Connects and joins step by step, because the connect event must still be outstanding
        // when the photo is sent.
        await using var phone = await PhoneClient.ConnectAsync(server);
        var welcome = await phone.JoinAsync(server.Code);
        var (id, token) = ((int)welcome["deviceId"]!, (string)welcome["token"]!);
        // The phone already has an address before any photo is sent; it is kept to show below that
        // the upload changes it.
        var before = server.Platform.GetProfilePicture(id, 512);

        using var http = new HttpClient();
        using var upload = await PostPhotoAsync(http, server, token, HalvesJpeg(1600, 1000, SKColors.Red, SKColors.Blue, orientation: null));
        Assert.Equal(HttpStatusCode.NoContent, upload.StatusCode);
        await server.PumpUntilAsync(() => server.Events.Contains($"connect {id}"));

        var address = server.Platform.GetProfilePicture(id, 64)!;
        // The address consists of a key of 32 hex digits, the asked size, and a number v.
        Assert.Matches($@"^http://127\.0\.0\.1:{server.Port}/picture/[0-9a-f]{{32}}\?size=64&v=[0-9]+$", address);
        // Both addresses ask for size 512, so the difference comes from the upload. A screen that
        // remembers pictures by address will therefore load the new one.
        Assert.NotEqual(before, server.Platform.GetProfilePicture(id, 512));
        // GetProfilePicture accepts a size that is too large and brings it down, so 5000 yields
        // 512. A request that itself names a size of 513 is refused, as a later test shows.
        foreach (var (size, expected) in new[] { (64, 64), (512, 512), (5000, 512) })
        {
            using var response = await http.GetAsync(server.Platform.GetProfilePicture(id, size));
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
            var png = await response.Content.ReadAsByteArrayAsync();
            Assert.True(png.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));
            using var picture = SKBitmap.Decode(png);
            // The photo was 1600×1000, so equal sides show that it was made square.
            Assert.Equal((expected, expected), (picture.Width, picture.Height));
        }
    }

    /// <summary>
    /// Compares two ways to the same picture: over HTTP, and through the loader that is given the
    /// server object. The loader must return the same pixels and fail for the same addresses.
    /// </summary>
    [Fact]
    public async Task The_screen_loads_a_phones_picture_from_its_own_server_as_the_address_serves_it_and_refuses_alike()
    {
        await using var server = await TestServer.StartAsync();
        var (phone, id, token) = await server.JoinAsync();
        await using var _ = phone;
        using var http = new HttpClient();
        using (var upload = await PostPhotoAsync(http, server, token, HalvesJpeg(300, 300, SKColors.Red, SKColors.Blue, orientation: null)))
        {
            Assert.Equal(HttpStatusCode.NoContent, upload.StatusCode);
        }

        var host = new Quarlo.Platform.Hosting.HeadlessHost();
        using var loader = new ServerPictureLoader(server.Platform);
        // The download finishes through steps of the host, so the loop keeps stepping until it is
        // done. The limit of 30 seconds uses real time, because the server's clock stands still; a
        // download that hangs then fails the assertion instead of blocking the run.
        PictureDownload Load(string address)
        {
            var download = loader.Load(address, host.Engine.MainThread);
            for (var hang = DateTime.UtcNow + TimeSpan.FromSeconds(30); !download.IsDone && DateTime.UtcNow < hang;)
            {
                host.Step();
            }

            Assert.True(download.IsDone);
            return download;
        }

        var address = server.Platform.GetProfilePicture(id, 96)!;
        var served = Picture.Decode(await http.GetByteArrayAsync(address));
        var loaded = Load(address).Picture!;
        Assert.Equal((96, 96), (loaded.Width, loaded.Height));
        // Compares the decoded pixels byte by byte, so a picture of the right size but with other
        // content fails.
        Assert.Equal(served.Rgba, loaded.Rgba);

        // Drops the query, so that the cases below can attach sizes of their own to a valid key.
        var key = new Uri(address).AbsolutePath;
        // Covers a size below the range, a size above it, and a well-formed key that belongs to no
        // phone.
        foreach (var refused in new[] { $"http://127.0.0.1:{server.Port}{key}?size=0", $"http://127.0.0.1:{server.Port}{key}?size=513", $"http://127.0.0.1:{server.Port}/picture/{new string('0', 32)}?size=64" })
        {
            using var response = await http.GetAsync(refused);
            Assert.False(response.IsSuccessStatusCode);
            Assert.False(Load(refused).Succeeded, refused);
        }
    }

    /// <summary>
    /// The stored rows have to be turned as the orientation says before the picture is cut and
    /// shrunk. Without the turn red would lie on top and not on the right.
    /// </summary>
    [Fact]
    public async Task A_camera_photo_taken_sideways_is_stored_upright()
    {
        await using var server = await TestServer.StartAsync();
        var (phone, id, token) = await server.JoinAsync();
        await using var _ = phone;

        // Stored with red on top and blue below, marked "turn 90° clockwise to show": upright, red is on the right.
        using var http = new HttpClient();
        using var upload = await PostPhotoAsync(http, server, token, HalvesJpeg(200, 100, SKColors.Red, SKColors.Blue, orientation: 6));
        Assert.Equal(HttpStatusCode.NoContent, upload.StatusCode);

        using var picture = SKBitmap.Decode(await http.GetByteArrayAsync(server.Platform.GetProfilePicture(id, 64)));
        Assert.Equal((64, 64), (picture.Width, picture.Height));
        // Turned upright the photo is 100 wide and 200 high, and its centre square is split down
        // the middle. At 64 px the border lies at x = 32, so 56 and 8 are well inside the two
        // halves.
        AssertNear(SKColors.Red, picture.GetPixel(56, 32));
        AssertNear(SKColors.Blue, picture.GetPixel(8, 32));
    }

    /// <summary>
    /// The sizes cover a wide and a tall picture, and an uneven and an even ratio. For a target of
    /// 512, a side of 1100 gives boxes 2 or 3 pixels wide, while a side of 1024 gives exactly 2.
    /// </summary>
    [Theory]
    [InlineData(1300, 1100)]
    [InlineData(1024, 2500)]
    public void A_big_photo_averaged_down_row_by_row_is_the_box_average_of_its_centre_square(int width, int height)
    {
        // Noise, so a pixel summed into the wrong row or column shows.
        var random = new Random(width + height);
        using var source = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // The span is the bitmap's own memory, so filling it with random bytes draws the picture.
        var pixels = source.GetPixelSpan();
        random.NextBytes(pixels);
        // Every fourth byte, starting at index 3, is the alpha value; the noise has overwritten
        // it, and 255 makes the pixel opaque again.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        // JPEG: its codec hands out rows (PNG's here does not, and is decoded whole). The
        // average is taken of the picture as decoded, so the lossy coding does not matter.
        using var encoded = source.Encode(SKEncodedImageFormat.Jpeg, 90);
        using var decoded = SKBitmap.Decode(encoded, new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // From here on pixels refers to the decoded JPEG, which is the picture the expected
        // averages must be taken from.
        pixels = decoded.GetPixelSpan();
        using var codec = SKCodec.Create(encoded);
        using var shown = Pictures.DecodeRowsShrunk(codec, new ShrinkScratch());
        Assert.NotNull(shown);

        const int target = Limits.MaxPictureSize;
        var side = Math.Min(width, height);
        // Centres the square: 1300×1100 starts at (100, 0), and 1024×2500 at (0, 738).
        var (left, top) = ((width - side) / 2, (height - side) / 2);
        var sums = new long[target * target * 3];
        var counts = new int[target * target];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Whole-number division assigns each source pixel to one box. With side 1024 and
                // target 512, columns 4 and 5 both go to column 2.
                var into = (y * target / side * target) + (x * target / side);
                // Gives the byte offset in the full picture: the square's corner is added first,
                // then the pixel index is multiplied by four bytes per pixel.
                var from = (((top + y) * width) + left + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    sums[(into * 3) + c] += pixels[from + c];
                }

                // Boxes can differ in size when the side is not a multiple of the target, so each
                // one needs its own count.
                counts[into]++;
            }
        }

        Assert.Equal((target, target), (shown.Width, shown.Height));
        var worst = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            var got = shown.GetPixel(i % target, i / target);
            // The division cuts off the fraction, and the assertion below allows no difference, so
            // the decoder has to round down in the same way.
            worst = Math.Max(worst, Math.Abs(got.Red - (int)(sums[i * 3] / counts[i])));
            worst = Math.Max(worst, Math.Abs(got.Green - (int)(sums[(i * 3) + 1] / counts[i])));
            worst = Math.Max(worst, Math.Abs(got.Blue - (int)(sums[(i * 3) + 2] / counts[i])));
        }

        Assert.True(worst == 0, $"a pixel is {worst} away from its box average");
    }

    /// <summary>
    /// The names select the body, the token or the origin in the test below. A name that the switch
    /// does not know falls through to a valid PNG, so a new case needs its own branch or a check
    /// like the last two.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedUploads => new()
    {
        { "text", HttpStatusCode.UnsupportedMediaType },
        { "gif", HttpStatusCode.UnsupportedMediaType },
        { "png-magic-garbage", HttpStatusCode.BadRequest },
        { "jpeg-magic-on-png", HttpStatusCode.BadRequest },
        { "too-wide", HttpStatusCode.BadRequest },
        { "over-2-mib", HttpStatusCode.RequestEntityTooLarge },
        { "unknown-token", HttpStatusCode.Unauthorized },
        { "foreign-origin", HttpStatusCode.Forbidden },
    };

    /// <summary>
    /// A refused upload must get the right status and a reason in words, and must leave the drawn
    /// avatar as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task Uploads_that_are_no_acceptable_picture_are_refused_and_the_avatar_stays(string upload, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (phone, id, token) = await server.JoinAsync("zoë");
        await using var _ = phone;
        var png = SolidPng(8, 8, SKColors.Green);
        // Each body is wrong in one respect. The garbage has a true PNG signature and then only
        // zeros, the wide picture is valid and small in bytes so that its dimensions decide, and
        // the large one starts with a valid PNG so that its length decides.
        var body = upload switch
        {
            "text" => "hello, not a picture"u8.ToArray(),
            "gif" => "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(),
            "png-magic-garbage" => [.. png.AsSpan(0, 8), .. new byte[200]],
            "jpeg-magic-on-png" => [0xFF, 0xD8, 0xFF, .. png],
            "too-wide" => SolidPng(4097, 1, SKColors.Green),
            "over-2-mib" => [.. png, .. new byte[2 * 1024 * 1024]],
            _ => png,
        };

        using var http = new HttpClient();
        // These two cases send the valid PNG and change only the token or the Origin header.
        using var response = await PostPhotoAsync(http, server, upload == "unknown-token" ? new string('0', 32) : token, body,
            origin: upload == "foreign-origin" ? "http://evil.example" : null);

        Assert.Equal(expected, response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()));
        using var avatar = SKBitmap.Decode(await http.GetByteArrayAsync(server.Platform.GetProfilePicture(id, 100)));
        Assert.Equal((100, 100), (avatar.Width, avatar.Height));
        // The corner of the avatar is transparent, while the refused photo is green all over, so a
        // stored photo would already fail here.
        Assert.Equal(0, avatar.GetPixel(1, 1).Alpha);
        Assert.Equal(255, avatar.GetPixel(50, 10).Alpha);
        Assert.NotEqual(SKColors.Green, avatar.GetPixel(50, 10));
        // Searches the middle 40×40 pixels for one that is nearly white, which shows that the
        // letter is still drawn. No fixed pixel is used, so the letter's exact shape does not
        // matter.
        var letter = from x in Enumerable.Range(30, 40) from y in Enumerable.Range(30, 40) select avatar.GetPixel(x, y);
        Assert.Contains(letter, p => p.Red > 240 && p.Green > 240 && p.Blue > 240);
    }

    /// <summary>
    /// Tries the largest allowed body and one a single byte larger, each with and without a stated
    /// length. At the limit the size passes and decoding fails, which gives 400; one byte more
    /// gives 413.
    /// </summary>
    [Theory]
    [InlineData(false, 0, HttpStatusCode.BadRequest)]
    [InlineData(true, 0, HttpStatusCode.BadRequest)]
    [InlineData(false, 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(true, 1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task The_upload_limit_is_the_same_to_the_byte_with_a_length_or_in_chunks(bool chunked, int over, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (phone, _, token) = await server.JoinAsync();
        await using var _ = phone;

        // A PNG signature and then nothing a decoder accepts: only the size decides between 400 and 413.
        var body = new byte[Limits.MaxPhotoBytes + over];
        // Copies just the first eight bytes of a real PNG; the rest of the body stays zero.
        SolidPng(1, 1, SKColors.Green).AsSpan(0, 8).CopyTo(body);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Http("/photo")) { Content = new ByteArrayContent(body) };
        request.Headers.Add("X-Quarlo-Token", token);
        // A chunked request carries no Content-Length, so the server learns the size only by
        // counting while it reads.
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// First checks which addresses are answered while the phones are there, then lets Ann leave
    /// and checks that nothing of hers remains.
    /// </summary>
    [Fact]
    public async Task A_picture_is_served_only_at_the_unguessable_address_the_screen_was_given_and_forgotten_with_its_phone()
    {
        await using var server = await TestServer.StartAsync();
        var (ann, annId, _) = await server.JoinAsync("Ann");
        var (bob, bobId, _) = await server.JoinAsync("Bob");
        // Only Bob is disposed at the end of the test; Ann is closed by hand below, because her
        // leaving is part of what is tested.
        await using var b = bob;
        using var http = new HttpClient();
        var annPicture = new Uri(server.Platform.GetProfilePicture(annId, 64)!);
        var bobPicture = new Uri(server.Platform.GetProfilePicture(bobId, 64)!);
        Assert.NotEqual(annPicture.AbsolutePath, bobPicture.AbsolutePath);

        // The id after Bob's has not been given out yet, so it has no picture.
        Assert.Null(server.Platform.GetProfilePicture(bobId + 1, 64));
        // The size may be left out and may be as small as 1; 0, 513 and negative values give 400.
        // The device id does not work in place of the key, and neither does the path in capitals,
        // which all give 404 like an unknown key.
        foreach (var (path, expected) in new[]
        {
            (annPicture.PathAndQuery, HttpStatusCode.OK),
            (annPicture.AbsolutePath, HttpStatusCode.OK),
            (annPicture.AbsolutePath + "?size=1", HttpStatusCode.OK),
            ($"/picture/{annId}", HttpStatusCode.NotFound),
            ($"/picture/{annId}?size=64", HttpStatusCode.NotFound),
            (annPicture.AbsolutePath.ToUpperInvariant(), HttpStatusCode.NotFound),
            ("/picture/" + new string('0', 32), HttpStatusCode.NotFound),
            ("/picture/x?size=64", HttpStatusCode.NotFound),
            (annPicture.AbsolutePath + "?size=0", HttpStatusCode.BadRequest),
            (annPicture.AbsolutePath + "?size=513", HttpStatusCode.BadRequest),
            (annPicture.AbsolutePath + "?size=-5", HttpStatusCode.BadRequest),
        })
        {
            using var response = await http.GetAsync(server.Http(path));
            Assert.True(expected == response.StatusCode, $"{path}: {response.StatusCode}");
        }

        // Gone for good: the server forgets it, picture and all; its id is never given again.
        await ann.CloseAsync();
        await ann.DisposeAsync();
        // A closed phone may still rejoin during the grace period, so the server forgets it only
        // once the clock has moved past that time.
        server.Clock.Advance(server.Options.RejoinGrace);
        await server.PumpUntilAsync(() => server.Events.Contains($"disconnect {annId}"));
        // The very address that was answered with 200 above must now lead nowhere.
        using (var gone = await http.GetAsync(annPicture))
        {
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }

        Assert.Null(server.Platform.GetProfilePicture(annId, 64));
        Assert.Null(server.Platform.GetNickname(annId));
        var (carl, carlId, _) = await server.JoinAsync("Carl");
        await using var c = carl;
        // Ann's id is free by now, yet Carl gets the number after Bob's, so a screen cannot
        // mistake him for her.
        Assert.Equal(bobId + 1, carlId);
    }

    /// <summary>
    /// Sends the body as a phone's photo and returns the response, which the caller has to dispose.
    /// </summary>
    private static async Task<HttpResponseMessage> PostPhotoAsync(HttpClient http, TestServer server, string token, byte[] body, string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Http("/photo")) { Content = new ByteArrayContent(body) };
        // The label is image/png even when a test sends a JPEG, and those uploads succeed, so the
        // server does not depend on this header to tell the format.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        request.Headers.Add("X-Quarlo-Token", token);
        // Only the test of a foreign origin sets this header; the other uploads go out without it.
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }

        return await http.SendAsync(request);
    }

    /// <summary>
    /// PNG loses nothing, so the colour that is passed in is exactly the colour a decoder gets
    /// back.
    /// </summary>
    private static byte[] SolidPng(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A JPEG whose top half is one colour and bottom half another, optionally with an EXIF orientation.</summary>
    private static byte[] HalvesJpeg(int width, int height, SKColor top, SKColor bottom, int? orientation)
    {
        // The halves meet at height / 2f, so an odd height puts the border in the middle of a
        // pixel row.
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = top };
            canvas.DrawRect(0, 0, width, height / 2f, paint);
            paint.Color = bottom;
            canvas.DrawRect(0, height / 2f, width, height / 2f, paint);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        var jpeg = data.ToArray();
        // Without an orientation the JPEG is returned as encoded, with no extra segment.
        if (orientation is not { } o)
        {
            return jpeg;
        }

        byte[] exif =
        [
            .. "Exif\0\0"u8, .. "MM"u8, 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01, 0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, (byte)o, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        // The length field of a JPEG segment counts its own two bytes but not the marker before
        // it. The 32 bytes here give 34, written high byte first as 0 and 34.
        var length = exif.Length + 2;
        // The segment goes directly behind the first two bytes, the marker that opens a JPEG, and
        // ahead of everything the encoder wrote after it.
        return [.. jpeg.AsSpan(0, 2), 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif, .. jpeg.AsSpan(2)];
    }

    /// <summary>
    /// Adds up the differences of the three channels, since JPEG coding and shrinking shift colours
    /// a little. Red and blue are 510 apart, so a limit of 60 cannot confuse them.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual)
    {
        var distance = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(distance < 60, $"expected about {expected}, got {actual}");
    }
}
