/*
 * Draws difficult names and very large sets of letters through the real renderer and checks both
 * the pixels and the text painter's counters. Scene puts the given texts on a headless engine as
 * objects named "Name 0", "Name 1" and so on; a DesktopHost on the shared window draws that
 * engine, and Shot copies the result out for counting or comparing. Several tests put two hosts on
 * one engine, so that a difference in pixels can only come from how the glyphs were prepared.
 * Checks on counters and on a minimum of ink keep a comparison from passing on blank pictures or
 * on an atlas that was never put under pressure.
 */
using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quarlo.Desktop.Tests;

/// <summary>Names drawn on the big screen: inside their boxes, in their scripts, at no cost once drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextDrawingTests(WindowFixture fixture, ITestOutputHelper output)
{
    /// <summary>
    /// Maps world points to pixels for 1920×1080 pictures only; the shots taken at 1280×720 must
    /// not be measured with it.
    /// </summary>
    private static readonly Viewport Full = Viewport.Fit(1920, 1080);

    /// <summary>The boxes of the lobby's name plates and the game's player panels, with the hardest names a phone may send.</summary>
    private static readonly (Vector2 Size, float FontSize, string Name)[] Boxes =
    [
        (new(270, 140), 48, new string('W', 16)),
        (new(270, 140), 48, "Zoë محمد 12"),
        (new(270, 140), 48, string.Concat(Enumerable.Repeat("🎲", 16))),
        (new(270, 140), 48, string.Concat(Enumerable.Repeat("Z\u0301\u0308\u0323\u0330", 16))),
        (new(280, 56), 40, new string('王', 16)),
        (new(280, 56), 40, "Дмитрий Νίκος שרה"),
        (new(280, 56), 40, string.Concat(Enumerable.Repeat("e\u0302\u0301\u0323", 16))),
        (new(280, 56), 40, "\U00013000\U00013001 김민준 🎲Kim"),
    ];

    /// <summary>
    /// One channel above 40 is enough, so coloured emoji count as well as white letters, while the
    /// black background and the faintest edge pixels do not.
    /// </summary>
    private static bool Ink(Color32 c) => c.R > 40 || c.G > 40 || c.B > 40;

    [Fact]
    public void No_name_draws_outside_its_box_and_every_box_shows_its_name()
    {
        var host = Scene(Boxes.Select((b, i) => (BoxAt(i), b.Size, b.FontSize, b.Name)).ToArray());
        using var desktop = new DesktopHost(fixture.Window, host.Engine);
        desktop.RunFrame();
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, "names-in-boxes.png");
        output.WriteLine($"screenshot: {path}");
        var shot = Shot.From(desktop.Renderer.RenderToImage(host.Engine, 1920, 1080, Color.Black), path);

        // The second count covers the box widened by 40 pixels on each side, less the ink inside,
        // which leaves the ink in the surrounding frame. Rows are 240 units apart and boxes at
        // most 140 high, so at least 100 units separate neighbours and one name's ink is not
        // charged to another.
        for (var i = 0; i < Boxes.Length; i++)
        {
            var rect = new WorldRect(BoxAt(i), Boxes[i].Size);
            var tl = Full.ToScreen(new(rect.Left, rect.Top));
            var br = Full.ToScreen(new(rect.Right, rect.Bottom));
            var inside = shot.Count((int)tl.X, (int)tl.Y, (int)br.X, (int)br.Y, Ink);
            var around = shot.Count((int)tl.X - 40, (int)tl.Y - 40, (int)br.X + 40, (int)br.Y + 40, Ink) - inside;
            Assert.True(inside > 800, $"'{Boxes[i].Name}': only {inside} pixels of ink in its box");
            Assert.True(around == 0, $"'{Boxes[i].Name}': {around} pixels of ink outside its box");
        }
    }

    [Fact]
    public void Glyphs_rasterised_ahead_on_a_worker_draw_as_those_rasterised_when_drawn()
    {
        var host = Scene(Boxes.Select((b, i) => (BoxAt(i), b.Size, b.FontSize, b.Name)).ToArray());
        using var plain = new DesktopHost(fixture.Window, host.Engine);
        var expected = Shot.From(plain.Renderer.RenderToImage(host.Engine, 1280, 720, Color.Black));

        // Made on a thread of its own, as the game makes it while the window opens.
        TextPainter? ahead = null;
        // The painter is both created and filled on the worker. Join comes before its first use
        // here, so the field is set and the two threads do not touch the painter at once.
        var worker = new Thread(() =>
        {
            ahead = new TextPainter();
            foreach (var (_, _, name) in Boxes)
            {
                // Bold has to match the texts Scene makes; otherwise the glyphs prepared here
                // would not be the ones drawn.
                ahead.RasteriseAhead(name, bold: true);
            }
        });
        worker.Start();
        worker.Join();
        using var desktop = new DesktopHost(fixture.Window, host.Engine, new SceneRenderer(ahead!));
        var drawn = Shot.From(desktop.Renderer.RenderToImage(host.Engine, 1280, 720, Color.Black));
        Assert.Equal(0, drawn.Differing(expected));
        // Two empty pictures would also be equal, so this asks for more than 3200 inked pixels, an
        // average of 400 for each of the eight boxes.
        Assert.True(drawn.Count(0, 0, drawn.Width, drawn.Height, Ink) > 8 * 400);
    }

    [Fact]
    public void Text_that_has_not_changed_is_neither_shaped_nor_laid_out_nor_rasterised_again()
    {
        var host = Scene(Boxes.Select((b, i) => (BoxAt(i), b.Size, b.FontSize, b.Name)).ToArray());
        using var desktop = new DesktopHost(fixture.Window, host.Engine);
        var texts = desktop.Renderer.Texts;
        desktop.RunFrame();
        // The first frame has done the work for the eight names, so these counts are the baseline
        // that the three idle frames must leave untouched.
        var counts = (texts.TextsShaped, texts.LayoutsMade, texts.GlyphsRasterised);
        Assert.True(counts.GlyphsRasterised > 0);
        for (var i = 0; i < 3; i++)
        {
            desktop.RunFrame();
        }

        Assert.Equal(counts, (texts.TextsShaped, texts.LayoutsMade, texts.GlyphsRasterised));

        // A new name is shaped once, with only its new letters rasterised.
        host.Engine.Find("Name 0")!.GetComponent<Text>()!.Value = "Ann Zoë";
        desktop.RunFrame();
        desktop.RunFrame();
        Assert.Equal(counts.TextsShaped + 1, texts.TextsShaped);
        Assert.Equal(counts.LayoutsMade + 1, texts.LayoutsMade);
        // The two are "A" and "n": "Z", "o", "ë" and the space were drawn with the second name,
        // and the repeated "n" counts once. Adding a name with either letter to Boxes would change
        // this number.
        Assert.Equal(counts.GlyphsRasterised + 2, texts.GlyphsRasterised);
    }

    [Fact]
    public void A_full_glyph_atlas_starts_over_without_losing_what_was_drawn_before()
    {
        // More distinct letters than the atlas holds, in one frame: the glyphs drawn before it
        // starts over must already be on their way to the screen.
        var letters = Enumerable.Range(0x100, 0x150).Concat(Enumerable.Range(0x400, 0x130)).Concat(Enumerable.Range(0x391, 0x39))
            .Concat(Enumerable.Range(0x1E00, 0x100)).Concat(Enumerable.Range(0x1F00, 0x100))
            .Select(cp => char.ConvertFromUtf32(cp)).ToArray();
        // The ranges give 1209 letters, split 604 and 605. The split is made on the array of
        // letters, not on a joined string, so it cannot cut a character in two.
        var half = letters.Length / 2;
        var host = Scene(
        [
            (new Vector2(0, 270), new Vector2(1900, 520), 96, string.Concat(letters[..half])),
            (new Vector2(0, -270), new Vector2(1900, 520), 96, string.Concat(letters[half..])),
        ]);
        using var desktop = new DesktopHost(fixture.Window, host.Engine);
        desktop.RunFrame();
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, "atlas-start-over.png");
        output.WriteLine($"screenshot: {path}");
        var shot = Shot.From(desktop.Renderer.RenderToImage(host.Engine, 1920, 1080, Color.Black), path);
        output.WriteLine($"{desktop.Renderer.Texts.GlyphsRasterised} glyphs rasterised");
        // Without a reset the ink checks below would pass without having tested anything.
        Assert.True(AtlasResets(desktop) > 0, "the atlas never filled up");
        Assert.Equal(GlyphAtlas.Side, desktop.Renderer.Texts.AtlasRows.Coverage);

        // Both texts show ink in each quarter of their boxes.
        foreach (var y in new[] { 20, 280, 560, 820 })
        {
            foreach (var x in new[] { 100, 1000 })
            {
                Assert.True(shot.Count(x, y, x + 800, y + 200, Ink) > 2000, $"no letters around ({x}, {y})");
            }
        }
    }

    /// <summary>Texts with more distinct glyphs than an atlas's first texture holds: letters for the coverage atlas, emoji for the colour one.</summary>
    public static TheoryData<string, bool> Overflowing => new()
    {
        { Spaced(Enumerable.Range(0x100, 0x80).Concat(Enumerable.Range(0x400, 0x60))), false },
        { Spaced(Enumerable.Range(0x1F600, 0x40)), true },
    };

    [Theory]
    [MemberData(nameof(Overflowing))]
    public void An_atlas_that_grows_keeps_the_glyphs_it_held(string many, bool colour)
    {
        // A name drawn, then a text that overflows the atlas, painted inside the region that
        // changed: the window and the scene drawn again must match an atlas made at full size.
        var host = Scene([(new Vector2(-450, 400), new Vector2(270, 140), 48, "Zoë محمد 王 🎲"), (new Vector2(0, -100), new Vector2(1900, 700), 96, "")]);
        using var grown = new DesktopHost(fixture.Window, host.Engine);
        using var full = new DesktopHost(fixture.Window, host.Engine, new SceneRenderer(new TextPainter(SystemFonts.For, atlasRows: GlyphAtlas.Side)));
        grown.RunFrame();
        full.RunFrame();
        var before = grown.Renderer.Texts.AtlasRows;
        host.Engine.Find("Name 1")!.GetComponent<Text>()!.Value = many;
        grown.RunFrame();
        full.RunFrame();

        var after = grown.Renderer.Texts.AtlasRows;
        output.WriteLine($"atlas rows {before} -> {after}");
        // Growth of the colour atlas is demanded only where a colour font is found; without one
        // the emoji case still has to pass the picture comparisons below.
        if (!colour || SystemFonts.For(false).Any(f => f.Color))
        {
            Assert.True(colour ? after.Colour > before.Colour : after.Coverage > before.Coverage, $"the atlas did not grow: {before} -> {after}");
        }

        // Zero resets shows that the room came from growing, not from starting over and drawing
        // the old glyphs afresh.
        Assert.Equal(0, AtlasResets(grown));
        // Compares the kept pictures, which were built up over both frames; the comparison further
        // down draws the whole scene anew.
        Assert.Equal(0, Shot.From(grown.CaptureKept()).Differing(Shot.From(full.CaptureKept())));
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, colour ? "atlas-grown-colour.png" : "atlas-grown.png");
        output.WriteLine($"screenshot: {path}");
        var drawn = Shot.From(grown.Renderer.RenderToImage(host.Engine, 1920, 1080, Color.Black), path);
        Assert.Equal(0, drawn.Differing(Shot.From(full.Renderer.RenderToImage(host.Engine, 1920, 1080, Color.Black))));
        Assert.True(drawn.Count(0, 0, 1920, 1080, Ink) > 20000);
    }

    /// <summary>
    /// Joins the characters in groups of twelve with spaces between, which gives wrapping places to
    /// break: 64 emoji become five groups of twelve and one of four.
    /// </summary>
    private static string Spaced(IEnumerable<int> codePoints) => string.Join(' ', codePoints.Select(cp => char.ConvertFromUtf32(cp)).Chunk(12).Select(c => string.Concat(c)));

    private static int AtlasResets(DesktopHost desktop) => desktop.Renderer.Texts.AtlasResets;

    /// <summary>
    /// Two columns, with even indexes on the left; the integer division moves down a row after each
    /// pair. For i = 5 that is x = 450 and y = 400 - 2 * 240 = -80.
    /// </summary>
    private static Vector2 BoxAt(int i) => new(i % 2 == 0 ? -450 : 450, 400 - (i / 2 * 240));

    /// <summary>
    /// The index in the object's name is what tests look up to change a text later, so the order of
    /// the array matters.
    /// </summary>
    private static HeadlessHost Scene((Vector2 At, Vector2 Size, float FontSize, string Name)[] boxes)
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScreen("Names", contents =>
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                var (at, size, fontSize, name) = boxes[i];
                var o = contents.Add(new SceneObject($"Name {i}") { LocalPosition = new Vector3(at, 0), Size = size });
                o.AddComponent(new Text { Value = name, FontSize = fontSize, Color = Color32.White, Bold = true });
            }
        });
        host.Engine.LoadScreenNow("Names");
        return host;
    }
}
