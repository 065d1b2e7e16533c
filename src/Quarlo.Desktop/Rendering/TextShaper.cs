using System.Globalization;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Quarlo.Desktop.Rendering;

/// <summary>A shaped glyph: its face (null for the placeholder box), id, advance and offset in atlas pixels (y down), and the first character of its cluster.</summary>
internal readonly record struct ShapedGlyph(FontFace? Face, uint Glyph, float Advance, float X, float Y, int Cluster);

/// <summary>Characters [Start, End) shaped in one face and one direction; its glyphs run left to right on screen.</summary>
internal readonly record struct ShapedRun(int Start, int End, bool RightToLeft, int GlyphStart, int GlyphCount);

/// <summary>A paragraph (text between line feeds): its characters, base direction and runs.</summary>
internal readonly record struct Paragraph(int Start, int End, bool RightToLeft, int RunStart, int RunCount);

/// <summary>
/// A text shaped once, before it is broken into lines and fitted to a box. Its buffers are kept
/// when it is shaped again with another text, so a cache that recycles these allocates nothing
/// once they have grown to the texts it meets.
/// </summary>
internal sealed class ShapedText
{
    private Paragraph[] paragraphs;
    private ShapedRun[] runs;
    private ShapedGlyph[] glyphs;
    private float[] advances;
    private bool[] boundaries;
    private bool[] lineStarts;
    private int paragraphCount;
    private int runCount;
    private int glyphCount;

    /// <param name="capacity">Characters (and glyphs) the buffers take before they grow.</param>
    public ShapedText(int capacity = 0)
    {
        paragraphs = new Paragraph[capacity > 0 ? 1 : 0];
        runs = new ShapedRun[capacity > 0 ? 1 : 0];
        glyphs = new ShapedGlyph[capacity];
        advances = new float[capacity];
        boundaries = new bool[capacity + 1];
        lineStarts = new bool[capacity + 1];
    }

    public string Text { get; private set; } = "";

    public ReadOnlySpan<Paragraph> Paragraphs => paragraphs.AsSpan(0, paragraphCount);

    public ReadOnlySpan<ShapedRun> Runs => runs.AsSpan(0, runCount);

    public ReadOnlySpan<ShapedGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    /// <summary>Per character: the advance of the cluster that starts there (0 inside clusters).</summary>
    public ReadOnlySpan<float> Advances => advances.AsSpan(0, Text.Length);

    /// <summary>Per character position (and the end): true where a user-perceived letter starts.</summary>
    public ReadOnlySpan<bool> Boundaries => boundaries.AsSpan(0, Text.Length + 1);

    /// <summary>Per character position: true where a wrapped line may start.</summary>
    public ReadOnlySpan<bool> LineStarts => lineStarts.AsSpan(0, Text.Length + 1);

    internal int RunCount => runCount;

    internal int GlyphCount => glyphCount;

    public float Width(int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += advances[i];
        }

        return w;
    }

    /// <summary>Empties the text for <paramref name="text"/>: no glyphs, runs or paragraphs; every per-character value cleared.</summary>
    internal void Begin(string text)
    {
        var n = text.Length;
        Text = text;
        paragraphCount = runCount = glyphCount = 0;
        if (advances.Length < n)
        {
            var size = Math.Max(n, advances.Length * 2);
            advances = new float[size];
            boundaries = new bool[size + 1];
            lineStarts = new bool[size + 1];
        }
        else
        {
            Array.Clear(advances, 0, n);
            Array.Clear(boundaries, 0, n + 1);
            Array.Clear(lineStarts, 0, n + 1);
        }
    }

    internal float[] AdvanceBuffer => advances;

    internal bool[] BoundaryBuffer => boundaries;

    internal Span<bool> LineStartsOf(int start, int length) => lineStarts.AsSpan(start, length);

    internal void Add(in Paragraph paragraph) => GrowingBuffer.Slot(ref paragraphs, paragraphCount++) = paragraph;

    internal void Add(in ShapedRun run) => GrowingBuffer.Slot(ref runs, runCount++) = run;

    internal void Add(in ShapedGlyph glyph) => GrowingBuffer.Slot(ref glyphs, glyphCount++) = glyph;
}

/// <summary>
/// Turns a string into glyphs: paragraphs at line feeds, where lines may break, the
/// bidirectional algorithm for direction, each letter (grapheme cluster) given to the first
/// face of the set that has it, and HarfBuzz shaping each run of one face, script and direction
/// (Arabic joins, marks sit on their letters). A letter no face has becomes one placeholder box.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    private readonly UnicodeText unicode;
    private readonly HbBuffer buffer = new();
    private readonly List<int> needed = new(8);
    private byte[] levels = new byte[64];

    public TextShaper(UnicodeText unicode)
    {
        this.unicode = unicode;
    }

    public ShapedText Shape(string text, FontSet fonts, float placeholderAdvance)
    {
        var shaped = new ShapedText();
        Shape(text, fonts, placeholderAdvance, shaped);
        return shaped;
    }

    /// <summary>Shapes the text into <paramref name="into"/>, whose buffers it reuses.</summary>
    public void Shape(string text, FontSet fonts, float placeholderAdvance, ShapedText into)
    {
        into.Begin(text);
        var n = text.Length;
        var advances = into.AdvanceBuffer;
        var boundaries = into.BoundaryBuffer;
        for (var i = 0; i < n;)
        {
            boundaries[i] = true;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(i)));
        }

        boundaries[n] = true;
        if (levels.Length < n)
        {
            levels = new byte[Math.Max(n, levels.Length * 2)];
        }

        var start = 0;
        for (var i = 0; i <= n; i++)
        {
            if (i == n || text[i] == '\n')
            {
                unicode.LineStarts(text.AsSpan(start, i - start), into.LineStartsOf(start, i - start));
                ShapeParagraph(text, start, i, fonts, placeholderAdvance, advances, boundaries, into);
                start = i + 1;
            }
        }
    }

    public void Dispose() => buffer.Dispose();

    private void ShapeParagraph(string text, int start, int end, FontSet fonts, float placeholderAdvance, float[] advances, bool[] boundaries, ShapedText into)
    {
        var rtl = unicode.Resolve(text.AsSpan(start, end - start), levels.AsSpan(0, end - start));
        var runStart = into.RunCount;

        // Clusters of one face, level and script make one run.
        var pieceStart = start;
        var pieceKind = Kind.Invisible;
        FontFace? pieceFace = null;
        var pieceLevel = (byte)0;
        var pieceScript = Script.Common;
        for (var c = start; c < end;)
        {
            var next = c + 1;
            while (next < end && !boundaries[next])
            {
                next++;
            }

            var kind = Classify(text, c, next, fonts, out var face, out var script);
            var level = levels[c - start];
            var sameScript = script == Script.Common || pieceScript == Script.Common || script == pieceScript;
            if (c > pieceStart && (kind != pieceKind || face != pieceFace || level != pieceLevel || !sameScript))
            {
                AddRun(text, pieceStart, c, pieceKind, pieceFace, pieceLevel, pieceScript, placeholderAdvance, advances, boundaries, into);
                pieceStart = c;
                pieceScript = Script.Common;
            }

            pieceKind = kind;
            pieceFace = face;
            pieceLevel = level;
            if (pieceScript == Script.Common)
            {
                pieceScript = script;
            }

            c = next;
        }

        if (end > pieceStart)
        {
            AddRun(text, pieceStart, end, pieceKind, pieceFace, pieceLevel, pieceScript, placeholderAdvance, advances, boundaries, into);
        }

        into.Add(new Paragraph(start, end, rtl, runStart, into.RunCount - runStart));
    }

    /// <summary>Which face draws the cluster [start, end), and its script (Common when it has none of its own).</summary>
    private Kind Classify(string text, int start, int end, FontSet fonts, out FontFace? face, out Script script)
    {
        needed.Clear();
        script = Script.Common;
        var emoji = false;
        var textStyle = false;
        var scripts = UnicodeFunctions.Default;
        foreach (var rune in text.AsSpan(start, end - start).EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == 0xFE0F)
            {
                emoji = true;
            }
            else if (cp == 0xFE0E)
            {
                textStyle = true;
            }

            if (IsInvisible(cp))
            {
                continue;
            }

            needed.Add(cp);
            emoji |= UnicodeText.IsEmojiPresentation(cp);
            var s = scripts.GetScript(cp);
            if (script == Script.Common && s != Script.Common && s != Script.Inherited && s != Script.Unknown)
            {
                script = s;
            }
        }

        if (needed.Count == 0)
        {
            face = null;
            return Kind.Invisible;
        }

        face = fonts.Find(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(needed), emoji && !textStyle);
        return face == null ? Kind.Placeholder : Kind.Face;
    }

    private void AddRun(string text, int start, int end, Kind kind, FontFace? face, byte level, Script script, float placeholderAdvance, float[] advances, bool[] boundaries, ShapedText into)
    {
        var rtl = (level & 1) == 1;
        var first = into.GlyphCount;
        if (kind == Kind.Placeholder)
        {
            // One box per letter, left to right on screen.
            for (var c = rtl ? end - 1 : start; rtl ? c >= start : c < end; c += rtl ? -1 : 1)
            {
                if (boundaries[c])
                {
                    into.Add(new ShapedGlyph(null, 0, placeholderAdvance, 0, 0, c));
                    advances[c] += placeholderAdvance;
                }
            }
        }
        else if (kind == Kind.Face)
        {
            buffer.ClearContents();
            buffer.AddUtf16(text, start, end - start);
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            if (script != Script.Common)
            {
                buffer.Script = script;
            }

            buffer.GuessSegmentProperties();
            face!.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            for (var i = 0; i < infos.Length; i++)
            {
                var cluster = Math.Clamp((int)infos[i].Cluster, start, end - 1);
                var advance = positions[i].XAdvance / 64f;
                var glyph = infos[i].Codepoint;
                if (glyph == 0)
                {
                    // A mark the face lacks on a letter it has: the letter reads without it.
                    continue;
                }

                into.Add(new ShapedGlyph(face, glyph, advance, positions[i].XOffset / 64f, -positions[i].YOffset / 64f, cluster));
                advances[cluster] += advance;
            }
        }

        into.Add(new ShapedRun(start, end, rtl, first, into.GlyphCount - first));
    }

    /// <summary>Controls, format characters (joiners, direction marks) and variation selectors draw nothing of their own.</summary>
    private static bool IsInvisible(int cp) =>
        cp is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0
        || CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate;

    private enum Kind
    {
        Invisible,
        Face,
        Placeholder,
    }
}
