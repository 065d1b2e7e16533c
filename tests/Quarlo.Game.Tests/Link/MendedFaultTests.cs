/*
 * Checks that a slot's state stays with the right phone when phones leave, move or finish their
 * downloads late. Each test connects scripted phones through a LinkRig, upsets the order of
 * events, and then reads the slots. Picture requests are held open and completed by hand, so a
 * download can be made to end after its phone has left or changed slot. One step after each change
 * lets the engine handle it before the assertions.
 */
using Quarlo.Game.Link;

namespace Quarlo.Game.Tests.Link;

public class MendedFaultTests
{
    [Fact]
    public void A_phone_that_leaves_with_a_button_held_leaves_no_flag_or_press_behind()
    {
        var rig = new LinkRig();
        var (_, b) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        var slot = rig.Slot(2);
        // A recorded view that must survive the disconnect: button flags and press are cleared,
        // but the view is still 2 at the end.
        slot.view = 2;
        rig.Platform.Press(b, "view-4-section-0-element-0");
        rig.Platform.Press(b, "view-6-section-0-element-2");
        rig.Platform.Press(b, "view-2-section-0-element-3");
        // No release is sent, so all three presses are handled in this one frame. They set pause,
        // moreTwoPlayer and pawn4 in turn, mixing flags that follow the button with flags that do
        // not.
        rig.Step();
        Assert.True(slot.press && slot.pawn4 && slot.pause && slot.moreTwoPlayer);

        rig.Platform.DisconnectPhone(b);
        rig.Step();

        Assert.False(slot.press || slot.pawn4 || slot.pause || slot.moreTwoPlayer);
        Assert.Equal(2, slot.view);
    }

    [Fact]
    public void A_photo_that_arrives_after_its_phone_left_does_not_land_on_the_next_phone_and_a_failed_one_keeps_the_picture()
    {
        var rig = new LinkRig();
        var a = rig.Platform.ConnectPhone("Ann", silent: true);
        rig.Platform.BecomeReady();
        rig.Step();
        // Ann leaves with her download still open and Bob takes over slot 1. Request 0 is then
        // Ann's and request 1 is Bob's, both started for the same slot.
        rig.Platform.DisconnectPhone(a);
        rig.Platform.ConnectPhone("Bob");
        rig.Step();
        Assert.Equal(2, rig.Pictures.Requests.Count);

        // Slot 1 is occupied when this ends, so checking for a phone would not be enough; the
        // result has to be matched to the phone that asked.
        rig.Pictures.Requests[0].Finish(LinkRig.PictureOf(10));
        rig.Step();
        Assert.Same(SlotDefaults.Picture, rig.Slot(1).profilePicture);

        // A failure leaves both the slot and its lobby card on the default picture.
        rig.Pictures.Requests[1].Fail("timed out");
        rig.Step();
        Assert.Same(SlotDefaults.Picture, rig.Slot(1).profilePicture);
        var lobby = rig.Engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        Assert.Same(SlotDefaults.Picture, lobby.player1Photo!.Sprite!.Picture);
    }

    /// <summary>
    /// Phones, screen expected next, stored count. With no phone there is nobody to choose, and
    /// with four or five there is no colour left to give, so the screen has to move on by itself.
    /// </summary>
    [Theory]
    [InlineData(0, QuarloScreens.MainMenu, 1)]
    [InlineData(4, QuarloScreens.Quarlo, 4)]
    [InlineData(5, QuarloScreens.Quarlo, 4)]
    public void The_computer_choice_with_no_phone_or_every_colour_on_a_phone_does_not_strand_the_players(int phones, string next, int stored)
    {
        var rig = new LinkRig();
        for (var i = 0; i < phones; i++)
        {
            rig.Platform.ConnectPhone($"P{i}", silent: true);
        }

        rig.Platform.BecomeReady();
        rig.Step();
        // Bypasses the lobby, which would not open this screen with four or five phones.
        rig.Engine.LoadScreenNow(QuarloScreens.AIPlayers);
        rig.Step();
        Assert.Equal(next, rig.Screen);
        Assert.Equal(stored, rig.HowManyPlayers);
    }

    [Fact]
    public void Starting_with_a_gap_among_the_slots_moves_the_later_phones_down_before_the_game()
    {
        var rig = new LinkRig();
        var (a, b, c) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true), rig.Platform.ConnectPhone("Cid", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        var cidsPhoto = LinkRig.PictureOf(90);
        // Cid connected third, so request 2 is his. It finishes while he holds slot 3, which makes
        // the picture part of what has to move.
        rig.Pictures.Requests[2].Finish(cidsPhoto);
        rig.Platform.DisconnectPhone(b);
        rig.Step();

        rig.PressStart();

        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
        var (second, third) = (rig.Slot(2), rig.Slot(3));
        Assert.Equal((c, true, "Cid"), (second.isControlledByPhoneWithDeviceID, second.isControlledByPhone, second.nickName));
        Assert.Same(cidsPhoto, second.profilePicture);
        Assert.Equal((SlotColors.Blue.Color, SlotColors.Blue.Border), (second.color, second.borderColor));
        // Slot fields and this map have to change together, since incoming messages are routed by
        // device id.
        Assert.Same(second, rig.Manager.controllers[c]);
        Assert.Equal("#0000FF", rig.Platform.ColorOf(c));
        // Slot 3 must not keep a copy of Cid, or he would count as two players.
        Assert.Equal((-1, false, SlotDefaults.NickNames[2]), (third.isControlledByPhoneWithDeviceID, third.isControlledByPhone, third.nickName));
        Assert.Same(SlotDefaults.Picture, third.profilePicture);
        Assert.Equal(a, rig.Slot(1).isControlledByPhoneWithDeviceID);

        // Cid now speaks for slot 2.
        rig.Platform.Press(c, "view-6-section-0-element-0");
        rig.Step();
        Assert.True(second.zeroPlayer);
        Assert.False(third.zeroPlayer);
    }

    [Fact]
    public void A_photo_still_downloading_when_its_phone_moves_down_lands_on_the_new_slot()
    {
        var rig = new LinkRig();
        rig.Platform.ConnectPhone("Ann", silent: true);
        var b = rig.Platform.ConnectPhone("Bob", silent: true);
        rig.Platform.ConnectPhone("Cid", silent: true);
        rig.Platform.BecomeReady();
        rig.Step();
        // Cid's photo is still loading for slot 3 when the gap opens at slot 2.
        rig.Platform.DisconnectPhone(b);
        rig.Step();

        rig.PressStart();

        // Three requests came from the three connections. Closing the gap starts exactly one more,
        // for Cid in his new slot.
        var retry = Assert.Single(rig.Pictures.Requests.Skip(3));
        var late = LinkRig.PictureOf(30);
        // The request made for slot 3 ends too, with a different shade, before the new one. Its
        // result must be dropped: slot 2 ends with the later picture and slot 3 keeps the default.
        rig.Pictures.Requests[2].Finish(LinkRig.PictureOf(20));
        retry.Finish(late);
        rig.Step();
        Assert.Same(late, rig.Slot(2).profilePicture);
        Assert.Same(SlotDefaults.Picture, rig.Slot(3).profilePicture);
    }
}
