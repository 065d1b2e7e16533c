using System.Globalization;
using Quarlo.Game.Board;
using Quarlo.Game.Tests.Board;

namespace Quarlo.Game.Tests.Opponents;

/// <summary>
/// The computer's move choice on the real board: the colour's four pawns at given step counts,
/// opponents on given fields of the colour's own path, a throw marked by the real after-roll
/// check, and the pawn the choice then moves.
/// </summary>
/// <remarks>
/// Red's path on the board: element 0 its start field and 8, 13, 21, 26, 34, 39, 47 the other
/// fields named "Star"; 52 the first home-column field ("Red House RedSpot1"), 57 home.
/// Opponents are written "G1@10": green pawn 1 on element 10 of the moving colour's path.
/// </remarks>
public sealed class MoveChoiceTests
{
    [Theory]
    // Priority chain.
    [InlineData("capture before leaving the yard on a 1", 4, "R", 1, "10 0 0 0", "G1@10", 1)]
    [InlineData("on a 1 the yard before a safe landing or an exact finish", 4, "R", 1, "8 57 0 0", "", 3)]
    [InlineData("on a 6 a safe landing before the yard", 4, "R", 6, "3 0 0 0", "", 1)]
    [InlineData("on a 6 with nothing better the first yard pawn leaves", 4, "R", 6, "4 20 0 0", "", 3)]
    [InlineData("entering the home column before a safe landing", 4, "R", 6, "47 3 0 0", "", 1)]
    [InlineData("passing the home column's first field is no entry", 4, "R", 6, "48 3 0 0", "", 2)]
    [InlineData("an exact finish comes after the yard", 4, "R", 6, "52 0 0 0", "", 2)]
    [InlineData("an exact finish comes before fleeing", 4, "R", 3, "55 30 0 0", "G1@27", 1)]
    [InlineData("no marked pawn: nothing moves", 4, "R", 3, "0 0 0 0", "G1@5", 0)]
    // Captures.
    [InlineData("an opponent on a safe field is no target; one further on is", 4, "R", 3, "6 20 0 0", "G1@8 B1@22", 2)]
    [InlineData("landing beside an opponent on a safe field is a safe landing", 4, "R", 3, "6 20 0 0", "G1@8", 1)]
    [InlineData("two colours: a blue pawn is no target", 2, "R", 2, "10 23 0 0", "B1@11", 2)]
    [InlineData("two colours: a green pawn is", 2, "R", 2, "10 23 0 0", "G1@11", 1)]
    [InlineData("three colours: a green pawn is no target", 3, "R", 2, "10 23 0 0", "G1@11", 2)]
    [InlineData("three colours: a yellow pawn is", 3, "R", 2, "10 23 0 0", "Y1@11", 1)]
    [InlineData("pawn order comes before opponent order", 4, "R", 2, "10 22 0 0", "Y1@11 G1@23", 1)]
    // Most advanced.
    [InlineData("equal step counts: the lower number", 4, "R", 2, "10 10 0 0", "", 1)]
    [InlineData("a pawn on a safe field gives way to one further back", 4, "R", 2, "9 5 0 0", "", 2)]
    [InlineData("a pawn in the home column gives way to one on the track", 4, "R", 2, "55 5 0 0", "", 2)]
    [InlineData("all on safe fields: the most advanced on the track", 4, "R", 2, "9 14 54 0", "", 2)]
    [InlineData("only the home column: the most advanced", 4, "R", 2, "53 55 0 0", "", 2)]
    // Flee.
    [InlineData("six fields back is a threat", 4, "R", 3, "10 20 0 0", "G1@3", 1)]
    [InlineData("seven fields back is not", 4, "R", 3, "10 20 0 0", "G1@2", 2)]
    [InlineData("near its start: fields behind read through the opponents' paths", 4, "R", 5, "3 20 0 0", "G1@1", 1)]
    [InlineData("a pawn on a safe field never flees", 4, "R", 3, "9 5 0 0", "G1@6", 2)]
    [InlineData("an opponent on a safe field behind is not seen", 4, "R", 3, "12 20 0 0", "G1@8", 2)]
    [InlineData("an opponent on the own start field is seen by its pawn list", 4, "R", 2, "4 22 0 0", "G1@0", 1)]
    [InlineData("two colours: only the threatened pawn flees", 2, "R", 2, "23 10 0 0", "G1@7", 2)]
    [InlineData("two colours: of two threatened pawns the first flees", 2, "R", 2, "23 10 0 0", "G1@7 G2@19", 1)]
    [InlineData("two colours: nobody near, the most advanced", 2, "R", 2, "23 10 0 0", "", 1)]
    // The other colours: their own paths, home entries, opponents and path offsets.
    [InlineData("blue, three colours: capture of a yellow pawn", 3, "B", 3, "10 20 0 0", "Y2@12", 1)]
    [InlineData("blue, near its start: a red pawn behind", 3, "B", 5, "3 20 0 0", "R1@1", 1)]
    [InlineData("green, two colours: its home column", 2, "G", 6, "47 3 0 0", "", 1)]
    [InlineData("green, four colours: a yellow pawn behind", 4, "G", 3, "10 20 0 0", "Y4@5", 1)]
    [InlineData("yellow, four colours, near its start: a blue pawn behind", 4, "Y", 5, "3 20 0 0", "B1@1", 1)]
    [InlineData("yellow, three colours: green is not in play", 3, "Y", 5, "3 20 0 0", "G1@1", 2)]
    public void The_choice_moves_the_pawn_the_first_matching_rule_names(string why, int colours, string own, int face, string steps, string opponents, int chosen)
    {
        var rig = new BoardRig(colours, phones: colours, frameTime: 0.1, gameScreen: GameScreen.Build);
        var game = rig.Game;
        var colour = ColourOf(own);
        var counts = steps.Split(' ').Select(int.Parse).ToArray();
        for (var k = 1; k <= 4; k++)
        {
            rig.Place(PawnTable.Pawn(colour, k), counts[k - 1]);
        }

        foreach (var at in opponents.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            PlaceOnOwnField(rig, colour, at);
        }

        Mark(rig, colour, face);
        var before = Enumerable.Range(1, 4).Select(k => game.StepsOf(PawnTable.Pawn(colour, k))).ToArray();
        game.AiMove(colour);

        var moved = Enumerable.Range(1, 4).Where(k => game.StepsOf(PawnTable.Pawn(colour, k)) != before[k - 1]).ToArray();
        Assert.True(moved.SequenceEqual(chosen == 0 ? [] : [chosen]), $"{why}: moved [{string.Join(", ", moved)}], expected {chosen}");
        Assert.True(game.aiHasMove);
    }

    [Fact]
    public void A_second_choice_for_the_same_throw_does_nothing()
    {
        var rig = new BoardRig(colours: 2, phones: 2, frameTime: 0.1, gameScreen: GameScreen.Build);
        var game = rig.Game;
        Mark(rig, PawnTable.Red, 6);
        game.aiHasMove = true;

        game.AiMove(PawnTable.Red);

        Assert.All(Enumerable.Range(0, 4), pawn => Assert.Equal(0, game.StepsOf(pawn)));
        Assert.True(game.redPlayer1Border.ActiveSelf);
        Assert.Equal(0, rig.Engine.Tweens.Count);
    }

    [Theory]
    // own lap, other lap, offset: red 0, blue 1, green 2, yellow 3 along the track
    [InlineData(0, 2, 26)]
    [InlineData(0, 1, 39)]
    [InlineData(0, 3, 13)]
    [InlineData(1, 0, 13)]
    [InlineData(3, 0, 39)]
    [InlineData(2, 3, 39)]
    public void Path_offsets_match_the_board(int ownLap, int otherLap, int offset)
    {
        var scene = GameScreen.Compose();
        var own = scene.Colours[BoardLayout.Colours[ownLap]].Path;
        var other = scene.Colours[BoardLayout.Colours[otherLap]].Path;
        Assert.Equal(offset, Quarlo.Game.Opponents.ComputerMoveChoice.PathOffset(ownLap, otherLap));
        for (var j = 0; j < BoardLayout.TrackLength; j++)
        {
            Assert.Same(own[j], other[(j + offset) % BoardLayout.TrackLength]);
        }
    }

    private static int ColourOf(string letter) => "RGBY".IndexOf(letter[0], StringComparison.Ordinal);

    /// <summary>"G1@10": green pawn 1 where the moving colour's path has element 10.</summary>
    private static void PlaceOnOwnField(BoardRig rig, int ownColour, string at)
    {
        var game = rig.Game;
        var colour = ColourOf(at);
        var pawn = PawnTable.Pawn(colour, at[1] - '0');
        var field = game.PathOf(ownColour)[int.Parse(at[(at.IndexOf('@', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture)];
        if (game.PawnObjectOf(pawn).ActiveSelf)
        {
            rig.Place(pawn, game.PathOf(colour).IndexOf(field) + 1);
            Assert.Equal(field.Name, PawnTracker.FieldName(pawn));
        }
        else
        {
            // A colour not in play has no pawns on the board; only its recorded name can say otherwise.
            PawnTracker.FieldName(pawn) = field.Name;
        }
    }

    /// <summary>Throws <paramref name="face"/> for the colour and lets the after-roll check mark its pawns.</summary>
    private static void Mark(BoardRig rig, int colour, int face)
    {
        var game = rig.Game;
        game.playerTurn = PawnTable.Colours[colour].Turn;
        rig.RigDie(face);
        game.DiceRoll();
        rig.Host.StepSeconds(GameManager.MarkDelay);
        Assert.False(game.playerNotInitializedRunning);
    }
}
