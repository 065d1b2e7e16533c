namespace Quarlo.Desktop.Rendering;

/// <summary>A glyph placed on its line (face null: the placeholder box): x from the line's left edge, y from the baseline (down), atlas pixels; the first character of its letter (-1 for the ellipsis).</summary>
internal readonly record struct PlacedGlyph(FontFace? Face, uint Glyph, float X, float Y, int Cluster);

/// <summary>One line: its glyphs in <see cref="TextLayout.Glyphs"/>, left to right, and its width in atlas pixels.</summary>
internal readonly record struct LayoutLine(int GlyphStart, int GlyphCount, float Width);

/// <summary>
/// A shaped text broken into lines for one box, with the scale it is drawn at (1 = its font
/// size). Laid out again, it reuses its buffers.
/// </summary>
internal sealed class TextLayout
{
    private LayoutLine[] lines;
    private PlacedGlyph[] glyphs;
    private int lineCount;
    private int glyphCount;

    /// <param name="capacity">Glyphs the buffers take before they grow.</param>
    public TextLayout(int capacity = 0)
    {
        // Most texts take a line or two; room for a few more keeps a reused layout from growing mid-game.
        lines = new LayoutLine[capacity > 0 ? 8 : 0];
        glyphs = new PlacedGlyph[capacity];
    }

    public float Scale { get; private set; }

    public ReadOnlySpan<LayoutLine> Lines => lines.AsSpan(0, lineCount);

    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    /// <summary>True when the text did not fit even at the smallest scale and ends in "…".</summary>
    public bool Ellipsized { get; private set; }

    /// <summary>The widest line, in atlas pixels at scale 1.</summary>
    public float Width
    {
        get
        {
            var widest = 0f;
            foreach (var line in Lines)
            {
                widest = MathF.Max(widest, line.Width);
            }

            return widest;
        }
    }

    internal int GlyphCount => glyphCount;

    internal void Begin(float scale, bool ellipsized)
    {
        Scale = scale;
        Ellipsized = ellipsized;
        lineCount = glyphCount = 0;
    }

    internal void Add(in LayoutLine line) => GrowingBuffer.Slot(ref lines, lineCount++) = line;

    internal void Add(in PlacedGlyph glyph) => GrowingBuffer.Slot(ref glyphs, glyphCount++) = glyph;
}

/// <summary>
/// Fits a shaped text into a box: lines broken where the line breaking rules allow (at spaces,
/// between ideographs); when that does not fit, the text is
/// drawn smaller (down to <see cref="MinScale"/>), then broken between letters too, and what
/// still does not fit ends in "…". Lines are put in visual order by the bidirectional algorithm.
/// </summary>
internal sealed class TextFitter
{
    /// <summary>Below this a name on the big screen can no longer be read from the sofa.</summary>
    public const float MinScale = 0.5f;

    private const float Slack = 1.0005f;

    private readonly UnicodeText unicode;
    private readonly List<Line> lines = new();
    private BidiRun[] visual = new BidiRun[32];

    public TextFitter(UnicodeText unicode)
    {
        this.unicode = unicode;
    }

    private enum Breaks
    {
        /// <summary>Only line feeds.</summary>
        None,

        /// <summary>Where the line breaking rules allow.</summary>
        Allowed,

        /// <summary>Also between letters where a word is longer than the line.</summary>
        Letters,
    }

    /// <param name="maxWidth">The box's width in atlas pixels at scale 1 (infinite: no limit).</param>
    /// <param name="maxHeight">The box's height in atlas pixels at scale 1 (infinite: no limit).</param>
    /// <param name="lineHeight">A line's height in atlas pixels at scale 1.</param>
    /// <param name="ellipsis">The shaped "…".</param>
    public TextLayout Fit(ShapedText text, float maxWidth, float maxHeight, bool wrap, float lineHeight, ShapedText ellipsis)
    {
        var layout = new TextLayout();
        Fit(text, maxWidth, maxHeight, wrap, lineHeight, ellipsis, layout);
        return layout;
    }

    /// <summary>Lays the text out into <paramref name="into"/>, whose buffers it reuses.</summary>
    public void Fit(ShapedText text, float maxWidth, float maxHeight, bool wrap, float lineHeight, ShapedText ellipsis, TextLayout into)
    {
        var breaks = wrap ? Breaks.Allowed : Breaks.None;
        var scale = 1f;
        var ellipsized = false;
        if (!Fits(text, 1f, breaks, maxWidth, maxHeight, lineHeight))
        {
            if (Fits(text, MinScale, breaks, maxWidth, maxHeight, lineHeight))
            {
                scale = LargestFitting(text, breaks, maxWidth, maxHeight, lineHeight);
            }
            else if (wrap && Fits(text, MinScale, Breaks.Letters, maxWidth, maxHeight, lineHeight))
            {
                breaks = Breaks.Letters;
                scale = LargestFitting(text, breaks, maxWidth, maxHeight, lineHeight);
            }
            else
            {
                breaks = wrap ? Breaks.Letters : Breaks.None;
                scale = MinScale;
                Break(text, maxWidth / scale, breaks);
                ellipsized = Truncate(text, maxWidth / scale, maxHeight / scale, lineHeight, ellipsis);
            }
        }

        Compose(text, scale, ellipsized, ellipsis, into);
    }

    /// <summary>The largest scale in [<see cref="MinScale"/>, 1) at which the text fits, which is known to fit at the smallest; lines left broken for it.</summary>
    private float LargestFitting(ShapedText text, Breaks breaks, float maxWidth, float maxHeight, float lineHeight)
    {
        float lo = MinScale, hi = 1f;
        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) / 2f;
            if (Fits(text, mid, breaks, maxWidth, maxHeight, lineHeight))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Break(text, maxWidth / lo, breaks);
        return lo;
    }

    private bool Fits(ShapedText text, float scale, Breaks breaks, float maxWidth, float maxHeight, float lineHeight)
    {
        var width = maxWidth / scale;
        var widest = Break(text, width, breaks);
        return widest <= width * Slack && lines.Count * lineHeight <= maxHeight / scale * Slack;
    }

    /// <summary>Greedy breaking into <see cref="lines"/>; returns the widest line.</summary>
    private float Break(ShapedText text, float width, Breaks breaks)
    {
        lines.Clear();
        var widest = 0f;
        var s = text.Text;
        for (var p = 0; p < text.Paragraphs.Length; p++)
        {
            var para = text.Paragraphs[p];
            var lineStart = para.Start;
            var w = 0f;
            var lastStart = -1;
            for (var c = para.Start; c < para.End;)
            {
                var next = NextBoundary(text, c, para.End);
                var advance = text.Width(c, next);
                if (c > lineStart && text.LineStarts[c])
                {
                    lastStart = c;
                }

                if (breaks != Breaks.None && w + advance > width && c > lineStart && !UnicodeText.IsBreakingSpace(s[c]))
                {
                    if (lastStart > lineStart)
                    {
                        widest = MathF.Max(widest, AddLine(text, p, lineStart, lastStart));
                        lineStart = lastStart;
                        w = text.Width(lineStart, c);
                    }

                    if (breaks == Breaks.Letters && w + advance > width && c > lineStart)
                    {
                        widest = MathF.Max(widest, AddLine(text, p, lineStart, c));
                        lineStart = c;
                        w = 0;
                    }
                }

                w += advance;
                c = next;
            }

            widest = MathF.Max(widest, AddLine(text, p, lineStart, para.End));
        }

        return widest;
    }

    private float AddLine(ShapedText text, int paragraph, int start, int end)
    {
        var trimmed = TrimEnd(text.Text, start, end);
        lines.Add(new Line(paragraph, start, trimmed, false));
        return text.Width(start, trimmed);
    }

    /// <summary>Keeps the lines that fit the height; the last kept one, and any too wide, are cut to end in "…". True when anything was cut.</summary>
    private bool Truncate(ShapedText text, float width, float height, float lineHeight, ShapedText ellipsis)
    {
        var cut = false;
        var maxLines = Math.Max(1, (int)MathF.Floor((height / lineHeight * Slack) + 1e-4f));
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = lines[^1] with { Ellipsis = true };
            cut = true;
        }

        var room = width - ellipsis.Width(0, ellipsis.Text.Length);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.Ellipsis && text.Width(line.Start, line.End) <= width * Slack)
            {
                continue;
            }

            var end = line.End;
            var w = text.Width(line.Start, end);
            while (end > line.Start && w > room)
            {
                var previous = PreviousBoundary(text, end, line.Start);
                w -= text.Width(previous, end);
                end = previous;
            }

            lines[i] = line with { End = TrimEnd(text.Text, line.Start, end), Ellipsis = true };
            cut = true;
        }

        return cut;
    }

    private void Compose(ShapedText text, float scale, bool ellipsized, ShapedText ellipsis, TextLayout into)
    {
        into.Begin(scale, ellipsized);
        foreach (var line in lines)
        {
            var para = text.Paragraphs[line.Paragraph];
            var first = into.GlyphCount;
            var x = 0f;
            if (line.Ellipsis && para.RightToLeft)
            {
                x = Place(ellipsis, x, into);
            }

            var span = text.Text.AsSpan(para.Start, para.End - para.Start);
            var count = unicode.VisualRuns(span, para.RightToLeft, line.Start - para.Start, line.End - para.Start, visual);
            if (count > visual.Length)
            {
                visual = new BidiRun[count];
                count = unicode.VisualRuns(span, para.RightToLeft, line.Start - para.Start, line.End - para.Start, visual);
            }

            for (var r = 0; r < count; r++)
            {
                var run = visual[r];
                var from = para.Start + run.Start;
                var to = from + run.Length;
                for (var k = 0; k < para.RunCount; k++)
                {
                    var shaped = text.Runs[para.RunStart + (run.RightToLeft ? para.RunCount - 1 - k : k)];
                    if (shaped.End <= from || shaped.Start >= to)
                    {
                        continue;
                    }

                    // Glyphs come left to right for the direction they were shaped in.
                    var forward = shaped.RightToLeft == run.RightToLeft;
                    for (var j = 0; j < shaped.GlyphCount; j++)
                    {
                        var g = text.Glyphs[shaped.GlyphStart + (forward ? j : shaped.GlyphCount - 1 - j)];
                        if (g.Cluster < from || g.Cluster >= to)
                        {
                            continue;
                        }

                        into.Add(new PlacedGlyph(g.Face, g.Glyph, x + g.X, g.Y, g.Cluster));
                        x += g.Advance;
                    }
                }
            }

            if (line.Ellipsis && !para.RightToLeft)
            {
                x = Place(ellipsis, x, into);
            }

            into.Add(new LayoutLine(first, into.GlyphCount - first, x));
        }
    }

    /// <summary>Places a short left-to-right text's glyphs at x; returns the pen after them.</summary>
    private static float Place(ShapedText text, float x, TextLayout into)
    {
        foreach (var run in text.Runs)
        {
            for (var j = 0; j < run.GlyphCount; j++)
            {
                var g = text.Glyphs[run.GlyphStart + j];
                into.Add(new PlacedGlyph(g.Face, g.Glyph, x + g.X, g.Y, -1));
                x += g.Advance;
            }
        }

        return x;
    }

    private static int NextBoundary(ShapedText text, int c, int end)
    {
        var next = c + 1;
        while (next < end && !text.Boundaries[next])
        {
            next++;
        }

        return next;
    }

    private static int PreviousBoundary(ShapedText text, int c, int start)
    {
        var previous = c - 1;
        while (previous > start && !text.Boundaries[previous])
        {
            previous--;
        }

        return previous;
    }

    /// <summary>Trailing spaces take no room: alignment and fitting leave them out.</summary>
    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && UnicodeText.IsBreakingSpace(s[end - 1]))
        {
            end--;
        }

        return end;
    }

    private readonly record struct Line(int Paragraph, int Start, int End, bool Ellipsis);
}
