namespace Quarlo.PhoneServer.Tests;

public sealed class NicknameTests
{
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
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 17)), string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 16)) },
        { "fifteen letters x", "fifteen letters" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesAreCleanedAndCutAtWholeCharacters(string? raw, string expected) =>
        Assert.Equal(expected, Nickname.Clean(raw, 7));
}
