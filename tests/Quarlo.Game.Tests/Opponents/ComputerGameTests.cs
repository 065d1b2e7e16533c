/*
 * Plays seeded games from the first throw to the finished board and checks the state after each
 * resolved move. Each frame lets PlayRed act for the phone, steps the rig, then compares diceStop
 * and Resolutions with their previous values to spot computer throws and ends of move. CheckBoard
 * runs when Resolutions changes, because only then are walks over and counters, positions and
 * field lists expected to agree.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Tests.Board;

namespace Quarlo.Game.Tests.Opponents;

/// <summary>Whole seeded games on the real game screen: slot 1's phone plays red, the computer every other colour.</summary>
public sealed class ComputerGameTests
{
    [Theory]
    [InlineData(2, 21)]
    [InlineData(3, 22)]
    [InlineData(4, 23)]
    public void One_phone_and_the_computer_play_a_game_to_completion(int colours, int seed)
    {
        var rig = new BoardRig(colours, phones: 1, seed, frameTime: 0.1, gameScreen: GameScreen.Build);
        var game = rig.Game;
        var inPlay = PawnTable.InPlay(colours);
        var resolutions = 0;
        var resolvedAt = 0.0;
        var computerThrows = 0;
        // Sampled before each step, so a computer throw shows as diceStop going from true to false
        // while another colour than red is on turn.
        var diceWasFree = game.diceStop;

        for (var frame = 0; !game.gameCompleted; frame++)
        {
            Assert.True(frame < 100_000, "the game did not end");
            PlayRed(rig, game);
            rig.Step();

            if (diceWasFree && !game.diceStop && game.playerTurn != "RED")
            {
                // A computer throw: never sooner than its wait after the last end of move.
                computerThrows++;
                // The tiny allowance absorbs rounding in summed frame times.
                Assert.True(rig.Engine.GameTime - resolvedAt >= GameManager.AiThrowDelay - 1e-6, $"{game.playerTurn} threw early");
            }

            diceWasFree = game.diceStop;
            if (game.Resolutions != resolutions)
            {
                resolutions = game.Resolutions;
                resolvedAt = rig.Engine.GameTime;
                CheckBoard(rig, game, inPlay);
            }
        }

        // The game ends when only one colour is unfinished: with four colours, three have all four
        // pawns home.
        Assert.Equal(colours - 1, inPlay.Count(c => game.HomeCountOf(c) == 4));
        Assert.True(computerThrows > 0);

        // Nothing more happens on the finished board.
        var throws = game.numberOfTurns;
        rig.Host.StepSeconds(5);
        Assert.Equal(throws, game.numberOfTurns);
        Assert.Equal("none", game.playerTurn);
        Assert.True(game.gameCompletedScreen.ActiveSelf);
    }

    /// <summary>Slot 1's phone: roll on the roll view while red is on turn, else the first marked red pawn on the pawn view.</summary>
    private static void PlayRed(BoardRig rig, GameManager game)
    {
        var view = rig.ViewOfSlot(1);
        if (view == "view-1" && game.diceStop && game.playerTurn == "RED")
        {
            rig.Tap(1, BoardRig.Roll);
        }
        else if (view == "view-2")
        {
            // Pawns count from 1, so the default 0 means that no red pawn is marked yet and
            // nothing is tapped.
            var marked = Enumerable.Range(1, 4).FirstOrDefault(k => game.BorderOf(PawnTable.Pawn(PawnTable.Red, k)).ActiveSelf);
            if (marked > 0)
            {
                rig.Tap(1, BoardRig.PawnElement(marked));
            }
        }
    }

    /// <summary>What every end of move leaves: the roll phase, pawns where their counters say, the names and lists the computer reads.</summary>
    private static void CheckBoard(BoardRig rig, GameManager game, int[] inPlay)
    {
        Assert.True(game.diceStop);
        Assert.Equal(0, game.selectDiceNumAnimation);
        Assert.Equal(0, rig.Engine.Tweens.Count);
        // Keyed by each colour's first path field. Pawns of any colour standing there are
        // collected, since paths cross other colours' start fields.
        var onStartFields = inPlay.ToDictionary(c => game.PathOf(c)[0], _ => new List<string>());
        foreach (var c in inPlay)
        {
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(c, k);
                var steps = game.StepsOf(pawn);
                Assert.InRange(steps, 0, 58);
                Assert.Equal(rig.Expected(pawn, steps), game.PawnObjectOf(pawn).Position);
                Assert.False(game.BorderOf(pawn).ActiveSelf);
                Assert.False(game.ButtonOf(pawn).Interactable);
                // Steps count from 1 on the path and 0 is the yard: after one step a pawn stands
                // on path element 0, and at 58 on element 57.
                var field = steps == 0 ? null : game.PathOf(c)[steps - 1];
                Assert.Equal(field?.Name ?? PawnTracker.NoField, PawnTracker.FieldName(pawn));
                if (field != null && onStartFields.TryGetValue(field, out var standing))
                {
                    standing.Add(PawnTable.ObjectName(pawn));
                }
            }

            Assert.Equal(Enumerable.Range(1, 4).Count(k => game.StepsOf(PawnTable.Pawn(c, k)) == 58), game.HomeCountOf(c));
        }

        foreach (var (start, standing) in onStartFields)
        {
            // Both sides are sorted because the order of arrival does not matter, only who stands
            // there. A stale or missing name would mislead the computer's choice.
            Assert.Equal(standing.Order(), start.RequireComponent<Star>().playersHere.Order());
        }

        if (game.gameCompleted)
        {
            Assert.Equal("none", game.playerTurn);
        }
        else
        {
            var turn = PawnTable.ColourOfTurn(game.playerTurn);
            Assert.Contains(turn, inPlay);
            // The turn must skip colours with four pawns home, or the game would wait on a colour
            // that cannot move.
            Assert.True(game.HomeCountOf(turn) < 4, $"{game.playerTurn} has finished but is on turn");
        }
    }
}
