/*
 * Checks the move rules as plain arithmetic on a BoardState, without engine or scene. Board sets
 * up the colours, turn, throw and pawn steps; the tests then call Plan and Apply, MayMove,
 * Captures and Finish and compare the outcome. Plan only decides and Apply changes the state, so
 * the first test reads the board between the two. The expected numbers rest on the path length of
 * 58 that Board supplies.
 */
using Quarlo.Game.Board;

namespace Quarlo.Game.Tests.Board;

/// <summary>The rules' arithmetic on a bare board state, with no scene.</summary>
public sealed class MoveRulesTests
{
    /// <summary>
    /// Every colour gets a path of 58, and pawns not listed keep the steps a new state gives them.
    /// </summary>
    private static BoardState Board(int colours, string turn, int face, params (int Pawn, int Steps)[] placed)
    {
        var board = new BoardState(_ => 58) { Colours = colours, Turn = turn, Throw = face };
        foreach (var (pawn, steps) in placed)
        {
            board.Steps[pawn] = steps;
        }

        return board;
    }

    /// <summary>
    /// A throw that lands exactly on 58 arrives (52 + 6), one that overshoots cannot move (55 + 4 =
    /// 59). A 6 keeps the turn, and so does another pawn that can use the throw: with one at 7, a 4
    /// could still take it to 11. Otherwise red passes to blue, or to green with two colours.
    /// </summary>
    [Theory]
    // colours, turn, throw, pawn, its steps, another red pawn's steps -> kind, to, next turn
    [InlineData(4, "RED", 1, 0, 0, 0, MoveKind.YardExit, 1, "RED")]
    [InlineData(4, "RED", 6, 0, 0, 0, MoveKind.YardExit, 1, "RED")]
    [InlineData(4, "RED", 3, 0, 0, 0, MoveKind.StayInYard, 0, "RED")]
    [InlineData(4, "RED", 3, 0, 10, 0, MoveKind.PathMove, 13, "BLUE")]
    [InlineData(4, "RED", 6, 0, 10, 0, MoveKind.PathMove, 16, "RED")]
    [InlineData(3, "RED", 2, 0, 10, 0, MoveKind.PathMove, 12, "BLUE")]
    [InlineData(2, "RED", 2, 0, 10, 0, MoveKind.PathMove, 12, "GREEN")]
    [InlineData(4, "RED", 5, 0, 52, 0, MoveKind.PathMove, 57, "BLUE")]
    [InlineData(4, "RED", 6, 0, 52, 0, MoveKind.HomeArrival, 58, "RED")]
    [InlineData(4, "RED", 4, 0, 55, 0, MoveKind.CannotMove, 55, "BLUE")]
    [InlineData(4, "RED", 6, 0, 55, 0, MoveKind.CannotMove, 55, "RED")]
    [InlineData(4, "RED", 4, 0, 55, 7, MoveKind.CannotMove, 55, "RED")]
    [InlineData(4, "RED", 1, 0, 58, 0, MoveKind.CannotMove, 58, "BLUE")]
    [InlineData(4, "BLUE", 3, 0, 10, 0, MoveKind.NotOnTurn, 10, "BLUE")]
    [InlineData(4, "RED", 0, 0, 10, 0, MoveKind.NoThrow, 10, "RED")]
    public void A_move_plans_the_step_the_turn_and_the_walk(int colours, string turn, int face, int pawn, int steps, int other, MoveKind kind, int to, string next)
    {
        var board = Board(colours, turn, face, (pawn, steps), (pawn + 1, other));
        var plan = MoveRules.Plan(board, pawn);
        Assert.Equal(kind, plan.Kind);
        // Planning must leave the board untouched; only Apply may move the pawn.
        Assert.Equal(steps, board.Steps[pawn]);

        MoveRules.Apply(board, plan);
        Assert.Equal(to, board.Steps[pawn]);
        Assert.Equal(next, board.Turn);
        Assert.Equal(kind == MoveKind.HomeArrival ? 1 : 0, board.HomeCounts[0]);
        if (plan.Walks)
        {
            // A pawn with n steps stands on path index n - 1, so from 10 with a 3 the walk covers
            // indices 10, 11 and 12: first point 10, three points. A yard exit covers index 0
            // alone, whatever the throw.
            Assert.Equal(kind == MoveKind.YardExit ? (0, 1) : (steps, face), (plan.FirstPoint, plan.Points));
            Assert.Equal(kind != MoveKind.HomeArrival, plan.Shifted);
        }
    }

    /// <summary>
    /// A yard pawn needs a 1 or a 6; on the path, steps plus throw may be at most 58, so 52 + 6
    /// passes and 53 + 6 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 6, true)]
    [InlineData(0, 5, false)]
    [InlineData(52, 6, true)]
    [InlineData(53, 6, false)]
    [InlineData(57, 1, true)]
    [InlineData(58, 1, false)]
    public void A_pawn_may_move_when_the_throw_brings_it_out_or_no_further_than_home(int steps, int face, bool movable) =>
        Assert.Equal(movable, MoveRules.MayMove(Board(4, "RED", face, (0, steps)), 0));

    [Fact]
    public void Captures_are_the_other_colours_pawns_on_the_movers_field_but_never_on_a_safe_field()
    {
        var board = Board(3, "RED", 3);
        // Indexed by pawn number: "Block 7" holds pawns 0 (red), 4 (green), 8 and 10 (blue) and 14
        // (yellow).
        string[] fields = ["Block 7", "none", "none", "none", "Block 7", "none", "none", "none", "Block 7", "Star", "Block 7", "none", "none", "none", "Block 7", "none"];
        Span<int> captured = stackalloc int[16];

        // Green is not in play with three colours; red's own pawn stays.
        var count = MoveRules.Captures(board, PawnTable.Red, "Block 7", p => fields[p], captured);
        // Captures fills the buffer from the front and returns the count, so only that slice is
        // meaningful.
        Assert.Equal([8, 10, 14], captured[..count].ToArray());
        Assert.Equal(0, MoveRules.Captures(board, PawnTable.Red, "Star", p => fields[p], captured));
        // Many pawns share "none", yet it is not a field, so equal names there capture nobody.
        Assert.Equal(0, MoveRules.Captures(board, PawnTable.Red, "none", p => fields[p], captured));
    }

    /// <summary>
    /// The turn goes red, blue, green, yellow, skipping finished colours: blue finishing after red
    /// hands over to green. The game completes when one colour is left, as with three of four or
    /// two of three home. A finished colour that is not on turn plans nothing.
    /// </summary>
    [Theory]
    // colours, home counts red/green/blue/yellow, turn -> kind, completes, next turn
    [InlineData(2, "0,4,0,0", "GREEN", FinishKind.TwoColourEnd, true, null)]
    [InlineData(2, "3,3,0,0", "RED", FinishKind.None, false, null)]
    [InlineData(4, "4,0,0,0", "RED", FinishKind.ShowFinished, false, "BLUE")]
    [InlineData(4, "4,0,0,0", "BLUE", FinishKind.None, false, null)]
    [InlineData(4, "4,0,4,0", "BLUE", FinishKind.ShowFinished, false, "GREEN")]
    [InlineData(4, "4,4,4,0", "YELLOW", FinishKind.ShowFinished, true, null)]
    [InlineData(3, "4,0,0,4", "YELLOW", FinishKind.ShowFinished, true, null)]
    public void Finished_colours_are_passed_over_and_the_last_but_one_completes_the_game(int colours, string homes, string turn, FinishKind kind, bool completes, string? next)
    {
        var board = Board(colours, turn, 0);
        var counts = homes.Split(',').Select(int.Parse).ToArray();
        // Counts are in colour index order, red, green, blue, yellow, which is not the order of
        // turns.
        counts.CopyTo(board.HomeCounts, 0);
        Assert.Equal(new FinishPlan(kind, completes, next), MoveRules.Finish(board));
    }
}
