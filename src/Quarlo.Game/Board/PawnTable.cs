namespace Quarlo.Game.Board;

/// <summary>
/// The sixteen pawns by index (colour × 4 + pawn − 1, colours red, green, blue, yellow) and
/// the colours in play by number of colours, in turn order, as indexes into <see cref="Board.Colours"/>.
/// </summary>
internal static class PawnTable
{
    public const int Red = 0;
    public const int Green = 1;
    public const int Blue = 2;
    public const int Yellow = 3;
    public const int PawnCount = 16;

    /// <summary>The colours by index (red, green, blue, yellow).</summary>
    public static IReadOnlyList<Colour> Colours => Board.Colours.All;

    /// <summary>The order in which the colours' marks are looked at: red, green, blue, yellow.</summary>
    public static readonly int[] MarkOrder = [Red, Green, Blue, Yellow];

    // Compared with the last mover's name at every end of move: made once.
    private static readonly string[] MoverNames = Enumerable.Range(0, PawnCount).Select(p => $"{Colours[ColourOf(p)].Mover} {NumberOf(p)}").ToArray();

    // The colours in play by number of colours, as indexes, read off the one table of colours.
    private static readonly int[][] InPlayByCount = Enumerable.Range(0, 5).Select(n => Board.Colours.ForGame(n).Select(c => c.Index).ToArray()).ToArray();

    public static int ColourOf(int pawn) => pawn / 4;

    /// <summary>1..4.</summary>
    public static int NumberOf(int pawn) => (pawn % 4) + 1;

    public static int Pawn(int colour, int number) => (colour * 4) + number - 1;

    /// <summary>The pawn object's name, "Red Player 1".</summary>
    public static string ObjectName(int pawn) => $"{Colours[ColourOf(pawn)].Title} Player {NumberOf(pawn)}";

    /// <summary>The last mover's name, "RED PLAYER 1".</summary>
    public static string MoverName(int pawn) => pawn >= 0 && pawn < MoverNames.Length ? MoverNames[pawn] : $"{Colours[ColourOf(pawn)].Mover} {NumberOf(pawn)}";

    /// <summary>Colours in play in turn order; slot k (1-based) plays element k − 1. Empty for any other count.</summary>
    public static int[] InPlay(int howManyPlayers) => howManyPlayers is >= 0 and <= 4 ? InPlayByCount[howManyPlayers] : InPlayByCount[0];

    /// <summary>The colour of a turn value, or −1 ("none" and anything else).</summary>
    public static int ColourOfTurn(string turn)
    {
        // A loop, not a predicate: the game asks every frame, and a capturing lambda allocates.
        for (var c = 0; c < Colours.Count; c++)
        {
            if (Colours[c].Turn == turn)
            {
                return c;
            }
        }

        return -1;
    }

    /// <summary>The slot (1..4) that plays a colour with this many colours, or 0 when it is not in play.</summary>
    public static int SlotOf(int colour, int howManyPlayers) => Array.IndexOf(InPlay(howManyPlayers), colour) + 1;

    /// <summary>The turn value of the colour after <paramref name="colour"/>, or null when it is not in play.</summary>
    public static string? NextTurn(int colour, int howManyPlayers)
    {
        var order = InPlay(howManyPlayers);
        var at = Array.IndexOf(order, colour);
        return at < 0 ? null : Colours[order[(at + 1) % order.Length]].Turn;
    }
}
