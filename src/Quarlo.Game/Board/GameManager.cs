using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>
/// Runs one game on the "Quarlo" screen (object "Game Manager"): turn, die, pawn moves,
/// end-of-move resolution, phone views, pause, completion and adverts. Made anew with every
/// load of the screen, so each game starts from fresh state. Scene fields are set by the
/// screen's builder before the object is created.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Name of the object carrying the game manager; the link code finds it by this name.</summary>
    public const string ObjectName = "Game Manager";

    public AirInput airInput1 = null!;
    public AirInput airInput2 = null!;
    public AirInput airInput3 = null!;
    public AirInput airInput4 = null!;
    public AirInputManager airInputManager = null!;
    /// <summary>The pawn phase's views are out. Set by the view step after sending them; cleared by the view step in the roll phase and on a join or leave.</summary>
    public bool changeView;
    /// <summary>The roll phase's views are due. Set by the end-of-move resolution and by the view step on a join, leave or resume; cleared by the view step once sent.</summary>
    public bool finishTurn;
    /// <summary>The computer's throw is scheduled this cycle. Set by the driver when it starts the throw routine; cleared by the driver's restart and at each end of move.</summary>
    public bool aiRollTheDice;
    /// <summary>The computer has thrown and its choice is due. Set by the throw routine; cleared by the driver when it starts the choice routine, by its restart and at each end of move.</summary>
    public bool aiMove;
    /// <summary>The computer has chosen for this throw. Set by its move choice; cleared by the driver when it starts the restart, by the restart and at each end of move.</summary>
    public bool aiHasMove;
    /// <summary>A move has ended and the driver must start over for the colour on turn. Set by the end-of-move resolution; cleared by the driver.</summary>
    public bool playerCompleteMove;
    /// <summary>A move has ended since set-up; the driver restarts its cycle only then. Set by the end-of-move resolution; cleared only at set-up.</summary>
    public bool playerMoveFinish;

    /// <summary>Slot 1 paused the game (pause panel shown).</summary>
    public bool pausedByMaster;

    /// <summary>An advert is on screen. Kept apart from slot 1's pause so each end lifts only its own.</summary>
    public bool pausedByAdvert;

    /// <summary>The game-end views are out. Set by the completion view step; cleared at set-up.</summary>
    public bool setGameCompletedView;
    /// <summary>Only one colour is left. Set by the end-of-move resolution; cleared at set-up.</summary>
    public bool gameCompleted;
    /// <summary>The die is free. Cleared by a throw; set by every end-of-move resolution and at set-up.</summary>
    public bool diceStop;
    public int numberOfTurns;
    public int numberOfTurnsComplete;
    public List<string> winnerList;
    public bool setLastPosition;
    public Sprite? goldPrize;
    public Sprite? silverPrize;
    public Sprite? bronzePrize;
    public SceneObject quarloTexture = null!;
    /// <summary>The colour on turn's pawns must come to the front. Set by a throw; cleared by the per-frame step after reordering.</summary>
    public bool changeOverlap;
    public SceneObject rulesPanel01 = null!;
    public SceneObject rulesPanel02 = null!;
    public SceneObject rulesPanel03 = null!;
    public int rulesAnimationState;
    public int overlapOffset;
    public SceneObject areYouSurePanel = null!;
    /// <summary>The after-roll check is waiting to mark the movable pawns. Set and cleared by that check; the computer waits while it is set.</summary>
    public bool playerNotInitializedRunning;
    /// <summary>The computer's throw routine is waiting; set and cleared by it, cleared when the driver starts over.</summary>
    public bool AiRollTheDiceRunning;
    /// <summary>The computer's choice routine is waiting; set and cleared by it, cleared when the driver starts over.</summary>
    public bool AiCheckForMoveRunning;
    /// <summary>The computer's restart routine is waiting; set and cleared by it, cleared when the driver starts over.</summary>
    public bool RestartIaBrainRunning;
    public Text sessionCode = null!;
    public SceneObject diceRoll = null!;
    public SceneObject pausePanel = null!;
    public string currentPlayer;
    public string currentPlayerName;
    public SceneObject dice1RollAnimation = null!;
    public SceneObject dice2RollAnimation = null!;
    public SceneObject dice3RollAnimation = null!;
    public SceneObject dice4RollAnimation = null!;
    public SceneObject dice5RollAnimation = null!;
    public SceneObject dice6RollAnimation = null!;
    public SceneObject gameCompletedScreen = null!;
    public GameRandom randomNo = null!;
    public Button DiceRollButton = null!;
    private readonly BoardState board;
    private IControllerPlatform? platform;

    public GameManager()
    {
        board = new BoardState(colour => PathOf(colour).Count);
        overlapOffset = 2;
        winnerList = new List<string>();
        currentPlayer = "none";
        currentPlayerName = "none";
        for (var c = 0; c < ColourCount; c++)
        {
            paths[c] = new List<SceneObject>();
        }
    }

    /// <summary>The colour on turn ("RED", "BLUE", "GREEN", "YELLOW"; "none" once the game is over).</summary>
    public string playerTurn { get => board.Turn; set => board.Turn = value; }

    /// <summary>The pending throw, 1-6; 0 after every end-of-move resolution.</summary>
    public int selectDiceNumAnimation { get => board.Throw; set => board.Throw = value; }

    /// <summary>The number of colours in play, 2, 3 or 4.</summary>
    public int howManyPlayers { get => board.Colours; set => board.Colours = value; }

    /// <summary>The position the rules work on; the named members above and the per-pawn members read and write it.</summary>
    internal BoardState Board => board;

    /// <summary>The game is paused, by slot 1 or by an advert on screen.</summary>
    public bool pause => pausedByMaster || pausedByAdvert;

    private static InvalidOperationException MissingLinkObjects() => new("The start screen's persistent link objects are missing.");

    protected override void OnCreate()
    {
        // The game screen is reached only through the start screen, which makes these objects.
        airInputManager = LinkObjects.FindManager(Engine) ?? throw MissingLinkObjects();
        var slots = LinkObjects.FindSlots(Engine);
        airInput1 = slots.One ?? throw MissingLinkObjects();
        airInput2 = slots.Two ?? throw MissingLinkObjects();
        airInput3 = slots.Three ?? throw MissingLinkObjects();
        airInput4 = slots.Four ?? throw MissingLinkObjects();
        platform = airInputManager.Platform;
        if (platform != null)
        {
            platform.AdvertShown += OnAdShow;
            platform.AdvertCompleted += OnAdComplete;
        }

        DefineOperation(nameof(InitializeDice), InitializeDice);
        DefineOperation(nameof(DiceRoll), DiceRoll);
        DefineOperation(nameof(yesGameCompleted), yesGameCompleted);
        DefineOperation(nameof(noGameCompleted), noGameCompleted);
        DefineOperation(nameof(SetNick), SetNick);
        for (var pawn = 0; pawn < PawnTable.PawnCount; pawn++)
        {
            var each = pawn;
            DefineOperation(MoveName(pawn), () => Move(each));
        }

        DefineRoutine(nameof(PlayersNotInitialized), PlayersNotInitialized);
        DefineRoutine(nameof(GameCompletedRoutine), GameCompletedRoutine);
    }

    protected override void OnDestroyed()
    {
        if (platform != null)
        {
            platform.AdvertShown -= OnAdShow;
            platform.AdvertCompleted -= OnAdComplete;
            platform = null;
        }
    }

    /// <summary>Set-up: a fresh game in the roll phase, red on turn, every pawn in its yard.</summary>
    protected override void OnStart()
    {
        sessionCode.Value = airInputManager.sessionCode;
        playerNotInitializedRunning = false;
        howManyPlayers = Engine.Preferences.GetInt(Preference.HowManyPlayers, 0);
        diceStop = true;
        setGameCompletedView = gameCompleted = playerMoveFinish = aiHasMove = playerCompleteMove = false;
        changeView = finishTurn = aiRollTheDice = aiMove = false;
        numberOfTurns = 0;
        numberOfTurnsComplete = 0;
        areYouSurePanel.SetActive(false);
        AiCheckForMoveRunning = AiRollTheDiceRunning = RestartIaBrainRunning = false;
        aiRedPlay = aiGreenPlay = aiBluePlay = aiYellowPlay = false;
        setLastPosition = redWin = blueWin = greenWin = yellowWin = false;
        redPrizeProfile.Object.SetActive(false);
        bluePrizeProfile.Object.SetActive(false);
        greenPrizeProfile.Object.SetActive(false);
        yellowPrizeProfile.Object.SetActive(false);
        pausePanel.SetActive(false);
        redPercent.Value = bluePercent.Value = greenPercent.Value = yellowPercent.Value = "0% complete";
        redFill.FillAmount = blueFill.FillAmount = greenFill.FillAmount = yellowFill.FillAmount = 0;
        gameCompletedScreen.SetActive(false);
        SetNick();
        randomNo = Engine.NewRandom();
        for (var face = 1; face <= 6; face++)
        {
            DieFaceOf(face).SetActive(false);
        }

        for (var pawn = 0; pawn < PawnTable.PawnCount; pawn++)
        {
            YardPositionOf(pawn) = PawnObjectOf(pawn).Position;
            BorderOf(pawn).SetActive(false);
        }

        for (var c = 0; c < 4; c++)
        {
            OverlayOf(c).SetActive(false);
        }

        var inPlay = PawnTable.InPlay(howManyPlayers);
        if (inPlay.Length > 0)
        {
            playerTurn = "RED";
            for (var c = 0; c < 4; c++)
            {
                var playing = Array.IndexOf(inPlay, c) >= 0;
                InfoPanelOf(c).SetActive(playing);
                FrameOf(c).SetActive(c == PawnTable.Red);
                if (!playing)
                {
                    for (var k = 1; k <= 4; k++)
                    {
                        PawnObjectOf(PawnTable.Pawn(c, k)).SetActive(false);
                    }
                }
            }

            if (inPlay.Length >= 3)
            {
                diceRoll.Position = redDiceRollPos.Position;
            }

            for (var slot = 1; slot <= inPlay.Length; slot++)
            {
                SendView(slot, slot == 1 ? PhoneViews.Roll : PhoneViews.Wait);
            }
        }

        airInputManager.ColorManager();
    }

    /// <summary>The per-frame step: pause, hints and leave confirmation; then, unless paused, the turn.</summary>
    protected override void OnUpdate()
    {
        TrackHeldButtons();
        ResendHeldViews();
        if (!areYouSurePanel.ActiveSelf)
        {
            PauseManager();
        }

        RulesManager();
        AreYouSureManager();
        if (!pause)
        {
            ViewManager();
            AirControllerManager();
            winPositions();
            if (changeOverlap)
            {
                Overlap();
                changeOverlap = false;
            }

            if (!gameCompleted && !playerNotInitializedRunning)
            {
                AiManager();
            }
        }

        if (gameCompleted)
        {
            GameCompletedView();
        }
    }

    /// <summary>Turns the button flags of the slot playing the colour on turn into a throw or a pawn move.</summary>
    public void AirControllerManager()
    {
        var colour = TurnColour();
        var slotNumber = colour < 0 ? 0 : PawnTable.SlotOf(colour, howManyPlayers);
        if (slotNumber == 0)
        {
            return;
        }

        var slot = SlotOf(slotNumber);
        if (slot.rollTheDice)
        {
            numberOfTurnsComplete++;
            DiceRoll();
            slot.rollTheDice = false;
            slot.press = false;
        }

        for (var k = 1; k <= 4; k++)
        {
            ref var flag = ref PawnFlagOf(slot, k);
            if (flag)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (BorderOf(pawn).ActiveSelf)
                {
                    Move(pawn);
                }

                flag = false;
            }
        }
    }
}
