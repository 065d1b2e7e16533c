using System.Globalization;
using System.Text;

namespace Quarlo.PhoneServer;

/// <summary>Makes a phone's chosen name safe to show on the screen.</summary>
internal static class Nickname
{
    /// <summary>
    /// Drops control characters, bidi overrides and broken surrogates (they could hide or
    /// reorder the text of other names), trims, and keeps at most 16 text elements so that an
    /// emoji or accented letter is never cut in half. Empty becomes "Player N".
    /// </summary>
    public static string Clean(string? raw, int deviceId)
    {
        var kept = new StringBuilder(raw?.Length ?? 0);
        foreach (var rune in (raw ?? string.Empty).EnumerateRunes())
        {
            if (!IsUnwanted(rune))
            {
                kept.Append(rune.ToString());
            }
        }

        var text = kept.ToString().Trim();
        var elements = new StringInfo(text);
        if (elements.LengthInTextElements > Limits.MaxNicknameLength)
        {
            text = elements.SubstringByTextElements(0, Limits.MaxNicknameLength).TrimEnd();
        }

        return text.Length == 0 ? string.Create(CultureInfo.InvariantCulture, $"Player {deviceId}") : text;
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
        }

        return rune.Value is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);
    }
}
