using System.Numerics;
using System.Reflection;
using System.Text;
using Quarlo.Platform.Engine;
using Raylib_cs;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Draws text elements with the game's own typeface (DejaVu Sans, regular and bold): lines
/// broken at spaces to fit the object's width, aligned left, centred or right, the block
/// centred vertically in the object's rectangle. A line is <see cref="Text.FontSize"/> high.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private readonly List<Line> lines = new(16);

    public TextPainter()
    {
        var initial = InitialCodepoints();
        Regular = new FontFace("DejaVu Sans", ReadAsset("Assets/Fonts/DejaVuSans.ttf"), initial);
        Bold = new FontFace("DejaVu Sans Bold", ReadAsset("Assets/Fonts/DejaVuSans-Bold.ttf"), initial);
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public void Draw(Text text, WorldRect rect, float nodeScale, Viewport viewport, Color tint)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || tint.A == 0)
        {
            return;
        }

        var face = text.Bold ? Bold : Regular;
        if (face.Request(value))
        {
            // The old atlas may still be referenced by queued draw calls: send them first.
            Rlgl.DrawRenderBatchActive();
            face.Rebuild();
        }

        var worldSize = text.FontSize * nodeScale;
        if (!(worldSize > 0) || float.IsInfinity(worldSize))
        {
            return;
        }

        // Layout runs in atlas pixels; k turns them into world units.
        var k = worldSize / face.BaseSize;
        var maxWidth = text.Wrap && rect.Size.X > 0 ? MathF.Abs(rect.Size.X) / k : float.PositiveInfinity;
        BreakLines(face, value, maxWidth);

        var blockHeight = lines.Count * worldSize;
        var top = rect.Centre.Y + (blockHeight / 2f);
        var screenK = k * viewport.Scale;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = line.Width * k;
            var x = text.Align switch
            {
                TextAlign.Left => rect.Left,
                TextAlign.Right => rect.Right - width,
                _ => rect.Centre.X - (width / 2f),
            };
            var pen = viewport.ToScreen(new Vector2(x, top - (li * worldSize)));
            pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
            DrawLine(face, value.AsSpan(line.Start, line.Length), pen, screenK, tint);
        }
    }

    /// <summary>
    /// The world rectangle the text's lines take, as <see cref="Draw"/> lays them out, widened by
    /// half a line for glyphs that reach past their line (accents, descenders, italics).
    /// </summary>
    public WorldRect Extent(Text text, WorldRect rect, float nodeScale)
    {
        var value = text.Value;
        var worldSize = text.FontSize * nodeScale;
        if (string.IsNullOrEmpty(value) || !(worldSize > 0) || float.IsInfinity(worldSize))
        {
            return new WorldRect(rect.Centre, Vector2.Zero);
        }

        var face = text.Bold ? Bold : Regular;
        if (face.Request(value))
        {
            Rlgl.DrawRenderBatchActive();
            face.Rebuild();
        }

        var k = worldSize / face.BaseSize;
        var maxWidth = text.Wrap && rect.Size.X > 0 ? MathF.Abs(rect.Size.X) / k : float.PositiveInfinity;
        BreakLines(face, value, maxWidth);
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width * k);
        }

        var centreX = text.Align switch
        {
            TextAlign.Left => rect.Left + (widest / 2f),
            TextAlign.Right => rect.Right - (widest / 2f),
            _ => rect.Centre.X,
        };
        return new WorldRect(new Vector2(centreX, rect.Centre.Y), new Vector2(widest + worldSize, (lines.Count + 1) * worldSize));
    }

    /// <summary>The lines the text breaks into at this width (atlas pixels; tests read it).</summary>
    internal IReadOnlyList<Line> Layout(FontFace face, string value, float maxWidth)
    {
        BreakLines(face, value, maxWidth);
        return lines;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    private static void DrawLine(FontFace face, ReadOnlySpan<char> text, Vector2 pen, float scale, Color tint)
    {
        var font = face.Font;
        var pad = font.GlyphPadding;
        for (var i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            if (rune.Value < 32)
            {
                continue;
            }

            var index = face.IndexOf(rune.Value);
            if (index < 0)
            {
                continue;
            }

            var rec = face.Rect(index);
            if (rec.Width > 0 && rec.Height > 0)
            {
                var g = face.Glyph(index);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                var dst = new Rectangle(pen.X + ((g.OffsetX - pad) * scale), pen.Y + ((g.OffsetY - pad) * scale), src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }

            pen.X += face.Advance(index) * scale;
        }
    }

    /// <summary>Greedy breaking: at line feeds, and where a line would pass the width, at its last space (or mid-word for a word longer than the line).</summary>
    private void BreakLines(FontFace face, string value, float maxWidth)
    {
        lines.Clear();
        var span = value.AsSpan();
        var lineStart = 0;
        var width = 0f;
        var spaceAt = -1;
        var widthBeforeSpace = 0f;
        var widthAfterSpace = 0f;
        for (var p = 0; p < span.Length;)
        {
            Rune.DecodeFromUtf16(span[p..], out var rune, out var used);
            var cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new Line(lineStart, p - lineStart, width));
                p += used;
                lineStart = p;
                width = 0;
                spaceAt = -1;
                continue;
            }

            var advance = cp < 32 ? 0f : face.Advance(face.IndexOf(cp));
            while (width + advance > maxWidth && p > lineStart && cp != ' ')
            {
                if (spaceAt > lineStart)
                {
                    lines.Add(new Line(lineStart, spaceAt - lineStart, widthBeforeSpace));
                    lineStart = spaceAt + 1;
                    width -= widthAfterSpace;
                    spaceAt = -1;
                }
                else
                {
                    lines.Add(new Line(lineStart, p - lineStart, width));
                    lineStart = p;
                    width = 0;
                    spaceAt = -1;
                }
            }

            if (cp == ' ')
            {
                spaceAt = p;
                widthBeforeSpace = width;
                widthAfterSpace = width + advance;
            }

            width += advance;
            p += used;
        }

        lines.Add(new Line(lineStart, span.Length - lineStart, TrimmedWidth(face, span[lineStart..], width)));
    }

    /// <summary>Trailing spaces take no room in alignment.</summary>
    private static float TrimmedWidth(FontFace face, ReadOnlySpan<char> line, float width)
    {
        for (var i = line.Length - 1; i >= 0 && line[i] == ' '; i--)
        {
            width -= face.Advance(face.IndexOf(' '));
        }

        return width;
    }

    private static int[] InitialCodepoints()
    {
        // Printable ASCII, Latin-1 and Latin Extended-A cover most nicknames typed on a phone;
        // other letters are added when a text needs them.
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192]);
        return list.ToArray();
    }

    private static byte[]? ReadAsset(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    internal readonly record struct Line(int Start, int Length, float Width);
}
