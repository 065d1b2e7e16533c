/*
 * Checks how TextPainter turns names into placed glyphs, without opening a window. Shape gives the
 * glyphs of a text and Layout also breaks, shrinks or cuts it to a box, and the tests read faces,
 * glyph numbers, clusters and line slices from the results. Two painters serve most tests: one
 * with the machine's fonts and one whose font source returns an empty list. What a glyph ought to
 * be is worked out independently, from text elements and from fontconfig's own answers. The
 * remaining tests cover the parsing of font lists and the reuse of cached texts.
 */
using System.Diagnostics;
using System.Globalization;
using Quarlo.Desktop.Rendering;

namespace Quarlo.Desktop.Tests;

/// <summary>Names shaped and fitted without a window: which glyphs, in which order, at what size.</summary>
public sealed class TextShapingTests : IDisposable
{
    /// <summary>
    /// Height of one line at scale 1 in layout units. Boxes given in screen pixels are divided by
    /// fontSize / Line before they go to Layout.
    /// </summary>
    private const float Line = TextPainter.LinePixels;

    /// <summary>
    /// xUnit creates the class anew for each test, so both painters start with empty caches and are
    /// disposed after it.
    /// </summary>
    private readonly TextPainter machine = new();
    private readonly TextPainter bare = new(_ => []);

    public static TheoryData<string, string> Names => new()
    {
        { "Latin with accents", "Zoë Łukasz Ñandú" },
        { "Latin, accents as combining marks", "Zoe\u0308 Jose\u0301" },
        { "Cyrillic", "Дмитрий" },
        { "Greek", "Νίκος" },
        { "Arabic", "محمد" },
        { "Hebrew", "שרה" },
        { "CJK", "王小明" },
        { "Hangul", "김민준" },
        { "Emoji", "🎲Kim" },
        { "Emoji sequences", "👍🏽 👨‍👩‍👧" },
        { "Hieroglyphs", "\U00013000\U00013001 Ann" },
    };

    /// <summary>
    /// Each name is split into user-visible letters, and each letter is matched to its glyphs
    /// through the cluster, the index of its first UTF-16 unit. A letter counts as drawable only if
    /// each of its visible code points is covered by some available font.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_letter_gets_a_glyph_of_a_font_that_has_it_or_one_placeholder_never_a_question_mark(string script, string name)
    {
        // With the machine's fonts, and as on a machine with none but the game's own.
        foreach (var (painter, useMachine) in new[] { (machine, true), (bare, false) })
        {
            var shaped = painter.Shape(name, bold: false);
            var question = painter.Shape("?", bold: false).Glyphs.ToArray().Single();
            Assert.DoesNotContain(shaped.Glyphs.ToArray(), g => g.Face == question.Face && g.Glyph == question.Glyph);

            foreach (var (start, letter) in Letters(name))
            {
                // Joiners, controls and variation selectors need no glyph of their own, so they
                // don't count towards coverage. The family emoji, for instance, leaves three code
                // points here, without its two joiners.
                var visible = letter.EnumerateRunes().Select(r => r.Value).Where(cp => !IsInvisible(cp)).ToArray();
                if (visible.Length == 0 || letter == " ")
                {
                    continue;
                }

                var glyphs = shaped.Glyphs.ToArray().Where(g => g.Cluster == start).ToArray();
                // The primary face counts for both painters, the machine's fonts only for the
                // painter that may use them. Otherwise the bare painter would be expected to draw
                // letters it has no font for.
                var has = visible.All(cp => painter.Regular.Primary!.Covers(cp) || (useMachine && MachineFonts.Cover(cp)));
                var where = $"{script} '{letter}' ({(useMachine ? "machine's fonts" : "no fonts but the game's")})";
                if (has)
                {
                    Assert.True(glyphs.Length > 0, $"{where}: no glyph");
                    Assert.All(glyphs, g => Assert.True(g.Face != null && g.Face.Covers(visible[0]), $"{where}: drawn by {g.Face?.Name ?? "a placeholder"}"));
                }
                else
                {
                    // A placeholder is a glyph without a face, and the whole letter gets a single
                    // one, however many code points it has.
                    Assert.True(glyphs.Length == 1 && glyphs[0].Face == null, $"{where}: {glyphs.Length} glyphs, expected one placeholder");
                }
            }
        }
    }

    [Fact]
    public void Arabic_letters_join_and_right_to_left_names_read_from_the_right()
    {
        const string Name = "محمد";
        var word = machine.Shape(Name, bold: false);
        // Four letters give four glyphs, so each index from 0 to 3 can be looked up as a cluster
        // below.
        Assert.Equal(4, word.Glyphs.Length);
        for (var i = 0; i < Name.Length; i++)
        {
            // A letter shaped alone takes its isolated form. A different glyph number inside the
            // word shows that the joining form was picked.
            var alone = machine.Shape(Name[i].ToString(), bold: false).Glyphs.ToArray().Single();
            var joined = word.Glyphs.ToArray().Single(g => g.Cluster == i);
            Assert.NotEqual(alone.Glyph, joined.Glyph);
        }

        // Left to right on screen, the last letter comes first; the same without ICU for a name in one script.
        using var noIcu = new TextPainter(_ => [], useIcu: false);
        foreach (var painter in new[] { machine, noIcu })
        {
            Assert.Equal([3, 2, 1, 0], OnScreen(painter, Name));
            Assert.Equal([2, 1, 0], OnScreen(painter, "שרה"));
        }
    }

    [Fact]
    public void Mixed_direction_names_keep_each_part_in_its_own_order()
    {
        // The orders below depend on ICU's handling of mixed directions, so a missing library is
        // reported here rather than as a wrong order.
        Assert.True(UnicodeText.IcuAvailable, "ICU (libicuuc) is on every machine with the .NET SDK");

        // "Kim محمد": Latin first, then the Arabic word from its right.
        Assert.Equal([0, 1, 2, 3, 7, 6, 5, 4], OnScreen(machine, "Kim محمد"));

        // "محمد 12": an Arabic paragraph; the number keeps its digits in order, on the left.
        Assert.Equal([5, 6, 4, 3, 2, 1, 0], OnScreen(machine, "محمد 12"));
    }

    /// <summary>
    /// Each row holds a label, the box's width and height and the font size in pixels, and the
    /// name. A 140 pixel box takes two lines of 48 at full size. A 56 pixel box takes one line of
    /// 40, and two only at a scale of 0.7 or less, since 2 * 40 * 0.7 = 56.
    /// </summary>
    public static TheoryData<string, float, float, float, string> HardNames => new()
    {
        { "lobby", 270, 140, 48, new string('W', 16) },
        { "lobby", 270, 140, 48, new string('王', 16) },
        { "lobby", 270, 140, 48, string.Concat(Enumerable.Repeat("🎲", 16)) },
        { "lobby", 270, 140, 48, string.Concat(Enumerable.Repeat("a\u0301\u0308\u0323", 16)) },
        { "lobby", 270, 140, 48, string.Concat(Enumerable.Repeat("محمد", 4)) },
        { "game panel", 280, 56, 40, new string('W', 16) },
        { "game panel", 280, 56, 40, new string('王', 16) },
        { "game panel", 280, 56, 40, string.Concat(Enumerable.Repeat("🎲", 16)) },
        { "game panel", 280, 56, 40, "Maria Fernanda Lopez" },
        { "game panel", 280, 56, 40, string.Concat(Enumerable.Repeat("Ω\u0301 ", 8)) },
    };

    [Theory]
    [MemberData(nameof(HardNames))]
    public void The_longest_names_fit_their_box_smaller_and_readable(string box, float width, float height, float fontSize, string name)
    {
        // Pixels per layout unit. Dividing the box by it and multiplying the result by it compares
        // both in the same unit, and the factor 1.001 below absorbs float rounding.
        var k = fontSize / Line;
        var layout = machine.Layout(name, bold: true, width / k, height / k, wrap: true);
        Assert.InRange(layout.Scale, TextFitter.MinScale, 1f);
        // Layout reports widths before shrinking, so Scale has to be applied to get the drawn
        // width.
        Assert.True(layout.Width * layout.Scale * k <= width * 1.001f, $"{box}: {layout.Width * layout.Scale * k} wide");
        Assert.True(layout.Lines.Length * fontSize * layout.Scale <= height * 1.001f, $"{box}: {layout.Lines.Length} lines at {layout.Scale}");
        Assert.False(layout.Ellipsized, $"{box}: a name of 16 letters is cut short");
    }

    [Fact]
    public void Names_that_fit_are_drawn_at_their_size_and_what_cannot_fit_ends_in_an_ellipsis()
    {
        foreach (var name in new[] { "Ann", "Zoë", "محمد", "王小明", "Maria Fernanda" })
        {
            var lobby = machine.Layout(name, bold: true, 270 / (48 / Line), 140 / (48 / Line), wrap: true);
            Assert.Equal(1f, lobby.Scale);
            Assert.False(lobby.Ellipsized);
        }

        // Two words that fit at full size on two lines are not made smaller.
        Assert.Equal(2, machine.Layout("Maria Fernanda", bold: true, 270 / (48 / Line), 140 / (48 / Line), wrap: true).Lines.Length);

        // Far too long for the box: smallest size, as many lines as fit, the last ending in "…".
        var sentence = string.Join(' ', Enumerable.Repeat("Quarlo", 30));
        // This box is already in layout units, so nothing is converted by font size here.
        var cut = machine.Layout(sentence, bold: false, 300, 200, wrap: true);
        var ellipsis = machine.Shape("…", bold: false).Glyphs.ToArray().Single();
        Assert.True(cut.Ellipsized);
        Assert.Equal(TextFitter.MinScale, cut.Scale);
        Assert.Equal(4, cut.Lines.Length);
        var last = cut.Lines[^1];
        // A line is a slice of the layout's common glyph array, held in screen order. For
        // left-to-right text the last glyph of the slice is therefore the end of the sentence.
        Assert.Equal(ellipsis.Glyph, cut.Glyphs[last.GlyphStart + last.GlyphCount - 1].Glyph);
        Assert.All(cut.Lines.ToArray(), l => Assert.True(l.Width * cut.Scale <= 300 * 1.001f));

        // A right-to-left line is cut at its logical end, which is on the left.
        var arabic = machine.Layout(string.Join(' ', Enumerable.Repeat("محمد", 30)), bold: false, 300, 100, wrap: false);
        Assert.True(arabic.Ellipsized);
        // Screen order puts the logical end of this line first in its slice.
        Assert.Equal(ellipsis.Glyph, arabic.Glyphs[arabic.Lines[0].GlyphStart].Glyph);
    }

    [Fact]
    public void Any_string_a_phone_might_send_is_laid_out_inside_its_box()
    {
        // Lone surrogates, controls, direction overrides, joiners, stacked marks, unassigned code points, line feeds.
        string[] pieces =
        [
            "\uD800", "\uDC00", "\0", "\t", "\r", "\n", "\u202E", "\u2067", "\u200F", "\u200D", "\uFE0F", "\u00AD", "\u0301\u0301\u0301",
            "\u0378", "\U0010FFFD", "W", " ", "محمد", "שרה", "王", "🎲", "👨‍👩‍👧", "🇩🇪", "1\uFE0F\u20E3", "ลุ", "क्षि", "\u3000",
        ];
        // The fixed seed repeats the same 300 strings, so a failure can be reproduced.
        var random = new Random(7480);
        for (var i = 0; i < 300; i++)
        {
            // Joins 1 to 23 pieces, as the upper bound of Next is exclusive. Pieces may combine
            // across their borders, such as a high surrogate followed by a low one.
            var name = string.Concat(Enumerable.Range(0, random.Next(1, 24)).Select(_ => pieces[random.Next(pieces.Length)]));
            // Weight alternates every round and wrapping is off every third, so six rounds go
            // through all four combinations.
            var layout = machine.Layout(name, bold: i % 2 == 0, 280 / (40 / Line), 56 / (40 / Line), wrap: i % 3 != 0);
            Assert.True(layout.Width * layout.Scale <= 280 / (40 / Line) * 1.001f, $"too wide: {Escape(name)}");
            Assert.True(layout.Lines.Length * Line * layout.Scale <= 56 / (40 / Line) * 1.001f, $"too tall: {Escape(name)}");
        }
    }

    [Fact]
    public void Fontconfig_lists_are_read_for_outline_fonts_with_their_letters()
    {
        // Tabs separate path, face index, colour flag and the covered code points, which are
        // hexadecimal ranges or single values parted by spaces.
        const string Output = """
            /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf	0	False	20-7e a0-17f 391
            /usr/share/fonts/X11/misc/6x13.pcf.gz	0	False	20-7e
            /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc	2	False	4e00-9fff
            /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc	2	False	4e00-9fff
            /usr/share/fonts/truetype/noto/NotoColorEmoji.ttf	0	True	1f300-1faff
            broken line
            """;
        var fonts = SystemFonts.Parse(Output);
        // Three of the six lines remain: the bitmap font, the repeated path and index, and the
        // line without fields are dropped.
        Assert.Equal(["DejaVuSans.ttf", "NotoSansCJK-Regular.ttc", "NotoColorEmoji.ttf"], fonts.Select(f => Path.GetFileName(f.Path)));
        Assert.Equal(2, fonts[1].Index);
        Assert.Equal([false, false, true], fonts.Select(f => f.Color));
        Assert.True(fonts[0].Covers('A') && fonts[0].Covers(0x17F) && fonts[0].Covers(0x391));
        // These lie just outside the listed ranges: 0x180 follows 17f, 0x390 precedes 391 and 0x1F
        // precedes 20.
        Assert.False(fonts[0].Covers(0x180) || fonts[0].Covers(0x390) || fonts[0].Covers(0x1F));
        Assert.True(fonts[2].Covers(0x1F3B2));
    }

    [Fact]
    public void A_text_shaped_in_the_place_of_a_dropped_one_comes_out_as_in_a_fresh_painter()
    {
        // Long, wrapped, right-to-left and multi-line texts leave their buffers to the short
        // ones that take their places once the cache is full; nothing of them may show through.
        string[] longOnes = ["Quarlo Quarlo Quarlo Quarlo Quarlo Quarlo Quarlo", "محمد محمد محمد\nשרה שרה", "王小明王小明王小明 Zoe\u0308 👨‍👩‍👧 Ann"];
        string[] shortOnes = ["Ann", "12.5% complete", "שרה", "Zoë\nKim", "🎲"];
        using var recycled = new TextPainter(_ => []);
        // The appended number makes each text different, so MaxTexts of them fill the cache and
        // later texts have to take the place of older ones.
        for (var i = 0; i < TextPainter.MaxTexts; i++)
        {
            _ = recycled.Layout(longOnes[i % longOnes.Length] + i, bold: i % 2 == 0, 400, 300, wrap: true);
        }

        // Appending 0 repeats the first text of the filling loop, while the other two long texts
        // become new ones.
        foreach (var text in shortOnes.Concat(longOnes.Select(t => t + 0)))
        {
            foreach (var wrap in new[] { true, false })
            {
                // Both painters have only the game's own fonts, so a difference can come only from
                // what the recycled one laid out before.
                Assert.Equal(Snapshot(bare.Layout(text, bold: true, 300, 200, wrap)), Snapshot(recycled.Layout(text, bold: true, 300, 200, wrap)));
            }
        }
    }

    public void Dispose()
    {
        machine.Dispose();
        bare.Dispose();
    }

    /// <summary>
    /// Writes the layout out as a string, so two layouts compare by content and a failure shows
    /// both. A placeholder appears with an empty face name.
    /// </summary>
    private static string Snapshot(TextLayout layout) => FormattableString.Invariant(
        $"{layout.Scale} {layout.Ellipsized} | {string.Join(' ', layout.Lines.ToArray())} | {string.Join(' ', layout.Glyphs.ToArray().Select(g => $"{g.Face?.Name}:{g.Glyph}@{g.X},{g.Y}/{g.Cluster}"))}");

    /// <summary>The first character of each placed glyph's letter, left to right on one line.</summary>
    private static int[] OnScreen(TextPainter painter, string name)
    {
        // The unbounded box gives no cause to wrap, shrink or cut, so the clusters show direction
        // alone.
        var layout = painter.Layout(name, bold: false, float.PositiveInfinity, float.PositiveInfinity, wrap: false);
        return layout.Glyphs.ToArray().Select(g => g.Cluster).ToArray();
    }

    private static string Escape(string s) => string.Concat(s.Select(c => c < 128 && !char.IsControl(c) ? c.ToString() : $"\\u{(int)c:X4}"));

    private static IEnumerable<(int Start, string Letter)> Letters(string s)
    {
        for (var i = 0; i < s.Length;)
        {
            var n = StringInfo.GetNextTextElementLength(s.AsSpan(i));
            yield return (i, s.Substring(i, n));
            i += n;
        }
    }

    /// <summary>
    /// Variation selectors are named by range because Unicode classes them as nonspacing marks,
    /// which the category check would let through as visible.
    /// </summary>
    private static bool IsInvisible(int cp) =>
        cp is (>= 0xFE00 and <= 0xFE0F) || CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.Format or UnicodeCategory.Control;

    /// <summary>Asks fontconfig directly whether any outline font on the machine has a letter.</summary>
    private static class MachineFonts
    {
        /// <summary>
        /// Remembers each answer for the whole test process, since asking starts a program. The
        /// lock is held while asking, so threads neither start the same query twice nor touch the
        /// dictionary together.
        /// </summary>
        private static readonly Dictionary<int, bool> Known = new();

        public static bool Cover(int cp)
        {
            lock (Known)
            {
                if (!Known.TryGetValue(cp, out var has))
                {
                    Known[cp] = has = Ask(cp);
                }

                return has;
            }
        }

        /// <summary>
        /// Runs fc-list with a pattern such as :charset=1f3b2 and looks for an outline font's
        /// extension in the listed files. A font that comes only as a bitmap file doesn't count.
        /// </summary>
        private static bool Ask(int cp)
        {
            try
            {
                var start = new ProcessStartInfo("fc-list", [$":charset={cp:x}", "file"]) { RedirectStandardOutput = true };
                using var p = Process.Start(start)!;
                // Output is read to its end before waiting. The other way round, a list larger
                // than the pipe's buffer would block both processes.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return output.Split('\n').Any(l => l.Contains(".ttf", StringComparison.OrdinalIgnoreCase) || l.Contains(".otf", StringComparison.OrdinalIgnoreCase) || l.Contains(".ttc", StringComparison.OrdinalIgnoreCase));
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Thrown when fc-list can't be started. The machine then counts as having no font
                // for the letter, and a placeholder is expected unless the primary face has it.
                return false;
            }
        }
    }
}
