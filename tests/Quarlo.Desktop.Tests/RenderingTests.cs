/*
 * Draws the test scene through a DesktopHost and checks single pixels, pixel counts and the
 * renderer's counters. Places are given in the scene's reference units and turned into pixels by a
 * Viewport: Full for the 1920×1080 shots made by Render, the window's own for window captures. The
 * later tests follow a texture's life, from upload through packing and trimmed levels to release,
 * by running many frames and reading the counts between them. Those counts are running totals or
 * current holdings, so the order of frames and assertions matters.
 */
using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quarlo.Desktop.Tests;

/// <summary>
/// Tests of one collection run one after another and share the fixture's window, so a test that
/// resizes it has to put the size back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderingTests(WindowFixture fixture, ITestOutputHelper output)
{
    /// <summary>
    /// Reference units count from the screen's centre with y upwards. At this size one unit is one
    /// pixel, so (-600, -350) lands on pixel (360, 890).
    /// </summary>
    private static readonly Viewport Full = Viewport.Fit(1920, 1080);

    /// <summary>
    /// Demands all three channels, so white letters count while the scene's coloured shapes do not:
    /// the green (50, 200, 80) fails on red and blue.
    /// </summary>
    private static bool Bright(Color32 c) => c.R > 128 && c.G > 128 && c.B > 128;

    /// <summary>
    /// Renders at 1920×1080 whatever the window's size, so the Full viewport fits the shot, and
    /// saves it under the given name for a person to look at.
    /// </summary>
    private Shot Render(DesktopHost host, string name)
    {
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, name);
        output.WriteLine($"screenshot: {path}");
        return Shot.From(host.Renderer.RenderToImage(host.Engine, 1920, 1080, Color.Black), path);
    }

    [Fact]
    public void The_screenshot_shows_each_element_where_the_scene_puts_it()
    {
        var scene = TestScene.Load();
        using var host = new DesktopHost(fixture.Window, scene.Engine);
        host.RunFrame();
        var shot = Render(host, "test-scene.png");

        // Fill amount 0.5: horizontal keeps the left half, vertical the bottom, radial the right (clockwise from the top).
        ColourAssert.Near(new(220, 50, 50), shot.At(Full, -600 - 70, 0), what: "horizontal fill, left half");
        // Sampling 70 units to either side of the centre keeps clear of the blended pixels along
        // the fill's edge.
        ColourAssert.Near(Color32.Black, shot.At(Full, -600 + 70, 0), what: "horizontal fill, right half");
        ColourAssert.Near(new(50, 200, 80), shot.At(Full, -200, -50), what: "vertical fill, bottom half");
        ColourAssert.Near(Color32.Black, shot.At(Full, -200, 50), what: "vertical fill, top half");
        ColourAssert.Near(new(60, 120, 230), shot.At(Full, 200 + 70, 40), what: "radial fill, right half");
        ColourAssert.Near(Color32.Black, shot.At(Full, 200 - 70, 40), what: "radial fill, left half");
        // This point is on the filled right half, so black here comes from the ellipse's shape and
        // not from the fill amount.
        ColourAssert.Near(Color32.Black, shot.At(Full, 200 + 140, 140), what: "outside the ellipse");

        // The sprite's picture is upright: its first row is at the top.
        var s = TestScene.SpriteAt;
        ColourAssert.Near(TestScene.SpriteCorners[0], shot.At(Full, s.X - 50, s.Y + 50), what: "sprite top left");
        ColourAssert.Near(TestScene.SpriteCorners[1], shot.At(Full, s.X + 50, s.Y + 50), what: "sprite top right");
        ColourAssert.Near(TestScene.SpriteCorners[2], shot.At(Full, s.X - 50, s.Y - 50), what: "sprite bottom left");
        ColourAssert.Near(TestScene.SpriteCorners[3], shot.At(Full, s.X + 50, s.Y - 50), what: "sprite bottom right");

        // The button in its colour (beside its label); the one that cannot be clicked faded by its tint.
        ColourAssert.Near(TestScene.ButtonColour, shot.At(Full, TestScene.ButtonAt.X - 120, TestScene.ButtonAt.Y), what: "button");
        // Pixel (1600, 160) is the button's centre. Its dark letters are told from the button by a
        // red below 60, and more than 50 such pixels are asked for, so a stray dark dot does not
        // pass as a label.
        Assert.True(shot.Count((int)(1600 - 40), 160 - 20, (int)(1600 + 40), 160 + 20, c => c.R < 60) > 50, "the button's label is drawn");
        ColourAssert.Near(new(98, 98, 98), shot.At(Full, -600, -350), what: "not interactable button");

        // Opacity multiplies down the tree: 0.5 × 0.5 of white.
        ColourAssert.Near(new(64, 64, 64), shot.At(Full, -200, -350), tolerance: 3, what: "quarter opacity");

        // Text: plenty of letter pixels inside its rectangle, none in a band around it.
        var textRect = new WorldRect(TestScene.TextAt, TestScene.TextSize);
        var tl = Full.ToScreen(new(textRect.Left, textRect.Top));
        var br = Full.ToScreen(new(textRect.Right, textRect.Bottom));
        var inside = shot.Count((int)tl.X, (int)tl.Y, (int)br.X, (int)br.Y, Bright);
        // Counts a rectangle 60 pixels larger on each side and takes the inner count away, leaving
        // only bright pixels that spilled over the text's edge.
        var band = shot.Count((int)tl.X - 60, (int)tl.Y - 60, (int)br.X + 60, (int)br.Y + 60, Bright) - inside;
        Assert.True(inside > 3000, $"text pixels inside the text's rectangle: {inside}");
        Assert.Equal(0, band);
    }

    [Fact]
    public void The_window_letterboxes_the_reference_screen_and_scales_it()
    {
        var scene = TestScene.Load();
        using var host = new DesktopHost(fixture.Window, scene.Engine);
        try
        {
            Raylib.SetWindowSize(800, 600);
            host.RunFrame();
            host.RunFrame();
            // Checked first, because the geometry below means nothing if the window has not taken
            // its new size after the two frames.
            Assert.Equal((800, 600), (fixture.Window.Width, fixture.Window.Height));
            var viewport = fixture.Window.Viewport;
            Assert.Equal(0, viewport.X, 0.01);
            Assert.Equal(75, viewport.Y, 0.01);
            // 800 / 1920 is about 0.4167, which makes the 1080 units 450 pixels high and leaves
            // (600 - 450) / 2 = 75 above and below.
            Assert.Equal(800 / 1920.0, viewport.Scale, 1e-5);

            var shot = Shot.From(host.CaptureWindow(), Path.Combine(WindowFixture.ScreenshotDirectory, "window-800x600.png"));
            Assert.Equal((800, 600), (shot.Width, shot.Height));
            ColourAssert.Near(TestScene.ButtonColour, shot.At(viewport, TestScene.ButtonAt.X - 120, TestScene.ButtonAt.Y), what: "button in the window");
            ColourAssert.Near(new(220, 50, 50), shot.At(viewport, -600 - 70, 0), what: "horizontal fill in the window");

            // The bars stay empty, even where the scene reaches beyond the reference screen.
            scene.Engine.Find("Button")!.Size = new Vector2(320, 2000);
            shot = Shot.From(host.CaptureWindow());
            // The picture covers rows 75 to 525. Centred at y 380, the 2000 unit button runs from
            // -620 to 1380, past the screen's ±540 at both ends, so it would show in either bar if
            // it were not cut off.
            Assert.Equal(0, shot.Count(0, 0, 800, 75, c => c != Color32.Black));
            Assert.Equal(0, shot.Count(0, 525, 800, 600, c => c != Color32.Black));
            ColourAssert.Near(TestScene.ButtonColour, shot.At(viewport, TestScene.ButtonAt.X, 500), what: "tall button inside the screen");
        }
        finally
        {
            // Also runs when an assertion fails, because later tests use the same window; the
            // extra frame lets it take the size.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.RunFrame();
        }
    }

    [Fact]
    public void Pictures_are_uploaded_once_and_released_when_no_longer_drawn()
    {
        var scene = TestScene.Load();
        using var host = new DesktopHost(fixture.Window, scene.Engine);
        host.RunFrame();
        host.RunFrame();
        // Two frames but one upload: the second draws from the texture the first one made. Only
        // the sprite needs a picture here, since the count falls to zero once it is switched off.
        Assert.Equal(1, host.Renderer.TextureUploads);
        Assert.Equal(1, host.Renderer.TextureCount);

        scene.Engine.Find("Sprite")!.SetActive(false);
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(0, host.Renderer.TextureCount);
    }

    [Fact]
    public void An_uploaded_picture_is_packed_and_drawn_the_same_when_uploaded_again_from_its_packed_pixels()
    {
        var scene = TestScene.Load();
        var px = new byte[256 * 256 * 4];
        // Red holds the column, green the row (256 × 4 = 1024 bytes each) and blue their XOR. As i
        // grows in fours, i % 7 is zero at every seventh pixel, which gets alpha 90. Pixels lost
        // or shifted by packing would therefore show in the final comparison.
        for (var i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(i / 4 % 256), (byte)(i / 1024), (byte)((i / 4 % 256) ^ (i / 1024)), (byte)(i % 7 == 0 ? 90 : 255));
        }

        var picture = new Picture(256, 256, px);
        var sprite = scene.Engine.Find("Sprite")!;
        sprite.GetComponent<Quarlo.Platform.Runtime.Image>()!.Sprite = Sprite.Whole(picture);

        // Whole textures, so the window and the double-size screenshot share one.
        using var host = new DesktopHost(fixture.Window, scene.Engine, new SceneRenderer { TrimTextureLevels = false });
        host.RunFrame();
        var first = Render(host, "packed-before.png");
        // Packing finishes apart from the frames, so the test waits for it; otherwise the second
        // upload might not come from packed pixels.
        Assert.True(SpinWait.SpinUntil(() => host.Renderer.PicturesPacked.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(picture.IsCompact);

        sprite.SetActive(false);
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        // With no texture left, the next frame has to upload again, which the count of 2 below
        // confirms.
        Assert.Equal(0, host.Renderer.TextureCount);
        sprite.SetActive(true);
        host.RunFrame();
        Assert.Equal(2, host.Renderer.TextureUploads);
        Assert.Equal(0, Render(host, "packed-after.png").Differing(first));
    }

    [Fact]
    public void A_picture_drawn_small_leaves_out_its_finer_levels_unseen_and_drawn_larger_is_uploaded_whole()
    {
        var scene = TestScene.Load();
        var px = new byte[512 * 512 * 4];
        // Noise makes a wrongly chosen level visible, which a plain colour would hide, and the
        // fixed seed gives the same picture on each run.
        new Random(5).NextBytes(px);
        var picture = new Picture(512, 512, px);
        var sprite = scene.Engine.Find("Sprite")!;
        sprite.GetComponent<Quarlo.Platform.Runtime.Image>()!.Sprite = Sprite.Whole(picture);

        // 200 units in a 960×540 window: 100 pixels, about 5 picture pixels each, so only the
        // 128² level and coarser ones are ever read.
        Shot whole;
        // The reference shot comes from a renderer that keeps the full texture. Its host is
        // disposed before the trimmed one opens on the same window.
        using (var untrimmed = new DesktopHost(fixture.Window, scene.Engine, new SceneRenderer { TrimTextureLevels = false }))
        {
            untrimmed.RunFrame();
            Assert.Equal(512, untrimmed.Renderer.TextureWidth(picture));
            whole = Shot.From(untrimmed.CaptureWindow());
        }

        using var host = new DesktopHost(fixture.Window, scene.Engine);
        host.RunFrame();
        // 512 / 100 is 5.12 picture pixels to a screen pixel, and log2 of that is about 2.36, so
        // drawing reads between level 2 (128) and level 3 (64).
        Assert.Equal(128, host.Renderer.TextureWidth(picture));
        Assert.Equal(0, Shot.From(host.CaptureWindow(), Path.Combine(WindowFixture.ScreenshotDirectory, "trimmed-levels.png")).Differing(whole));

        sprite.Size = new Vector2(900, 900);
        host.RunFrame();
        // 900 units are 450 pixels here, about 1.14 picture pixels each, so the finest level is
        // needed and the trimmed texture no longer serves.
        Assert.Equal(512, host.Renderer.TextureWidth(picture));
    }

    [Fact]
    public void Work_ahead_fills_idle_frames_and_what_it_made_waits_to_be_drawn()
    {
        var scene = TestScene.Load();
        var sprite = scene.Engine.Find("Sprite")!;
        sprite.SetActive(false);
        // The large budget and zero settling time let work ahead start at once and not be cut
        // short, so the counts do not depend on the machine's speed.
        using var host = new DesktopHost(fixture.Window, scene.Engine) { WorkAheadBudget = TimeSpan.FromSeconds(5), WorkAheadSettle = TimeSpan.Zero };
        host.RunFrame();
        var picture = Picture.Solid(64, 64, new Color32(30, 160, 90));
        var painted = false;
        // The callback returns null until the flag is set, which leaves the request waiting
        // instead of dropping it.
        host.Renderer.PreparePictures(() => painted ? [picture] : null);
        host.Renderer.PrepareGlyphs("Zyx", bold: true);
        var glyphs = host.Renderer.FontBuilds;

        // The pictures not painted yet do not hold up the glyphs behind them.
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        // One build for each of the three letters in "Zyx", while the picture is still neither
        // uploaded nor forgotten.
        Assert.Equal(glyphs + 3, host.Renderer.FontBuilds);
        Assert.Equal(0, host.Renderer.TextureUploads);
        Assert.True(host.Renderer.HasWorkAhead);

        // Uploaded once painted (its mipmap levels are made on a worker meanwhile), and kept
        // however long it waits to be drawn.
        painted = true;
        var hang = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The deadline turns a request that never finishes into a failed assertion below instead
        // of an endless loop.
        while (host.Renderer.HasWorkAhead && DateTime.UtcNow < hang)
        {
            host.RunFrame();
        }

        // 400 frames is twice the run after which a texture that had been drawn is gone, so
        // surviving it shows that prepared pictures are held differently.
        for (var i = 0; i < 400; i++)
        {
            host.RunFrame();
        }

        Assert.False(host.Renderer.HasWorkAhead);
        Assert.Equal((1, 1), (host.Renderer.TextureUploads, host.Renderer.TextureCount));

        // Drawn at last, it is not uploaded again, nor are the glyphs rasterised again.
        sprite.GetComponent<Quarlo.Platform.Runtime.Image>()!.Sprite = Sprite.Whole(picture);
        sprite.SetActive(true);
        var text = scene.Engine.Find("Title")!.GetComponent<Text>()!;
        text.Value = "Zyx";
        // Has to match the bold glyphs prepared above; the regular weight would not test whether
        // they are reused.
        text.Bold = true;
        host.RunFrame();
        Assert.Equal((1, glyphs + 3), (host.Renderer.TextureUploads, host.Renderer.FontBuilds));

        // From then on it is released like any other picture once no longer drawn.
        sprite.SetActive(false);
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(0, host.Renderer.TextureCount);
    }
}
