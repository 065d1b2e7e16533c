using System.Text;
using Raylib_cs;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// One typeface rasterised into a glyph atlas at a large size and scaled down with bilinear
/// filtering. The atlas holds the glyphs seen so far: a text with a letter it lacks (a nickname
/// in another script) makes it rebuild with that letter added. When the font cannot be loaded,
/// Raylib's own font stands in.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const int AtlasSize = 96;

    /// <summary>Letters beyond the initial set kept before the atlas starts over from what is on screen.</summary>
    private const int MaxExtraCodepoints = 1024;

    private readonly byte[]? ttf;
    private readonly HashSet<int> initial;
    private readonly HashSet<int> wanted;
    private readonly Dictionary<int, int> glyphIndex = new();
    private int[] codepointBuffer = [];
    private Font font;
    private bool ownsFont;
    private int fallbackIndex = -1;
    private bool failed;

    public FontFace(string name, byte[]? ttf, IEnumerable<int> initialCodepoints)
    {
        Name = name;
        this.ttf = ttf;
        initial = new HashSet<int>(initialCodepoints);
        wanted = new HashSet<int>(initial);
        Rebuild();
    }

    public string Name { get; }

    public Font Font => font;

    /// <summary>The pixel height of a line in the atlas.</summary>
    public float BaseSize => font.BaseSize > 0 ? font.BaseSize : AtlasSize;

    /// <summary>True when Raylib's own font stands in for the typeface.</summary>
    public bool IsFallback => !ownsFont;

    /// <summary>Counts atlas builds (tests and measurements read it).</summary>
    public int Builds { get; private set; }

    /// <summary>Letters the atlas was last built with.</summary>
    public int CodepointCount => wanted.Count;

    /// <summary>Notes every letter of the text the atlas lacks; true when it must be rebuilt to show it.</summary>
    public bool Request(string text)
    {
        if (ttf == null || failed)
        {
            return false;
        }

        var added = false;
        var span = text.AsSpan();
        for (var i = 0; i < span.Length;)
        {
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            if (cp >= 32 && cp != 0x7F && !wanted.Contains(cp))
            {
                if (wanted.Count - initial.Count >= MaxExtraCodepoints)
                {
                    // Many nicknames have come and gone; start over from the initial set so the
                    // atlas does not grow without end. Letters still shown come back on demand.
                    wanted.Clear();
                    wanted.UnionWith(initial);
                }

                wanted.Add(cp);
                added = true;
            }
        }

        return added;
    }

    /// <summary>Builds the atlas from the requested letters. Call only with no draw call pending on the old atlas.</summary>
    public void Rebuild()
    {
        Unload();
        Builds++;
        if (ttf != null && !failed)
        {
            if (codepointBuffer.Length < wanted.Count)
            {
                codepointBuffer = new int[Math.Max(wanted.Count, codepointBuffer.Length * 2)];
            }

            var n = 0;
            foreach (var cp in wanted)
            {
                codepointBuffer[n++] = cp;
            }

            Array.Sort(codepointBuffer, 0, n);
            var loaded = Raylib.LoadFontFromMemory(".ttf", ttf, AtlasSize, codepointBuffer, n);
            if (loaded.Texture.Id != 0 && loaded.GlyphCount > 0 && loaded.Glyphs != null)
            {
                font = loaded;
                ownsFont = true;
            }
            else
            {
                failed = true;
                Console.Error.WriteLine($"Quarlo: the font {Name} could not be loaded; using the built-in font.");
            }
        }

        if (!ownsFont)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        IndexGlyphs();
    }

    /// <summary>The atlas index of the letter, or of a stand-in when the font has no such letter; -1 for none.</summary>
    public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out var i) ? i : fallbackIndex;

    /// <summary>True when the atlas holds the letter itself (no stand-in).</summary>
    public bool Has(int codepoint) => glyphIndex.ContainsKey(codepoint);

    /// <summary>How far the pen moves after the glyph, in atlas pixels.</summary>
    public float Advance(int index)
    {
        if (index < 0)
        {
            return 0;
        }

        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    public GlyphInfo Glyph(int index) => font.Glyphs[index];

    public Rectangle Rect(int index) => font.Recs[index];

    public void Dispose()
    {
        Unload();
        font = default;
    }

    private void IndexGlyphs()
    {
        glyphIndex.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];

            // A letter the typeface lacks comes back empty; the stand-in is drawn instead.
            if (g.AdvanceX > 0 || font.Recs[i].Width > 0)
            {
                glyphIndex[g.Value] = i;
            }
        }

        fallbackIndex = glyphIndex.TryGetValue('?', out var q) ? q : -1;
    }

    private void Unload()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }
    }
}
