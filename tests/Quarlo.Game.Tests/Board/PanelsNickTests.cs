/*
 * Checks that a colour's panel shows the name and photo of the slot playing that colour, and
 * follows that slot while the colour is unfinished. Photos come through a ManualPictureLoader,
 * which holds each request until the test finishes it, so a test decides when a photo arrives.
 * Phones are matched to colours through their slot, and a step after each change lets the panels
 * catch up. Three tests use a ready BoardRig, and one goes through the start screens to reach the
 * game.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>The players' names and photos on the colours' panels of the real game screen.</summary>
public sealed class PanelsNickTests
{
    /// <summary>
    /// Four phones join whatever the number of colours, so with two or three colours there are
    /// named slots without a colour, whose names must not turn up on an unused panel.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_colour_in_play_shows_its_slots_name_and_photo_and_the_others_keep_the_scene(int colours)
    {
        var rig = new BoardRig(colours, phones: 4, gameScreen: GameScreen.Build);
        var pictures = (ManualPictureLoader)rig.Engine.Pictures;
        var photos = new Picture[4];
        for (var k = 0; k < 4; k++)
        {
            // The requests come in slot order: request 0 belongs to slot 1. Each photo is a
            // separate object because the checks below compare references, not pixels.
            photos[k] = Picture.Solid(4, 4, new Color32((byte)(10 * (k + 1)), 0, 0));
            pictures.Requests[k].Finish(photos[k]);
        }

        rig.Step();
        var game = rig.Game;
        var inPlay = PawnTable.InPlay(colours);
        for (var c = 0; c < 4; c++)
        {
            // IndexOf gives -1 for a colour not in play, so adding 1 makes 0 mean no slot and 1 to
            // 4 the slot numbers.
            var slot = Array.IndexOf(inPlay, c) + 1;
            if (slot > 0)
            {
                Assert.Equal($"Phone {slot}", game.NickNameOf(c).Value);
                Assert.Same(rig.Slot(slot).profilePicture, game.PhotoOf(c).Sprite!.Picture);
                Assert.Same(photos[slot - 1], rig.Slot(slot).profilePicture);
            }
            else
            {
                Assert.DoesNotContain("Phone", game.NickNameOf(c).Value, StringComparison.Ordinal);
                Assert.Same(SlotDefaults.Picture, game.PhotoOf(c).Sprite!.Picture);
            }
        }
    }

    /// <summary>
    /// Runs the real path from the start screen, so that the photo request is made before the game
    /// screen exists and is finished after it has opened.
    /// </summary>
    [Fact]
    public void In_the_game_a_late_photo_and_a_departure_show_on_the_colours_panel()
    {
        var pictures = new ManualPictureLoader();
        var host = new HeadlessHost(pictures: pictures);
        var platform = new ScriptedPlatform();
        QuarloScreens.Register(host.Engine, platform);
        host.Engine.LoadScreenNow(QuarloScreens.StartScreen);
        var ann = platform.ConnectPhone("Ann", silent: true);
        var bob = platform.ConnectPhone("Bob", silent: true);
        platform.BecomeReady();
        host.Step(2);
        platform.Press(ann, "view-8-section-0-element-0");
        host.Step(2);
        platform.Press(ann, "view-6-section-0-element-0");
        // The wait is bounded, so a start that gets stuck fails here instead of hanging the run.
        Assert.True(host.StepUntil(() => host.Engine.CurrentScreen!.Name == QuarloScreens.Quarlo, 200));
        host.Step();
        var game = host.Engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();
        Assert.Equal("Ann", game.redNickName.Value);
        Assert.Equal("Bob", game.greenNickName.Value);

        var photo = Picture.Solid(8, 8, new Color32(1, 2, 3));
        // Request 1 is Bob's, the second phone. With two colours slot 2 plays green, so his photo
        // belongs on the green panel.
        pictures.Requests[1].Finish(photo);
        host.Step();
        Assert.Same(photo, game.greenPhoto.Sprite!.Picture);

        platform.DisconnectPhone(bob);
        host.Step();
        // The defaults are indexed from 0, so entry 1 belongs to slot 2.
        Assert.Equal(SlotDefaults.NickNames[1], game.greenNickName.Value);
        Assert.Same(SlotDefaults.Picture, game.greenPhoto.Sprite!.Picture);
        Assert.Equal("Ann", game.redNickName.Value);
    }

    /// <summary>
    /// Three colours with two phones leave slot 3 free, and slot 3 plays yellow here.
    /// </summary>
    [Fact]
    public void A_phone_joining_a_free_slot_shows_its_name_at_once_and_its_photo_when_it_arrives()
    {
        var rig = new BoardRig(colours: 3, phones: 2, gameScreen: GameScreen.Build);
        var pictures = (ManualPictureLoader)rig.Engine.Pictures;
        rig.Step();
        var game = rig.Game;
        Assert.Equal(SlotDefaults.NickNames[2], game.yellowNickName.Value);

        rig.Platform.ConnectPhone("Cat");
        rig.Step();
        Assert.Equal("Cat", game.yellowNickName.Value);
        Assert.Same(SlotDefaults.Picture, game.yellowPhoto.Sprite!.Picture);

        var photo = Picture.Solid(4, 4, new Color32(9, 9, 9));
        // Cat connected last, so the last request is hers.
        pictures.Requests[^1].Finish(photo);
        rig.Step();
        Assert.Same(photo, game.yellowPhoto.Sprite!.Picture);
    }

    /// <summary>
    /// With four colours slot 2 plays blue and slot 3 green. Both phones leave, but blue counts as
    /// finished, so green serves as the comparison that does fall back to its default name.
    /// </summary>
    [Fact]
    public void A_finished_colour_keeps_its_name_and_photo_whatever_happens_to_its_slot()
    {
        var rig = new BoardRig(colours: 4, phones: 4, gameScreen: GameScreen.Build);
        var pictures = (ManualPictureLoader)rig.Engine.Pictures;
        rig.Step();
        var game = rig.Game;
        var blueSprite = game.bluePhoto.Sprite;
        // Turning on blue's own screen is what marks the colour as finished for this test. It must
        // come before the photo and the departure, or the panel would follow them.
        game.blueScreen.SetActive(true);

        pictures.Requests[1].Finish(Picture.Solid(4, 4, new Color32(5, 5, 5)));
        rig.Step();
        rig.Platform.DisconnectPhone(rig.Phones[1]);
        rig.Platform.DisconnectPhone(rig.Phones[2]);
        rig.Step();

        Assert.Equal("Phone 2", game.blueNickName.Value);
        Assert.Same(blueSprite, game.bluePhoto.Sprite);
        Assert.Equal(SlotDefaults.NickNames[2], game.greenNickName.Value);
        Assert.Equal("Phone 1", game.redNickName.Value);
    }
}
