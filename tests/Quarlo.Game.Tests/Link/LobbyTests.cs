/*
 * Checks the lobby and the start screen before it, using a LinkRig with scripted phones. Phones
 * are connected silently and picked up when the platform becomes ready, after which a step brings
 * the rig into the lobby. The tests then let phones leave, finish photo downloads by hand or press
 * start. They compare three places that must agree: the slots, the cards on the big screen, and
 * the views and colours sent to the phones.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

public class LobbyTests
{
    /// <summary>
    /// Phones, next screen, stored count. Up to three phones leave colours free for computer
    /// players, so 1 is stored until the choice is made; four or five phones fill every colour and
    /// store 4.
    /// </summary>
    [Theory]
    [InlineData(1, QuarloScreens.AIPlayers, 1)]
    [InlineData(3, QuarloScreens.AIPlayers, 1)]
    [InlineData(4, QuarloScreens.Quarlo, 4)]
    [InlineData(5, QuarloScreens.Quarlo, 4)]
    public void Start_goes_to_the_computer_choice_below_four_phones_else_straight_into_a_four_colour_game(int phones, string next, int stored)
    {
        var rig = new LinkRig();
        rig.ReadyInLobby(Enumerable.Range(1, phones).Select(i => $"P{i}").ToArray());
        // The sound source is reached through a static member, so the click is measured against a
        // count read beforehand.
        var clicks = SoundManager.buttonAudioSource!.PlayCount;

        rig.PressStart();

        Assert.Equal(next, rig.Screen);
        Assert.Equal(stored, rig.HowManyPlayers);
        Assert.Equal(clicks + 1, SoundManager.buttonAudioSource!.PlayCount);
        // The button has not been released, so the flag is down because the start was used up and
        // not because it followed the button.
        Assert.False(rig.Slot(1).startGame);
    }

    [Fact]
    public void Opening_shows_one_card_per_occupied_slot_with_name_colours_and_photo_and_gives_slot_1_the_start_view()
    {
        var rig = new LinkRig();
        var (a, b) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        var lobby = rig.Engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();

        Assert.Equal("424242", lobby.sessionCode!.Value);
        // Card k belongs to slot k and is active only while that slot is occupied.
        Assert.Equal([true, true, false, false], new[] { lobby.onePlayerButton, lobby.twoPlayerButton, lobby.threePlayerButton, lobby.fourPlayerButton }.Select(o => o!.ActiveSelf));
        Assert.Equal(("Ann", "Bob"), (lobby.onePlayerButtonName!.Value, lobby.twoPlayerButtonName!.Value));
        Assert.Equal(Colours.Blue.Slot, lobby.twoPlayerButton!.GetComponent<Image>()!.Color);
        Assert.Equal(Colours.Blue.SlotBorder, lobby.player2PhotoBorder!.Color);
        Assert.Same(SlotDefaults.Picture, lobby.player1Photo!.Sprite!.Picture);
        // Only the phone in slot 1 may start the game, so Ann gets the start view and Bob is sent
        // none.
        Assert.Equal(("view-8", null), (rig.Platform.ViewOf(a), rig.Platform.ViewOf(b)));
        Assert.Equal(8, rig.Slot(1).view);
        // Two phones were present when the lobby opened, yet the sound has played once and not
        // once per card.
        Assert.Equal(1, SoundManager.playerAudioSource!.PlayCount);

        // Bob's photo arrives while the lobby is open: his card shows it at once.
        var photo = LinkRig.PictureOf(200);
        // Requests stand in the order the phones connected, so index 1 is Bob's. Ann's stays open,
        // which is why her card keeps the default picture.
        rig.Pictures.Requests[1].Finish(photo);
        rig.Step();
        Assert.Same(photo, lobby.player2Photo!.Sprite!.Picture);
        Assert.Same(SlotDefaults.Picture, lobby.player1Photo.Sprite!.Picture);
    }

    [Fact]
    public void When_slot_1_leaves_the_lobby_the_next_phone_moves_up_becomes_red_and_can_start()
    {
        var rig = new LinkRig();
        var (a, b, c) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true), rig.Platform.ConnectPhone("Cid", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        // Emptying slot 1 in the lobby moves the others up: Bob goes from 2 to 1 and Cid from 3 to
        // 2, leaving slot 3 free. Someone must hold slot 1, or nobody could start.
        rig.Platform.DisconnectPhone(a);
        rig.Step();

        var lobby = rig.Engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        Assert.Equal((b, "Bob"), (rig.Slot(1).isControlledByPhoneWithDeviceID, rig.Slot(1).nickName));
        Assert.Equal((c, "Cid"), (rig.Slot(2).isControlledByPhoneWithDeviceID, rig.Slot(2).nickName));
        Assert.False(rig.Slot(3).isControlledByPhone);
        // Colour belongs to the slot and not to the phone, so Bob turns from blue to red, and both
        // phones are told their new colours.
        Assert.Equal(("Bob", Colours.Red.Slot), (lobby.onePlayerButtonName!.Value, rig.Slot(1).color));
        Assert.True(lobby.onePlayerButton!.ActiveSelf);
        Assert.True(lobby.twoPlayerButton!.ActiveSelf);
        Assert.False(lobby.threePlayerButton!.ActiveSelf);
        Assert.Equal(("#FF0000", "#0000FF"), (rig.Platform.ColorOf(b), rig.Platform.ColorOf(c)));
        Assert.Equal("view-8", rig.Platform.ViewOf(b));
        // The disconnect has been fully handled within the step, so its marker is down again.
        Assert.False(rig.Manager.onDisconnectRun);

        // PressStart takes the device id from slot 1, so this press comes from Bob.
        rig.PressStart();
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
    }

    [Fact]
    public void Without_a_join_address_the_start_screen_shows_the_code_and_no_qr_code()
    {
        var rig = new LinkRig();
        var start = rig.Engine.Find("Background")!;
        SceneObject Named(string name) => start.SelfAndDescendants().First(o => o.Name == name);
        // A placeholder stands here until the platform is ready and the session code can be shown.
        Assert.Equal("…", Named("Session code").RequireComponent<Text>().Value);

        rig.Platform.BecomeReady();
        rig.Step();
        Assert.Equal("424242", Named("Session code").RequireComponent<Text>().Value);
        // With no address there is nothing to encode, so the whole panel is hidden and the address
        // text is empty.
        Assert.False(Named("QR code panel").ActiveSelf);
        Assert.Equal("", Named("Join address").RequireComponent<Text>().Value);
    }

    [Fact]
    public void Starting_with_a_gap_among_the_slots_moves_the_later_phones_down_before_the_game()
    {
        var rig = new LinkRig();
        var (a, b, c) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true), rig.Platform.ConnectPhone("Cid", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        var cidsPhoto = LinkRig.PictureOf(90);
        rig.Pictures.Requests[2].Finish(cidsPhoto);
        // Bob's leaving empties slot 2 between Ann and Cid. The game needs its phones in the
        // lowest slots, so the start has to close this gap.
        rig.Platform.DisconnectPhone(b);
        rig.Step();

        rig.PressStart();

        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
        var (second, third) = (rig.Slot(2), rig.Slot(3));
        Assert.Equal((c, true, "Cid"), (second.isControlledByPhoneWithDeviceID, second.isControlledByPhone, second.nickName));
        // The finished photo travels with the phone, while the colours checked next are those of
        // the new slot.
        Assert.Same(cidsPhoto, second.profilePicture);
        Assert.Equal((Colours.Blue.Slot, Colours.Blue.SlotBorder), (second.color, second.borderColor));
        // The manager finds a message's slot through this map, so it must point to the new slot or
        // Cid's presses would land on slot 3.
        Assert.Same(second, rig.Manager.controllers[c]);
        Assert.Equal("#0000FF", rig.Platform.ColorOf(c));
        // The slot left behind returns to its defaults: device id -1 for no phone, and its own
        // nickname, which is index 2 for slot 3.
        Assert.Equal((-1, false, SlotDefaults.NickNames[2]), (third.isControlledByPhoneWithDeviceID, third.isControlledByPhone, third.nickName));
        Assert.Same(SlotDefaults.Picture, third.profilePicture);
        Assert.Equal(a, rig.Slot(1).isControlledByPhoneWithDeviceID);

        // Cid now speaks for slot 2.
        rig.Platform.Press(c, "view-6-section-0-element-0");
        rig.Step();
        Assert.True(second.zeroPlayer);
        Assert.False(third.zeroPlayer);
    }
}
