using System.Globalization;
using System.Text;

namespace Quarlo.PhoneServer;

/// <summary>Makes a phone's chosen name safe to show on the screen.</summary>
internal static class Nickname
{
    /// <summary>
    /// Drops control characters, bidi overrides, invisible format characters and broken
    /// surrogates (they could hide or reorder the text of other names), keeps at most three
    /// combining marks on a letter, trims, and keeps at most 16 text elements and 48 UTF-16 code
    /// units, cut so that an emoji or accented letter is never cut in half. A name with nothing
    /// visible left becomes "Player N".
    /// </summary>
    public static string Clean(string? raw, int deviceId)
    {
        var kept = new StringBuilder(Math.Min(raw?.Length ?? 0, 1024));
        foreach (var rune in (raw ?? string.Empty).EnumerateRunes())
        {
            if (!IsUnwanted(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        var text = CapMarks(kept.ToString()).Trim();
        var elements = new StringInfo(text);
        if (elements.LengthInTextElements > Limits.MaxNicknameLength)
        {
            text = elements.SubstringByTextElements(0, Limits.MaxNicknameLength);
        }

        if (text.Length > Limits.MaxNicknameCodeUnits)
        {
            var end = 0;
            var walker = StringInfo.GetTextElementEnumerator(text);
            while (walker.MoveNext() && walker.ElementIndex + ((string)walker.Current).Length <= Limits.MaxNicknameCodeUnits)
            {
                end = walker.ElementIndex + ((string)walker.Current).Length;
            }

            text = text[..end];
        }

        text = text.TrimEnd();
        return HasVisible(text) ? text : string.Create(CultureInfo.InvariantCulture, $"Player {deviceId}");
    }

    private static string CapMarks(string text)
    {
        var capped = new StringBuilder(text.Length);
        var marks = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsMark(rune))
            {
                if (++marks > Limits.MaxMarksPerLetter)
                {
                    continue;
                }
            }
            else
            {
                marks = 0;
            }

            capped.Append(rune.ToString());
        }

        return capped.ToString();
    }

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Letters, digits, punctuation and symbols draw something; spaces, marks on their own and
    // format characters do not, and neither do the few letters that are blank by design.
    private static bool HasVisible(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800)
            {
                continue;
            }

            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.UppercaseLetter:
                case UnicodeCategory.LowercaseLetter:
                case UnicodeCategory.TitlecaseLetter:
                case UnicodeCategory.ModifierLetter:
                case UnicodeCategory.OtherLetter:
                case UnicodeCategory.DecimalDigitNumber:
                case UnicodeCategory.LetterNumber:
                case UnicodeCategory.OtherNumber:
                case UnicodeCategory.ConnectorPunctuation:
                case UnicodeCategory.DashPunctuation:
                case UnicodeCategory.OpenPunctuation:
                case UnicodeCategory.ClosePunctuation:
                case UnicodeCategory.InitialQuotePunctuation:
                case UnicodeCategory.FinalQuotePunctuation:
                case UnicodeCategory.OtherPunctuation:
                case UnicodeCategory.MathSymbol:
                case UnicodeCategory.CurrencySymbol:
                case UnicodeCategory.ModifierSymbol:
                case UnicodeCategory.OtherSymbol:
                    return true;
            }
        }

        return false;
    }

    private static bool IsUnwanted(Rune rune)
    {
        // EnumerateRunes yields U+FFFD for every broken sequence.
        if (rune == Rune.ReplacementChar)
        {
            return true;
        }

        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return true;
            case UnicodeCategory.Format:
                // Zero-width joiners hold emoji sequences and some scripts' letters together, and
                // tag characters make the flags of regions; every other format character only
                // hides or reorders text.
                return rune.Value is not (0x200C or 0x200D or (>= 0xE0020 and <= 0xE007F));
        }

        return false;
    }
}
