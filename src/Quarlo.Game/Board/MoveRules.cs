namespace Quarlo.Game.Board;

/// <summary>What a pawn move does with the pending throw.</summary>
public enum MoveKind
{
    /// <summary>The pawn's colour is not on turn: the call does nothing at all.</summary>
    NotOnTurn,

    /// <summary>No throw is pending (the end of the move has already run).</summary>
    NoThrow,

    /// <summary>A yard pawn with a throw other than 1 or 6: it stays, and no end of move runs.</summary>
    StayInYard,

    /// <summary>To the colour's start field, on a 1 or a 6.</summary>
    YardExit,

    /// <summary>Along the path, short of home.</summary>
    PathMove,

    /// <summary>Home by an exact throw.</summary>
    HomeArrival,

    /// <summary>The throw would carry the pawn past home: nothing moves and the end of move runs at once.</summary>
    CannotMove,
}

/// <summary>
/// One move worked out on the board state: the pawn goes from step <see cref="From"/> to
/// <see cref="To"/> through path elements <see cref="FirstPoint"/> ..
/// <see cref="FirstPoint"/> + <see cref="Points"/> − 1, and <see cref="Turn"/> throws next.
/// </summary>
public readonly record struct MovePlan(MoveKind Kind, int Pawn, int From, int To, string Turn)
{
    public bool Walks => Kind is MoveKind.YardExit or MoveKind.PathMove or MoveKind.HomeArrival;

    public int FirstPoint => Kind == MoveKind.YardExit ? 0 : From;

    public int Points => Kind == MoveKind.YardExit ? 1 : To - From;

    /// <summary>Walk points stand off the field's centre by the colour's shift (not at home).</summary>
    public bool Shifted => Kind != MoveKind.HomeArrival;
}

/// <summary>How the game ends a move's resolution for the finished colours.</summary>
public enum FinishKind
{
    /// <summary>Nothing to do.</summary>
    None,

    /// <summary>Two colours: the first to finish ends the game.</summary>
    TwoColourEnd,

    /// <summary>The finished colours are shown; the game completes, or the turn passes on.</summary>
    ShowFinished,
}

public readonly record struct FinishPlan(FinishKind Kind, bool Completes, string? NextTurn);

/// <summary>
/// The rules' arithmetic over <see cref="BoardState"/>, with no scene objects: which pawns may
/// move on a throw, what a move does, who is captured and how finished colours are passed over.
/// </summary>
public static class MoveRules
{
    public const string Safe = "Star";

    /// <summary>The pawn may use the pending throw: out of the yard on a 1 or 6, or along its path up to home.</summary>
    public static bool MayMove(BoardState board, int pawn)
    {
        var d = board.Throw;
        var s = board.Steps[pawn];
        var length = board.PathLength(PawnTable.ColourOf(pawn));
        return (s >= 1 && s < length && length - s >= d) || (s == 0 && d is 1 or 6);
    }

    /// <summary>What moving the pawn with the pending throw does; the board is not changed.</summary>
    public static MovePlan Plan(BoardState board, int pawn)
    {
        var colour = PawnTable.ColourOf(pawn);
        var own = PawnTable.Colours[colour].Turn;
        var turn = board.Turn;
        if (turn != own)
        {
            return new MovePlan(MoveKind.NotOnTurn, pawn, 0, 0, turn);
        }

        var d = board.Throw;
        var s = board.Steps[pawn];
        if (d < 1)
        {
            return new MovePlan(MoveKind.NoThrow, pawn, s, s, turn);
        }

        var length = board.PathLength(colour);
        var next = PawnTable.NextTurn(colour, board.Colours) ?? turn;
        if (d < length - s)
        {
            return s >= 1 ? new MovePlan(MoveKind.PathMove, pawn, s, s + d, d == 6 ? own : next)
                : d is 1 or 6 ? new MovePlan(MoveKind.YardExit, pawn, 0, 1, own)
                : new MovePlan(MoveKind.StayInYard, pawn, 0, 0, turn);
        }

        if (d == length - s)
        {
            return new MovePlan(MoveKind.HomeArrival, pawn, s, length, own);
        }

        // The turn passes only when the colour's other pawns are all in the yard and the throw is not a 6.
        var others = 0;
        for (var k = 1; k <= 4; k++)
        {
            var each = PawnTable.Pawn(colour, k);
            if (each != pawn)
            {
                others += board.Steps[each];
            }
        }

        return new MovePlan(MoveKind.CannotMove, pawn, s, s, others == 0 && d != 6 ? next : turn);
    }

    /// <summary>Writes a plan's step counter, turn and home count into the board.</summary>
    public static void Apply(BoardState board, in MovePlan plan)
    {
        if (plan.Kind is MoveKind.NotOnTurn or MoveKind.NoThrow or MoveKind.StayInYard)
        {
            return;
        }

        board.Steps[plan.Pawn] = plan.To;
        board.Turn = plan.Turn;
        if (plan.Kind == MoveKind.HomeArrival)
        {
            board.HomeCounts[PawnTable.ColourOf(plan.Pawn)]++;
        }
    }

    /// <summary>
    /// The pawns of the other colours in play standing on the mover's field, written into
    /// <paramref name="captured"/> (room for twelve); none on a safe field or with no field.
    /// </summary>
    public static int Captures(BoardState board, int moverColour, string moverField, Func<int, string> fieldOf, Span<int> captured)
    {
        var count = 0;
        if (moverField == PawnTracker.NoField || moverField == Safe)
        {
            return 0;
        }

        foreach (var c in board.InPlay)
        {
            if (c == moverColour)
            {
                continue;
            }

            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(c, k);
                if (fieldOf(pawn) == moverField)
                {
                    captured[count++] = pawn;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// How the finished colours are passed over at the end of a move: with two colours the first
    /// to finish ends the game; with more, once the colour on turn has finished (or all but one
    /// have), they are shown, and the game completes or the next colour still playing is on turn.
    /// </summary>
    public static FinishPlan Finish(BoardState board)
    {
        var inPlay = board.InPlay;
        if (inPlay.Length == 0)
        {
            return default;
        }

        var finished = 0;
        foreach (var c in inPlay)
        {
            finished += board.HasFinished(c) ? 1 : 0;
        }

        if (inPlay.Length == 2)
        {
            return finished > 0 ? new FinishPlan(FinishKind.TwoColourEnd, true, null) : default;
        }

        if (finished == 0 || finished == inPlay.Length)
        {
            return default;
        }

        var turn = board.TurnColour;
        var at = Array.IndexOf(inPlay, turn);
        var lastButOne = finished == inPlay.Length - 1;
        if (!lastButOne && !(at >= 0 && board.HasFinished(turn)))
        {
            return default;
        }

        if (lastButOne)
        {
            return new FinishPlan(FinishKind.ShowFinished, true, null);
        }

        for (var i = 1; i < inPlay.Length; i++)
        {
            var c = inPlay[(at + i) % inPlay.Length];
            if (!board.HasFinished(c))
            {
                return new FinishPlan(FinishKind.ShowFinished, false, PawnTable.Colours[c].Turn);
            }
        }

        return new FinishPlan(FinishKind.ShowFinished, false, null);
    }
}
