using System.Collections;
using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

// Die throw, movable marking, drawing order, the pawn moves and the end-of-move resolution.
public sealed partial class GameManager
{
    /// <summary>Walk speed in world units per second; the duration follows from the way's length.</summary>
    public const float WalkSpeed = 125f;

    /// <summary>Seconds between a throw and the marking of the movable pawns.</summary>
    public const double MarkDelay = 0.8;

    // A wait holds no state of its own: one serves every throw.
    private static readonly WaitSeconds MarkWait = new(MarkDelay);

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

    // Started on every throw, so its steps are reused rather than made by an iterator method.
    /// <summary>0.8 s after a throw: marks the pawns of the colour on turn that may move, or passes the turn.</summary>
    private IEnumerator PlayersNotInitialized() => playersNotInitializedSteps.For(this, MarkWait);

    private readonly OneWaitRoutine<GameManager, bool> playersNotInitializedSteps = new(
        static m => m.playerNotInitializedRunning = true,
        static (m, _) =>
        {
            m.MarkMovablePawns();
            m.playerNotInitializedRunning = false;
        });

    private void MarkMovablePawns()
    {
        var colour = TurnColour();
        if (colour < 0)
        {
            return;
        }

        for (var k = 1; k <= 4; k++)
        {
            var pawn = PawnTable.Pawn(colour, k);
            var movable = MoveRules.MayMove(board, pawn);
            BorderOf(pawn).SetActive(movable);
            ButtonOf(pawn).Interactable = movable;
        }

        for (var k = 1; k <= 4; k++)
        {
            if (BorderOf(PawnTable.Pawn(colour, k)).ActiveInHierarchy)
            {
                return;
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
        var plan = MoveRules.Plan(board, pawn);
        if (plan.Kind == MoveKind.NotOnTurn)
        {
            // Only the colour on turn moves: a late or stray call must not pass the turn or
            // run an end-of-move resolution for somebody else's throw.
            return;
        }

        var colour = PawnTable.ColourOf(pawn);
        SoundManager.playerAudioSource?.Play();
        for (var k = 1; k <= 4; k++)
        {
            var each = PawnTable.Pawn(colour, k);
            BorderOf(each).SetActive(false);
            ButtonOf(each).Interactable = false;
        }

        MoveRules.Apply(board, plan);
        switch (plan.Kind)
        {
            case MoveKind.PathMove:
                Walk(plan);
                currentPlayerName = PawnTable.MoverName(pawn);
                break;
            case MoveKind.YardExit:
                currentPlayerName = PawnTable.MoverName(pawn);
                Walk(plan);
                break;
            case MoveKind.HomeArrival:
                Walk(plan);
                ButtonOf(pawn).Enabled = false;
                break;
            case MoveKind.CannotMove:
                InitializeDice();
                break;
        }
    }

    /// <summary>Starts the pawn's walk through the plan's fields; its end runs the end-of-move resolution.</summary>
    private void Walk(in MovePlan plan)
    {
        var colour = PawnTable.Colours[PawnTable.ColourOf(plan.Pawn)];
        var path = PathOf(PawnTable.ColourOf(plan.Pawn));
        // The walk keeps a copy of its points: one list serves every walk.
        var points = walkPoints;
        points.Clear();
        for (var i = 0; i < plan.Points; i++)
        {
            var point = path[plan.FirstPoint + i].Position;
            points.Add(plan.Shifted ? Shifted(point, colour) : point);
        }

        Engine.Tweens.MovePath(PawnObjectOf(plan.Pawn), points, WalkSpeed).OnComplete(Object, nameof(InitializeDice));
    }

    private readonly List<Vector3> walkPoints = new(16);

    private Vector3 Shifted(Vector3 point, Colour info)
    {
        float o = overlapOffset;
        return new Vector3(point.X + (info.SignX * o), point.Y + (info.SignY * o), point.Z);
    }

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

        var inPlay = board.InPlay;
        ResolveFinishedColours();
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

    private void ResolveFinishedColours()
    {
        var plan = MoveRules.Finish(board);
        switch (plan.Kind)
        {
            case FinishKind.TwoColourEnd:
                foreach (var c in board.InPlay)
                {
                    if (board.HasFinished(c))
                    {
                        SoundManager.winAudioSource?.Play();
                        OverlayOf(c).SetActive(true);
                        CompleteGame();
                    }
                }

                return;
            case FinishKind.ShowFinished:
                foreach (var c in board.InPlay)
                {
                    if (board.HasFinished(c))
                    {
                        ShowOverlay(c);
                    }
                }

                if (plan.Completes)
                {
                    CompleteGame();
                }
                else if (plan.NextTurn is { } next)
                {
                    playerTurn = next;
                }

                return;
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
        if (moverColour < 0 || mover < 0)
        {
            return;
        }

        Span<int> captured = stackalloc int[PawnTable.PawnCount];
        var count = MoveRules.Captures(board, moverColour, currentPlayer, FieldOfPawn, captured);
        foreach (var pawn in captured[..count])
        {
            SoundManager.dismissalAudioSource?.Play();
            PawnObjectOf(pawn).Position = YardPositionOf(pawn);
            PawnTracker.FieldName(pawn) = PawnTracker.NoField;
            StepsOf(pawn) = 0;
            playerTurn = PawnTable.Colours[moverColour].Turn;
        }
    }

    // Made with the type rather than at the first capture of a game.
    private static readonly Func<int, string> FieldOfPawn = FieldOf;

    private static string FieldOf(int pawn) => PawnTracker.FieldName(pawn);
}
