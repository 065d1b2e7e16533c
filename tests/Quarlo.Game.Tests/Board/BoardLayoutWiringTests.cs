/*
 * Clicks the buttons of a loaded game and checks the effect on the game manager, which shows that
 * each button is bound to the right operation. The constructor goes through the start screen with
 * a scripted platform before it loads the game, and the tests then set the turn and the die by
 * hand instead of playing up to that point.
 */
using Quarlo.Game.Board;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>The on-screen buttons of a loaded four-colour game reach the operations they are bound to.</summary>
public sealed class BoardLayoutWiringTests
{
    /// <summary>
    /// Lower case, because these are the beginnings of GameManager's property names, such as
    /// redPlayer1Steps.
    /// </summary>
    private static readonly string[] Colours = ["red", "green", "blue", "yellow"];

    private readonly HeadlessHost host = new();
    private readonly ScriptedPlatform platform = new();

    /// <summary>
    /// The order matters: the platform becomes ready on the start screen, and the player count is
    /// stored before the game screen that is to have four colours loads.
    /// </summary>
    public BoardLayoutWiringTests()
    {
        QuarloScreens.Register(host.Engine, platform);
        host.Engine.LoadScreenNow(QuarloScreens.StartScreen);
        platform.BecomeReady();
        host.Step(2);
        host.Engine.Preferences.SetInt("howManyPlayers", 4);
        host.Engine.LoadScreenNow(QuarloScreens.Quarlo);
        host.Step();
    }

    private GameManager M => host.Engine.Find(GameManager.ObjectName)!.RequireComponent<GameManager>();

    [Fact]
    public void Each_pawn_button_moves_its_own_pawn_out_of_the_yard()
    {
        var m = M;
        foreach (var colour in Colours)
        {
            for (var n = 1; n <= 4; n++)
            {
                var steps = typeof(GameManager).GetProperty($"{colour}Player{n}Steps")!;
                var button = (Button)typeof(GameManager).GetProperty($"{colour}Player{n}Button")!.GetValue(m)!;
                var pawn = (SceneObject)typeof(GameManager).GetProperty($"{colour}Player{n}")!.GetValue(m)!;
                // Sets up by hand a turn in which a 6 has been thrown, the throw that brings a
                // pawn out here, and unlocks the button under test.
                m.playerTurn = colour.ToUpperInvariant();
                m.selectDiceNumAnimation = 6;
                button.Interactable = true;

                Assert.True(button.Click(), $"{colour} {n}");
                Assert.Equal(1, (int)steps.GetValue(m)!);
                Assert.Equal($"{colour.ToUpperInvariant()} PLAYER {n}", m.currentPlayerName);

                // Stops the walk the click began and sets the counter back, so the next pawn
                // starts with none of its colour out.
                host.Engine.Tweens.Kill(pawn);
                steps.SetValue(m, 0);
            }
        }
    }

    [Fact]
    public void Roll_and_game_over_buttons_reach_their_operations()
    {
        var m = M;
        Assert.True(m.DiceRollButton.Click());
        Assert.InRange(m.selectDiceNumAnimation, 1, 6);

        m.gameCompletedScreen.SetActive(true);
        Assert.True(m.gameCompletedScreen.FindChild("Game Completed Yes")!.RequireComponent<Button>().Click());
        // No frame runs between the clicks, so the load is only pending. The game over screen is
        // still there for the second button, whose request replaces the first.
        Assert.Equal(QuarloScreens.Quarlo, host.Engine.PendingLoad);
        Assert.True(m.gameCompletedScreen.FindChild("Game Completed No")!.RequireComponent<Button>().Click());
        Assert.Equal(QuarloScreens.MainMenu, host.Engine.PendingLoad);
    }
}
