/*
 * Drives the game with phone button messages and checks what very short, held or badly timed
 * presses do. QuickTap sends a press and its release before a frame runs, so the game has to act
 * on a button that is already up again. The longer tests play through a sequence in which later
 * steps depend on the die faces rigged at the start and on whose turn the earlier steps left.
 * Phone views, slot flags and game fields serve as the evidence.
 */
using Quarlo.Game.Link;
using Quarlo.Game.Tests.Link;

namespace Quarlo.Game.Tests.Board;

/// <summary>
/// Taps whose press and release reach the game in the same frame (a tap under a frame, or two
/// messages bunched by the network) still act, and the stalls of a changing seat are gone.
/// </summary>
public sealed class QuickTapTests
{
    /// <summary>
    /// Slots count from 1 and the phone list from 0, so slot 1 presses on rig.Phones[0]. No frame
    /// may run between the two messages, or the tap would no longer be a quick one.
    /// </summary>
    private static void QuickTap(BoardRig rig, int slot, string element)
    {
        rig.Platform.Press(rig.Phones[slot - 1], element, true);
        rig.Platform.Press(rig.Phones[slot - 1], element, false);
        rig.Step(2);
    }

    [Fact]
    public void A_quick_tap_starts_the_game_from_the_lobby()
    {
        var rig = new LinkRig();
        var ids = rig.ReadyInLobby("Ann", "Bob");
        rig.Platform.Press(ids[0], "view-8-section-0-element-0", true);
        rig.Platform.Press(ids[0], "view-8-section-0-element-0", false);
        rig.Step(3);
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
    }

    [Fact]
    public void Quick_taps_throw_move_a_pawn_pause_and_answer_yes_and_no()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        // The 6 lets a pawn out of the yard and keeps red's turn, so red can still pause and throw
        // again; the 3 is what that last throw must show.
        rig.RigDie(6, 3);

        QuickTap(rig, 1, BoardRig.Roll);
        Assert.Equal(6, rig.Game.selectDiceNumAnimation);
        rig.Host.StepSeconds(1.0);
        Assert.Equal("view-2", rig.ViewOfSlot(1));

        QuickTap(rig, 1, BoardRig.PawnElement(2));
        Assert.Equal(1, rig.Game.StepsOf(1));
        rig.FinishWalks();
        rig.Step();
        Assert.Equal("view-1", rig.ViewOfSlot(1));

        QuickTap(rig, 1, BoardRig.Pause);
        Assert.True(rig.Game.pausePanel.ActiveSelf);
        QuickTap(rig, 1, BoardRig.Yes);
        Assert.True(rig.Game.areYouSurePanel.ActiveSelf);
        // The panels are nested: the first No closes only the question, the second closes the
        // pause panel and leaves time running at scale 1.
        QuickTap(rig, 1, BoardRig.No);
        Assert.False(rig.Game.areYouSurePanel.ActiveSelf);
        QuickTap(rig, 1, BoardRig.No);
        Assert.False(rig.Game.pausePanel.ActiveSelf);
        Assert.Equal(1, rig.Engine.TimeScale);
        Assert.Equal("view-1", rig.ViewOfSlot(1));

        QuickTap(rig, 1, BoardRig.Roll);
        Assert.Equal(3, rig.Game.selectDiceNumAnimation);
    }

    [Fact]
    public void A_held_roll_button_throws_once_and_does_not_hold_back_the_views()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        rig.RigDie(6, 1);
        rig.Platform.Press(rig.Phones[0], BoardRig.Roll, true);
        rig.Step();
        Assert.Equal(6, rig.Game.selectDiceNumAnimation);
        // The flag is already used up while the button is still down, so holding it cannot throw
        // twice.
        Assert.False(rig.Slot(1).press);
        rig.Host.StepSeconds(1.0);
        Assert.True(rig.Game.redPlayer1Border.ActiveSelf);
        Assert.Equal("view-2", rig.ViewOfSlot(1));

        rig.Platform.Press(rig.Phones[0], BoardRig.Roll, false);
        rig.Step();
        Assert.Equal(6, rig.Game.selectDiceNumAnimation);
        Assert.Equal("view-2", rig.ViewOfSlot(1));
    }

    [Fact]
    public void A_join_during_a_walk_offers_no_roll_until_the_move_has_ended()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        rig.RigDie(6, 2);
        rig.Tap(1, BoardRig.Roll);
        rig.Host.StepSeconds(1.0);
        rig.Tap(1, BoardRig.PawnElement(1));
        Assert.True(rig.Engine.Tweens.Count > 0);

        // Something makes the view step send the roll phase again while the pawn walks.
        rig.Link.onConnectRun = true;
        rig.Step();
        Assert.Equal(["view-0", "view-0"], rig.Phones.Select(rig.Platform.ViewOf));
        Assert.Equal(0, rig.Slot(1).view);

        rig.FinishWalks();
        rig.Step();
        // Red threw a 6 and keeps the turn, so slot 1 gets the roll view once no pawn walks.
        Assert.Equal(["view-1", "view-0"], rig.Phones.Select(rig.Platform.ViewOf));
    }

    [Fact]
    public void A_pawn_move_for_a_colour_not_on_turn_does_nothing()
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        rig.Pending("RED", 3);
        var resolutions = game.Resolutions;
        var sounds = BoardRig.Plays(SoundManager.playerAudioSource);

        // Called directly, without a phone press; red's 3 must stay pending and no resolution may
        // run.
        game.GreenPlayer1Movement();
        rig.Step();

        Assert.Equal("RED", game.playerTurn);
        Assert.Equal(resolutions, game.Resolutions);
        Assert.Equal(3, game.selectDiceNumAnimation);
        Assert.Equal(sounds, BoardRig.Plays(SoundManager.playerAudioSource));
    }
}
