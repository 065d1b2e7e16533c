/*
 * Drives the computer-count screen with scripted phones and checks how many colours the game is
 * given. InComputerChoice takes a LinkRig through the lobby to that screen, and the tests then
 * choose either from slot 1's phone or with a button on the big screen. A phone choice sets a flag
 * on slot 1 that is acted on after a delay in engine time, so those tests step the host by
 * seconds. The outcome is read from the current screen and the stored HowManyPlayers preference.
 * The remaining tests cover frozen time, phone counts that leave nothing to choose, and a change
 * of phone in slot 1.
 */
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Link;

public class ComputerPlayersTests
{
    /// <summary>
    /// Phones, element pressed, colours stored. The view number is 4 + phones, and colours are
    /// phones plus computer players. With one phone the row starts at one computer, so element 1
    /// means two of them and 1 + 2 = 3; with two or three phones element 0 means none.
    /// </summary>
    public static TheoryData<int, string, int> Choices => new()
    {
        { 1, "view-5-section-0-element-0", 2 },
        { 1, "view-5-section-0-element-1", 3 },
        { 1, "view-5-section-0-element-2", 4 },
        { 2, "view-6-section-0-element-0", 2 },
        { 2, "view-6-section-0-element-1", 3 },
        { 2, "view-6-section-0-element-2", 4 },
        { 3, "view-7-section-0-element-0", 3 },
        { 3, "view-7-section-0-element-1", 4 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Slot_1s_choice_is_taken_after_one_second_and_stores_the_total_number_of_colours(int phones, string element, int colours)
    {
        var rig = InComputerChoice(phones, out var master);
        Assert.Equal($"view-{4 + phones}", rig.Platform.ViewOf(master));
        // The slot's own view field still holds the lobby's 8 although the phone itself is shown
        // another view, so the two must not be taken as one value.
        Assert.Equal(8, rig.Slot(1).view);
        var manager = rig.Engine.Find("AIPlayers Manager")!.RequireComponent<IAPlayerSceneManager>();
        var shown = new[] { manager.buttonZero, manager.buttonOne, manager.buttonTwo, manager.buttonThree }.Select(b => b!.ActiveSelf);
        // Button k stands for k computer players. One phone shows 1 to 3, as a lone player needs
        // an opponent; two phones show 0 to 2 and three show 0 to 1, so the total stays within
        // four.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => k >= (phones == 1 ? 1 : 0) && k <= 4 - phones), shown);

        rig.Platform.Press(master, element, true);
        // The release does not undo the choice, because these flags are set on press and do not
        // follow the button.
        rig.Platform.Press(master, element, false);
        rig.Host.StepSeconds(0.9);
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);

        rig.Host.StepSeconds(0.2);
        Assert.Equal(QuarloScreens.Quarlo, rig.Screen);
        Assert.Equal(colours, rig.HowManyPlayers);
    }

    [Fact]
    public void Two_choices_before_a_frame_take_the_first_of_the_row_and_leave_the_other_set()
    {
        // Element 2 sets moreThreePlayer and element 0 sets moreOnePlayer. The lower choice wins
        // although it came second, giving 1 + 1 = 2 colours, and only the flag that was taken is
        // cleared.
        var rig = InComputerChoice(1, out var master);
        rig.Platform.Press(master, "view-5-section-0-element-2");
        rig.Platform.Press(master, "view-5-section-0-element-0");
        rig.Host.StepSeconds(1.1);
        Assert.Equal(2, rig.HowManyPlayers);
        Assert.True(rig.Slot(1).moreThreePlayer);
        Assert.False(rig.Slot(1).moreOnePlayer);
    }

    [Fact]
    public void Frozen_time_takes_no_choice()
    {
        var rig = InComputerChoice(2, out var master);
        var manager = rig.Engine.Find("AIPlayers Manager")!.RequireComponent<IAPlayerSceneManager>();
        rig.Platform.EndGame();
        rig.Step();
        // Read after the step that follows EndGame, so time counted before the freeze does not
        // disturb the comparison below.
        var waited = manager.waitTime;
        rig.Platform.Press(master, "view-6-section-0-element-1");
        rig.Host.StepSeconds(3);
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
        Assert.Equal(waited, manager.waitTime);
        // The press still reaches the slot while time is frozen; only the wait that would act on
        // it stands still.
        Assert.True(rig.Slot(1).moreOnePlayer);
    }

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 4)]
    public void A_screen_button_adds_its_number_of_computer_players(int phones, int button, int colours)
    {
        var rig = InComputerChoice(phones, out _);
        var manager = rig.Engine.Find("AIPlayers Manager")!.RequireComponent<IAPlayerSceneManager>();
        var target = new[] { manager.buttonZero, manager.buttonOne, manager.buttonTwo, manager.buttonThree }[button]!;
        // A click on the big screen needs just one step, with no one-second wait. The button index
        // is the number of computers: one phone and button 2 give 3 colours.
        Assert.True(target.RequireComponent<Button>().Click());
        rig.Step();
        Assert.Equal((QuarloScreens.Quarlo, colours), (rig.Screen, rig.HowManyPlayers));
    }

    /// <summary>
    /// Returns with the computer-count screen open and one further frame run, so views and buttons
    /// can be read. The master is the first phone connected, which holds slot 1.
    /// </summary>
    private static LinkRig InComputerChoice(int phones, out int master)
    {
        var rig = new LinkRig();
        master = rig.ReadyInLobby(Enumerable.Range(1, phones).Select(i => $"P{i}").ToArray())[0];
        rig.PressStart();
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
        rig.Step();
        return rig;
    }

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
        // Loaded directly because the lobby goes straight to the game with four or more phones. No
        // phone leads back to the lobby with 1 stored, and a fifth phone does not raise the count
        // above 4.
        rig.Engine.LoadScreenNow(QuarloScreens.AIPlayers);
        rig.Step();
        Assert.Equal(next, rig.Screen);
        Assert.Equal(stored, rig.HowManyPlayers);
    }

    [Fact]
    public void A_phone_that_takes_slot_1_on_the_computer_player_screen_is_offered_the_choice()
    {
        var rig = new LinkRig();
        var ids = rig.ReadyInLobby("Ann", "Bob");
        rig.Platform.Press(ids[0], "view-8-section-0-element-0", true);
        rig.Step();
        rig.Platform.Press(ids[0], "view-8-section-0-element-0", false);
        rig.Step(2);
        Assert.Equal(QuarloScreens.AIPlayers, rig.Screen);
        Assert.Equal("view-6", rig.Platform.ViewOf(ids[0]));

        // Ann's leaving empties slot 1. On this screen Bob is not moved up as he would be in the
        // lobby, so the next phone to connect takes the slot and must be sent the choice view.
        rig.Platform.DisconnectPhone(ids[0]);
        rig.Step(2);
        var cara = rig.Platform.ConnectPhone("Cara");
        rig.Step(2);
        Assert.Equal(cara, rig.Slot(1).isControlledByPhoneWithDeviceID);
        Assert.Equal("view-6", rig.Platform.ViewOf(cara));

        rig.Platform.Press(cara, "view-6-section-0-element-1", true);
        // Longer than the one-second delay. Bob and Cara plus one computer player make 3.
        rig.Host.StepSeconds(1.2);
        Assert.Equal(QuarloScreens.Quarlo, rig.Screen);
        Assert.Equal(3, rig.HowManyPlayers);
    }
}
