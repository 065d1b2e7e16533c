/*
 * Runs games on the full game screen and checks that the drawn parts follow the state of the game
 * frame by frame. The tests change the game directly, by placing pawns, raising overlays or
 * setting steps, then step a frame so that the screen's behaviours can react, and read the
 * resulting texts, offsets and active flags. Stacking moves a pawn's "Look" child and leaves the
 * pawn itself in place, so offsets are read from the look.
 */
using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>What the game screen's own behaviours show while a game runs: turn tags, stacks, progress figures.</summary>
public sealed class ScreenBehaviourTests
{
    private static Text Tag(BoardRig rig, string title) => rig.Engine.FindIncludingInactive($"{title} Turn Tab Text")!.RequireComponent<Text>();

    /// <summary>
    /// The search has to include inactive objects, since the tests also look at a tab after it has
    /// been hidden.
    /// </summary>
    private static SceneObject Tab(BoardRig rig, string title) => rig.Engine.FindIncludingInactive($"{title} Turn Tab")!;

    [Fact]
    public void The_turn_tag_says_whether_a_phone_or_the_computer_plays_and_goes_once_the_colour_is_done()
    {
        var rig = new BoardRig(colours: 4, phones: 1, gameScreen: GameScreen.Build);
        rig.Step();
        Assert.Equal(GameScreenComposer.YourTurn, Tag(rig, "Red").Value);
        Assert.All(new[] { "Blue", "Green", "Yellow" }, t => Assert.Equal(GameScreenComposer.ComputersTurn, Tag(rig, t).Value));

        // Red's phone leaves: the computer takes red over, and the tag says so.
        rig.Platform.DisconnectPhone(rig.Phones[0]);
        rig.Step();
        Assert.Equal(GameScreenComposer.ComputersTurn, Tag(rig, "Red").Value);

        Assert.True(Tab(rig, "Blue").ActiveSelf);
        rig.Game.OverlayOf(PawnTable.Blue).SetActive(true);
        rig.Step();
        Assert.False(Tab(rig, "Blue").ActiveSelf);
        Assert.True(Tab(rig, "Red").ActiveSelf);

        // Red has no overlay up, so its tab is still showing here; the end of the game alone must
        // hide it.
        rig.Game.gameCompleted = true;
        rig.Step();
        Assert.False(Tab(rig, "Red").ActiveSelf);
    }

    [Fact]
    public void Two_pawns_of_a_colour_on_one_field_show_as_a_counted_stack_while_the_game_runs()
    {
        var rig = new BoardRig(colours: 2, phones: 2, gameScreen: GameScreen.Build);
        var green2 = PawnTable.Pawn(PawnTable.Green, 2);
        var green3 = PawnTable.Pawn(PawnTable.Green, 3);
        rig.Place(green2, 12);
        rig.Place(green3, 12);
        rig.Step();

        var looks = new[] { green2, green3 }.Select(p => rig.Game.PawnObjectOf(p).FindChild($"{PawnTable.ObjectName(p)} Look")!).ToList();
        Assert.NotEqual(looks[0].LocalPosition, looks[1].LocalPosition);
        var badges = looks.Select(l => l.Children.Single(c => c.Name.EndsWith(" Stack", StringComparison.Ordinal))).ToList();
        // Two pawns make one stack and just one of them carries the count.
        Assert.Equal(1, badges.Count(b => b.ActiveSelf));

        // One walks on: no stack any more.
        rig.Place(green3, 15);
        rig.Step();
        Assert.All(badges, b => Assert.False(b.ActiveSelf));
        Assert.All(looks, l => Assert.Equal(System.Numerics.Vector3.Zero, l.LocalPosition));
    }

    [Fact]
    public void Stacks_shown_frame_by_frame_match_a_fresh_layout_while_pawns_walk_hide_and_change_order()
    {
        // The stack view redraws only what a change needs; after every frame it must show what
        // laying out every stack afresh shows.
        var rig = new BoardRig(colours: 4, phones: 4, gameScreen: GameScreen.Build);
        var game = rig.Game;
        var stacks = game.quarloTexture.RequireComponent<PawnStacks>();
        // The fixed seed repeats the same 400 changes on each run, so a failing frame can be
        // reproduced.
        var random = new Random(11);
        // Sums up the 16 pawns as one string: the offset of each look, followed by its count if
        // the badge is active. A count left in a hidden badge is ignored, as nobody sees it.
        string Shown() => string.Join(";", Enumerable.Range(0, 16).Select(p =>
        {
            var look = game.PawnObjectOf(p).FindChild($"{PawnTable.ObjectName(p)} Look")!;
            var badge = look.Children.Single(c => c.Name.EndsWith(" Stack", StringComparison.Ordinal));
            var count = badge.Children.Select(c => c.GetComponent<Text>()).Single(t => t != null)!.Value;
            return $"{look.LocalPosition}{(badge.ActiveSelf ? count : "")}";
        }));

        for (var frame = 0; frame < 400; frame++)
        {
            var pawn = random.Next(16);
            // One change in six toggles a pawn, one in six moves it in the drawing order, and the
            // other four place it on 0, 2, 4 or 6 steps.
            switch (random.Next(6))
            {
                case 0:
                    game.PawnObjectOf(pawn).SetActive(!game.PawnObjectOf(pawn).ActiveSelf);
                    break;
                case 1:
                    game.PawnObjectOf(pawn).SiblingIndex = random.Next(game.quarloTexture.ChildCount);
                    break;
                default:
                    // Few steps, so pawns of a colour meet often.
                    rig.Place(pawn, random.Next(4) * 2);
                    break;
            }

            rig.Step();
            // Taken before Arrange, which lays the stacks out afresh and would wipe out a mistake
            // made by the frame's own update.
            var shown = Shown();
            stacks.Arrange();
            Assert.Equal(shown, Shown());
        }
    }

    [Fact]
    public void The_drawn_progress_figure_follows_the_games_text_in_one_format()
    {
        var rig = new BoardRig(colours: 2, phones: 2, gameScreen: GameScreen.Build);
        rig.Step();
        var shown = rig.Engine.Find("Green Percent Shown")!.RequireComponent<Text>();
        Assert.Equal("0% complete", rig.Game.greenPercent.Value);
        Assert.Equal(GameManager.ProgressText(0), shown.Value);

        // StepsOf returns a reference, so this sets the counter itself. The game's text changes
        // only with the PlayerPercentManager call, and the drawn text, a separate object, catches
        // up in the next frame.
        rig.Game.StepsOf(PawnTable.Pawn(PawnTable.Green, 1)) = 29;
        rig.Game.PlayerPercentManager();
        rig.Step();
        Assert.Equal(rig.Game.greenPercent.Value, shown.Value);
        Assert.Equal(GameManager.ProgressText(29), shown.Value);
    }
}
