/*
 * Checks what happens once a throw has been used or passed: captures, the next turn, overlays of
 * finished colours, and the place of the die and frame. Some tests set up pawns and a pending
 * throw, start a move and let the walk end, because the resolution runs at that point. Others set
 * the turn and home counts and run "InitializeDice" by name, which resolves without a move. Field
 * names of the pawns are static, so they outlive a game and are shared between tests; a new game
 * has to reset them.
 */
using Quarlo.Game.Board;
using Quarlo.Game.Link;

namespace Quarlo.Game.Tests.Board;

/// <summary>The end-of-move resolution: captures, finished colours, die and frame, turn flags.</summary>
public sealed class ResolutionTests
{
    /// <summary>
    /// Pawn indexes run in fours by colour, in the order red, green, blue, yellow: colour × 4 +
    /// pawn number − 1, so green pawn 2 is 1 × 4 + 1 = 5.
    /// </summary>
    private const int Red1 = 0;
    private const int Red2 = 1;
    private const int Green1 = 4;
    private const int Green2 = 5;
    private const int Blue1 = 8;
    private const int Yellow1 = 12;

    [Fact]
    public void A_mover_sends_every_other_colours_pawn_on_its_field_home_and_keeps_the_turn()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;

        // Red element 12 is green element 38 and blue element 51 (start fields 13 apart).
        rig.Place(Red1, 10);
        // A pawn with n steps stands on path element n − 1. Steps 13, 39 and 52 are therefore
        // elements 12, 38 and 51 of the three paths, the one field that red pawn 1 reaches from 10
        // with a 3.
        rig.Place(Red2, 13);
        rig.Place(Green1, 39);
        rig.Place(Green2, 39);
        rig.Place(Blue1, 52);
        Assert.Equal(game.redMovementBlock[12], game.greenMovementBlock[38]);
        Assert.Equal(game.redMovementBlock[12], game.blueMovementBlock[51]);
        var dismissals = BoardRig.Plays(SoundManager.dismissalAudioSource);

        rig.Pending("RED", 3, Red1);
        game.RedPlayer1Movement();
        // The turn passes as soon as the move starts, since a 3 gives no further throw; the
        // capture found at the end of the walk hands it back to red.
        Assert.Equal("BLUE", game.playerTurn);
        rig.FinishWalks();

        Assert.Equal("RED", game.playerTurn);
        // One dismissal sound per captured pawn, the two green ones on the same field counted
        // separately.
        Assert.Equal(dismissals + 3, BoardRig.Plays(SoundManager.dismissalAudioSource));
        foreach (var pawn in new[] { Green1, Green2, Blue1 })
        {
            Assert.Equal(0, game.StepsOf(pawn));
            Assert.Equal(game.YardPositionOf(pawn), game.PawnObjectOf(pawn).Position);
            Assert.Equal("none", PawnTracker.FieldName(pawn));
        }

        Assert.Equal(13, game.redPlayer2Steps); // own colour stays
        Assert.Equal(game.redDiceRoll.Position, game.diceRoll.Position);
    }

    [Fact]
    public void Nothing_is_captured_on_a_star_field()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;

        // Red element 8 is named "Star"; it is green element 34.
        rig.Place(Red1, 6);
        // Red goes from 6 to 9 steps, which is element 8, and green's 35 steps are element 34, so
        // both stand on the same star. With no capture the turn stays with blue.
        rig.Place(Green1, 35);
        rig.Pending("RED", 3, Red1);
        game.RedPlayer1Movement();
        rig.FinishWalks();

        Assert.Equal("Star", RedPlayerOne.redPlayerOneColName);
        Assert.Equal(35, game.greenPlayer1Steps);
        Assert.Equal("BLUE", game.playerTurn);
    }

    [Fact]
    public void A_walk_that_ends_within_one_frame_still_reports_its_field_before_the_resolution()
    {
        // The red pawn starts just outside a shrunken destination field, so it first touches
        // that field in the frame its walk ends: the capture relies on the entry contact
        // arriving before the walk's completion runs the resolution.
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        // Without the colour's shift the walk ends at the centre of the field, well inside the
        // shrunken trigger.
        game.overlapOffset = 0;
        var destination = game.redMovementBlock[10];
        // Green's 37 steps are element 36, which is red element 10 (26 fields further on), where
        // red arrives with 10 + 1 = 11 steps.
        rig.Place(Green1, 37);
        Assert.Equal(destination.Name, GreenPlayerOne.greenPlayerOneColName);
        rig.Place(Red1, 10);
        destination.GetComponent<Quarlo.Platform.Runtime.BoxTrigger>()!.Size = new System.Numerics.Vector2(0.5f, 0.5f);
        game.redPlayer1.GetComponent<Quarlo.Platform.Runtime.CircleTrigger>()!.Radius = 0.1f;
        // 1.5 units is more than the 0.5 box and the 0.1 circle reach together, so the two do not
        // touch yet.
        game.redPlayer1.Position = destination.Position + new System.Numerics.Vector3(1.5f, 0, 0);
        // Updates the contacts for the new position alone, so that the check below proves the
        // field is not yet recorded before the walk.
        rig.Engine.Physics.Step();
        Assert.NotEqual(destination.Name, RedPlayerOne.redPlayerOneColName);

        rig.Pending("RED", 1, Red1);
        game.RedPlayer1Movement();
        // A single frame has to hold the whole walk, the contact and the resolution; the empty
        // tween list shows that the walk is over.
        rig.Step();

        Assert.Equal(0, rig.Engine.Tweens.Count);
        Assert.True(game.diceStop);
        Assert.Equal(destination.Name, RedPlayerOne.redPlayerOneColName);
        Assert.Equal(0, game.greenPlayer1Steps);
        Assert.Equal("RED", game.playerTurn);
    }

    [Fact]
    public void A_last_mover_with_no_recorded_field_captures_nothing()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;

        // Red 1 moved last and was captured since: its field name is "none", like every
        // pawn in a yard. A pass must neither send yard pawns "home" nor hand red the turn.
        game.currentPlayerName = "RED PLAYER 1";
        RedPlayerOne.redPlayerOneColName = "none";
        var dismissals = BoardRig.Plays(SoundManager.dismissalAudioSource);
        // Blue has its pawns in the yard, where a 3 moves nothing, so the throw ends in a pass to
        // green.
        rig.RigDie(3);
        game.playerTurn = "BLUE";
        game.DiceRoll();
        rig.Host.StepSeconds(1);

        Assert.Equal("GREEN", game.playerTurn);
        Assert.Equal(dismissals, BoardRig.Plays(SoundManager.dismissalAudioSource));
        Assert.Equal(game.greenDiceRoll.Position, game.diceRoll.Position);
        Assert.True(game.frameGreen.ActiveSelf);
        Assert.False(game.frameRed.ActiveSelf);
    }

    /// <summary>
    /// Turns go red, blue, green, yellow; three colours play without green, two with red and green.
    /// Finished colours are skipped: with red and blue done, red's turn goes past blue to green.
    /// The game completes when a single unfinished colour is left, and the turn then reads "none".
    /// </summary>
    public static TheoryData<int, string, string, string, bool> Finished => new()
    {
        // colours, finished (r g b y), turn before → turn after, completed
        { 4, "r", "RED", "BLUE", false },
        { 4, "b", "BLUE", "GREEN", false },
        { 4, "g", "GREEN", "YELLOW", false },
        { 4, "y", "YELLOW", "RED", false },
        { 4, "rb", "RED", "GREEN", false },
        { 4, "rb", "BLUE", "GREEN", false },
        { 4, "rg", "RED", "BLUE", false },
        { 4, "rg", "GREEN", "YELLOW", false },
        { 4, "ry", "YELLOW", "BLUE", false },
        { 4, "gb", "BLUE", "YELLOW", false },
        { 4, "by", "BLUE", "GREEN", false },
        { 4, "by", "YELLOW", "RED", false },
        { 4, "gy", "GREEN", "RED", false },
        { 4, "rb", "GREEN", "GREEN", false }, // an unfinished colour on turn throws
        { 4, "rbg", "YELLOW", "none", true },
        { 3, "y", "YELLOW", "RED", false },
        { 3, "r", "RED", "BLUE", false },
        { 3, "r", "BLUE", "BLUE", false },
        { 3, "ry", "BLUE", "none", true },
        { 2, "g", "RED", "none", true },
        { 2, "r", "RED", "none", true },
    };

    [Theory]
    [MemberData(nameof(Finished))]
    public void Finished_colours_are_passed_over_and_the_last_but_one_completes_the_game(int colours, string finished, string turn, string turnAfter, bool completed)
    {
        var rig = new BoardRig(colours, phones: colours);
        var game = rig.Game;
        // The letters stand in pawn table order, so the index of a letter is the colour's index
        // for HomeCountOf and OverlayOf.
        var letters = "rgby";
        foreach (var f in finished)
        {
            // HomeCountOf returns a reference, so this writes the game's own counter; 4 means that
            // the colour's pawns are all home.
            game.HomeCountOf(letters.IndexOf(f)) = 4;
        }

        var wins = BoardRig.Plays(SoundManager.winAudioSource);
        game.playerTurn = turn;
        game.Object.RunOperation("InitializeDice");

        Assert.Equal(turnAfter, game.playerTurn);
        Assert.Equal(completed, game.gameCompleted);
        // Overlays and win sounds are expected only when the resolution changes the turn, and then
        // for each finished colour, not just the one on turn. An unfinished colour on turn while
        // the game goes on shows none.
        var shown = turn == turnAfter ? 0 : finished.Length;
        for (var c = 0; c < 4; c++)
        {
            Assert.Equal(shown > 0 && finished.Contains(letters[c]), game.OverlayOf(c).ActiveSelf);
        }

        Assert.Equal(wins + shown, BoardRig.Plays(SoundManager.winAudioSource));
        Assert.True(game.diceStop);
        Assert.Equal(0, game.selectDiceNumAnimation);
    }

    [Fact]
    public void An_overlay_already_shown_plays_no_second_win_sound_and_completion_leaves_the_die()
    {
        var rig = new BoardRig(colours: 4, phones: 4);
        var game = rig.Game;
        game.totalRedInHouse = 4;
        game.playerTurn = "RED";
        game.Object.RunOperation("InitializeDice");
        Assert.Equal("BLUE", game.playerTurn);
        var diePosition = game.diceRoll.Position;

        game.totalBlueInHouse = 4;
        game.totalGreenInHouse = 4;
        var wins = BoardRig.Plays(SoundManager.winAudioSource);
        game.Object.RunOperation("InitializeDice");

        Assert.Equal("none", game.playerTurn);
        // Three colours are finished now, but red's overlay was already up, so only blue and green
        // add a sound.
        Assert.Equal(wins + 2, BoardRig.Plays(SoundManager.winAudioSource));
        Assert.Equal(diePosition, game.diceRoll.Position);
        Assert.False(game.gameCompletedScreen.ActiveSelf);
        // The screen waits for the delay; the extra 0.05 s keeps the check clear of the exact
        // moment.
        rig.Host.StepSeconds(GameManager.CompletedScreenDelay + 0.05);
        Assert.True(game.gameCompletedScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(2, "GREEN", "greenDiceRoll")]
    [InlineData(3, "YELLOW", "yellowDiceRollPos")]
    [InlineData(4, "YELLOW", "yellowDiceRoll")]
    public void The_die_and_the_frame_follow_the_turn(int colours, string turn, string spot)
    {
        var rig = new BoardRig(colours, phones: colours);
        var game = rig.Game;
        game.playerTurn = turn;
        game.Object.RunOperation("InitializeDice");
        // The spot is looked up by property name, because yellow uses a different one with three
        // colours than with four. Renaming such a property breaks this at run time, not at compile
        // time.
        var expected = (Quarlo.Platform.Runtime.SceneObject)typeof(GameManager).GetProperty(spot)!.GetValue(game)!;
        Assert.Equal(expected.Position, game.diceRoll.Position);
        Assert.Equal(turn == "GREEN", game.frameGreen.ActiveSelf);
        Assert.Equal(turn == "YELLOW", game.frameYellow.ActiveSelf);
        Assert.False(game.frameRed.ActiveSelf);
    }

    [Fact]
    public void Set_up_starts_each_count_with_its_colours_and_the_die_at_the_right_spot()
    {
        var two = new BoardRig(colours: 2, phones: 2).Game;
        Assert.Equal(System.Numerics.Vector3.Zero, two.diceRoll.Position);
        Assert.False(two.bluePlayer1.ActiveSelf);
        Assert.False(two.yellowPlayer4.ActiveSelf);
        Assert.True(two.greenPlayer1.ActiveSelf);
        Assert.False(two.blueInfoPanel.ActiveSelf);

        var three = new BoardRig(colours: 3, phones: 4);
        Assert.Equal(three.Game.redDiceRollPos.Position, three.Game.diceRoll.Position);
        Assert.False(three.Game.greenPlayer1.ActiveSelf);
        // Four phones share a game of three colours: the fourth gets no view, while slot 3 has a
        // colour and waits its turn on view-0.
        Assert.Null(three.ViewOfSlot(4));
        Assert.Equal("view-1", three.ViewOfSlot(1));
        Assert.Equal("view-0", three.ViewOfSlot(3));
        Assert.Equal("RED", three.Game.playerTurn);
        Assert.False(three.Game.pause);
    }

    [Fact]
    public void A_new_game_starts_with_every_field_name_at_none()
    {
        // The names are static, so values left by an earlier game would still be there; they are
        // dirtied here to show that building the rig clears them.
        RedPlayerOne.redPlayerOneColName = "Block 3";
        BluePlayerTwo.bluePlayerTwoColName = "Block 9";
        var rig = new BoardRig(colours: 2, phones: 2);
        Assert.Equal("none", RedPlayerOne.redPlayerOneColName);
        Assert.Equal("none", BluePlayerTwo.bluePlayerTwoColName); // hidden in a two-colour game
        Assert.True(rig.Engine.Find("Green Player 1")!.RequireComponent<GreenPlayerOne>().startField);
    }
}
