/*
 * Holds the scene objects and flags of the board in arrays, so that turn logic can loop over pawns
 * and colours by number instead of repeating itself per colour. The internal accessors return refs
 * into the array slots: reading, assigning and in-place changes all reach the stored element, and
 * an index outside the array throws. Public properties such as redPlayer1 reach the same slots
 * through fixed indices, so a value set under a name is what the indexed code sees next. Step and
 * home counts are the exception, since they live in board, where the move rules read the same
 * state. The scene slots start at their default values and must be filled before turn code uses
 * them. The remaining methods choose a named member from a small number.
 */
using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

// The per-pawn and per-colour scene state, one array a family, reached by index (PawnTable) so
// the game logic exists once. Pawn index: colour × 4 + pawn − 1; colour index: red, green, blue,
// yellow. The named members are thin views over the same arrays.
public sealed partial class GameManager
{
    /// <summary>
    /// Fixed at four even when fewer colours play, so a colour keeps its index whatever the number
    /// of players. Loops in the turn code use a literal 4 for the same bound, so changing this
    /// constant alone would not add a colour.
    /// </summary>
    private const int ColourCount = 4;

    /// <summary>
    /// Walks move these objects, captures put them back in the yard, and Overlap reorders them
    /// among their siblings.
    /// </summary>
    private readonly SceneObject[] pawnObjects = new SceneObject[PawnTable.PawnCount];
    /// <summary>
    /// More than decoration: after marking, MarkMovablePawns reads the four borders of the colour
    /// back through ActiveInHierarchy, and the turn passes when none is active. Switching a border
    /// on or off between those two steps would change who plays next.
    /// </summary>
    private readonly SceneObject[] borders = new SceneObject[PawnTable.PawnCount];
    /// <summary>
    /// Interactable follows the border of the same pawn during marking and is cleared after a move.
    /// Enabled is separate: a home arrival turns it off, and the end-of-move code that resets
    /// Interactable does not turn it back on.
    /// </summary>
    private readonly Button[] buttons = new Button[PawnTable.PawnCount];
    /// <summary>
    /// Where a captured pawn is put back. An entry that was not set is the zero vector, so that
    /// pawn would land at the origin instead of in its yard; fill these before the first capture
    /// can happen.
    /// </summary>
    private readonly Vector3[] yardPositions = new Vector3[PawnTable.PawnCount];

    /// <summary>
    /// One list of fields per colour, in walking order. Walk reads plan.Points entries starting at
    /// plan.FirstPoint, so FirstPoint 5 with 3 points reads entries 5, 6 and 7. The order of a list
    /// therefore decides the route, and a list that is too short throws in the middle of a move.
    /// </summary>
    private readonly List<SceneObject>[] paths = new List<SceneObject>[ColourCount];
    /// <summary>
    /// Separate from the finish test at the end of a move, which asks board.HasFinished; setting a
    /// flag here does not by itself make that test see the colour as finished.
    /// </summary>
    private readonly bool[] wins = new bool[ColourCount];
    private readonly bool[] aiPlays = new bool[ColourCount];
    /// <summary>
    /// The active state doubles as memory: ShowOverlay plays the win sound only while the overlay
    /// is not yet active, so hiding one during a game would let the sound play again at the next
    /// resolution.
    /// </summary>
    private readonly SceneObject[] overlays = new SceneObject[ColourCount];
    /// <summary>
    /// The end of a move sets all four, in play or not, activating the one for the colour on turn.
    /// A two-player game therefore needs the frames of the absent colours too.
    /// </summary>
    private readonly SceneObject[] frames = new SceneObject[ColourCount];
    private readonly SceneObject[] infoPanels = new SceneObject[ColourCount];
    /// <summary>
    /// Only the position of a spot is used by the turn code: it is copied to the die when the turn
    /// is resolved.
    /// </summary>
    private readonly SceneObject[] diceSpots = new SceneObject[ColourCount];
    /// <summary>
    /// A full set of four although three colours play, because it is reached by the same colour
    /// index as the other tables. Without this, yellow at index 3 would fall outside the array.
    /// </summary>
    private readonly SceneObject[] threeColourDiceSpots = new SceneObject[ColourCount];
    private readonly Text[] percents = new Text[ColourCount];
    private readonly Text[] nickNames = new Text[ColourCount];
    private readonly Image[] fills = new Image[ColourCount];
    private readonly Image[] photos = new Image[ColourCount];
    private readonly Image[] prizes = new Image[ColourCount];
    private readonly Image[] prizeProfiles = new Image[ColourCount];

    /// <summary>
    /// Points into the board's own array, so a write is seen by the move rules at once. A capture
    /// uses this to set the count to 0 together with moving the pawn to its yard; changing only one
    /// of the two would leave screen and rules disagreeing.
    /// </summary>
    internal ref int StepsOf(int pawn) => ref board.Steps[pawn];

    /// <summary>
    /// Takes a pawn index of 0 to 15, not a pawn number of 1 to 4. PawnTable.Pawn(colour, number)
    /// makes the index; green pawn 3 is 1 × 4 + 3 − 1 = 6.
    /// </summary>
    internal ref SceneObject PawnObjectOf(int pawn) => ref pawnObjects[pawn];

    internal ref SceneObject BorderOf(int pawn) => ref borders[pawn];

    /// <summary>
    /// Use together with BorderOf: the turn code sets the two in pairs so that the pawns shown as
    /// movable are those that can be pressed.
    /// </summary>
    internal ref Button ButtonOf(int pawn) => ref buttons[pawn];

    /// <summary>
    /// Vector3 is a struct, so the ref matters here: a single component can be changed in place
    /// through it, while the matching property hands out a copy.
    /// </summary>
    internal ref Vector3 YardPositionOf(int pawn) => ref yardPositions[pawn];

    /// <summary>
    /// The ref is to the slot holding the list, so assigning replaces the whole path, while adding
    /// to the list changes the path that is already there.
    /// </summary>
    internal ref List<SceneObject> PathOf(int colour) => ref paths[colour];

    /// <summary>
    /// Takes a colour index of 0 to 3 and, like StepsOf, reaches the board's own array rather than
    /// a copy kept for the scene.
    /// </summary>
    internal ref int HomeCountOf(int colour) => ref board.HomeCounts[colour];

    /// <summary>The colour's place in the finishing order has been recorded.</summary>
    internal ref bool WinOf(int colour) => ref wins[colour];

    /// <summary>The computer plays the colour's turn (aiRedPlay .. aiYellowPlay).</summary>
    internal ref bool AiPlaysOf(int colour) => ref aiPlays[colour];

    /// <summary>The overlay shown once the colour has finished.</summary>
    internal ref SceneObject OverlayOf(int colour) => ref overlays[colour];

    /// <summary>
    /// InitializeDice calls this for each colour with c == turn, so moving the frame on also hides
    /// the previous one without remembering which it was.
    /// </summary>
    internal ref SceneObject FrameOf(int colour) => ref frames[colour];

    internal ref SceneObject InfoPanelOf(int colour) => ref infoPanels[colour];

    internal ref Text PercentOf(int colour) => ref percents[colour];

    internal ref Image FillOf(int colour) => ref fills[colour];

    internal ref Text NickNameOf(int colour) => ref nickNames[colour];

    internal ref Image PhotoOf(int colour) => ref photos[colour];

    /// <summary>The prize picture on the colour's panel.</summary>
    internal ref Image PrizeOf(int colour) => ref prizes[colour];

    /// <summary>The colour's entry in the final standings.</summary>
    internal ref Image PrizeProfileOf(int colour) => ref prizeProfiles[colour];

    /// <summary>Where the die stands for a colour: the three-colour spots with three colours, the others with two or four.</summary>
    internal ref SceneObject DiceSpotOf(int colour, int colours) => ref (colours == 3 ? threeColourDiceSpots : diceSpots)[colour];

    // The named members, one family a group.
    public int redPlayer1Steps { get => board.Steps[0]; set => board.Steps[0] = value; }
    /// <summary>
    /// The constant is the pawn index worked out by hand: red is colour 0, so pawn 2 is 0 × 4 + 2 −
    /// 1 = 1.
    /// </summary>
    public int redPlayer2Steps { get => board.Steps[1]; set => board.Steps[1] = value; }
    public int redPlayer3Steps { get => board.Steps[2]; set => board.Steps[2] = value; }
    public int redPlayer4Steps { get => board.Steps[3]; set => board.Steps[3] = value; }
    public int greenPlayer1Steps { get => board.Steps[4]; set => board.Steps[4] = value; }
    public int greenPlayer2Steps { get => board.Steps[5]; set => board.Steps[5] = value; }
    public int greenPlayer3Steps { get => board.Steps[6]; set => board.Steps[6] = value; }
    public int greenPlayer4Steps { get => board.Steps[7]; set => board.Steps[7] = value; }
    /// <summary>
    /// Blue is colour 2, so its first pawn is 2 × 4 + 1 − 1 = 8. BluePlayer1Movement passes the
    /// same 8 to Move; the indices here and in the movement methods must change together, or a
    /// button would move another pawn.
    /// </summary>
    public int bluePlayer1Steps { get => board.Steps[8]; set => board.Steps[8] = value; }
    public int bluePlayer2Steps { get => board.Steps[9]; set => board.Steps[9] = value; }
    public int bluePlayer3Steps { get => board.Steps[10]; set => board.Steps[10] = value; }
    public int bluePlayer4Steps { get => board.Steps[11]; set => board.Steps[11] = value; }
    /// <summary>
    /// Yellow is colour 3 and takes the last block, 12 to 15; its fourth pawn is 3 × 4 + 4 − 1 =
    /// 15, the highest valid index.
    /// </summary>
    public int yellowPlayer1Steps { get => board.Steps[12]; set => board.Steps[12] = value; }
    public int yellowPlayer2Steps { get => board.Steps[13]; set => board.Steps[13] = value; }
    public int yellowPlayer3Steps { get => board.Steps[14]; set => board.Steps[14] = value; }
    public int yellowPlayer4Steps { get => board.Steps[15]; set => board.Steps[15] = value; }

    /// <summary>
    /// Setting one of these swaps the object that walks and captures act on, but leaves border,
    /// button, yard position and steps of that pawn as they were.
    /// </summary>
    public SceneObject redPlayer1 { get => pawnObjects[0]; set => pawnObjects[0] = value; }
    public SceneObject redPlayer2 { get => pawnObjects[1]; set => pawnObjects[1] = value; }
    public SceneObject redPlayer3 { get => pawnObjects[2]; set => pawnObjects[2] = value; }
    public SceneObject redPlayer4 { get => pawnObjects[3]; set => pawnObjects[3] = value; }
    public SceneObject greenPlayer1 { get => pawnObjects[4]; set => pawnObjects[4] = value; }
    public SceneObject greenPlayer2 { get => pawnObjects[5]; set => pawnObjects[5] = value; }
    public SceneObject greenPlayer3 { get => pawnObjects[6]; set => pawnObjects[6] = value; }
    public SceneObject greenPlayer4 { get => pawnObjects[7]; set => pawnObjects[7] = value; }
    public SceneObject bluePlayer1 { get => pawnObjects[8]; set => pawnObjects[8] = value; }
    public SceneObject bluePlayer2 { get => pawnObjects[9]; set => pawnObjects[9] = value; }
    public SceneObject bluePlayer3 { get => pawnObjects[10]; set => pawnObjects[10] = value; }
    public SceneObject bluePlayer4 { get => pawnObjects[11]; set => pawnObjects[11] = value; }
    public SceneObject yellowPlayer1 { get => pawnObjects[12]; set => pawnObjects[12] = value; }
    public SceneObject yellowPlayer2 { get => pawnObjects[13]; set => pawnObjects[13] = value; }
    public SceneObject yellowPlayer3 { get => pawnObjects[14]; set => pawnObjects[14] = value; }
    public SceneObject yellowPlayer4 { get => pawnObjects[15]; set => pawnObjects[15] = value; }

    /// <summary>
    /// Same index as the pawn itself, which is what lets the marking loop light the border of
    /// exactly the pawn it tested.
    /// </summary>
    public SceneObject redPlayer1Border { get => borders[0]; set => borders[0] = value; }
    public SceneObject redPlayer2Border { get => borders[1]; set => borders[1] = value; }
    public SceneObject redPlayer3Border { get => borders[2]; set => borders[2] = value; }
    public SceneObject redPlayer4Border { get => borders[3]; set => borders[3] = value; }
    public SceneObject greenPlayer1Border { get => borders[4]; set => borders[4] = value; }
    public SceneObject greenPlayer2Border { get => borders[5]; set => borders[5] = value; }
    public SceneObject greenPlayer3Border { get => borders[6]; set => borders[6] = value; }
    public SceneObject greenPlayer4Border { get => borders[7]; set => borders[7] = value; }
    public SceneObject bluePlayer1Border { get => borders[8]; set => borders[8] = value; }
    public SceneObject bluePlayer2Border { get => borders[9]; set => borders[9] = value; }
    public SceneObject bluePlayer3Border { get => borders[10]; set => borders[10] = value; }
    public SceneObject bluePlayer4Border { get => borders[11]; set => borders[11] = value; }
    public SceneObject yellowPlayer1Border { get => borders[12]; set => borders[12] = value; }
    public SceneObject yellowPlayer2Border { get => borders[13]; set => borders[13] = value; }
    public SceneObject yellowPlayer3Border { get => borders[14]; set => borders[14] = value; }
    public SceneObject yellowPlayer4Border { get => borders[15]; set => borders[15] = value; }

    public Button redPlayer1Button { get => buttons[0]; set => buttons[0] = value; }
    public Button redPlayer2Button { get => buttons[1]; set => buttons[1] = value; }
    public Button redPlayer3Button { get => buttons[2]; set => buttons[2] = value; }
    public Button redPlayer4Button { get => buttons[3]; set => buttons[3] = value; }
    public Button greenPlayer1Button { get => buttons[4]; set => buttons[4] = value; }
    public Button greenPlayer2Button { get => buttons[5]; set => buttons[5] = value; }
    public Button greenPlayer3Button { get => buttons[6]; set => buttons[6] = value; }
    public Button greenPlayer4Button { get => buttons[7]; set => buttons[7] = value; }
    public Button bluePlayer1Button { get => buttons[8]; set => buttons[8] = value; }
    public Button bluePlayer2Button { get => buttons[9]; set => buttons[9] = value; }
    public Button bluePlayer3Button { get => buttons[10]; set => buttons[10] = value; }
    public Button bluePlayer4Button { get => buttons[11]; set => buttons[11] = value; }
    public Button yellowPlayer1Button { get => buttons[12]; set => buttons[12] = value; }
    public Button yellowPlayer2Button { get => buttons[13]; set => buttons[13] = value; }
    public Button yellowPlayer3Button { get => buttons[14]; set => buttons[14] = value; }
    public Button yellowPlayer4Button { get => buttons[15]; set => buttons[15] = value; }

    /// <summary>
    /// The getter returns a copy, so assign a whole vector here; redPlayer1Pos.X = 3 does not
    /// compile. Use YardPositionOf to change one component.
    /// </summary>
    public Vector3 redPlayer1Pos { get => yardPositions[0]; set => yardPositions[0] = value; }
    public Vector3 redPlayer2Pos { get => yardPositions[1]; set => yardPositions[1] = value; }
    public Vector3 redPlayer3Pos { get => yardPositions[2]; set => yardPositions[2] = value; }
    public Vector3 redPlayer4Pos { get => yardPositions[3]; set => yardPositions[3] = value; }
    public Vector3 greenPlayer1Pos { get => yardPositions[4]; set => yardPositions[4] = value; }
    public Vector3 greenPlayer2Pos { get => yardPositions[5]; set => yardPositions[5] = value; }
    public Vector3 greenPlayer3Pos { get => yardPositions[6]; set => yardPositions[6] = value; }
    public Vector3 greenPlayer4Pos { get => yardPositions[7]; set => yardPositions[7] = value; }
    public Vector3 bluePlayer1Pos { get => yardPositions[8]; set => yardPositions[8] = value; }
    public Vector3 bluePlayer2Pos { get => yardPositions[9]; set => yardPositions[9] = value; }
    public Vector3 bluePlayer3Pos { get => yardPositions[10]; set => yardPositions[10] = value; }
    public Vector3 bluePlayer4Pos { get => yardPositions[11]; set => yardPositions[11] = value; }
    public Vector3 yellowPlayer1Pos { get => yardPositions[12]; set => yardPositions[12] = value; }
    public Vector3 yellowPlayer2Pos { get => yardPositions[13]; set => yardPositions[13] = value; }
    public Vector3 yellowPlayer3Pos { get => yardPositions[14]; set => yardPositions[14] = value; }
    public Vector3 yellowPlayer4Pos { get => yardPositions[15]; set => yardPositions[15] = value; }

    /// <summary>
    /// The getter hands out the stored list itself, not a copy, so adding or removing entries
    /// through it changes the route of later walks.
    /// </summary>
    public List<SceneObject> redMovementBlock { get => paths[0]; set => paths[0] = value; }
    public List<SceneObject> greenMovementBlock { get => paths[1]; set => paths[1] = value; }
    public List<SceneObject> blueMovementBlock { get => paths[2]; set => paths[2] = value; }
    public List<SceneObject> yellowMovementBlock { get => paths[3]; set => paths[3] = value; }

    /// <summary>
    /// Stored in the board, so assigning here alters game state and not just a number on the
    /// screen.
    /// </summary>
    public int totalRedInHouse { get => board.HomeCounts[0]; set => board.HomeCounts[0] = value; }
    public int totalGreenInHouse { get => board.HomeCounts[1]; set => board.HomeCounts[1] = value; }
    public int totalBlueInHouse { get => board.HomeCounts[2]; set => board.HomeCounts[2] = value; }
    public int totalYellowInHouse { get => board.HomeCounts[3]; set => board.HomeCounts[3] = value; }

    public bool redWin { get => wins[0]; set => wins[0] = value; }
    public bool greenWin { get => wins[1]; set => wins[1] = value; }
    public bool blueWin { get => wins[2]; set => wins[2] = value; }
    public bool yellowWin { get => wins[3]; set => wins[3] = value; }

    public bool aiRedPlay { get => aiPlays[0]; set => aiPlays[0] = value; }
    public bool aiGreenPlay { get => aiPlays[1]; set => aiPlays[1] = value; }
    public bool aiBluePlay { get => aiPlays[2]; set => aiPlays[2] = value; }
    public bool aiYellowPlay { get => aiPlays[3]; set => aiPlays[3] = value; }

    public SceneObject redScreen { get => overlays[0]; set => overlays[0] = value; }
    public SceneObject greenScreen { get => overlays[1]; set => overlays[1] = value; }
    public SceneObject blueScreen { get => overlays[2]; set => overlays[2] = value; }
    public SceneObject yellowScreen { get => overlays[3]; set => overlays[3] = value; }

    public SceneObject frameRed { get => frames[0]; set => frames[0] = value; }
    public SceneObject frameGreen { get => frames[1]; set => frames[1] = value; }
    public SceneObject frameBlue { get => frames[2]; set => frames[2] = value; }
    public SceneObject frameYellow { get => frames[3]; set => frames[3] = value; }

    public SceneObject redInfoPanel { get => infoPanels[0]; set => infoPanels[0] = value; }
    public SceneObject greenInfoPanel { get => infoPanels[1]; set => infoPanels[1] = value; }
    public SceneObject blueInfoPanel { get => infoPanels[2]; set => infoPanels[2] = value; }
    public SceneObject yellowInfoPanel { get => infoPanels[3]; set => infoPanels[3] = value; }

    /// <summary>
    /// Used with two or four players: DiceSpotOf(3, 4) gives yellowDiceRoll.
    /// </summary>
    public SceneObject redDiceRoll { get => diceSpots[0]; set => diceSpots[0] = value; }
    public SceneObject greenDiceRoll { get => diceSpots[1]; set => diceSpots[1] = value; }
    public SceneObject blueDiceRoll { get => diceSpots[2]; set => diceSpots[2] = value; }
    public SceneObject yellowDiceRoll { get => diceSpots[3]; set => diceSpots[3] = value; }

    /// <summary>
    /// Used with three players only: DiceSpotOf(3, 3) gives yellowDiceRollPos. Moving one of these
    /// has no effect on where the die stands in a two- or four-player game.
    /// </summary>
    public SceneObject redDiceRollPos { get => threeColourDiceSpots[0]; set => threeColourDiceSpots[0] = value; }
    public SceneObject greenDiceRollPos { get => threeColourDiceSpots[1]; set => threeColourDiceSpots[1] = value; }
    public SceneObject blueDiceRollPos { get => threeColourDiceSpots[2]; set => threeColourDiceSpots[2] = value; }
    public SceneObject yellowDiceRollPos { get => threeColourDiceSpots[3]; set => threeColourDiceSpots[3] = value; }

    public Text redPercent { get => percents[0]; set => percents[0] = value; }
    public Text greenPercent { get => percents[1]; set => percents[1] = value; }
    public Text bluePercent { get => percents[2]; set => percents[2] = value; }
    public Text yellowPercent { get => percents[3]; set => percents[3] = value; }

    public Text redNickName { get => nickNames[0]; set => nickNames[0] = value; }
    public Text greenNickName { get => nickNames[1]; set => nickNames[1] = value; }
    public Text blueNickName { get => nickNames[2]; set => nickNames[2] = value; }
    public Text yellowNickName { get => nickNames[3]; set => nickNames[3] = value; }

    public Image redFill { get => fills[0]; set => fills[0] = value; }
    public Image greenFill { get => fills[1]; set => fills[1] = value; }
    public Image blueFill { get => fills[2]; set => fills[2] = value; }
    public Image yellowFill { get => fills[3]; set => fills[3] = value; }

    public Image redPhoto { get => photos[0]; set => photos[0] = value; }
    public Image greenPhoto { get => photos[1]; set => photos[1] = value; }
    public Image bluePhoto { get => photos[2]; set => photos[2] = value; }
    public Image yellowPhoto { get => photos[3]; set => photos[3] = value; }

    public Image redPrize { get => prizes[0]; set => prizes[0] = value; }
    public Image greenPrize { get => prizes[1]; set => prizes[1] = value; }
    public Image bluePrize { get => prizes[2]; set => prizes[2] = value; }
    public Image yellowPrize { get => prizes[3]; set => prizes[3] = value; }

    /// <summary>
    /// Kept apart from the prizes table, so a picture set on the colour's panel does not show up in
    /// the standings unless it is set here as well.
    /// </summary>
    public Image redPrizeProfile { get => prizeProfiles[0]; set => prizeProfiles[0] = value; }
    public Image greenPrizeProfile { get => prizeProfiles[1]; set => prizeProfiles[1] = value; }
    public Image bluePrizeProfile { get => prizeProfiles[2]; set => prizeProfiles[2] = value; }
    public Image yellowPrizeProfile { get => prizeProfiles[3]; set => prizeProfiles[3] = value; }

    /// <summary>The prize picture for a place in the finishing order (0 first), or null past the third.</summary>
    internal Sprite? PrizeFor(int place) => place switch
    {
        0 => goldPrize,
        1 => silverPrize,
        2 => bronzePrize,
        _ => null,
    };

    /// <summary>Hint panel 0..2, by hint stage.</summary>
    internal SceneObject RulesPanelOf(int stage) => stage switch
    {
        0 => rulesPanel01,
        1 => rulesPanel02,
        _ => rulesPanel03,
    };

    /// <summary>
    /// Any value outside 1 to 5 gives the sixth face, including the 0 that selectDiceNumAnimation
    /// holds between throws. The turn code stays clear of this by looping over faces 1 to 6; a
    /// caller passing the pending throw has to rule out 0 first.
    /// </summary>
    internal SceneObject DieFaceOf(int face) => face switch
    {
        1 => dice1RollAnimation,
        2 => dice2RollAnimation,
        3 => dice3RollAnimation,
        4 => dice4RollAnimation,
        5 => dice5RollAnimation,
        _ => dice6RollAnimation,
    };

    /// <summary>Slot 1..4.</summary>
    internal AirInput SlotOf(int slot) => slot switch
    {
        1 => airInput1,
        2 => airInput2,
        3 => airInput3,
        _ => airInput4,
    };

    /// <summary>Slot flag pawn1..pawn4 by pawn number.</summary>
    private static ref bool PawnFlagOf(AirInput slot, int number)
    {
        // A switch statement, because a switch expression yields a value and cannot return a ref.
        switch (number)
        {
            // The caller receives the slot's own flag, so assigning to the result changes the
            // slot. Numbers count from 1, unlike pawn indices: pawn index 6 must be passed as
            // number 3. A number outside 1 to 3 ends at pawn4 rather than throwing.
            case 1: return ref slot.pawn1;
            case 2: return ref slot.pawn2;
            case 3: return ref slot.pawn3;
            default: return ref slot.pawn4;
        }
    }
}
