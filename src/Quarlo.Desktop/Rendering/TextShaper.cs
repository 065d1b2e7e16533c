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

/// <summary>A text shaped once, before it is broken into lines and fitted to a box.</summary>
internal sealed class ShapedText
{
    public required string Text { get; init; }

    public required Paragraph[] Paragraphs { get; init; }

    public required ShapedRun[] Runs { get; init; }

    public required ShapedGlyph[] Glyphs { get; init; }

    /// <summary>Per character: the advance of the cluster that starts there (0 inside clusters).</summary>
    public required float[] Advances { get; init; }

    /// <summary>Per character position (and the end): true where a user-perceived letter starts.</summary>
    public required bool[] Boundaries { get; init; }

    /// <summary>Per character position: true where a wrapped line may start.</summary>
    public required bool[] LineStarts { get; init; }

    public float Width(int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += Advances[i];
        }

        return w;
    }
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
    private readonly List<Paragraph> paragraphs = new();
    private readonly List<ShapedRun> runs = new();
    private readonly List<ShapedGlyph> glyphs = new();
    private readonly List<int> needed = new(8);
    private byte[] levels = new byte[64];

    public TextShaper(UnicodeText unicode)
    {
        this.unicode = unicode;
    }

    public ShapedText Shape(string text, FontSet fonts, float placeholderAdvance)
    {
        paragraphs.Clear();
        runs.Clear();
        glyphs.Clear();
        var n = text.Length;
        var advances = new float[n];
        var boundaries = new bool[n + 1];
        var lineStarts = new bool[n + 1];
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
                unicode.LineStarts(text.AsSpan(start, i - start), lineStarts.AsSpan(start, i - start));
                ShapeParagraph(text, start, i, fonts, placeholderAdvance, advances, boundaries);
                start = i + 1;
            }
        }

        return new ShapedText
        {
            Text = text,
            Paragraphs = paragraphs.ToArray(),
            Runs = runs.ToArray(),
            Glyphs = glyphs.ToArray(),
            Advances = advances,
            Boundaries = boundaries,
            LineStarts = lineStarts,
        };
    }

    public void Dispose() => buffer.Dispose();

    private void ShapeParagraph(string text, int start, int end, FontSet fonts, float placeholderAdvance, float[] advances, bool[] boundaries)
    {
        var rtl = unicode.Resolve(text.AsSpan(start, end - start), levels.AsSpan(0, end - start));
        var runStart = runs.Count;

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
                AddRun(text, pieceStart, c, pieceKind, pieceFace, pieceLevel, pieceScript, placeholderAdvance, advances, boundaries);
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
            AddRun(text, pieceStart, end, pieceKind, pieceFace, pieceLevel, pieceScript, placeholderAdvance, advances, boundaries);
        }

        paragraphs.Add(new Paragraph(start, end, rtl, runStart, runs.Count - runStart));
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

    private void AddRun(string text, int start, int end, Kind kind, FontFace? face, byte level, Script script, float placeholderAdvance, float[] advances, bool[] boundaries)
    {
        var rtl = (level & 1) == 1;
        var first = glyphs.Count;
        if (kind == Kind.Placeholder)
        {
            // One box per letter, left to right on screen.
            for (var c = rtl ? end - 1 : start; rtl ? c >= start : c < end; c += rtl ? -1 : 1)
            {
                if (boundaries[c])
                {
                    glyphs.Add(new ShapedGlyph(null, 0, placeholderAdvance, 0, 0, c));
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

                glyphs.Add(new ShapedGlyph(face, glyph, advance, positions[i].XOffset / 64f, -positions[i].YOffset / 64f, cluster));
                advances[cluster] += advance;
            }
        }

        runs.Add(new ShapedRun(start, end, rtl, first, glyphs.Count - first));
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
