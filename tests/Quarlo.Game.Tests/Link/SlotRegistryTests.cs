/*
 * Tests how connecting phones are bound to the four player slots, and which view, colour, name and
 * photo data follows them. Each test builds its own LinkRig, raises events on rig.Platform
 * (connect, disconnect, press, ready, game end) and calls Step before reading slots, screens or
 * sent device state. Phones connected with silent: true are there before BecomeReady and get their
 * slots when the ready event is handled; later ones join through their own connect event. Slots,
 * phones and photo requests are tracked separately, so many tests change one while another is
 * still in flight.
 */
using System.Text.Json.Nodes;
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

public class SlotRegistryTests
{
    [Fact]
    public void Ready_with_five_phones_gives_ids_1_to_4_slots_1_to_4_and_ignores_the_fifth()
    {
        var rig = new LinkRig();
        var ids = Enumerable.Range(1, 5).Select(i => rig.Platform.ConnectPhone($"P{i}", silent: true)).ToArray();
        rig.Platform.BecomeReady();
        rig.Step();

        Assert.True(rig.Manager.onReady);
        Assert.Equal("424242", rig.Manager.sessionCode);
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal([1, 2, 3, 4], rig.Manager.controllers.Keys.Order());
        for (var k = 1; k <= 4; k++)
        {
            var slot = rig.Slot(k);
            Assert.Equal((k, true, $"P{k}"), (slot.isControlledByPhoneWithDeviceID, slot.isControlledByPhone, slot.nickName));
            Assert.Same(slot, rig.Manager.controllers[k]);
            // Slots count from 1 and the lobby palette from 0, so slot 3 is checked against entry
            // 2.
            Assert.Equal(Colours.Lobby[k - 1].Slot, slot.color);
        }

        // The state is replaced first and the default interface hidden before any slot is taken.
        Assert.Equal("SetState {\"view\":{},\"playerColors\":{}}", rig.Platform.Commands[0]);
        Assert.Equal("HideDefaultUI", rig.Platform.Commands[1]);
        // The fifth phone found no free slot, so no colour entry was ever written for it and its
        // lookup gives null.
        Assert.Equal(["#FF0000", "#0000FF", "#00FF00", "#FFFF00", null], ids.Select(rig.Platform.ColorOf));
        Assert.False(rig.Manager.onConnectRun);

        // The fifth phone's messages are dropped, even once a slot is free again.
        rig.Platform.DisconnectPhone(2);
        // The disconnect is raised before the press, so slot 2 is already free when the fifth
        // phone's start press is handled. The press must neither bind the phone nor set startGame
        // on any slot.
        rig.Platform.Press(5, "view-8-section-0-element-0");
        rig.Step();
        Assert.DoesNotContain(5, rig.Manager.controllers.Keys);
        Assert.All(Enumerable.Range(1, 4), k => Assert.False(rig.Slot(k).startGame));
    }

    [Fact]
    public void A_freed_slot_goes_to_the_next_phone_which_becomes_the_master()
    {
        var rig = new LinkRig();
        var a = rig.Platform.ConnectPhone("Ann", silent: true);
        rig.Platform.BecomeReady();
        rig.Step(2);
        Assert.Equal("view-8", rig.Platform.ViewOf(a));

        rig.Platform.DisconnectPhone(a);
        rig.Step();
        var lobby = rig.Engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        // A free slot carries device ID -1 and gets its default nickname back; the defaults are
        // indexed from 0, so slot 1 uses entry 0.
        Assert.Equal((-1, false, SlotDefaults.NickNames[0]), (rig.Slot(1).isControlledByPhoneWithDeviceID, rig.Slot(1).isControlledByPhone, rig.Slot(1).nickName));
        Assert.False(lobby.onePlayerButton!.ActiveSelf);

        var c = rig.Platform.ConnectPhone("Cid");
        rig.Step();
        Assert.Equal(c, rig.Slot(1).isControlledByPhoneWithDeviceID);
        Assert.Equal("view-8", rig.Platform.ViewOf(c));
        Assert.Equal("#FF0000", rig.Platform.ColorOf(c));
        Assert.True(lobby.onePlayerButton.ActiveSelf);
        Assert.Equal("Cid", lobby.onePlayerButtonName!.Value);

        // Only slot 1's start counts.
        var b = rig.Platform.ConnectPhone("Bob");
        rig.Step();
        // Bob sits in slot 2, so his press on the same start element must leave the screen at the
        // lobby.
        rig.Platform.Press(b, "view-8-section-0-element-0");
        rig.Step();
        Assert.Equal(QuarloScreens.MainMenu, rig.Screen);

        // Ann returns with her old device ID, but slots 1 and 2 now belong to Cid and Bob. She
        // gets slot 3, which shows that a returning phone has no claim on its former slot.
        rig.Platform.ConnectPhone("Ann again", deviceId: a);
        rig.Step();
        Assert.Equal(a, rig.Slot(3).isControlledByPhoneWithDeviceID);
        Assert.Equal(8, rig.Slot(1).view);
    }

    [Fact]
    public void Device_state_entries_are_written_one_at_a_time_and_never_removed()
    {
        var rig = new LinkRig();
        var (a, b) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true));
        rig.Platform.BecomeReady();
        rig.Step(2);
        rig.Platform.DisconnectPhone(a);
        rig.Step();
        var c = rig.Platform.ConnectPhone("Cid");
        rig.Step();
        rig.Manager.SetView("view-2", b);
        rig.Manager.SetView("view-1", b);
        // -1 is the device ID of a free slot; this call too has to obey the rules checked below.
        rig.Manager.SetView("view-0", -1);

        foreach (var key in new[] { AirInputManager.ViewKey, AirInputManager.PlayerColorsKey })
        {
            var sent = rig.Sent(key);
            Assert.NotEmpty(sent);
            for (var i = 1; i < sent.Count; i++)
            {
                var before = sent[i - 1].ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());
                var after = sent[i].ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());
                // The earlier keys must be a subset of the later ones, so an entry once sent stays
                // in every later message.
                Assert.Superset(before.Keys.ToHashSet(), after.Keys.ToHashSet());
                // Counts entries that are new or have another value. Going from {"1":"view-8"} to
                // {"1":"view-8","2":"view-1"} counts one; changing both at once would count two
                // and fail. Zero is allowed, so sending the same state again passes.
                Assert.True(after.Count(p => !before.TryGetValue(p.Key, out var v) || v != p.Value) <= 1, $"{key}: {sent[i - 1]} -> {sent[i]}");
            }
        }

        // The departed phone keeps its entries; the phone that moved up to slot 1 and the newcomer have their own.
        Assert.Equal(("view-8", "#FF0000"), (rig.Platform.ViewOf(a), rig.Platform.ColorOf(a)));
        // Bob was sent view-2 and then view-1, and the last write wins. His red is slot 1's
        // colour, taken over when he moved up.
        Assert.Equal(("view-1", "#FF0000"), (rig.Platform.ViewOf(b), rig.Platform.ColorOf(b)));
        Assert.Equal((null, "#0000FF"), (rig.Platform.ViewOf(c), rig.Platform.ColorOf(c)));
    }

    [Fact]
    public void View_builder_replaces_an_existing_entry_in_place_and_adds_a_new_one()
    {
        var state = JsonNode.Parse("""{"view":{"7":"view-1","9":"view-0"},"playerColors":{}}""")!;
        var views = AirInputManager.UpdatePlayerViewData(state, 7, "view-2");
        // The builder returns the node inside the state itself, so the caller's state is already
        // changed when it returns.
        Assert.Same(state["view"], views);
        // Key 7 still stands before key 9. Removing and adding it again would have moved it to the
        // end.
        Assert.Equal("""{"7":"view-2","9":"view-0"}""", views.ToJsonString());
        AirInputManager.UpdatePlayerColorData(state, 12, "#00FF00");
        Assert.Equal("""{"12":"#00FF00"}""", state["playerColors"]!.ToJsonString());
    }

    [Fact]
    public void Game_end_freezes_time_and_the_next_ready_thaws_it()
    {
        var rig = new LinkRig();
        rig.Platform.BecomeReady();
        rig.Step();
        rig.Platform.EndGame();
        rig.Step();
        // The time scale stays at 0 until another ready event arrives, so a second BecomeReady is
        // what restarts the clock here.
        Assert.Equal(0, rig.Engine.TimeScale);
        rig.Platform.BecomeReady();
        rig.Step();
        Assert.Equal(1, rig.Engine.TimeScale);
    }

    [Fact]
    public void The_start_screen_waits_for_the_first_phone_and_opens_the_lobby_once()
    {
        var rig = new LinkRig();
        rig.Platform.BecomeReady();
        // Being ready is not enough: several steps without a phone must leave the start screen up.
        rig.Step(5);
        Assert.Equal(QuarloScreens.StartScreen, rig.Screen);

        // A phone joining here takes its slot and colour; the flag waits for the lobby.
        var a = rig.Platform.ConnectPhone("Ann");
        rig.Platform.ConnectPhone("Bob");
        rig.Step();
        Assert.Equal(QuarloScreens.MainMenu, rig.Screen);
        Assert.Equal("#FF0000", rig.Platform.ColorOf(a));
        rig.Step(3);
        // Bob's connect and the three extra steps would show up here as a second lobby load if the
        // change of screen were not limited to once.
        Assert.Equal([QuarloScreens.StartScreen, QuarloScreens.MainMenu], rig.Engine.LoadHistory);
        Assert.False(rig.Manager.onConnectRun);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void The_start_screen_writes_one_colour_only_on_a_first_run(bool stored, int expected)
    {
        // With nothing stored the start screen writes 1; a stored 3 must survive. The value has to
        // be in the preferences before the rig is built, because building it runs the start
        // screen.
        var preferences = Preferences.InMemory();
        if (stored)
        {
            preferences.SetInt(Preference.HowManyPlayers, 3);
        }

        var rig = new LinkRig(preferences);
        Assert.Equal(expected, rig.HowManyPlayers);
    }

    [Fact]
    public void Destroying_the_manager_unsubscribes_while_the_platform_object_lives()
    {
        var rig = new LinkRig();
        rig.Platform.BecomeReady();
        rig.Step();
        rig.Engine.Destroy(rig.Engine.Find(LinkObjects.Manager)!);
        rig.Platform.ConnectPhone("Ann");
        rig.Step();
        // A handler left subscribed on the platform object would have bound Ann to slot 1.
        Assert.False(rig.Slot(1).isControlledByPhone);

        // Shutting down destroys the platform object too; nothing throws.
        rig.Engine.Shutdown();
    }

    [Fact]
    public void In_the_game_a_three_colour_map_recolours_only_slots_with_a_phone()
    {
        var preferences = Preferences.InMemory();
        var rig = new LinkRig(preferences);
        var ids = rig.ReadyInLobby("Ann", "Bob", "Cid");
        preferences.SetInt(Preference.HowManyPlayers, 3);
        rig.Engine.LoadScreenNow(QuarloScreens.Quarlo);
        rig.Manager.ColorManager();
        // Slot 3 was green in the lobby and turns yellow on the three-colour map, while slots 1
        // and 2 keep red and blue.
        Assert.Equal(["#FF0000", "#0000FF", "#FFFF00"], ids.Select(rig.Platform.ColorOf));
        Assert.Equal(Colours.Yellow.SlotBorder, rig.Slot(3).borderColor);
        // Slot 4 has no phone, so it keeps its lobby yellow even though slot 3 now has the same
        // colour.
        Assert.Equal(Colours.Yellow.Slot, rig.Slot(4).color);

        preferences.SetInt(Preference.HowManyPlayers, 7);
        // No colour map exists for 7 players. Black is a marker that any recolouring would
        // overwrite, so finding it again proves the slot was left alone.
        rig.Slot(1).color = Color32.Black;
        rig.Manager.ColorManager();
        Assert.Equal(Color32.Black, rig.Slot(1).color);
    }

    [Fact]
    public void A_phone_that_leaves_with_a_button_held_leaves_no_flag_or_press_behind()
    {
        var rig = new LinkRig();
        var (_, b) = (rig.Platform.ConnectPhone("Ann", silent: true), rig.Platform.ConnectPhone("Bob", silent: true));
        rig.Platform.BecomeReady();
        rig.Step();
        var slot = rig.Slot(2);
        slot.view = 2;
        // The three presses are never released, so only the disconnect can clear what they set.
        rig.Platform.Press(b, "view-4-section-0-element-0");
        rig.Platform.Press(b, "view-6-section-0-element-2");
        rig.Platform.Press(b, "view-2-section-0-element-3");
        rig.Step();
        // Guards the check further down: had the flags never been raised, finding them cleared
        // would prove nothing.
        Assert.True(slot.press && slot.pawn4 && slot.pause && slot.moreTwoPlayer);

        rig.Platform.DisconnectPhone(b);
        rig.Step();

        Assert.False(slot.press || slot.pawn4 || slot.pause || slot.moreTwoPlayer);
        // The view is not part of the clearing; it keeps the 2 set by hand above.
        Assert.Equal(2, slot.view);
    }

    [Fact]
    public void A_photo_that_arrives_after_its_phone_left_does_not_land_on_the_next_phone_and_a_failed_one_keeps_the_picture()
    {
        var rig = new LinkRig();
        var a = rig.Platform.ConnectPhone("Ann", silent: true);
        rig.Platform.BecomeReady();
        rig.Step();
        rig.Platform.DisconnectPhone(a);
        rig.Platform.ConnectPhone("Bob");
        rig.Step();
        // One request per phone in order of joining: index 0 is Ann's, index 1 is Bob's, though
        // both were for slot 1.
        Assert.Equal(2, rig.Pictures.Requests.Count);

        // Ann's picture arrives while Bob holds her former slot. Matching it by slot number alone
        // would show her face on Bob.
        rig.Pictures.Requests[0].Finish(LinkRig.PictureOf(10));
        rig.Step();
        Assert.Same(SlotDefaults.Picture, rig.Slot(1).profilePicture);

        rig.Pictures.Requests[1].Fail("timed out");
        rig.Step();
        Assert.Same(SlotDefaults.Picture, rig.Slot(1).profilePicture);
        var lobby = rig.Engine.Find(MainMenuManager.ObjectName)!.RequireComponent<MainMenuManager>();
        Assert.Same(SlotDefaults.Picture, lobby.player1Photo!.Sprite!.Picture);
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
        rig.Platform.DisconnectPhone(b);
        rig.Step();

        rig.PressStart();

        // Requests 0 to 2 belong to Ann, Bob and Cid. Starting the game moves Cid from slot 3 to
        // slot 2 and must issue exactly one further request for the new slot.
        var retry = Assert.Single(rig.Pictures.Requests.Skip(3));
        var late = LinkRig.PictureOf(30);
        // Cid's first download finishes with a different picture, so the check on slot 2 tells
        // which of the two requests counted.
        rig.Pictures.Requests[2].Finish(LinkRig.PictureOf(20));
        retry.Finish(late);
        rig.Step();
        Assert.Same(late, rig.Slot(2).profilePicture);
        Assert.Same(SlotDefaults.Picture, rig.Slot(3).profilePicture);
    }
}
