
/*
 * Checks which view each phone is sent as the game moves between rolling, choosing a pawn,
 * pausing, confirming, completion and adverts. Tests press elements through the scripted platform,
 * step frames, and compare the views the platform holds with the flags and panels of the game
 * manager. Slot 1 has a special part: it pauses, confirms and answers at the end. A view change
 * can be held back by a pressed button, and a pause can come from slot 1 or from an advert, so
 * several tests combine these causes.
 */
namespace Quarlo.Game.Tests.Board;

/// <summary>The views the phones get during a game, pause and leave, completion, and adverts.</summary>
public sealed class PhoneViewTests
{
    /// <summary>
    /// Pawns are numbered in groups of four, so 8 is the first pawn of the third colour group.
    /// </summary>
    private const int Blue1 = 8;

    /// <summary>
    /// Lists the views in the order in which the rig's first phones joined. A phone connected later
    /// by a test is not in the list and is asked for by its id.
    /// </summary>
    private static string[] Views(BoardRig rig) => rig.Phones.Select(id => rig.Platform.ViewOf(id) ?? "none").ToArray();

    /// <summary>
    /// Blue's held button keeps back red's new view as well. The game itself goes on: red's pawn is
    /// marked while red's phone still shows view-1.
    /// </summary>
    [Fact]
    public void No_view_changes_while_a_button_is_held_and_the_due_views_follow_the_release()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        rig.RigDie(6);
        rig.Platform.Press(rig.Phones[1], BoardRig.PawnElement(1), true); // blue's phone holds a button
        rig.Tap(1, BoardRig.Roll);
        rig.Host.StepSeconds(0.9);

        Assert.True(rig.Game.redPlayer1Border.ActiveSelf);
        Assert.Equal(["view-1", "view-0", "view-0", "view-0"], Views(rig));

        rig.Platform.Press(rig.Phones[1], BoardRig.PawnElement(1), false);
        rig.Step();
        Assert.Equal(["view-2", "view-0", "view-0", "view-0"], Views(rig));
        Assert.Equal(2, rig.Slot(1).view);
    }

    /// <summary>
    /// The same start as in the test above, but the hold goes on for over 0.9 + 0.2 = 1.1 s, past
    /// the limit of one second.
    /// </summary>
    [Fact]
    public void A_button_held_for_more_than_a_second_no_longer_holds_back_the_views()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        rig.RigDie(6);
        rig.Platform.Press(rig.Phones[1], BoardRig.PawnElement(1), true); // blue's finger rests on a button
        rig.Tap(1, BoardRig.Roll);
        rig.Host.StepSeconds(0.9);
        Assert.True(rig.Game.redPlayer1Border.ActiveSelf);
        Assert.Equal(["view-1", "view-0", "view-0", "view-0"], Views(rig));

        rig.Host.StepSeconds(0.2);
        // The press is still recorded as held, so it is the time limit that let the views through,
        // not a lost press.
        Assert.True(rig.Slot(2).press);
        Assert.Equal(["view-2", "view-0", "view-0", "view-0"], Views(rig));
    }

    /// <summary>
    /// Four colours with three phones leave slot 4, which plays yellow, without a phone. Slot 1
    /// gets view-4 instead of view-0 because another colour is on turn.
    /// </summary>
    [Fact]
    public void The_roll_phase_sends_once_per_turn_and_a_join_sends_the_current_phase_again()
    {
        var rig = new BoardRig(colours: 4, phones: 3);
        rig.Game.playerTurn = "YELLOW";
        rig.Game.finishTurn = true;
        rig.Step();
        Assert.Equal(["view-4", "view-0", "view-0"], Views(rig));
        // Five more frames in the same phase must add no command, so the views are not sent frame
        // by frame. The join then has to trigger a new send, or the late phone could not roll.
        var sends = rig.Platform.Commands.Count;
        rig.Step(5);
        Assert.Equal(sends, rig.Platform.Commands.Count);

        var late = rig.Platform.ConnectPhone("Late");
        rig.Step(2);
        Assert.Equal("view-1", rig.Platform.ViewOf(late));
        Assert.Equal(1, rig.Slot(4).view);
    }

    /// <summary>
    /// The pause puts view-0 on blue's phone. Unless the phase's views were sent again on resume,
    /// blue could not choose a pawn and the turn would be stuck.
    /// </summary>
    [Fact]
    public void A_resume_in_blues_pawn_phase_sends_its_views_again()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        rig.Pending("BLUE", 6, Blue1);
        rig.Step();
        Assert.Equal(["view-4", "view-2", "view-0", "view-0"], Views(rig));

        rig.Tap(1, BoardRig.Pause);
        Assert.True(rig.Game.pause);
        Assert.Equal(["view-3", "view-0", "view-0", "view-0"], Views(rig));

        rig.Tap(1, BoardRig.No);
        Assert.False(rig.Game.pause);
        Assert.Equal(1f, rig.Engine.TimeScale);
        Assert.Equal(["view-4", "view-2", "view-0", "view-0"], Views(rig));
    }

    /// <summary>
    /// The press alone does nothing, even over three frames; the game pauses after the release.
    /// </summary>
    [Fact]
    public void Pause_waits_for_the_release_and_freezes_the_game()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        rig.Platform.Press(rig.Phones[0], BoardRig.Pause, true);
        rig.Step(3);
        Assert.False(game.pause);

        rig.Platform.Press(rig.Phones[0], BoardRig.Pause, false);
        rig.Step();
        Assert.True(game.pause);
        Assert.True(game.pausePanel.ActiveSelf);
        Assert.Equal(0f, rig.Engine.TimeScale);
        Assert.Equal(["view-3", "view-0"], Views(rig));
        // The slot keeps the view of the game phase while its phone shows view-3.
        Assert.Equal(1, rig.Slot(1).view); // the pause views are not recorded
    }

    /// <summary>
    /// The same button both asks to leave and confirms it, so the two answers must be separate
    /// presses. No closes the confirmation but keeps the game paused.
    /// </summary>
    [Fact]
    public void Leaving_needs_a_second_yes_and_no_goes_back_to_the_pause()
    {
        var rig = new BoardRig(colours: 3, phones: 3);
        var game = rig.Game;
        rig.Tap(1, BoardRig.Pause);

        // The first yes opens the confirmation; holding it does not confirm.
        rig.Platform.Press(rig.Phones[0], BoardRig.Yes, true);
        rig.Step(3);
        Assert.True(game.areYouSurePanel.ActiveSelf);
        Assert.Equal(QuarloScreens.Quarlo, rig.Screen);
        rig.Platform.Press(rig.Phones[0], BoardRig.Yes, false);
        rig.Step();

        rig.Tap(1, BoardRig.No);
        Assert.False(game.areYouSurePanel.ActiveSelf);
        Assert.True(game.pause);
        Assert.True(game.pausePanel.ActiveSelf);

        rig.Tap(1, BoardRig.Yes);
        rig.Tap(1, BoardRig.Yes);
        Assert.Equal(QuarloScreens.MainMenu, rig.Screen);
        // The pause had set the time scale to 0, and it must be back at 1 or the menu would stand
        // still.
        Assert.Equal(1f, rig.Engine.TimeScale);
        Assert.Equal("view-8", rig.ViewOfSlot(1));
        Assert.Equal(["view-0", "view-0"], Views(rig)[1..]);
    }

    [Fact]
    public void A_completed_game_offers_play_again_and_leave()
    {
        var rig = new BoardRig(colours: 3, phones: 3);
        var game = rig.Game;
        // Two of three colours with four pawns home are enough to complete the game. Red's step
        // counter is set too, so that the check on the new game can tell a reset from an untouched
        // value.
        game.totalRedInHouse = 4;
        game.totalYellowInHouse = 4;
        game.redPlayer1Steps = 58;
        // Running the operation by name makes the game look at the home counts without playing a
        // move.
        game.Object.RunOperation("InitializeDice");
        rig.Step();
        Assert.Equal(["view-3", "view-5", "view-5"], Views(rig));

        rig.Tap(1, BoardRig.Yes);
        var again = rig.Game;
        Assert.NotSame(game, again);
        Assert.Equal(QuarloScreens.Quarlo, rig.Screen);
        Assert.Equal(0, again.redPlayer1Steps);
        Assert.Equal(0, again.totalRedInHouse);
        Assert.Empty(again.winnerList);
        Assert.Equal("RED", again.playerTurn);
        Assert.False(again.gameCompleted);
        Assert.Equal(["view-1", "view-0", "view-0"], Views(rig));

        again.totalBlueInHouse = 4;
        again.totalYellowInHouse = 4;
        again.Object.RunOperation("InitializeDice");
        rig.Step();
        rig.Tap(1, BoardRig.No);
        Assert.Equal(QuarloScreens.MainMenu, rig.Screen);
        // Leaving gives the other two phones no new view: they still show the view-5 of the
        // completed game.
        Assert.Equal(["view-5", "view-5"], Views(rig)[1..]);
    }

    public static TheoryData<string> HeldStates => new() { "paused", "confirming", "completed" };

    /// <summary>
    /// In these three states the game goes on when slot 1 answers, so a phone that takes over the
    /// slot needs the yes and no view even though the state itself has not changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldStates))]
    public void A_phone_that_rejoins_slot_1_while_the_game_waits_for_it_gets_yes_and_no(string state)
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        if (state == "completed")
        {
            // With two colours a single finished colour completes the game.
            game.totalGreenInHouse = 4;
            game.Object.RunOperation("InitializeDice");
        }
        else
        {
            rig.Tap(1, BoardRig.Pause);
            if (state == "confirming")
            {
                rig.Tap(1, BoardRig.Yes);
                Assert.True(game.areYouSurePanel.ActiveSelf);
            }
        }

        // The step lets the state's views go out before the phone leaves, so the view on the new
        // phone must come from its joining.
        rig.Step();
        rig.Platform.DisconnectPhone(rig.Phones[0]);
        rig.Step(2);
        var back = rig.Platform.ConnectPhone("Back");
        rig.Step(2);

        Assert.Equal(back, rig.Slot(1).isControlledByPhoneWithDeviceID);
        Assert.Equal("view-3", rig.Platform.ViewOf(back));
        Assert.Equal(state == "completed" ? "view-5" : "view-0", rig.ViewOfSlot(2));

        // And the game goes on from that phone.
        rig.Platform.Press(back, BoardRig.No, true);
        rig.Step();
        rig.Platform.Press(back, BoardRig.No, false);
        rig.Step();
        if (state == "completed")
        {
            Assert.Equal(QuarloScreens.MainMenu, rig.Screen);
        }
        else if (state == "confirming")
        {
            Assert.False(game.areYouSurePanel.ActiveSelf);
            Assert.True(game.pause);
        }
        else
        {
            Assert.False(game.pause);
            Assert.Equal("view-1", rig.Platform.ViewOf(back));
        }
    }

    [Fact]
    public void An_advert_follows_the_tenth_throw_and_pauses_until_it_ends()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        // With automatic answers off, the advert's start and end come when the test raises them.
        rig.Platform.AnswerAdverts = false;
        game.numberOfTurns = 9;
        game.Object.RunOperation("InitializeDice");
        Assert.Equal(0, rig.Platform.AdvertRequests);

        game.numberOfTurns = 10;
        game.Object.RunOperation("InitializeDice");
        Assert.Equal(1, rig.Platform.AdvertRequests);
        // The count starts again from 0 with the request, so the next advert needs ten more
        // throws.
        Assert.Equal(0, game.numberOfTurns);

        rig.Platform.RaiseAdvertShown();
        rig.Step(2);
        Assert.True(game.pause);
        // An advert stops time and sets the pause flag but does not open the pause panel, which
        // belongs to slot 1's pause.
        Assert.False(game.pausePanel.ActiveSelf);
        Assert.Equal(0f, rig.Engine.TimeScale);

        rig.Platform.RaiseAdvertComplete(true);
        rig.Step();
        Assert.False(game.pause);
        Assert.Equal(1f, rig.Engine.TimeScale);
    }

    /// <summary>
    /// Two causes hold the pause here. The end of the advert removes its own, and time stays at 0
    /// until slot 1 answers no.
    /// </summary>
    [Fact]
    public void An_advert_ending_under_slot_1s_pause_leaves_the_game_paused()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        rig.Platform.RaiseAdvertShown();
        rig.Step();
        rig.Tap(1, BoardRig.Pause);
        rig.Platform.RaiseAdvertComplete(true);
        rig.Step(2);

        Assert.True(game.pause);
        Assert.True(game.pausePanel.ActiveSelf);
        Assert.Equal(0f, rig.Engine.TimeScale);
        Assert.Equal("view-3", rig.ViewOfSlot(1));

        rig.Tap(1, BoardRig.No);
        Assert.False(game.pause);
        Assert.Equal(1f, rig.Engine.TimeScale);
    }

    /// <summary>
    /// The advert's pause has to end on a completion that reports false too, or the game would stay
    /// frozen. When slot 1 has paused as well, that pause remains.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_advert_reported_as_not_shown_after_showing_still_ends_its_pause(bool alsoPausedBySlot1)
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        rig.Platform.RaiseAdvertShown();
        rig.Step();
        if (alsoPausedBySlot1)
        {
            rig.Tap(1, BoardRig.Pause);
        }

        rig.Platform.RaiseAdvertComplete(false);
        rig.Step(2);
        Assert.Equal(alsoPausedBySlot1, game.pause);
        Assert.Equal(alsoPausedBySlot1 ? 0f : 1f, rig.Engine.TimeScale);

        // A completion without any advert shown lifts no pause.
        if (alsoPausedBySlot1)
        {
            // The advert's pause is already over, so this second completion has nothing to lift
            // and must not touch slot 1's pause.
            rig.Platform.RaiseAdvertComplete(true);
            rig.Step();
            Assert.True(game.pause);
        }
    }

    /// <summary>
    /// Both managers live on the same platform, so the one replaced by the reload has to stop
    /// listening, or it would pause along with the current game.
    /// </summary>
    [Fact]
    public void Only_the_current_games_manager_hears_the_adverts()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var first = rig.Game;
        rig.Engine.LoadScreenNow(QuarloScreens.Quarlo);
        var second = rig.Game;

        rig.Platform.RaiseAdvertShown();
        rig.Step();
        Assert.True(second.pause);
        Assert.False(first.pause);
    }
}
