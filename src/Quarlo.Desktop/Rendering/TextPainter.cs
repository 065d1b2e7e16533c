using System.Numerics;
using System.Reflection;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using SkiaSharp;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Draws text elements: shaped with HarfBuzz in the game's own typeface (DejaVu Sans, regular
/// and bold) with the machine's fonts as fallback, broken into lines where the line breaking
/// rules allow (at spaces, between ideographs), aligned left,
/// centred or right, the block centred vertically in the object's rectangle. A line is
/// <see cref="Text.FontSize"/> high; a text that does not fit its rectangle is drawn smaller,
/// then cut short with "…", and nothing is drawn outside the rectangle. Shaped texts, their
/// layouts and the glyph pictures are kept, so a text that does not change costs only its
/// draw calls; a new text takes the place of the least recently drawn one, buffers and all,
/// so texts that change as the game goes (progress figures, names) allocate nothing.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>A line's height in the glyph atlas; drawn text is scaled from it.</summary>
    public const float LinePixels = 96;

    /// <summary>Texts kept shaped; past this a new text takes the least recently drawn one's place.</summary>
    internal const int MaxTexts = 256;

    /// <summary>Characters a kept text's buffers are made for (a name, a progress figure).</summary>
    private const int TextCapacity = 32;

    /// <summary>Kept texts made for longer texts (hints, instructions), which take only these; longer still grow them.</summary>
    private const int LongTexts = 16;

    private const int LongTextCapacity = 256;

    /// <summary>Box sizes a text is kept laid out for (a name shown in two places).</summary>
    private const int FitsPerText = 4;

    private readonly Dictionary<TextKey, Entry> cache = new(MaxTexts);

    // Made with the painter (on the worker that makes it), so no frame pays for them: the
    // short ones first, then the long ones.
    private readonly Entry[] entries = new Entry[MaxTexts];
    private int shortInUse;
    private int longInUse;
    private readonly UnicodeText unicode;
    private readonly TextShaper shaper;
    private readonly TextFitter fitter;
    private readonly GlyphAtlas atlas;
    private readonly GlyphAtlas colourAtlas;
    private readonly ShapedText regularEllipsis;
    private readonly ShapedText boldEllipsis;
    private readonly float placeholderAdvance;
    private byte[] pixels = new byte[128 * 128 * 4];
    private Dictionary<GlyphKey, GlyphRaster>? rasterisedAhead;
    private long clock;

    public TextPainter()
        : this(SystemFonts.For)
    {
        // Asking fontconfig takes a few milliseconds: do it before the first foreign name arrives.
        _ = Task.Run(() => (SystemFonts.For(false), SystemFonts.For(true)));
    }

    /// <param name="fallbacks">The machine's fonts for a style (bold or not); tests pass none to stand for a machine without them.</param>
    /// <param name="useIcu">False does without the system's ICU, as where it is missing (tests).</param>
    /// <param name="atlasRows">The height the glyph atlases start with (0: the usual; tests make them start full size).</param>
    internal TextPainter(Func<bool, IReadOnlyList<SystemFont>> fallbacks, bool useIcu = true, int atlasRows = 0)
    {
        atlas = new GlyphAtlas(rows: atlasRows);
        colourAtlas = new GlyphAtlas(colour: true, rows: atlasRows);
        using (var regular = ReadAsset("Assets/Fonts/DejaVuSans.ttf"))
        using (var bold = ReadAsset("Assets/Fonts/DejaVuSans-Bold.ttf"))
        {
            Regular = new FontSet("DejaVu Sans", regular, LinePixels, () => fallbacks(false));
            Bold = new FontSet("DejaVu Sans Bold", bold, LinePixels, () => fallbacks(true));
        }

        unicode = new UnicodeText(useIcu);
        shaper = new TextShaper(unicode);
        fitter = new TextFitter(unicode);
        placeholderAdvance = FontFace.PlaceholderAdvance(Regular.Em);
        regularEllipsis = shaper.Shape("…", Regular, placeholderAdvance);
        boldEllipsis = shaper.Shape("…", Bold, placeholderAdvance);
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = new Entry(i < MaxTexts - LongTexts ? TextCapacity : LongTextCapacity);
        }
    }

    public FontSet Regular { get; }

    public FontSet Bold { get; }

    /// <summary>Makes the glyph atlas's texture now (main thread, outside drawing) instead of inside the first text's draw.</summary>
    internal void MakeAtlas() => atlas.EnsureTexture();

    /// <summary>Glyph pictures made so far.</summary>
    public int GlyphsRasterised => atlas.Rasterised + colourAtlas.Rasterised;

    /// <summary>Times the glyph atlas was full and started over.</summary>
    public int AtlasResets => atlas.Resets + colourAtlas.Resets;

    /// <summary>Times a glyph atlas doubled its height.</summary>
    public int AtlasGrows => atlas.Grows + colourAtlas.Grows;

    /// <summary>The heights of the coverage and colour atlases' textures (0: not made yet).</summary>
    internal (int Coverage, int Colour) AtlasRows => (atlas.Texture.Height, colourAtlas.Texture.Height);

    /// <summary>Texts shaped so far.</summary>
    public int TextsShaped { get; private set; }

    /// <summary>Layouts made so far (a text fitted to a box).</summary>
    public int LayoutsMade { get; private set; }

    public void Draw(Text text, WorldRect rect, float nodeScale, Viewport viewport, Color tint)
    {
        if (tint.A == 0 || LayoutIn(text, rect, nodeScale, out var worldSize, out var k) is not { } layout)
        {
            return;
        }

        var boxWidth = MathF.Abs(rect.Size.X);
        var boxHeight = MathF.Abs(rect.Size.Y);

        var fonts = text.Bold ? Bold : Regular;
        var lineWorld = worldSize * layout.Scale;
        var top = rect.Centre.Y + (layout.Lines.Length * lineWorld / 2f);
        var screenK = k * layout.Scale * viewport.Scale;
        var clip = Clip.Of(rect, boxWidth > 0, boxHeight > 0, viewport);
        var colour = new Color((byte)255, (byte)255, (byte)255, tint.A);
        for (var li = 0; li < layout.Lines.Length; li++)
        {
            var line = layout.Lines[li];
            var width = line.Width * k * layout.Scale;
            var x = text.Align switch
            {
                TextAlign.Left => rect.Left,
                TextAlign.Right => rect.Right - width,
                _ => rect.Centre.X - (width / 2f),
            };
            var pen = viewport.ToScreen(new Vector2(x, top - (li * lineWorld)));
            pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y + (fonts.Ascent * screenK)));
            for (var gi = line.GlyphStart; gi < line.GlyphStart + line.GlyphCount; gi++)
            {
                var g = layout.Glyphs[gi];
                var slot = Slot(g);
                if (slot.IsEmpty)
                {
                    continue;
                }

                var src = slot.Source;
                var dst = new Rectangle(pen.X + ((g.X + slot.Offset.X) * screenK), pen.Y + ((g.Y + slot.Offset.Y) * screenK), src.Width * screenK, src.Height * screenK);
                if (clip.Cut(ref src, ref dst))
                {
                    Raylib.DrawTexturePro(slot.Color ? colourAtlas.Texture : atlas.Texture, src, dst, Vector2.Zero, 0f, slot.Color ? colour : tint);
                }
            }
        }
    }

    /// <summary>
    /// The text laid out in its box as <see cref="Draw"/> and <see cref="Extent"/> place it, or null
    /// when nothing is drawn. Layout runs in atlas pixels; <paramref name="k"/> turns them into world units.
    /// </summary>
    private TextLayout? LayoutIn(Text text, WorldRect rect, float nodeScale, out float worldSize, out float k)
    {
        worldSize = text.FontSize * nodeScale;
        k = worldSize / LinePixels;
        if (string.IsNullOrEmpty(text.Value) || !(worldSize > 0) || float.IsInfinity(worldSize))
        {
            return null;
        }

        var boxWidth = MathF.Abs(rect.Size.X);
        var boxHeight = MathF.Abs(rect.Size.Y);
        var layout = Layout(text.Value, text.Bold, boxWidth > 0 ? boxWidth / k : float.PositiveInfinity, boxHeight > 0 ? boxHeight / k : float.PositiveInfinity, text.Wrap);
        return layout.Lines.Length == 0 ? null : layout;
    }

    /// <summary>
    /// The world rectangle the text's lines take, as <see cref="Draw"/> lays them out, widened by
    /// half a line for glyphs that reach past their line (accents, descenders, stacked marks).
    /// </summary>
    public WorldRect Extent(Text text, WorldRect rect, float nodeScale)
    {
        if (LayoutIn(text, rect, nodeScale, out var worldSize, out var k) is not { } layout)
        {
            return new WorldRect(rect.Centre, Vector2.Zero);
        }

        var widest = 0f;
        foreach (var line in layout.Lines)
        {
            widest = MathF.Max(widest, line.Width * k * layout.Scale);
        }

        var lineWorld = worldSize * layout.Scale;
        var centreX = text.Align switch
        {
            TextAlign.Left => rect.Left + (widest / 2f),
            TextAlign.Right => rect.Right - (widest / 2f),
            _ => rect.Centre.X,
        };
        return new WorldRect(new Vector2(centreX, rect.Centre.Y), new Vector2(widest + worldSize, (layout.Lines.Length + 1) * lineWorld));
    }

    /// <summary>
    /// Puts the pictures of a text's glyphs into the atlas ahead of their first use, one glyph at
    /// a time until the deadline (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) passes.
    /// True when every glyph is in; called again, it goes on where it stopped.
    /// </summary>
    internal bool PrepareGlyphs(ShapedText shaped, long deadline)
    {
        foreach (var g in shaped.Glyphs)
        {
            if (AtlasOf(g.Face).TryGet(new GlyphKey(g.Face, g.Glyph), out _))
            {
                continue;
            }

            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
            {
                return false;
            }

            _ = Slot(new PlacedGlyph(g.Face, g.Glyph, 0, 0, g.Cluster));
        }

        return true;
    }

    /// <summary>
    /// Rasterises a text's glyphs into pictures of their own, kept aside until the atlas takes
    /// them (when first drawn or prepared), so that costs only their upload. Needs no graphics
    /// context: for a painter made on a worker, before it is handed to the main thread.
    /// </summary>
    internal void RasteriseAhead(string value, bool bold)
    {
        rasterisedAhead ??= new();
        var shaped = ShapeOnce(value, bold);
        _ = fitter.Fit(shaped, LinePixels * 8, float.PositiveInfinity, wrap: true, LinePixels, bold ? boldEllipsis : regularEllipsis);
        foreach (var g in shaped.Glyphs)
        {
            var key = new GlyphKey(g.Face, g.Glyph);
            if (!AtlasOf(g.Face).TryGet(key, out _) && !rasterisedAhead.ContainsKey(key))
            {
                byte[] own = [];
                rasterisedAhead[key] = g.Face == null ? FontFace.RasterisePlaceholder(Regular.Em, ref own) : g.Face.Rasterise(g.Glyph, ref own);
            }
        }
    }

    /// <summary>The text shaped in a style, without keeping it among the drawn texts.</summary>
    internal ShapedText ShapeOnce(string value, bool bold) => shaper.Shape(value, bold ? Bold : Regular, placeholderAdvance);

    /// <summary>The text shaped in a style (kept until it has not been drawn for a while).</summary>
    internal ShapedText Shape(string value, bool bold) => EntryFor(value, bold).Shaped;

    /// <summary>The text laid out for a box given in atlas pixels at its font size (infinite: no limit).</summary>
    internal TextLayout Layout(string value, bool bold, float maxWidth, float maxHeight, bool wrap)
    {
        var entry = EntryFor(value, bold);
        for (var i = 0; i < entry.Fits.Length; i++)
        {
            ref var fit = ref entry.Fits[i];
            if (fit is { Valid: true, Layout: { } kept } && fit.Wrap == wrap && Same(fit.MaxWidth, maxWidth) && Same(fit.MaxHeight, maxHeight))
            {
                return kept;
            }
        }

        // The slot's layout, if it had one, is laid out again in place.
        ref var slot = ref entry.Fits[entry.NextFit];
        var layout = slot.Layout ?? new TextLayout(entry.Shaped.Text.Length);
        fitter.Fit(entry.Shaped, maxWidth, maxHeight, wrap, LinePixels, bold ? boldEllipsis : regularEllipsis, layout);
        LayoutsMade++;
        slot = new Fit(maxWidth, maxHeight, wrap, layout, Valid: true);
        entry.NextFit = (entry.NextFit + 1) % entry.Fits.Length;
        return layout;
    }

    public void Dispose()
    {
        atlas.Dispose();
        colourAtlas.Dispose();
        shaper.Dispose();
        unicode.Dispose();
        Regular.Dispose();
        Bold.Dispose();
        cache.Clear();
    }

    private Entry EntryFor(string value, bool bold)
    {
        clock++;
        var key = new TextKey(value, bold);
        if (!cache.TryGetValue(key, out var entry))
        {
            entry = value.Length <= TextCapacity
                ? shortInUse < MaxTexts - LongTexts ? entries[shortInUse++] : Evict(0, MaxTexts - LongTexts)
                : longInUse < LongTexts ? entries[MaxTexts - LongTexts + longInUse++] : Evict(MaxTexts - LongTexts, MaxTexts);
            entry.Reset(key);
            shaper.Shape(value, bold ? Bold : Regular, placeholderAdvance, entry.Shaped);
            TextsShaped++;
            cache[key] = entry;
        }

        entry.LastUse = clock;
        return entry;
    }

    private AtlasSlot Slot(in PlacedGlyph g)
    {
        var key = new GlyphKey(g.Face, g.Glyph);
        var into = AtlasOf(g.Face);
        if (into.TryGet(key, out var slot))
        {
            return slot;
        }

        if (rasterisedAhead != null && rasterisedAhead.Remove(key, out var early))
        {
            return into.Add(key, early);
        }

        var raster = g.Face == null ? FontFace.RasterisePlaceholder(Regular.Em, ref pixels) : g.Face.Rasterise(g.Glyph, ref pixels);
        return into.Add(key, raster);
    }

    /// <summary>Where a face's glyphs go: colour fonts' into the colour atlas, the rest (and the placeholder box) into the coverage one.</summary>
    private GlyphAtlas AtlasOf(FontFace? face) => face is { IsColor: true } ? colourAtlas : atlas;

    /// <summary>The least recently drawn text among entries [from, to), taken out of the cache for a new one.</summary>
    private Entry Evict(int from, int to)
    {
        var oldest = entries[from];
        foreach (var e in entries.AsSpan(from, to - from))
        {
            if (e.LastUse < oldest.LastUse)
            {
                oldest = e;
            }
        }

        cache.Remove(oldest.Key);
        return oldest;
    }

    private static bool Same(float a, float b) => a == b || MathF.Abs(a - b) <= 1e-3f * MathF.Max(1f, MathF.Abs(a));

    /// <summary>
    /// An embedded file, read where the loaded assembly holds it when it can be (no copy: only
    /// the parts used become resident); otherwise copied.
    /// </summary>
    private static unsafe SKData? ReadAsset(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        return stream switch
        {
            null => null,
            UnmanagedMemoryStream mapped => SKData.Create((IntPtr)mapped.PositionPointer, (int)mapped.Length),
            _ => SKData.Create(stream),
        };
    }

    private readonly record struct TextKey(string Value, bool Bold);

    private record struct Fit(float MaxWidth, float MaxHeight, bool Wrap, TextLayout? Layout, bool Valid);

    /// <summary>A kept text: its shaping and layouts, whose buffers the next text in its place reuses.</summary>
    private sealed class Entry(int capacity)
    {
        public TextKey Key { get; private set; }

        public ShapedText Shaped { get; } = new(capacity);

        // One layout made ahead; a text laid out for more boxes makes the others once.
        public Fit[] Fits { get; } = MakeFits(capacity);

        public int NextFit { get; set; }

        public long LastUse { get; set; }

        private static Fit[] MakeFits(int capacity)
        {
            var fits = new Fit[FitsPerText];
            fits[0] = new Fit(0, 0, false, new TextLayout(capacity), false);
            return fits;
        }

        public void Reset(TextKey key)
        {
            Key = key;
            NextFit = 0;
            foreach (ref var fit in Fits.AsSpan())
            {
                fit.Valid = false;
            }
        }
    }

    /// <summary>The text's rectangle on screen; glyph quads are cut to it, picture and all.</summary>
    private readonly record struct Clip(float Left, float Top, float Right, float Bottom)
    {
        public static Clip Of(WorldRect rect, bool width, bool height, Viewport viewport)
        {
            var a = viewport.ToScreen(new Vector2(rect.Left, rect.Top));
            var b = viewport.ToScreen(new Vector2(rect.Right, rect.Bottom));
            return new Clip(
                width ? a.X : float.NegativeInfinity,
                height ? a.Y : float.NegativeInfinity,
                width ? b.X : float.PositiveInfinity,
                height ? b.Y : float.PositiveInfinity);
        }

        /// <summary>Trims the quad and its source alike; false when nothing is left.</summary>
        public bool Cut(ref Rectangle src, ref Rectangle dst)
        {
            if (dst.X >= Left && dst.Y >= Top && dst.X + dst.Width <= Right && dst.Y + dst.Height <= Bottom)
            {
                return true;
            }

            var l = MathF.Max(dst.X, Left);
            var t = MathF.Max(dst.Y, Top);
            var r = MathF.Min(dst.X + dst.Width, Right);
            var b = MathF.Min(dst.Y + dst.Height, Bottom);
            if (r <= l || b <= t || dst.Width <= 0 || dst.Height <= 0)
            {
                return false;
            }

            var sx = src.Width / dst.Width;
            var sy = src.Height / dst.Height;
            src = new Rectangle(src.X + ((l - dst.X) * sx), src.Y + ((t - dst.Y) * sy), (r - l) * sx, (b - t) * sy);
            dst = new Rectangle(l, t, r - l, b - t);
            return true;
        }
    }
}
