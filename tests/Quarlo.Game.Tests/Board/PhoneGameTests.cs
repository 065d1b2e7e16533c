/*
 * Plays complete games through the phones alone and checks the board after each end of move. The
 * theory builds a seeded rig, lets TestPlayer finish one game, starts another with yes, and leaves
 * for the main menu. TestPlayer reads the view on each phone to decide what to press, steps a
 * frame, and calls CheckBoard when the manager's Resolutions count has changed. It takes the
 * manager from the rig at the start of a run, because playing again replaces that object.
 */
using Quarlo.Game.Board;

namespace Quarlo.Game.Tests.Board;

/// <summary>Whole seeded games played from the phones on the scripted platform.</summary>
public sealed class PhoneGameTests
{
    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 12)]
    [InlineData(4, 13)]
    public void Seeded_games_play_to_completion_then_again_then_leave(int colours, int seed)
    {
        var rig = new BoardRig(colours, phones: colours, seed, frameTime: 0.1, gameScreen: GameScreen.Build);
        var player = new TestPlayer(rig);
        player.PlayToCompletion();
        var first = rig.Game;
        // The game ends when one colour is left, so with four colours three have all their pawns
        // home.
        Assert.Equal(colours - 1, Enumerable.Range(0, 4).Count(c => first.HomeCountOf(c) == 4));
        Assert.Equal("view-3", rig.ViewOfSlot(1));
        Assert.All(Enumerable.Range(2, colours - 1), k => Assert.Equal("view-5", rig.ViewOfSlot(k)));
        rig.Host.StepSeconds(GameManager.CompletedScreenDelay);
        Assert.True(first.gameCompletedScreen.ActiveSelf);

        rig.Tap(1, BoardRig.Yes);
        var second = rig.Game;
        // Playing again has to give a new manager with fresh counters. A leftover step or
        // resolution count would upset the second run, which counts its ends of move from 0.
        Assert.NotSame(first, second);
        Assert.Equal("RED", second.playerTurn);
        Assert.Equal(0, second.Resolutions);
        Assert.All(Enumerable.Range(0, 16), pawn => Assert.Equal(0, second.StepsOf(pawn)));

        if (colours == 2)
        {
            // Short enough to finish again, then decline another game.
            player.PlayToCompletion();
            rig.Tap(1, BoardRig.No);
        }
        else
        {
            // Longer games stop after six ends of move and leave through the pause: the first yes
            // opens the confirmation and the second accepts it.
            player.PlayToCompletion(untilResolutions: 6);
            rig.Tap(1, BoardRig.Pause);
            rig.Tap(1, BoardRig.Yes);
            rig.Tap(1, BoardRig.Yes);
        }

        Assert.Equal(QuarloScreens.MainMenu, rig.Screen);
        Assert.Equal("view-8", rig.ViewOfSlot(1));
    }

    /// <summary>
    /// Presses roll when its phone shows "view-1" and a marked pawn of its colour when it
    /// shows "view-2" (press, then release), and checks the board after every end of move.
    /// </summary>
    private sealed class TestPlayer(BoardRig rig)
    {
        /// <summary>Plays until the game is complete (or until that many ends of move).</summary>
        public void PlayToCompletion(int untilResolutions = int.MaxValue)
        {
            var game = rig.Game;
            var colours = PawnTable.InPlay(game.howManyPlayers);
            var resolutions = game.Resolutions;
            for (var frame = 0; !game.gameCompleted && game.Resolutions < untilResolutions; frame++)
            {
                // A limit on the passes turns a game that is stuck, for example waiting for a view
                // that is not sent, into a failure instead of an endless loop.
                Assert.True(frame < 200_000, "the game did not end");
                for (var slot = 1; slot <= colours.Length; slot++)
                {
                    var view = rig.ViewOfSlot(slot);
                    // Slot numbers start at 1 and the colours array at 0, hence slot - 1. The view
                    // alone is not enough to roll: the die must be at rest and the turn must be
                    // that colour's.
                    if (view == "view-1" && game.diceStop && game.playerTurn == PawnTable.Colours[colours[slot - 1]].Turn)
                    {
                        rig.Tap(slot, BoardRig.Roll);
                    }
                    else if (view == "view-2")
                    {
                        // Picks the lowest-numbered marked pawn. Pawns are numbered from 1, so the
                        // default of 0 means that none is marked yet and the phone waits.
                        var marked = Enumerable.Range(1, 4).FirstOrDefault(k => game.BorderOf(PawnTable.Pawn(colours[slot - 1], k)).ActiveSelf);
                        if (marked > 0)
                        {
                            rig.Tap(slot, BoardRig.PawnElement(marked));
                        }
                    }
                }

                rig.Step();
                if (game.Resolutions != resolutions)
                {
                    resolutions = game.Resolutions;
                    CheckBoard(game, colours);
                }
            }

            // The end views go out from the next per-frame step.
            rig.Step();
            Assert.True(game.gameCompleted || untilResolutions < int.MaxValue);
        }

        /// <summary>
        /// States what must hold between moves: the die and all tweens are at rest, no pawn is
        /// marked or pressable, and each pawn stands where its step count puts it.
        /// </summary>
        private void CheckBoard(GameManager game, int[] colours)
        {
            Assert.True(game.diceStop);
            Assert.Equal(0, game.selectDiceNumAnimation);
            Assert.Equal(0, rig.Engine.Tweens.Count);
            foreach (var c in colours)
            {
                for (var k = 1; k <= 4; k++)
                {
                    var pawn = PawnTable.Pawn(c, k);
                    var steps = game.StepsOf(pawn);
                    Assert.InRange(steps, 0, 58);
                    Assert.Equal(rig.Expected(pawn, steps), game.PawnObjectOf(pawn).Position);
                    Assert.False(game.BorderOf(pawn).ActiveSelf);
                    Assert.False(game.ButtonOf(pawn).Interactable);
                }

                // A pawn is home at exactly 58 steps, so the home count kept by the game must
                // agree with one taken afresh from the counters.
                Assert.Equal(Enumerable.Range(1, 4).Count(k => game.StepsOf(PawnTable.Pawn(c, k)) == 58), game.HomeCountOf(c));
            }

            var turn = PawnTable.ColourOfTurn(game.playerTurn);
            if (game.gameCompleted)
            {
                Assert.Equal("none", game.playerTurn);
            }
            else
            {
                Assert.Contains(turn, colours);
                // A colour with four pawns home must be passed over when the turn moves on.
                Assert.True(game.HomeCountOf(turn) < 4, $"{game.playerTurn} has finished but is on turn");
            }
        }
    }
}
