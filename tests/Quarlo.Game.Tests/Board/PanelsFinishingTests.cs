using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>Finishing order and prizes on the real game screen.</summary>
public sealed class PanelsFinishingTests
{
    [Theory]
    // colours, finishing order; then per colour in play (red, blue, green, yellow order) the
    // prize on its panel and on its standings entry; "-" keeps the scene's picture
    [InlineData(4, "blue yellow red", "bronze gold - silver", "bronze gold - silver")]
    [InlineData(3, "yellow red", "silver - gold", "silver bronze gold")]
    [InlineData(2, "green", "- gold", "silver gold")]
    [InlineData(2, "red", "gold -", "gold silver")]
    public void Finished_colours_take_their_places_and_the_last_one_completes_the_standings(int colours, string order, string panels, string standings)
    {
        var rig = new BoardRig(colours, phones: colours, gameScreen: GameScreen.Build);
        var game = rig.Game;
        rig.Step();
        var inPlay = PawnTable.InPlay(colours);
        var scenePanel = Enumerable.Range(0, 4).Select(c => game.PrizeOf(c).Sprite).ToArray();
        var sceneEntry = Enumerable.Range(0, 4).Select(c => game.PrizeProfileOf(c).Sprite).ToArray();
        Assert.All(Enumerable.Range(0, 4), c => Assert.False(game.PrizeProfileOf(c).Object.ActiveSelf));

        var finishers = order.Split(' ').Select(Colour).ToArray();
        for (var i = 0; i < finishers.Length; i++)
        {
            Finish(rig, finishers[i]);
            if (i < finishers.Length - 1)
            {
                // Until the order is complete only the finished colours' entries are shown.
                Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(finishers.Take(i + 1).Contains(c), game.PrizeProfileOf(c).Object.ActiveSelf));
                Assert.False(game.setLastPosition);
            }
        }

        Assert.True(game.gameCompleted);
        Assert.Equal(order.Split(' '), game.winnerList);
        Assert.True(game.setLastPosition);
        var panelPrizes = panels.Split(' ');
        var entryPrizes = standings.Split(' ');
        for (var i = 0; i < inPlay.Length; i++)
        {
            var c = inPlay[i];
            Assert.Same(Prize(game, panelPrizes[i]) ?? scenePanel[c], game.PrizeOf(c).Sprite);
            Assert.Same(Prize(game, entryPrizes[i]) ?? sceneEntry[c], game.PrizeProfileOf(c).Sprite);
        }

        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(inPlay.Contains(c), game.PrizeProfileOf(c).Object.ActiveSelf));
    }

    [Fact]
    public void Overlays_shown_together_are_placed_red_blue_green_yellow_and_only_once_the_pause_ends()
    {
        var rig = new BoardRig(colours: 4, phones: 4, gameScreen: GameScreen.Build);
        var game = rig.Game;
        rig.Step();
        game.pausedByMaster = true;
        game.yellowScreen.SetActive(true);
        game.blueScreen.SetActive(true);
        rig.Step(3);
        Assert.Empty(game.winnerList);
        Assert.False(game.bluePrizeProfile.Object.ActiveSelf);

        game.pausedByMaster = false;
        rig.Engine.TimeScale = 1;
        rig.Step();
        Assert.Equal(["blue", "yellow"], game.winnerList);
        Assert.Same(game.goldPrize, game.bluePrize.Sprite);
        Assert.Same(game.silverPrize, game.yellowPrizeProfile.Sprite);

        // An overlay shown again (the turn passing over a finished colour) changes nothing.
        game.yellowScreen.SetActive(false);
        rig.Step();
        game.yellowScreen.SetActive(true);
        rig.Step();
        Assert.Equal(["blue", "yellow"], game.winnerList);
        Assert.Same(game.silverPrize, game.yellowPrizeProfile.Sprite);
        Assert.False(game.setLastPosition);
    }

    /// <summary>Brings all four pawns of a colour home and runs an end of move with it on turn.</summary>
    private static void Finish(BoardRig rig, int colour)
    {
        var game = rig.Game;
        for (var k = 1; k <= 4; k++)
        {
            game.StepsOf(PawnTable.Pawn(colour, k)) = game.PathOf(colour).Count;
        }

        game.HomeCountOf(colour) = 4;

        // A pawn at home cannot use the throw: its move ends the turn at once.
        rig.Pending(PawnTable.Colours[colour].Turn, 1);
        Assert.True(game.Object.RunOperation(GameManager.MoveName(PawnTable.Pawn(colour, 1))));
        Assert.True(game.OverlayOf(colour).ActiveSelf);
        rig.Step();
    }

    private static int Colour(string word) => PawnTable.Colours.Single(c => c.Word == word).Index;

    private static Sprite? Prize(GameManager game, string name) => name switch
    {
        "gold" => game.goldPrize,
        "silver" => game.silverPrize,
        "bronze" => game.bronzePrize,
        _ => null,
    };
}
