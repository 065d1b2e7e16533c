/*
 * Runs raw nicknames through Nickname.Clean and compares the result, covering the fallback name,
 * stripped characters and both length limits.
 */
namespace Quarlo.PhoneServer.Tests;

public sealed class NicknameTests
{
    /// <summary>
    /// Two limits apply: 16 visible characters and 48 UTF-16 units. Sixteen Z's with 40 marks each
    /// keep 3 marks apiece, 4 units per letter, so only 12 fit; a family emoji takes 8 units, so 6
    /// fit. The last row is cut after its 16th character, a space, which is then trimmed.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { "  Ann  ", "Ann" },
        { null, "Player 7" },
        { " \t\r\n ", "Player 7" },
        { "Bob\u0000\u0007\u001B[31m", "Bob[31m" },
        { "\u202Eevil\u202C \u2066x\u2069\u200F", "evil x" },
        { "line\u2028break", "linebreak" },
        { "broken\uD800half", "brokenhalf" },
        { "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP" },
        { string.Concat(Enumerable.Repeat("e\u0301", 20)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },
        { "x" + new string('\u0336', 40), "x\u0336\u0336\u0336" },
        { string.Concat(Enumerable.Repeat("Z" + new string('\u0489', 40), 16)), string.Concat(Enumerable.Repeat("Z\u0489\u0489\u0489", 12)) },
        { "\u0301\u0301", "Player 7" },
        { "\u200B\u2060\uFEFF \u200D\u200D", "Player 7" },
        { "\u3164\u115F\u2800", "Player 7" },
        { "Ann\u200B\u00AD", "Ann" },
        { "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645", "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645" },
        { "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F", "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F" },
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 17)), string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 6)) },
        { "fifteen letters x", "fifteen letters" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_cleaned_and_cut_at_whole_characters(string? raw, string expected)
    {
        // The 7 is the number used in "Player 7" when nothing visible is left.
        var clean = Nickname.Clean(raw, 7);
        Assert.Equal(expected, clean);
        // The lower bound of 1 holds because an empty result is replaced by the fallback.
        Assert.InRange(clean.Length, 1, Limits.MaxNicknameCodeUnits);
    }
}
