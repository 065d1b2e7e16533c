/*
 * Checks the percentage text and the bar on the colours' panels against the step counters of the
 * pawns. A colour's whole way is 4 pawns × 58 steps = 232, and the tests compare known sums with
 * that. Some call PlayerPercentManager directly after setting counters, while others let a throw
 * or a walk end and check that the end of the move refreshes the figures. ProgressText is also
 * tested alone for its number format.
 */
using System.Globalization;
using Quarlo.Game.Board;

namespace Quarlo.Game.Tests.Board;

/// <summary>The progress figures on the colours' panels.</summary>
public sealed class PanelsProgressTests
{
    private const int Red1 = 0;
    private const int Green1 = 4;

    /// <summary>
    /// The figure is rounded to one decimal, not cut off: 231 / 232 = 99.569 %, which gives 99.6.
    /// The bar keeps the finer share.
    /// </summary>
    [Theory]
    // sum of the colour's four step counters, figure, bar
    [InlineData(0, "0.0", 0f)]
    [InlineData(1, "0.4", 0.00431f)]
    [InlineData(3, "1.3", 0.01293f)]
    [InlineData(29, "12.5", 0.125f)]
    [InlineData(58, "25.0", 0.25f)]
    [InlineData(231, "99.6", 0.99569f)]
    [InlineData(232, "100.0", 1f)]
    public void Figure_and_bar_show_the_share_of_the_whole_way(int sum, string figure, float fill)
    {
        var rig = new BoardRig(colours: 2, phones: 2);
        var game = rig.Game;
        for (var k = 1; k <= 4; k++)
        {
            // Fills the pawns one after another up to 58 each: a sum of 231 becomes 58, 58, 58,
            // 57, and 29 becomes 29, 0, 0, 0. StepsOf returns a reference, so the assignment
            // writes the counter itself.
            game.StepsOf(PawnTable.Pawn(PawnTable.Green, k)) = Math.Clamp(sum - ((k - 1) * 58), 0, 58);
        }

        game.PlayerPercentManager();

        Assert.Equal(figure + "% complete", game.greenPercent.Value);
        Assert.Equal(fill, game.greenFill.FillAmount, 0.000005f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Set_up_text_stays_until_the_first_end_of_move_and_on_colours_not_in_play(int colours)
    {
        var rig = new BoardRig(colours, phones: 4);
        var game = rig.Game;
        var inPlay = PawnTable.InPlay(colours);
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal("0% complete", game.PercentOf(c).Value));

        // A throw of 3 with every pawn in the yard: the turn passes and the resolution runs.
        rig.RigDie(3);
        game.DiceRoll();
        rig.Host.StepSeconds(GameManager.MarkDelay);
        Assert.Equal(inPlay.Length > 0 ? 1 : 0, game.Resolutions);
        // The two texts tell who wrote them: "0% complete" comes from the set-up, "0.0% complete"
        // from a calculation. A colour not in play must keep the first.
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(inPlay.Contains(c) ? "0.0% complete" : "0% complete", game.PercentOf(c).Value));

        for (var pawn = 0; pawn < PawnTable.PawnCount; pawn++)
        {
            game.StepsOf(pawn) = 10;
        }

        game.PlayerPercentManager();
        Assert.All(Enumerable.Range(0, 4), c =>
        {
            // Four pawns at 10 steps make 40 / 232 = 17.24 %. The counters of colours not in play
            // were set to 10 as well, yet their panels must not change.
            Assert.Equal(inPlay.Contains(c) ? "17.2% complete" : "0% complete", game.PercentOf(c).Value);
            Assert.Equal(inPlay.Contains(c) ? 40 / 232f : 0f, game.FillOf(c).FillAmount);
        });
    }

    [Fact]
    public void A_capture_lowers_the_captured_colours_figure_in_the_same_end_of_move()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;

        // Green element 19 (20 steps) is red element 45.
        rig.Place(Green1, 20);
        rig.Place(Red1, 43);
        Assert.Equal(game.greenMovementBlock[19], game.redMovementBlock[45]);
        game.PlayerPercentManager();
        Assert.Equal("8.6% complete", game.greenPercent.Value);

        rig.Pending("RED", 3, Red1);
        game.RedPlayer1Movement();
        rig.Step();
        Assert.Equal("8.6% complete", game.greenPercent.Value); // still walking
        // The figures wait for the end of the walk: 43 / 232 = 18.5 % stays until then, and 46 /
        // 232 = 19.8 % follows.
        Assert.Equal("18.5% complete", game.redPercent.Value);

        rig.FinishWalks();
        Assert.Equal(0, game.greenPlayer1Steps);
        Assert.Equal("0.0% complete", game.greenPercent.Value);
        Assert.Equal(0f, game.greenFill.FillAmount);
        Assert.Equal("19.8% complete", game.redPercent.Value);
    }

    [Fact]
    public void The_figure_uses_the_current_number_format()
    {
        var before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so its separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            // Figures made in one format are not shown in another.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("12.5% complete", GameManager.ProgressText(29));
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("12,5% complete", GameManager.ProgressText(29));
            Assert.Equal("100,0% complete", GameManager.ProgressText(232));
            // Switching back to the first format for the same sum shows that a text made earlier
            // with a comma is not handed out again.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("12.5% complete", GameManager.ProgressText(29));
            Assert.Equal("-0.4% complete", GameManager.ProgressText(-1));
        }
        finally
        {
            // The culture is restored even when an assertion fails, so that later tests do not
            // inherit the comma.
            CultureInfo.CurrentCulture = before;
        }
    }
}
