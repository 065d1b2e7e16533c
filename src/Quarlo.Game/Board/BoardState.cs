namespace Quarlo.Game.Board;

/// <summary>
/// The game's position as plain numbers, with no scene objects: the sixteen step counters,
/// the home counts, the colour on turn and the pending throw. The game manager's named members
/// read and write it; the move rules and the computer player work on it alone.
/// </summary>
public sealed class BoardState
{
    private readonly Func<int, int> pathLength;

    /// <param name="pathLength">The number of fields of a colour's path (58 on the board).</param>
    public BoardState(Func<int, int> pathLength) => this.pathLength = pathLength;

    /// <summary>Colours in play: 2, 3 or 4 (any other value: none).</summary>
    public int Colours { get; set; }

    /// <summary>The colour on turn as its turn value ("RED" .. "YELLOW", "none" after the game).</summary>
    public string Turn { get; set; } = "RED";

    /// <summary>The pending throw, 1-6, or 0 when none is pending.</summary>
    public int Throw { get; set; }

    /// <summary>By pawn index: 0 in the yard, n on element n − 1 of the colour's path.</summary>
    public int[] Steps { get; } = new int[PawnTable.PawnCount];

    /// <summary>By colour index: pawns at home.</summary>
    public int[] HomeCounts { get; } = new int[4];

    /// <summary>The colour on turn, or −1.</summary>
    public int TurnColour => PawnTable.ColourOfTurn(Turn);

    /// <summary>The colours in play, in turn order.</summary>
    public int[] InPlay => PawnTable.InPlay(Colours);

    public int PathLength(int colour) => pathLength(colour);

    public bool HasFinished(int colour) => HomeCounts[colour] > 3;
}
