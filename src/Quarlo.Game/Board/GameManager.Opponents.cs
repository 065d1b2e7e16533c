using System.Collections;
using Quarlo.Game.Opponents;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

// The computer opponents' turn driver: throws and moves for the colours whose slot has no
// phone, through the same throw and move operations the phones use. Which pawn to move is
// the computer player's own choice (Opponents).
public sealed partial class GameManager
{
    private ComputerMoveChoice? moveChoice;
    /// <summary>Seconds from the driver's start of a cycle to its throw.</summary>
    public const float AiThrowDelay = 0.5f;

    /// <summary>Seconds from the marking of the movable pawns to the computer's choice.</summary>
    public const float AiChoiceDelay = 1.0f;

    /// <summary>Seconds from the choice to the start of a new cycle while the colour keeps the turn.</summary>
    public const float AiRestartDelay = 1.0f;

    /// <summary>
    /// One step of the driver, once per frame while the game runs: after every end-of-move
    /// resolution it settles whose turn the computer serves and starts over; then it advances
    /// the cycle of that colour if no phone plays it.
    /// </summary>
    public void AiManager()
    {
        var colours = PawnTable.InPlay(howManyPlayers);
        if (colours.Length == 0)
        {
            return;
        }

        if (playerCompleteMove)
        {
            var turn = TurnColour();
            if (Array.IndexOf(colours, turn) >= 0)
            {
                foreach (var c in colours)
                {
                    AiPlaysOf(c) = c == turn;
                }
            }

            aiHasMove = aiRollTheDice = aiMove = false;
            StopAllRoutines();
            AiRollTheDiceRunning = AiCheckForMoveRunning = RestartIaBrainRunning = false;
            playerCompleteMove = false;
        }

        for (var slot = 1; slot <= colours.Length; slot++)
        {
            var c = colours[slot - 1];
            if (!SlotOf(slot).isControlledByPhone && playerTurn == PawnTable.Colours[c].Turn && AiServes(colours, c))
            {
                AiPlay();
                return;
            }
        }
    }

    /// <summary>Advances the computer's turn: throw, then choice once the marks are made, then restart.</summary>
    private void AiPlay()
    {
        if (!aiRollTheDice)
        {
            StartRoutine(AiRollTheDice(AiThrowDelay));
            aiRollTheDice = true;
        }

        if (aiMove && !playerNotInitializedRunning)
        {
            StartRoutine(AiCheckForMove(AiChoiceDelay));
            aiMove = false;
        }

        if (aiHasMove && playerMoveFinish)
        {
            StartRoutine(RestartIaBrain(AiRestartDelay));
            aiHasMove = false;
        }
    }

    // Each routine belongs to the turn in which it was scheduled. One that wakes after a later
    // end-of-move resolution (the game completed, or the driver was paused before it could
    // cancel) does nothing: it would throw or choose for a turn that is no longer its own.
    // They run every computer turn, so their steps are reused rather than made by iterator methods.
    private IEnumerator AiRollTheDice(float delay) => aiRollTheDiceSteps.For(this, Wait(delay));

    private IEnumerator AiCheckForMove(float delay) => aiCheckForMoveSteps.For(this, Wait(delay));

    private IEnumerator RestartIaBrain(float delay) => restartIaBrainSteps.For(this, Wait(delay));

    private readonly OneWaitRoutine<GameManager, int> aiRollTheDiceSteps = TurnStep(
        static (m, waiting) => m.AiRollTheDiceRunning = waiting,
        static m =>
        {
            m.DiceRoll();
            m.aiMove = true;
        });

    private readonly OneWaitRoutine<GameManager, int> aiCheckForMoveSteps = TurnStep(
        static (m, waiting) => m.AiCheckForMoveRunning = waiting,
        static m =>
        {
            switch (m.playerTurn)
            {
                case "RED":
                    m.RedAiMove();
                    break;
                case "GREEN":
                    m.GreenAiMove();
                    break;
                case "BLUE":
                    m.BlueAiMove();
                    break;
                case "YELLOW":
                    m.YellowAiMove();
                    break;
            }
        });

    private readonly OneWaitRoutine<GameManager, int> restartIaBrainSteps = TurnStep(
        static (m, waiting) => m.RestartIaBrainRunning = waiting,
        static m => m.aiHasMove = m.aiRollTheDice = m.aiMove = false);

    /// <summary>A computer step: its flag is up while it waits, and it acts only if the turn it was scheduled in is still on.</summary>
    private static OneWaitRoutine<GameManager, int> TurnStep(Action<GameManager, bool> running, Action<GameManager> act) => new(
        m =>
        {
            running(m, true);
            return m.Resolutions;
        },
        (m, turnOf) =>
        {
            running(m, false);
            if (turnOf == m.Resolutions)
            {
                act(m);
            }
        });

    // The computer's waits are the same every turn: made once.
    private static readonly WaitSeconds AiThrowWait = new(AiThrowDelay);
    private static readonly WaitSeconds AiChoiceWait = new(AiChoiceDelay);

    private static WaitSeconds Wait(float delay) => delay switch
    {
        AiThrowDelay => AiThrowWait,
        AiChoiceDelay => AiChoiceWait,
        _ => new WaitSeconds(delay),
    };

    /// <summary>The colour's flag is the only one set among the colours in play.</summary>
    private bool AiServes(int[] colours, int colour)
    {
        foreach (var c in colours)
        {
            if (AiPlaysOf(c) != (c == colour))
            {
                return false;
            }
        }

        return true;
    }

    private void RedAiMove() => AiMove(PawnTable.Red);

    private void BlueAiMove() => AiMove(PawnTable.Blue);

    private void GreenAiMove() => AiMove(PawnTable.Green);

    private void YellowAiMove() => AiMove(PawnTable.Yellow);

    /// <summary>Moves at most one marked pawn of the colour, once per throw (until the driver clears <see cref="aiHasMove"/>).</summary>
    internal void AiMove(int colour)
    {
        if (aiHasMove)
        {
            return;
        }

        var pawn = AiChoice(colour);
        if (pawn >= 0)
        {
            Move(pawn);
        }

        aiHasMove = true;
    }

    /// <summary>The pawn the computer would move for the colour with the pending throw, or −1 when none is marked.</summary>
    internal int AiChoice(int colour)
    {
        Span<bool> marked = stackalloc bool[4];
        for (var k = 1; k <= 4; k++)
        {
            marked[k - 1] = BorderOf(PawnTable.Pawn(colour, k)).ActiveSelf;
        }

        moveChoice ??= new ComputerMoveChoice(board, new SceneFields(this));
        return moveChoice.Choose(colour, marked);
    }

    /// <summary>The board's fields as the computer player reads them: object names of the path lists and the pawns' recorded fields.</summary>
    private sealed class SceneFields(GameManager game) : IFieldView
    {
        public string PathField(int colour, int index) => game.PathOf(colour)[index].Name;

        public string FieldOf(int pawn) => PawnTracker.FieldName(pawn);

        public IReadOnlyList<string>? OnStartField(int colour) => game.PathOf(colour)[0].GetComponent<Star>()?.playersHere;
    }
}
