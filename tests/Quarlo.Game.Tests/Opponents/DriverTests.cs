/*
 * Tests the timing of computer turns and the hand-over of colours between phones and the computer.
 * Most tests place pawns, fix the coming die values with RigDie, let red throw by a tap and then
 * step with Until, which returns the game time at which something happened. AssertWaited compares
 * the gaps between those times with the GameManager delays. The order matters: the computer does
 * nothing before the first resolution, so red's throw comes first wherever computer play is
 * tested.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Tests.Board;

namespace Quarlo.Game.Tests.Opponents;

/// <summary>
/// The computer's turn driver on the mini board with slot 1's phone playing red: when it throws
/// and moves, what freezes it, and how phones leaving and joining hand colours over.
/// </summary>
public sealed class DriverTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Each scheduling step may add up to one frame; summed frame times are a hair off.</summary>
    private const double Slack = Frame + 1e-6;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_computer_throws_half_a_second_after_each_resolution_and_moves_a_second_after_its_marks(int colours)
    {
        var rig = new BoardRig(colours, phones: 1);
        var game = rig.Game;
        var ai = PawnTable.InPlay(colours)[1];
        var pawn1 = PawnTable.Pawn(ai, 1);

        // One pawn out, the other three home: a 6 walks it six fields, long enough for the
        // cycle to come round again during the walk.
        rig.Place(pawn1, 10);
        for (var k = 2; k <= 4; k++)
        {
            rig.Place(PawnTable.Pawn(ai, k), 58);
        }

        // Kept in step with the three pawns just placed at 58.
        game.HomeCountOf(ai) = 3;
        // The values are used in order of throwing: 3 for red, then 6 and 2 for the computer
        // colour.
        rig.RigDie(3, 6, 2);
        rig.Tap(1, BoardRig.Roll);

        // Red has nothing to move with a 3; the turn passes to the computer.
        var resolved = Until(rig, () => game.Resolutions == 1);
        Assert.Equal(Turn(ai), game.playerTurn);

        var thrown = Until(rig, () => !game.diceStop);
        AssertOnlyFlag(game, ai);
        AssertWaited(thrown - resolved, GameManager.AiThrowDelay);
        var marked = Until(rig, () => game.BorderOf(pawn1).ActiveSelf);
        AssertWaited(marked - thrown, GameManager.MarkDelay);
        var moved = Until(rig, () => rig.Engine.Tweens.Count > 0);
        AssertWaited(moved - marked, GameManager.AiChoiceDelay);
        // The counter already shows 10 + 6 = 16 when the walk begins; only the pawn object is
        // still travelling.
        Assert.Equal(16, game.StepsOf(pawn1));

        // The cycles during the walk throw nothing; the 6 keeps the turn for the next real throw.
        resolved = Until(rig, () => game.Resolutions == 2);
        // Guards the next check: the walk must outlast a whole restart and throw delay, or no
        // cycle could have come round during it.
        Assert.True(resolved - moved > GameManager.AiRestartDelay + GameManager.AiThrowDelay, "the walk was too short to see a cycle");
        // Red's throw and the computer's 6 make two. A cycle that threw during the walk would have
        // made it three.
        Assert.Equal(2, game.numberOfTurns);
        Assert.Equal(Turn(ai), game.playerTurn);

        thrown = Until(rig, () => !game.diceStop);
        AssertWaited(thrown - resolved, GameManager.AiThrowDelay);
        resolved = Until(rig, () => game.Resolutions == 3);
        // 16 + 2 = 18, and as a 2 does not keep the turn, the next colour follows.
        Assert.Equal(18, game.StepsOf(pawn1));
        Assert.Equal(PawnTable.NextTurn(ai, colours), game.playerTurn);
        if (game.playerTurn == "RED")
        {
            // Back to the phone: the computer leaves red's throw alone.
            rig.Host.StepSeconds(3);
            Assert.True(game.diceStop);
        }
        else
        {
            // The next computer colour (all in its yard) throws in its turn.
            thrown = Until(rig, () => !game.diceStop);
            AssertWaited(thrown - resolved, GameManager.AiThrowDelay);
        }

        // The flag follows the colour on turn even when that is red, although the phone throws for
        // it.
        AssertOnlyFlag(game, PawnTable.ColourOfTurn(game.playerTurn));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 0)]
    public void Nothing_happens_before_the_first_resolution_even_without_a_phone_in_slot_1(int colours, int phones)
    {
        var rig = new BoardRig(colours, phones);
        var game = rig.Game;
        // Many times the throw delay, so a driver that started by itself would have thrown by now.
        rig.Host.StepSeconds(10);

        Assert.Equal(0, game.numberOfTurns);
        Assert.True(game.diceStop);
        Assert.Equal("RED", game.playerTurn);
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(game.AiPlaysOf(c)));

        if (phones == 0)
        {
            // Red's first throw waits for a phone in slot 1; then green plays as usual.
            var late = rig.Platform.ConnectPhone("Late");
            rig.Step(2);
            Assert.Equal("view-1", rig.Platform.ViewOf(late));
            // A 3 brings no red pawn out of the yard, so the turn passes straight to green.
            rig.RigDie(3);
            Tap(rig, late, BoardRig.Roll);
            var resolved = Until(rig, () => game.Resolutions == 1);
            var thrown = Until(rig, () => !game.diceStop);
            Assert.Equal("GREEN", game.playerTurn);
            AssertWaited(thrown - resolved, GameManager.AiThrowDelay);
        }
    }

    [Theory]
    [InlineData("time scale", "throw")]
    [InlineData("time scale", "choice")]
    [InlineData("pause", "throw")]
    [InlineData("pause", "choice")]
    [InlineData("game end", "throw")]
    [InlineData("game end", "choice")]
    [InlineData("advert", "throw")]
    [InlineData("advert", "choice")]
    public void A_frozen_game_holds_the_computer_where_it_stands(string freeze, string during)
    {
        var rig = new BoardRig(colours: 2, phones: 1);
        var game = rig.Game;
        // Red's 3 moves nothing and hands over the turn; green's 6 then gives it pawns to choose
        // from.
        rig.RigDie(3, 6);
        rig.Tap(1, BoardRig.Roll);
        // The wait is measured from the resolution for a pending throw, or from the marks for a
        // pending choice.
        var from = Until(rig, () => game.Resolutions == 1);
        var wait = GameManager.AiThrowDelay;
        if (during == "choice")
        {
            from = Until(rig, () => game.greenPlayer1Border.ActiveSelf);
            wait = GameManager.AiChoiceDelay;
        }

        // Half the wait passes before the freeze, so the case also shows that the elapsed half is
        // kept rather than started over.
        rig.Host.StepSeconds(wait / 2);
        var stepsBefore = game.greenPlayer1Steps;
        var diceBefore = game.diceStop;
        Freeze(rig, freeze);
        // Far longer than the remaining half; a timer that ran on would act in this time.
        rig.Host.StepSeconds(5);
        Assert.Equal(diceBefore, game.diceStop);
        Assert.Equal(stepsBefore, game.greenPlayer1Steps);
        Assert.Equal(0, rig.Engine.Tweens.Count);

        Thaw(rig, freeze);
        var acted = during == "throw" ? Until(rig, () => !game.diceStop) : Until(rig, () => rig.Engine.Tweens.Count > 0);
        // Measured in game time, which must stand still during the freeze: a 0.5 s wait is 0.25 s
        // before it and 0.25 s after, and the five frozen seconds do not count.
        AssertWaited(acted - from, wait);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_colour_whose_phone_leaves_is_played_by_the_computer(bool duringItsOwnTurn)
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        rig.RigDie(3, 6);
        if (!duringItsOwnTurn)
        {
            rig.Platform.DisconnectPhone(rig.Phones[1]);
            rig.Step();
        }

        rig.Tap(1, BoardRig.Roll);
        var from = Until(rig, () => game.Resolutions == 1);
        Assert.Equal("GREEN", game.playerTurn);
        if (duringItsOwnTurn)
        {
            // Green's phone holds the turn until it leaves; the computer takes the rest of it.
            rig.Host.StepSeconds(3);
            Assert.True(game.diceStop);
            rig.Platform.DisconnectPhone(rig.Phones[1]);
            rig.Step();
            // The wait now counts from the phone's leaving, not from the resolution that gave
            // green the turn.
            from = rig.Engine.GameTime;
        }

        var thrown = Until(rig, () => !game.diceStop);
        AssertWaited(thrown - from, GameManager.AiThrowDelay);
        Until(rig, () => game.Resolutions == 2);
        // The 6 brings green's first pawn from the yard onto step 1.
        Assert.Equal(1, game.greenPlayer1Steps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_phone_taking_a_computer_colours_slot_stops_the_computer(bool whileItsThrowIsPending)
    {
        var rig = new BoardRig(colours: 2, phones: 1);
        var game = rig.Game;
        rig.RigDie(3, 6);
        var phone = -1;
        if (!whileItsThrowIsPending)
        {
            phone = rig.Platform.ConnectPhone("Green");
            rig.Step();
        }

        rig.Tap(1, BoardRig.Roll);
        Until(rig, () => game.Resolutions == 1);
        if (whileItsThrowIsPending)
        {
            rig.Host.StepSeconds(GameManager.AiThrowDelay / 2);
            // Makes sure the phone really joins while a throw is under way.
            Assert.True(game.AiRollTheDiceRunning);
            phone = rig.Platform.ConnectPhone("Green");
            rig.Step();

            // The pending throw still comes; the choice is left to the phone.
            Until(rig, () => game.greenPlayer1Border.ActiveSelf);
            // Longer than the choice delay, so a computer still in charge would have moved pawn 1.
            rig.Host.StepSeconds(3);
            Assert.Equal(0, game.greenPlayer1Steps);
            Assert.Equal("view-2", rig.Platform.ViewOf(phone));
            // Pawn 2 is picked on purpose: the computer takes pawn 1 in this position, so the
            // result shows whose choice counted.
            Tap(rig, phone, BoardRig.PawnElement(2));
            Assert.Equal(1, game.greenPlayer2Steps);
        }
        else
        {
            rig.Host.StepSeconds(3);
            Assert.True(game.diceStop);
            Assert.Equal("view-1", rig.Platform.ViewOf(phone));
            Tap(rig, phone, BoardRig.Roll);
            Assert.False(game.diceStop);
        }
    }

    [Fact]
    public void A_computer_capture_gives_the_computer_the_next_throw()
    {
        var rig = new BoardRig(colours: 2, phones: 1);
        var game = rig.Game;

        // Red element 12 is green element 38: red walks there with a 3, green catches it with a 2.
        rig.Place(PawnTable.Pawn(PawnTable.Red, 1), 10);
        rig.Place(PawnTable.Pawn(PawnTable.Green, 1), 37);
        Assert.Same(game.redMovementBlock[12], game.greenMovementBlock[38]);
        rig.RigDie(3, 2);
        rig.Tap(1, BoardRig.Roll);
        // The pawns are marked only after this delay, and a tap before that would find nothing to
        // choose.
        rig.Host.StepSeconds(GameManager.MarkDelay);
        rig.Tap(1, BoardRig.PawnElement(1));
        Until(rig, () => game.Resolutions == 1);
        Assert.Equal("GREEN", game.playerTurn);

        var resolved = Until(rig, () => game.Resolutions == 2);
        // The captured pawn is back in the yard with its counter at 0.
        Assert.Equal(0, game.redPlayer1Steps);
        Assert.Equal(39, game.greenPlayer1Steps);
        // A 2 alone would pass the turn, so keeping it here is due to the capture.
        Assert.Equal("GREEN", game.playerTurn);
        var thrown = Until(rig, () => !game.diceStop);
        AssertWaited(thrown - resolved, GameManager.AiThrowDelay);
    }

    [Fact]
    public void A_computer_routine_pending_when_the_game_completes_does_nothing()
    {
        var rig = new BoardRig(colours: 2, phones: 1);
        var game = rig.Game;

        // Green's last pawn three fields from home: it finishes with a 3 and keeps the turn, so
        // the driver's next cycle is under way when the walk's resolution completes the game.
        for (var k = 1; k <= 3; k++)
        {
            rig.Place(PawnTable.Pawn(PawnTable.Green, k), 58);
        }

        // 55 + 3 = 58, so an exact 3 takes the last pawn home.
        rig.Place(PawnTable.Pawn(PawnTable.Green, 4), 55);
        game.totalGreenInHouse = 3;
        rig.RigDie(3, 3);
        rig.Tap(1, BoardRig.Roll);
        Until(rig, () => game.Resolutions == 1);
        Until(rig, () => game.gameCompleted);
        // Without a pending routine at this moment the checks below would pass without testing
        // anything.
        Assert.True(game.AiRollTheDiceRunning, "no computer throw was pending at completion");
        var throws = game.numberOfTurns;

        rig.Host.StepSeconds(5);
        Assert.Equal(throws, game.numberOfTurns);
        Assert.True(game.diceStop);
        // No face may show either, as a throw that got only halfway would leave one visible.
        Assert.All(Enumerable.Range(1, 6), face => Assert.False(game.DieFaceOf(face).ActiveSelf));
        Assert.Equal("none", game.playerTurn);
    }

    /// <summary>
    /// Never early beyond rounding, and late by at most one frame: a 0.5 s delay accepts about 0.5
    /// to 0.517 s.
    /// </summary>
    private static void AssertWaited(double waited, double delay) => Assert.InRange(waited, delay - 1e-6, delay + Slack);

    private static string Turn(int colour) => PawnTable.Colours[colour].Turn;

    /// <summary>Steps until <paramref name="happened"/> holds; the game time of the frame in which it did.</summary>
    private static double Until(BoardRig rig, Func<bool> happened, double withinSeconds = 20)
    {
        // The limit is turned into frames, 20 s at 60 frames a second being about 1200, so a
        // missing event fails the test instead of looping forever.
        Assert.True(rig.Host.StepUntil(happened, (int)(withinSeconds / rig.Host.FrameTime)), "it did not happen in time");
        return rig.Engine.GameTime;
    }

    /// <summary>
    /// Addresses a phone by device ID, for phones that join after the rig was built. Press and
    /// release each get their own step, so the game sees the button held for a frame.
    /// </summary>
    private static void Tap(BoardRig rig, int device, string element)
    {
        rig.Platform.Press(device, element, true);
        rig.Step();
        rig.Platform.Press(device, element, false);
        rig.Step();
    }

    private static void AssertOnlyFlag(GameManager game, int colour)
    {
        // Goes through all four colours, so a flag left on for a colour that is not in play is
        // caught too.
        for (var c = 0; c < 4; c++)
        {
            Assert.Equal(c == colour, game.AiPlaysOf(c));
        }
    }

    private static void Freeze(BoardRig rig, string how)
    {
        // The default case is the game end, which freezes by setting the time scale to 0. Each
        // case checks that its freeze has taken hold, or sets the scale directly.
        switch (how)
        {
            case "time scale":
                rig.Engine.TimeScale = 0;
                break;
            case "pause":
                rig.Tap(1, BoardRig.Pause);
                Assert.True(rig.Game.pause);
                break;
            case "advert":
                rig.Platform.RaiseAdvertShown();
                rig.Step();
                Assert.True(rig.Game.pause);
                break;
            default:
                rig.Platform.EndGame();
                rig.Step();
                Assert.Equal(0, rig.Engine.TimeScale);
                break;
        }
    }

    private static void Thaw(BoardRig rig, string how)
    {
        // Undoes the freeze by its matching route: the pause is answered with No, the advert
        // reports completion, and time scale and game end both set the scale back to 1. The advert
        // case does not step here; the caller's next Until does.
        if (how == "pause")
        {
            rig.Tap(1, BoardRig.No);
            Assert.False(rig.Game.pause);
        }
        else if (how == "advert")
        {
            rig.Platform.RaiseAdvertComplete(true);
        }
        else
        {
            rig.Engine.TimeScale = 1;
        }
    }
}
