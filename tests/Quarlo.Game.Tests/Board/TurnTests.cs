/*
 * Follows a turn from the throw through the marking of movable pawns to the move and the passing
 * of the turn. Tests of the throw rig the die and tap the phone, then wait for the marking delay.
 * Tests of the moves skip that with Pending, which puts a throw in place, and run the pawn's move
 * directly. Counter and turn change as soon as a move starts, while position, recorded field and
 * freed die are checked after FinishWalks.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Link;

namespace Quarlo.Game.Tests.Board;

/// <summary>Throw, movable marking and the pawn moves, on the mini board with phones in every slot.</summary>
public sealed class TurnTests
{
    /// <summary>
    /// Pawn indexes run in fours by colour: dividing by 4 gives the colour and the remainder is the
    /// pawn number less one.
    /// </summary>
    private const int Red1 = 0;
    private const int Red2 = 1;
    private const int Green1 = 4;
    private const int Blue1 = 8;
    private const int Yellow1 = 12;

    [Theory]
    // steps of red pawn 1 (the others in the yard), throw, marked
    [InlineData(0, 6, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, 3, false)]
    [InlineData(10, 3, true)]
    [InlineData(52, 6, true)] // 58 − 6: reaches home exactly
    [InlineData(53, 6, false)] // would overshoot
    [InlineData(57, 1, true)]
    [InlineData(58, 6, false)] // at home, never again
    public void The_after_roll_check_marks_exactly_the_pawns_that_can_use_the_throw(int steps, int face, bool marked)
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        rig.Place(Red1, steps);
        rig.RigDie(face);
        rig.Tap(1, BoardRig.Roll);
        rig.Host.StepSeconds(GameManager.MarkDelay);

        var game = rig.Game;
        Assert.Equal(marked, game.redPlayer1Border.ActiveSelf);
        Assert.Equal(marked, game.redPlayer1Button.Interactable);
        // Red pawn 2 is in the yard in each case, and only a 1 or a 6 lets it out.
        Assert.Equal(face is 1 or 6, game.redPlayer2Border.ActiveSelf);
        // An unmarked pawn 1 is not enough for a pass. At 53 steps with a 6 it cannot move, but
        // the yard pawns can, so red stays on turn; at 0 steps with a 3 nothing can move.
        if (!marked && face is not (1 or 6))
        {
            // Nothing to move: the turn has passed and the resolution freed the die.
            Assert.Equal("BLUE", game.playerTurn);
            Assert.True(game.diceStop);
            Assert.Equal(0, game.selectDiceNumAnimation);
        }
        else
        {
            Assert.Equal("RED", game.playerTurn);
            Assert.Equal("view-2", rig.ViewOfSlot(1));
        }
    }

    [Fact]
    public void A_throw_shows_one_face_drops_pending_presses_and_a_second_press_only_counts()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        var diceSounds = BoardRig.Plays(SoundManager.diceAudioSource);
        // Planted before red's throw to show that the throw clears presses waiting in other slots.
        rig.Slot(2).rollTheDice = true;
        rig.RigDie(4);
        rig.Tap(1, BoardRig.Roll);

        Assert.Equal(4, game.selectDiceNumAnimation);
        Assert.Equal([false, false, false, true, false, false], Faces(game));
        Assert.False(game.DiceRollButton.Interactable);
        Assert.False(rig.Slot(2).rollTheDice);
        Assert.Equal(1, game.numberOfTurns);
        Assert.Equal(diceSounds + 1, BoardRig.Plays(SoundManager.diceAudioSource));

        rig.Tap(1, BoardRig.Roll);
        // The second tap raises only this counter; the number of real throws and the face shown
        // stay as they were.
        Assert.Equal(2, game.numberOfTurnsComplete);
        Assert.Equal(1, game.numberOfTurns);

        // The pass after 0.8 s hides the face again.
        rig.Host.StepSeconds(1);
        Assert.All(Faces(game), Assert.False);
        Assert.True(game.DiceRollButton.Interactable);
    }

    [Fact]
    public void The_drawing_order_brings_the_colour_on_turn_to_the_front_pawn_1_on_top()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        // Overlap reads the turn, so it has to be set first. The last children of the board are
        // the ones in front, which is why the list ends with pawn 1.
        game.playerTurn = "BLUE";
        game.Overlap();
        var children = game.quarloTexture.Children;
        Assert.Equal(
            ["Blue Player 4", "Blue Player 3", "Blue Player 2", "Blue Player 1"],
            children.Skip(children.Count - 4).Select(c => c.Name));
    }

    /// <summary>
    /// A 1 or a 6 takes a yard pawn to step 1, whatever the face. On the path the face is added: 10
    /// + 3 = 13. A 3 passes the turn and a 6 keeps it, as does reaching home at 58, so yellow stays
    /// on turn with 55 + 3.
    /// </summary>
    public static TheoryData<int, int, int, int, string, int, string> Moves => new()
    {
        // colours, pawn, steps, throw, turn before → steps after, turn after
        { 4, Red1, 0, 1, "RED", 1, "RED" },
        { 4, Red1, 0, 6, "RED", 1, "RED" },
        { 4, Red1, 10, 3, "RED", 13, "BLUE" },
        { 4, Red1, 10, 6, "RED", 16, "RED" },
        { 4, Blue1, 10, 3, "BLUE", 13, "GREEN" },
        { 4, Green1, 10, 3, "GREEN", 13, "YELLOW" },
        { 4, Yellow1, 10, 3, "YELLOW", 13, "RED" },
        { 3, Red1, 10, 3, "RED", 13, "BLUE" },
        { 3, Blue1, 10, 3, "BLUE", 13, "YELLOW" },
        { 3, Yellow1, 10, 3, "YELLOW", 13, "RED" },
        { 2, Red1, 10, 3, "RED", 13, "GREEN" },
        { 2, Green1, 10, 3, "GREEN", 13, "RED" },
        { 2, Green1, 10, 6, "GREEN", 16, "GREEN" },
        { 4, Red1, 52, 5, "RED", 57, "BLUE" },
        { 4, Red1, 52, 6, "RED", 58, "RED" }, // home arrival
        { 4, Yellow1, 55, 3, "YELLOW", 58, "YELLOW" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_sets_the_counter_and_the_turn_and_walks_to_where_the_counter_says(int colours, int pawn, int steps, int face, string turn, int stepsAfter, string turnAfter)
    {
        var rig = new BoardRig(colours, phones: colours);
        var game = rig.Game;
        rig.Place(pawn, steps);
        // Cleared first, so a mover's name found after the walk comes from this move; a pawn that
        // reaches home must leave "none" here.
        game.currentPlayerName = "none";
        var colour = pawn / 4;
        var homeBefore = game.HomeCountOf(colour);
        rig.Pending(turn, face, pawn);

        Assert.True(game.Object.RunOperation(GameManager.MoveName(pawn)));
        // Counter, turn, border and button are checked before the walk has run, since they change
        // with the call itself.
        Assert.Equal(stepsAfter, game.StepsOf(pawn));
        Assert.Equal(turnAfter, game.playerTurn);
        Assert.False(game.BorderOf(pawn).ActiveSelf);
        Assert.False(game.ButtonOf(pawn).Interactable);
        Assert.False(game.diceStop); // the walk's end frees the die

        rig.FinishWalks();
        Assert.Equal(rig.Expected(pawn, stepsAfter), game.PawnObjectOf(pawn).Position);
        Assert.True(game.diceStop);
        var home = stepsAfter == 58;
        Assert.Equal(homeBefore + (home ? 1 : 0), game.HomeCountOf(colour));
        // A pawn at home has its button disabled altogether, not just made non-interactable until
        // the next throw.
        Assert.Equal(!home, game.ButtonOf(pawn).Enabled);
        Assert.Equal(home ? "none" : PawnTable.MoverName(pawn), game.currentPlayerName);
        // Step n is path element n − 1, so 13 steps give the name of element 12; the last step,
        // 58, is the sixth house field.
        Assert.Equal(home ? $"{MiniBoard.Title(colour)} House 6" : game.PathOf(colour)[stepsAfter - 1].Name, PawnTracker.FieldName(pawn));
    }

    [Fact]
    public void A_yard_exit_goes_to_the_start_field_shifted_and_lists_the_pawn_there()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        rig.Pending("RED", 6, Red1);
        game.RedPlayer1Movement();
        rig.FinishWalks();

        var start = game.redMovementBlock[0];
        // Red's shift of −2 on both axes keeps it off the centre, so that pawns of different
        // colours can share a field.
        Assert.Equal(start.Position + new System.Numerics.Vector3(-2, -2, 0), game.redPlayer1.Position);
        Assert.Equal("Star", RedPlayerOne.redPlayerOneColName);
        Assert.Equal(["Red Player 1"], start.GetComponent<Star>()!.playersHere);
        Assert.Equal("RED PLAYER 1", game.currentPlayerName);
    }

    [Fact]
    public void A_yard_pawn_with_another_throw_changes_nothing_and_runs_no_resolution()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        // A resolution sets this flag to true, so finding it still false at the end proves that
        // none ran.
        game.finishTurn = false;
        var moves = BoardRig.Plays(SoundManager.playerAudioSource);
        rig.Pending("RED", 3, Red1, Red2);
        game.RedPlayer1Movement();

        // The move still plays its sound and clears the marks of red's other pawn, although it
        // then goes nowhere.
        Assert.Equal(moves + 1, BoardRig.Plays(SoundManager.playerAudioSource));
        Assert.False(game.redPlayer2Border.ActiveSelf);
        Assert.False(game.redPlayer2Button.Interactable);
        Assert.Equal(0, game.redPlayer1Steps);
        Assert.Equal("RED", game.playerTurn);
        Assert.False(game.finishTurn);
        Assert.False(game.diceStop);
        Assert.Equal(0, rig.Engine.Tweens.Count);
    }

    /// <summary>
    /// From 55 steps both faces overshoot 58: 4 gives 59 and 6 gives 61. The fourth value is the
    /// step count of a second pawn, with −1 for none, and the last says whether the turn passes. 16
    /// pawns with three cases each give 48 rows.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> CannotMove()
    {
        // Every pawn of every colour: past home with the others in the yard (turn passes unless
        // a 6), or with another pawn out (turn stays). The resolution runs at once in each case.
        var data = new TheoryData<int, int, int, int, bool>();
        for (var pawn = 0; pawn < 16; pawn++)
        {
            data.Add(pawn, 55, 4, -1, true);
            data.Add(pawn, 55, 6, -1, false);
            data.Add(pawn, 55, 4, 20, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CannotMove))]
    public void Every_pawn_that_cannot_use_the_throw_resolves_it_the_same_way(int pawn, int steps, int face, int otherSteps, bool passes)
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        var colour = pawn / 4;
        var turn = PawnTable.Colours[colour].Turn;
        rig.Place(pawn, steps);
        if (otherSteps >= 0)
        {
            // Picks a different pawn of the same colour: number 2 if the tested pawn is number 1,
            // otherwise number 1.
            rig.Place(PawnTable.Pawn(colour, (pawn % 4) == 0 ? 2 : 1), otherSteps);
        }

        game.finishTurn = false;
        rig.Pending(turn, face);
        Assert.True(game.Object.RunOperation(GameManager.MoveName(pawn)));

        Assert.Equal(steps, game.StepsOf(pawn));
        Assert.Equal(passes ? PawnTable.NextTurn(colour, 4) : turn, game.playerTurn);
        // Set to false above, so true here shows that the resolution ran within the call, with no
        // walk to wait for.
        Assert.True(game.finishTurn);
        Assert.True(game.diceStop);
        Assert.Equal(0, game.selectDiceNumAnimation);
        Assert.Equal(0, rig.Engine.Tweens.Count);
    }

    [Fact]
    public void A_move_with_no_throw_pending_moves_nothing()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        rig.Place(Red1, 10);
        // Made clickable by hand, so that the click gets through and the missing throw alone has
        // to stop the move.
        game.redPlayer1Button.Interactable = true;
        Assert.True(game.redPlayer1Button.Click());
        Assert.Equal(10, game.redPlayer1Steps);
        Assert.Equal(0, rig.Engine.Tweens.Count);
    }

    [Fact]
    public void Two_pawn_presses_in_one_frame_move_only_the_first()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        // The 6 would let either pawn out. The first press uses up the throw, and the second must
        // be dropped rather than kept for a later one.
        rig.Pending("RED", 6, Red1, Red2);
        rig.Slot(1).pawn1 = true;
        rig.Slot(1).pawn2 = true;
        rig.Step();
        Assert.Equal(1, game.redPlayer1Steps);
        Assert.Equal(0, game.redPlayer2Steps);
        Assert.False(rig.Slot(1).pawn2);
    }

    /// <summary>
    /// Face n is at index n − 1, so a throw of 4 is expected as true in the fourth place only.
    /// </summary>
    private static bool[] Faces(GameManager game) =>
        [game.dice1RollAnimation.ActiveSelf, game.dice2RollAnimation.ActiveSelf, game.dice3RollAnimation.ActiveSelf,
            game.dice4RollAnimation.ActiveSelf, game.dice5RollAnimation.ActiveSelf, game.dice6RollAnimation.ActiveSelf];
}
