using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Quarlo.Desktop.Rendering;

/// <summary>A font file of the machine that fontconfig offers as a fallback, with the letters it covers.</summary>
internal sealed class SystemFont(string path, int index, bool color, int[] ranges)
{
    /// <summary>Inclusive code point ranges, as pairs, ascending.</summary>
    private readonly int[] ranges = ranges;

    public string Path { get; } = path;

    public int Index { get; } = index;

    public bool Color { get; } = color;

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = (ranges.Length / 2) - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (codepoint < ranges[2 * mid])
            {
                hi = mid - 1;
            }
            else if (codepoint > ranges[(2 * mid) + 1])
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The machine's fallback fonts in fontconfig's order of preference for sans-serif text, asked
/// of <c>fc-match</c> once per process and style. Empty where fontconfig is not installed.
/// </summary>
internal static class SystemFonts
{
    private const string Format = "%{file}\t%{index}\t%{color}\t%{charset}\n";

    private static readonly Lazy<IReadOnlyList<SystemFont>> Regular = new(() => Query("sans-serif"));
    private static readonly Lazy<IReadOnlyList<SystemFont>> Bold = new(() => Query("sans-serif:bold"));

    public static IReadOnlyList<SystemFont> For(bool bold) => bold ? Bold.Value : Regular.Value;

    /// <summary>Reads <c>fc-match -s</c> lines: file, face index, colour flag, charset ranges in hex.</summary>
    internal static IReadOnlyList<SystemFont> Parse(string output)
    {
        var fonts = new List<SystemFont>();
        var seen = new HashSet<(string, int)>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = line.Split('\t');
            if (fields.Length < 4 || !IsOutlineFont(fields[0]) || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                continue;
            }

            var ranges = ParseCharset(fields[3]);
            if (ranges.Length > 0 && seen.Add((fields[0], index)))
            {
                fonts.Add(new SystemFont(fields[0], index, fields[2].Equals("True", StringComparison.OrdinalIgnoreCase), ranges));
            }
        }

        return fonts;
    }

    private static int[] ParseCharset(string charset)
    {
        var ranges = new List<int>();
        foreach (var part in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var first = dash < 0 ? part : part[..dash];
            var last = dash < 0 ? part : part[(dash + 1)..];
            if (int.TryParse(first, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)
                && int.TryParse(last, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b) && a <= b)
            {
                ranges.Add(a);
                ranges.Add(b);
            }
        }

        return ranges.ToArray();
    }

    /// <summary>HarfBuzz shapes OpenType and TrueType outlines only; bitmap and Type 1 fonts are left out.</summary>
    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static IReadOnlyList<SystemFont> Query(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(pattern);
            start.ArgumentList.Add("--format=" + Format);
            using var process = Process.Start(start);
            if (process == null)
            {
                return [];
            }

            // Its warnings are not ours to show.
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!output.Wait(10_000))
            {
                process.Kill();
                return [];
            }

            process.WaitForExit(1_000);
            return Parse(output.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return [];
        }
    }
}

/// <summary>
/// The faces that draw one style (regular or bold): the game's own typeface first, then the
/// machine's fonts in fontconfig's order, each loaded the first time a letter needs it.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly Func<IReadOnlyList<SystemFont>> fallbacks;
    private IReadOnlyList<SystemFont>? candidates;
    private FontFace?[] loaded = [];
    private bool[] failed = [];

    /// <param name="shipped">The game's typeface; null when it could not be read.</param>
    /// <param name="fallbacks">The machine's fonts, asked for when the game's typeface lacks a letter.</param>
    public FontSet(string name, SkiaSharp.SKData? shipped, float linePixels, Func<IReadOnlyList<SystemFont>> fallbacks)
    {
        this.fallbacks = fallbacks;
        var lineEms = 1.2f;
        var ascentEms = 0.95f;
        if (shipped != null)
        {
            lineEms = FontFace.LineEms(shipped, out ascentEms);
        }

        Em = linePixels / lineEms;
        Ascent = ascentEms * Em;
        Primary = shipped == null ? null : FontFace.FromData(name, shipped, Em);
        if (Primary == null)
        {
            Console.Error.WriteLine($"Quarlo: the font {name} could not be loaded; using the machine's fonts.");
        }
    }

    /// <summary>The em size of every face of the set, in atlas pixels.</summary>
    public float Em { get; }

    /// <summary>From the top of a line to its baseline, in atlas pixels.</summary>
    public float Ascent { get; }

    public FontFace? Primary { get; }

    /// <summary>True when the game's own typeface could not be loaded.</summary>
    public bool IsFallback => Primary == null;

    /// <summary>
    /// The first face that has every letter in <paramref name="needed"/>; else the first with
    /// its first letter; null when no font has it. Emoji prefer a colour font.
    /// </summary>
    public FontFace? Find(ReadOnlySpan<int> needed, bool emoji)
    {
        if (needed.IsEmpty)
        {
            return Primary;
        }

        if (emoji && (FindFace(needed, colourOnly: true) is { } colour))
        {
            return colour;
        }

        return FindFace(needed, colourOnly: false) ?? FindFace(needed[..1], colourOnly: false);
    }

    public void Dispose()
    {
        Primary?.Dispose();
        foreach (var face in loaded)
        {
            face?.Dispose();
        }

        loaded = [];
    }

    private FontFace? FindFace(ReadOnlySpan<int> needed, bool colourOnly)
    {
        if (Primary != null && (!colourOnly || Primary.IsColor) && CoversAll(Primary, needed))
        {
            return Primary;
        }

        var list = Candidates();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((colourOnly && !c.Color) || failed[i] || !CoversAll(c, needed))
            {
                continue;
            }

            var face = loaded[i] ??= FontFace.FromFile(c.Path, c.Index, Em);
            if (face == null)
            {
                failed[i] = true;
                continue;
            }

            // The charset is fontconfig's view; the face's own map has the last word.
            if (CoversAll(face, needed))
            {
                return face;
            }
        }

        return null;
    }

    private IReadOnlyList<SystemFont> Candidates()
    {
        if (candidates == null)
        {
            candidates = fallbacks();
            loaded = new FontFace?[candidates.Count];
            failed = new bool[candidates.Count];
        }

        return candidates;
    }

    private static bool CoversAll(FontFace face, ReadOnlySpan<int> needed)
    {
        foreach (var cp in needed)
        {
            if (!face.Covers(cp))
            {
                return false;
            }
        }

        return true;
    }

    private static bool CoversAll(SystemFont font, ReadOnlySpan<int> needed)
    {
        foreach (var cp in needed)
        {
            if (!font.Covers(cp))
            {
                return false;
            }
        }

        return true;
    }
}
