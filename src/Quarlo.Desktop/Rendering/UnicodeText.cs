using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Quarlo.Desktop.Rendering;

/// <summary>A stretch of a line in one direction, in visual order; offsets are within the paragraph.</summary>
internal readonly record struct BidiRun(int Start, int Length, bool RightToLeft);

/// <summary>
/// The Unicode bidirectional algorithm and line breaking rules, from the system's ICU
/// (libicuuc). The process runs with invariant globalisation, so .NET does not load ICU itself;
/// it is bound here by version, the way its exports are named. Without ICU each paragraph runs
/// in the direction of its first letter's script (a name wholly in Arabic or Hebrew still reads
/// right, a mixed one keeps logical order) and lines break at spaces only. One instance per thread.
/// </summary>
internal sealed unsafe class UnicodeText : IDisposable
{
    private const byte DefaultLtr = 0xFE;
    private const int LineBreaks = 2;

    private static readonly Lazy<Api?> Icu = new(LoadIcu);

    private IntPtr para;
    private IntPtr line;
    private IntPtr breaks;

    public UnicodeText(bool useIcu = true)
    {
        var api = useIcu ? Icu.Value : null;
        if (api != null)
        {
            var err = 0;
            para = api.Open();
            line = api.Open();
            breaks = api.BreakOpen(LineBreaks, null, null, 0, &err);
            if (err > 0)
            {
                breaks = IntPtr.Zero;
            }
        }
    }

    /// <summary>True when ICU was found.</summary>
    public static bool IcuAvailable => Icu.Value != null;

    private static Api? Lib => Icu.Value;

    private bool UsesIcu => para != IntPtr.Zero && line != IntPtr.Zero;

    /// <summary>
    /// Resolves one paragraph: its base direction (from its first strong letter) and each
    /// character's embedding level (odd levels run right to left).
    /// </summary>
    public bool Resolve(ReadOnlySpan<char> paragraph, Span<byte> levels)
    {
        if (paragraph.IsEmpty)
        {
            return false;
        }

        if (!UsesIcu)
        {
            var rtl = FirstStrongIsRightToLeft(paragraph);
            levels[..paragraph.Length].Fill(rtl ? (byte)1 : (byte)0);
            return rtl;
        }

        fixed (char* p = paragraph)
        {
            var err = 0;
            Lib!.SetPara(para, p, paragraph.Length, DefaultLtr, null, &err);
            if (err > 0)
            {
                levels[..paragraph.Length].Fill(0);
                return false;
            }

            var rtl = (Lib.GetParaLevel(para) & 1) == 1;
            for (var pos = 0; pos < paragraph.Length;)
            {
                int limit;
                byte level;
                Lib.GetLogicalRun(para, pos, &limit, &level);
                if (limit <= pos)
                {
                    limit = paragraph.Length;
                }

                levels[pos..limit].Fill(level);
                pos = limit;
            }

            return rtl;
        }
    }

    /// <summary>
    /// The runs of the line [start, limit) of a paragraph, left to right on screen. Returns how
    /// many there are; when that is more than <paramref name="runs"/> holds, only those were written.
    /// </summary>
    public int VisualRuns(ReadOnlySpan<char> paragraph, bool rightToLeft, int start, int limit, Span<BidiRun> runs)
    {
        if (limit <= start || runs.IsEmpty)
        {
            return 0;
        }

        if (UsesIcu)
        {
            fixed (char* p = paragraph)
            {
                var err = 0;
                Lib!.SetPara(para, p, paragraph.Length, rightToLeft ? (byte)1 : (byte)0, null, &err);
                if (err <= 0)
                {
                    Lib.SetLine(para, start, limit, line, &err);
                }

                var count = err <= 0 ? Lib.CountRuns(line, &err) : 0;
                if (err <= 0 && count > 0)
                {
                    for (var i = 0; i < Math.Min(count, runs.Length); i++)
                    {
                        int runStart, length;
                        var direction = Lib.GetVisualRun(line, i, &runStart, &length);
                        runs[i] = new BidiRun(start + runStart, length, direction == 1);
                    }

                    return count;
                }
            }
        }

        runs[0] = new BidiRun(start, limit - start, rightToLeft);
        return 1;
    }

    /// <summary>
    /// Marks where a line may start within the paragraph (after spaces, between ideographs, after
    /// hyphens...); position 0 is left alone.
    /// </summary>
    public void LineStarts(ReadOnlySpan<char> paragraph, Span<bool> breakBefore)
    {
        if (breaks != IntPtr.Zero)
        {
            fixed (char* p = paragraph)
            {
                var err = 0;
                Lib!.BreakSetText(breaks, p, paragraph.Length, &err);
                if (err <= 0)
                {
                    for (var b = Lib.BreakFirst(breaks); b >= 0; b = Lib.BreakNext(breaks))
                    {
                        if (b > 0 && b < paragraph.Length)
                        {
                            breakBefore[b] = true;
                        }
                    }

                    // The iterator must not keep pointing at text that moves.
                    Lib.BreakSetText(breaks, null, 0, &err);
                    return;
                }
            }
        }

        for (var i = 1; i < paragraph.Length; i++)
        {
            breakBefore[i] = IsBreakingSpace(paragraph[i - 1]) && !IsBreakingSpace(paragraph[i]);
        }
    }

    /// <summary>Spaces a line may end in; the no-break spaces keep their words together.</summary>
    public static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u3000' or (>= '\u2000' and <= '\u200A' and not '\u2007');

    /// <summary>True for emoji shown in colour by default (no variation selector needed).</summary>
    public static bool IsEmojiPresentation(int codepoint)
    {
        const int EmojiPresentation = 58;
        var api = Lib;
        return api != null ? api.HasBinaryProperty(codepoint, EmojiPresentation) != 0 : codepoint is >= 0x1F300 and <= 0x1FAFF;
    }

    public void Dispose()
    {
        if (Lib is { } api)
        {
            if (para != IntPtr.Zero)
            {
                api.Close(para);
            }

            if (line != IntPtr.Zero)
            {
                api.Close(line);
            }

            if (breaks != IntPtr.Zero)
            {
                api.BreakClose(breaks);
            }
        }

        para = line = breaks = IntPtr.Zero;
    }

    private static bool FirstStrongIsRightToLeft(ReadOnlySpan<char> text)
    {
        var unicode = UnicodeFunctions.Default;
        foreach (var rune in text.EnumerateRunes())
        {
            var direction = unicode.GetScript(rune.Value).HorizontalDirection;
            if (direction == Direction.RightToLeft)
            {
                return true;
            }

            if (direction == Direction.LeftToRight)
            {
                return false;
            }
        }

        return false;
    }

    private static Api? LoadIcu()
    {
        // Debian names the library by ICU's major version and suffixes every export with it.
        for (var version = 99; version >= 50; version--)
        {
            if (NativeLibrary.TryLoad($"libicuuc.so.{version}", out var handle))
            {
                return Api.Bind(handle, $"_{version}") ?? Api.Bind(handle, "");
            }
        }

        return NativeLibrary.TryLoad("libicuuc.so", out var plain) ? Api.Bind(plain, "") : null;
    }

    private sealed class Api
    {
        public delegate* unmanaged<IntPtr> Open;
        public delegate* unmanaged<IntPtr, void> Close;
        public delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> SetPara;
        public delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void> SetLine;
        public delegate* unmanaged<IntPtr, byte> GetParaLevel;
        public delegate* unmanaged<IntPtr, int, int*, byte*, void> GetLogicalRun;
        public delegate* unmanaged<IntPtr, int*, int> CountRuns;
        public delegate* unmanaged<IntPtr, int, int*, int*, int> GetVisualRun;
        public delegate* unmanaged<int, int, sbyte> HasBinaryProperty;
        public delegate* unmanaged<int, byte*, char*, int, int*, IntPtr> BreakOpen;
        public delegate* unmanaged<IntPtr, void> BreakClose;
        public delegate* unmanaged<IntPtr, char*, int, int*, void> BreakSetText;
        public delegate* unmanaged<IntPtr, int> BreakFirst;
        public delegate* unmanaged<IntPtr, int> BreakNext;

        public static Api? Bind(IntPtr lib, string suffix)
        {
            IntPtr F(string name) => NativeLibrary.TryGetExport(lib, name + suffix, out var f) ? f : IntPtr.Zero;

            var open = F("ubidi_open");
            var close = F("ubidi_close");
            var setPara = F("ubidi_setPara");
            var setLine = F("ubidi_setLine");
            var paraLevel = F("ubidi_getParaLevel");
            var logicalRun = F("ubidi_getLogicalRun");
            var countRuns = F("ubidi_countRuns");
            var visualRun = F("ubidi_getVisualRun");
            var property = F("u_hasBinaryProperty");
            var breakOpen = F("ubrk_open");
            var breakClose = F("ubrk_close");
            var breakText = F("ubrk_setText");
            var breakFirst = F("ubrk_first");
            var breakNext = F("ubrk_next");
            IntPtr[] all = [open, close, setPara, setLine, paraLevel, logicalRun, countRuns, visualRun, property, breakOpen, breakClose, breakText, breakFirst, breakNext];
            if (all.Contains(IntPtr.Zero))
            {
                return null;
            }

            return new Api
            {
                Open = (delegate* unmanaged<IntPtr>)open,
                Close = (delegate* unmanaged<IntPtr, void>)close,
                SetPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)setPara,
                SetLine = (delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void>)setLine,
                GetParaLevel = (delegate* unmanaged<IntPtr, byte>)paraLevel,
                GetLogicalRun = (delegate* unmanaged<IntPtr, int, int*, byte*, void>)logicalRun,
                CountRuns = (delegate* unmanaged<IntPtr, int*, int>)countRuns,
                GetVisualRun = (delegate* unmanaged<IntPtr, int, int*, int*, int>)visualRun,
                HasBinaryProperty = (delegate* unmanaged<int, int, sbyte>)property,
                BreakOpen = (delegate* unmanaged<int, byte*, char*, int, int*, IntPtr>)breakOpen,
                BreakClose = (delegate* unmanaged<IntPtr, void>)breakClose,
                BreakSetText = (delegate* unmanaged<IntPtr, char*, int, int*, void>)breakText,
                BreakFirst = (delegate* unmanaged<IntPtr, int>)breakFirst,
                BreakNext = (delegate* unmanaged<IntPtr, int>)breakNext,
            };
        }
    }
}
