using System.Collections;
using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Engine;

namespace Quarlo.Game.Board;

// Die throw, movable marking, drawing order, the pawn moves and the end-of-move resolution.
public sealed partial class GameManager
{
    /// <summary>Walk speed in world units per second; the duration follows from the way's length.</summary>
    public const float WalkSpeed = 125f;

    /// <summary>Seconds between a throw and the marking of the movable pawns.</summary>
    public const double MarkDelay = 0.8;

    private const string Safe = "Star";

    public void RedPlayer1Movement() => Move(0);

    public void RedPlayer2Movement() => Move(1);

    public void RedPlayer3Movement() => Move(2);

    public void RedPlayer4Movement() => Move(3);

    public void GreenPlayer1Movement() => Move(4);

    public void GreenPlayer2Movement() => Move(5);

    public void GreenPlayer3Movement() => Move(6);

    public void GreenPlayer4Movement() => Move(7);

    public void BluePlayer1Movement() => Move(8);

    public void BluePlayer2Movement() => Move(9);

    public void BluePlayer3Movement() => Move(10);

    public void BluePlayer4Movement() => Move(11);

    public void YellowPlayer1Movement() => Move(12);

    public void YellowPlayer2Movement() => Move(13);

    public void YellowPlayer3Movement() => Move(14);

    public void YellowPlayer4Movement() => Move(15);

    /// <summary>The move operation's name for a pawn ("RedPlayer1Movement").</summary>
    internal static string MoveName(int pawn) => $"{PawnTable.Colours[PawnTable.ColourOf(pawn)].Title}Player{PawnTable.NumberOf(pawn)}Movement";

    /// <summary>Throws the die if it is free, shows the face and starts the after-roll check.</summary>
    public void DiceRoll()
    {
        if (!diceStop)
        {
            return;
        }

        diceStop = false;
        for (var slot = 1; slot <= 4; slot++)
        {
            SlotOf(slot).rollTheDice = false;
        }

        SoundManager.diceAudioSource?.Play();
        DiceRollButton.Interactable = false;
        var d = randomNo.Range(1, 7);
        selectDiceNumAnimation = d;
        numberOfTurns++;
        for (var face = 1; face <= 6; face++)
        {
            DieFaceOf(face).SetActive(face == d);
        }

        StartRoutine(nameof(PlayersNotInitialized));
        changeOverlap = true;
    }

    /// <summary>0.8 s after a throw: marks the pawns of the colour on turn that may move, or passes the turn.</summary>
    private IEnumerator PlayersNotInitialized()
    {
        playerNotInitializedRunning = true;
        yield return new WaitSeconds(MarkDelay);

        var colour = TurnColour();
        if (colour < 0)
        {
            playerNotInitializedRunning = false;
            yield break;
        }

        var length = PathOf(colour).Count;
        var d = selectDiceNumAnimation;
        for (var k = 1; k <= 4; k++)
        {
            var pawn = PawnTable.Pawn(colour, k);
            var s = StepsOf(pawn);
            var movable = s >= 1 && s < length && length - s >= d;
            BorderOf(pawn).SetActive(movable);
            ButtonOf(pawn).Interactable = movable;
        }

        if (d is 6 or 1)
        {
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (StepsOf(pawn) == 0)
                {
                    BorderOf(pawn).SetActive(true);
                    ButtonOf(pawn).Interactable = true;
                }
            }
        }

        for (var k = 1; k <= 4; k++)
        {
            if (BorderOf(PawnTable.Pawn(colour, k)).ActiveInHierarchy)
            {
                playerNotInitializedRunning = false;
                yield break;
            }
        }

        for (var k = 1; k <= 4; k++)
        {
            ButtonOf(PawnTable.Pawn(colour, k)).Interactable = false;
        }

        if (PawnTable.NextTurn(colour, howManyPlayers) is { } next)
        {
            playerTurn = next;
            InitializeDice();
        }

        playerNotInitializedRunning = false;
    }

    /// <summary>Brings the pawns of the colour on turn to the front, pawn 1 on top.</summary>
    public void Overlap()
    {
        var colour = TurnColour();
        if (colour < 0)
        {
            return;
        }

        for (var k = 1; k <= 4; k++)
        {
            PawnObjectOf(PawnTable.Pawn(colour, k)).SiblingIndex = quarloTexture.ChildCount - k;
        }
    }

    /// <summary>The colour on turn (by the four turn values), or −1.</summary>
    private int TurnColour() => PawnTable.ColourOfTurn(playerTurn);

    /// <summary>The move of one pawn with the pending throw: yard exit, path move, home arrival, or none.</summary>
    private void Move(int pawn)
    {
        var colour = PawnTable.ColourOf(pawn);
        var info = PawnTable.Colours[colour];
        if (playerTurn != info.Turn)
        {
            // Only the colour on turn moves: a late or stray call must not pass the turn or
            // run an end-of-move resolution for somebody else's throw.
            return;
        }

        SoundManager.playerAudioSource?.Play();
        for (var k = 1; k <= 4; k++)
        {
            var each = PawnTable.Pawn(colour, k);
            BorderOf(each).SetActive(false);
            ButtonOf(each).Interactable = false;
        }

        var d = selectDiceNumAnimation;
        if (d < 1)
        {
            // No throw pending (the resolution has already run): nothing to move.
            return;
        }

        ref var steps = ref StepsOf(pawn);
        var s = steps;
        var path = PathOf(colour);
        var length = path.Count;
        var next = PawnTable.NextTurn(colour, howManyPlayers);

        if (d < length - s)
        {
            if (s >= 1)
            {
                var points = new Vector3[d];
                for (var i = 0; i < d; i++)
                {
                    points[i] = Shifted(path[s + i].Position, info);
                }

                steps = s + d;
                playerTurn = d == 6 ? info.Turn : next ?? playerTurn;
                Walk(pawn, points);
                currentPlayerName = PawnTable.MoverName(pawn);
            }
            else if (d is 1 or 6)
            {
                steps = 1;
                playerTurn = info.Turn;
                currentPlayerName = PawnTable.MoverName(pawn);
                Walk(pawn, [Shifted(path[0].Position, info)]);
            }

            return;
        }

        if (d == length - s)
        {
            var points = new Vector3[d];
            for (var i = 0; i < d; i++)
            {
                points[i] = path[s + i].Position;
            }

            steps = length;
            Walk(pawn, points);
            playerTurn = info.Turn;
            HomeCountOf(colour)++;
            ButtonOf(pawn).Enabled = false;
            return;
        }

        // Cannot move. Every pawn resolves the throw the same way: the turn passes only when the
        // colour's other pawns are all in the yard and the throw is not a 6.
        var others = 0;
        for (var k = 1; k <= 4; k++)
        {
            var each = PawnTable.Pawn(colour, k);
            if (each != pawn)
            {
                others += StepsOf(each);
            }
        }

        if (others == 0 && d != 6)
        {
            playerTurn = next ?? playerTurn;
        }

        InitializeDice();
    }

    private Vector3 Shifted(Vector3 point, PawnColour info)
    {
        float o = overlapOffset;
        return new Vector3(point.X + (info.SignX * o), point.Y + (info.SignY * o), point.Z);
    }

    private void Walk(int pawn, Vector3[] points) =>
        Engine.Tweens.MovePath(PawnObjectOf(pawn), points, WalkSpeed).OnComplete(Object, nameof(InitializeDice));

    /// <summary>
    /// End-of-move resolution: passes over finished colours (completing the game when one is
    /// left), captures, moves the die and frame to the colour on turn, clears the marks and
    /// opens the next throw.
    /// </summary>
    private void InitializeDice()
    {
        DiceRollButton.Interactable = true;
        for (var face = 1; face <= 6; face++)
        {
            DieFaceOf(face).SetActive(false);
        }

        var inPlay = PawnTable.InPlay(howManyPlayers);
        ResolveFinishedColours(inPlay);
        ResolveCaptures(inPlay);

        var turn = TurnColour();
        if (Array.IndexOf(inPlay, turn) >= 0)
        {
            diceRoll.Position = DiceSpotOf(turn, howManyPlayers).Position;
            for (var c = 0; c < 4; c++)
            {
                FrameOf(c).SetActive(c == turn);
            }
        }

        foreach (var c in inPlay)
        {
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(c, k);
                ButtonOf(pawn).Interactable = false;
                BorderOf(pawn).SetActive(false);
            }
        }

        finishTurn = true;
        selectDiceNumAnimation = 0;
        playerCompleteMove = true;
        playerMoveFinish = true;
        diceStop = true;
        AdManager();
        PlayerPercentManager();
        Resolutions++;
    }

    /// <summary>End-of-move resolutions run on this game screen.</summary>
    internal int Resolutions { get; private set; }

    private bool HasFinished(int colour) => HomeCountOf(colour) > 3;

    private void ResolveFinishedColours(int[] inPlay)
    {
        if (inPlay.Length == 0)
        {
            return;
        }

        var finished = inPlay.Count(HasFinished);
        if (inPlay.Length == 2)
        {
            // Two colours: the first to finish ends the game.
            foreach (var c in inPlay)
            {
                if (HasFinished(c))
                {
                    SoundManager.winAudioSource?.Play();
                    OverlayOf(c).SetActive(true);
                    CompleteGame();
                }
            }

            return;
        }

        if (finished == 0 || finished == inPlay.Length)
        {
            return;
        }

        var turn = TurnColour();
        var lastButOne = finished == inPlay.Length - 1;
        if (!lastButOne && !(Array.IndexOf(inPlay, turn) >= 0 && HasFinished(turn)))
        {
            return;
        }

        foreach (var c in inPlay)
        {
            if (HasFinished(c))
            {
                ShowOverlay(c);
            }
        }

        if (lastButOne)
        {
            CompleteGame();
            return;
        }

        var at = Array.IndexOf(inPlay, turn);
        for (var i = 1; i < inPlay.Length; i++)
        {
            var c = inPlay[(at + i) % inPlay.Length];
            if (!HasFinished(c))
            {
                playerTurn = PawnTable.Colours[c].Turn;
                break;
            }
        }
    }

    private void ShowOverlay(int colour)
    {
        var overlay = OverlayOf(colour);
        if (!overlay.ActiveInHierarchy)
        {
            SoundManager.winAudioSource?.Play();
        }

        overlay.SetActive(true);
    }

    private void CompleteGame()
    {
        gameCompleted = true;
        StartRoutine(nameof(GameCompletedRoutine));
        playerTurn = "none";
    }

    private void ResolveCaptures(int[] inPlay)
    {
        var mover = -1;
        for (var pawn = 0; pawn < PawnTable.PawnCount; pawn++)
        {
            if (currentPlayerName == PawnTable.MoverName(pawn))
            {
                mover = pawn;
                currentPlayer = PawnTracker.FieldName(pawn);
                break;
            }
        }

        if (currentPlayerName == "none")
        {
            return;
        }

        var moverColour = -1;
        foreach (var c in inPlay)
        {
            if (currentPlayerName.Contains(PawnTable.Colours[c].Mover, StringComparison.Ordinal))
            {
                moverColour = c;
                break;
            }
        }

        // A mover with no recorded field would match every pawn still in its yard.
        if (moverColour < 0 || mover < 0 || currentPlayer == PawnTracker.NoField || currentPlayer == Safe)
        {
            return;
        }

        foreach (var c in inPlay)
        {
            if (c == moverColour)
            {
                continue;
            }

            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(c, k);
                ref var field = ref PawnTracker.FieldName(pawn);
                if (field != currentPlayer || field == Safe)
                {
                    continue;
                }

                SoundManager.dismissalAudioSource?.Play();
                PawnObjectOf(pawn).Position = YardPositionOf(pawn);
                field = PawnTracker.NoField;
                StepsOf(pawn) = 0;
                playerTurn = PawnTable.Colours[moverColour].Turn;
            }
        }
    }
}
