/*
 * Builds the game screen in code as a tree of scene objects, with a new composer for every load.
 * Compose starts from the manager object, then makes the board, panels, roll button, hints and
 * overlays; the builders append their roots to one shared list and keep what belongs to a colour
 * in its ColourParts. At the end Compose writes the finished objects into the manager's fields,
 * and Build hands the roots to the screen. What hangs under the board is measured in the rules'
 * units and scaled by BoardScale, while the rest is in reference pixels from the screen's centre.
 * Order matters: later objects are drawn over earlier ones.
 */
using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>
/// The scene of the game screen "Quarlo": the board with its fields and pawns, the die, the
/// four player panels, the roll button, the hints, the pause, leave and game-over overlays and
/// the "Game Manager" object wired to all of them. Built anew with every load of the screen.
/// </summary>
public static class GameScreen
{
    public static void Build(ScreenContents contents)
    {
        // Adds the roots in list order, which is their drawing order, so sorting or regrouping
        // them here would change what covers what.
        foreach (var root in Compose().Roots)
        {
            contents.Add(root);
        }
    }

    /// <summary>The screen's root objects and its game manager, not yet in an engine.</summary>
    internal static GameScene Compose() => new GameScreenComposer().Compose();
}

/// <summary>A composed game screen: its roots in drawing order and the objects tests look at.</summary>
internal sealed class GameScene
{
    public required IReadOnlyList<SceneObject> Roots { get; init; }

    public required GameManager Manager { get; init; }

    public required SceneObject ManagerObject { get; init; }

    /// <summary>Every board field, the track first.</summary>
    public required IReadOnlyList<SceneObject> Fields { get; init; }

    public required IReadOnlyDictionary<Colour, ColourParts> Colours { get; init; }
}

/// <summary>The objects made for one colour.</summary>
internal sealed class ColourParts(Colour colour)
{
    public Colour Colour { get; } = colour;

    /// <summary>
    /// The fields this colour walks, in walking order. These are the board's own field objects, so
    /// a field crossed by two colours is the same object in both lists.
    /// </summary>
    public List<SceneObject> Path { get; } = new();

    /// <summary>
    /// Pawn number n (1-4) sits at index n − 1, as in the three arrays below; WireColours relies on
    /// the same shift.
    /// </summary>
    public SceneObject[] Pawns { get; } = new SceneObject[4];

    /// <summary>What is drawn of each pawn (disc, number, mark, button), under the pawn object, fanned out on a stack.</summary>
    public SceneObject[] Looks { get; } = new SceneObject[4];

    public SceneObject[] Borders { get; } = new SceneObject[4];

    public Button[] Buttons { get; } = new Button[4];

    /// <summary>
    /// This and the parts below stay null until their builder has run: BuildPanel for the panel's
    /// own, BuildBoard for the dice spots, BuildFinishedOverlay and BuildCompletedScreen for
    /// theirs.
    /// </summary>
    public SceneObject InfoPanel { get; set; } = null!;

    public SceneObject Frame { get; set; } = null!;

    public SceneObject FinishedOverlay { get; set; } = null!;

    public SceneObject DiceSpot { get; set; } = null!;

    public SceneObject DiceSpotThreeColours { get; set; } = null!;

    public Text NickName { get; set; } = null!;

    public Text Percent { get; set; } = null!;

    /// <summary>The progress figure as drawn (the game's own text element stays hidden).</summary>
    public Text PercentShown { get; set; } = null!;

    public Text TurnTag { get; set; } = null!;

    public Image Photo { get; set; } = null!;

    public Image Fill { get; set; } = null!;

    public Image Prize { get; set; } = null!;

    public Image PrizeProfile { get; set; } = null!;
}

internal sealed partial class GameScreenComposer
{
    /// <summary>
    /// How far a pawn on a field sits off the field's centre, with its colour's signs (world units
    /// of the rules): pawns of different colours on one field lean apart, and a pawn at rest stays
    /// inside its field: offset + pawn radius ≤ half a cell.
    /// </summary>
    public const int OverlapOffset = 7;

    /// <summary>
    /// Radius of the pawn's trigger circle, in the rules' units. With the lean of OverlapOffset the
    /// circle reaches 7 + 8 = 15 units from the field's centre along an axis, so raising either
    /// number has to be checked against half a cell.
    /// </summary>
    public const float PawnShape = 8f;

    /// <summary>
    /// The board is drawn 960 px tall on the 1080-line reference screen. The scale sits on the
    /// board's parent, so fields, walks and trigger shapes keep the rules' world units.
    /// </summary>
    public const float BoardScale = 960f / BoardLayout.FramedSize;

    /// <summary>
    /// Smallest font size (reference pixels) of what must read from the sofa: DejaVu's capitals
    /// and digits are 0.73 em, so 40 gives letters 29 px tall at 1080p.
    /// </summary>
    public const float ReadableFont = 40f;

    public static readonly Vector2 ScreenSize = new(1920, 1080);
    public static readonly Vector2 PanelSize = new(440, 340);
    /// <summary>
    /// Centre of a panel as distances from the screen's centre; the colour's corner supplies the
    /// signs. Sideways the panel spans 720 ± 220, so 500 to 940: 20 px clear of the board's edge at
    /// 480 and of the screen's at 960. Upwards it spans 182 to 522 of 540. The 11 px glow of the
    /// turn frame still fits into these gaps.
    /// </summary>
    public static readonly Vector2 PanelCentre = new(720, 352);

    /// <summary>The turn frame's glow reaches this far beyond its panel.</summary>
    public const float FrameReach = 11f;

    public const string YourTurn = "YOUR TURN";
    public const string ComputersTurn = "COMPUTER'S TURN";

    /// <summary>
    /// In the board's units, not pixels, because the die hangs under the scaled board.
    /// </summary>
    private const float DieSide = 104f;

    private static readonly Color32 Backdrop = new(17, 21, 34);
    private static readonly Color32 Card = new(31, 36, 54, 240);
    private static readonly Color32 CardEdge = new(70, 78, 104);
    private static readonly Color32 Muted = new(170, 178, 198);
    private static readonly Color32 Mark = new(255, 236, 96);
    /// <summary>
    /// Partly transparent, so the game stays visible behind a full-screen overlay.
    /// </summary>
    private static readonly Color32 Dim = new(6, 8, 14, 190);
    private static readonly Color32 Pip = new(28, 30, 42);

    // The pawn classes in pawn order (1-4) per colour in walking order.
    private static readonly Func<Behaviour>[][] PawnClasses =
    [
        [() => new RedPlayerOne(), () => new RedPlayerTwo(), () => new RedPlayerThree(), () => new RedPlayerFour()],
        [() => new BluePlayerOne(), () => new BluePlayerTwo(), () => new BluePlayerThree(), () => new BluePlayerFour()],
        [() => new GreenPlayerOne(), () => new GreenPlayerTwo(), () => new GreenPlayerThree(), () => new GreenPlayerFour()],
        [() => new YellowPlayerOne(), () => new YellowPlayerTwo(), () => new YellowPlayerThree(), () => new YellowPlayerFour()],
    ];

    /// <summary>
    /// Made up front with one empty entry per colour, so the builders can look up a colour and fill
    /// in their share in any order.
    /// </summary>
    private readonly Dictionary<Colour, ColourParts> parts = BoardLayout.Colours.ToDictionary(c => c, c => new ColourParts(c));
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> fields = new();
    /// <summary>
    /// Filled by BuildPawn and handed to PawnStacks once all sixteen pawns exist.
    /// </summary>
    private readonly List<StackedPawn> stacked = new();
    /// <summary>
    /// Exists before anything else is built, because the buttons bind to this object while they are
    /// being made.
    /// </summary>
    private readonly SceneObject managerObject = new(GameManager.ObjectName);
    private readonly GameManager manager = new();

    /// <summary>
    /// Makes one scene per composer. The lists and paths are appended to, not replaced, so a second
    /// call on the same instance would add a second set of objects to the first.
    /// </summary>
    public GameScene Compose()
    {
        roots.Add(managerObject);
        managerObject.AddComponent(manager);
        // The first drawn root, so that it lies behind everything added after it.
        roots.Add(BuildBackdrop());

        // Has to precede the placing of the die below, as it creates the dice spots.
        var board = BuildBoard(out var dice, out var faces);
        foreach (var colour in BoardLayout.Colours)
        {
            BuildPanel(colour);
        }

        // Red opens every game, so the die starts in red's yard. OnStart places it again when
        // three or four colours play.
        dice.Position = parts[Colours.Red].DiceSpot.Position;
        var rollButton = BuildRollButton(out var sessionCode);
        var hints = BuildHints();
        var completed = BuildCompletedScreen();

        // Both yes/no overlays list the answers in the order of the phone's buttons: yes, then no.
        var pause = BuildDialogPanel("Pause Panel", "Paused", "The game waits for the master phone.", "YES  leave the game", "NO  carry on playing");
        // Built after the pause panel so that it lies on top of it: PauseManager opens this one
        // without hiding the pause, and answering no just hides it, which brings the pause back
        // into view.
        var leave = BuildDialogPanel("Are You Sure Panel", "Leave the game?", "Everyone goes back to the lobby.", "YES  leave to the lobby", "NO  back to the pause");

        var m = manager;
        m.quarloTexture = board;
        m.diceRoll = dice;
        m.dice1RollAnimation = faces[0];
        m.dice2RollAnimation = faces[1];
        m.dice3RollAnimation = faces[2];
        m.dice4RollAnimation = faces[3];
        m.dice5RollAnimation = faces[4];
        m.dice6RollAnimation = faces[5];
        m.DiceRollButton = rollButton;
        m.sessionCode = sessionCode;
        m.rulesPanel01 = hints[0];
        m.rulesPanel02 = hints[1];
        m.rulesPanel03 = hints[2];
        m.rulesAnimationState = 0;
        // The three overlays are built hidden, and OnStart hides them again.
        m.gameCompletedScreen = completed;
        m.pausePanel = pause;
        m.areYouSurePanel = leave;
        m.goldPrize = GameScreenArt.Medal(1);
        m.silverPrize = GameScreenArt.Medal(2);
        m.bronzePrize = GameScreenArt.Medal(3);
        m.overlapOffset = OverlapOffset;
        m.winnerList = new List<string>();
        // Needs all builders to have run, BuildCompletedScreen included, since that one supplies
        // the prize profiles.
        WireColours(m);

        // The scene receives the composer's own lists and dictionary, not copies.
        return new GameScene
        {
            Roots = roots,
            Manager = m,
            ManagerObject = managerObject,
            Fields = fields,
            Colours = parts,
        };
    }

    private static SceneObject BuildBackdrop() => Box("Backdrop", Vector2.Zero, ScreenSize, Backdrop);

    // ---- Board, fields, die and pawns -------------------------------------------------------

    private SceneObject BuildBoard(out SceneObject dice, out SceneObject[] faces)
    {
        // The scaled parent is the root, but the method returns the board inside it, which the
        // manager knows as quarloTexture and whose children are the fields, die and pawns.
        var view = new SceneObject("Board View") { Scale = BoardScale };
        roots.Add(view);
        var board = view.AddChild(new SceneObject("Quarlo Board") { Size = new Vector2(BoardLayout.FramedSize) });
        board.AddComponent(new Image { Sprite = GameScreenArt.Board });

        var fieldRoot = board.AddChild(new SceneObject("Fields"));
        // Remembers which object was made for which cell, so that all paths below are built from
        // the same field objects and two colours can meet on one.
        var byCell = new Dictionary<FieldSpec, SceneObject>();
        foreach (var cell in BoardLayout.AllFields)
        {
            var field = fieldRoot.AddChild(new SceneObject(cell.Name, BoardLayout.FieldTag));
            field.LocalPosition = new Vector3(cell.World, 0);
            field.Size = new Vector2(BoardLayout.Cell);
            // The trigger has its own size, separate from the cell size used for layout, so
            // changing the look of a field does not change where pawns touch it.
            field.AddComponent(new BoxTrigger { Size = new Vector2(BoardLayout.FieldShape) });
            // Start fields are the ones marked with a Star here. They must have an Owner: a start
            // cell without one would throw while its name is being put together.
            if (cell.Kind == FieldKind.Start)
            {
                field.AddComponent(new Star { starName = $"{cell.Owner!.Title} start" });
            }

            byCell[cell] = field;
            fields.Add(field);
        }

        // The die rolls in the yard of the colour on turn, between its four waiting pawns.
        foreach (var colour in BoardLayout.Colours)
        {
            // Turns the colour's cells into objects, keeping their order. A path cell that is
            // missing from AllFields throws here, at build time, rather than leaving a gap in the
            // walk.
            parts[colour].Path.AddRange(BoardLayout.PathOf(colour).Select(cell => byCell[cell]));
            var spot = new Vector3(BoardLayout.YardCentre(colour), 0);
            parts[colour].DiceSpot = board.AddChild(new SceneObject($"{colour.Title} Dice Spot") { LocalPosition = spot });
            // Lies at the same point as the spot above but is a separate object, because the
            // manager looks spots up by the number of colours in play.
            parts[colour].DiceSpotThreeColours = board.AddChild(new SceneObject($"{colour.Title} Dice Spot (three colours)") { LocalPosition = spot });
        }

        // Added after the fields and before the finished overlays and pawns: it covers the board,
        // an overlay covers it, and pawns are drawn above both.
        dice = board.AddChild(BuildDice(out faces));
        foreach (var colour in BoardLayout.Colours)
        {
            board.AddChild(BuildFinishedOverlay(colour));
        }

        // Pawns last: the drawing-order step moves pawns among the board's last children.
        foreach (var colour in BoardLayout.Colours)
        {
            for (var n = 1; n <= 4; n++)
            {
                board.AddChild(BuildPawn(colour, n));
            }
        }

        // Comes after the loops, when both lists are complete.
        board.AddComponent(new PawnStacks(stacked, fields));
        return board;
    }

    /// <summary>
    /// Builds a pawn in two layers. The outer object carries what the rules use, its behaviour and
    /// trigger circle; the look beneath it holds everything visible and the button. Fanning out a
    /// stack can therefore shift the look while the pawn itself stays where the rules put it.
    /// </summary>
    private SceneObject BuildPawn(Colour colour, int number)
    {
        var p = parts[colour];
        var name = $"{colour.Title} Player {number}";
        var pawn = new SceneObject(name) { Size = new Vector2(GameScreenArt.PawnSize) };
        // OnStart records this position as the pawn's yard position, so it must be right before
        // the game starts.
        pawn.LocalPosition = new Vector3(BoardLayout.YardSpot(colour, number), 0);
        // Picks the class by colour and number and runs its factory, which gives every pawn a
        // behaviour of its own. Quarter 1 and number 3, for example, make a BluePlayerThree.
        pawn.AddComponent(PawnClasses[colour.Quarter][number - 1]());
        pawn.AddComponent(new CircleTrigger { Radius = PawnShape });

        var look = pawn.AddChild(new SceneObject($"{name} Look") { Size = new Vector2(GameScreenArt.PawnSize) });
        var disc = look.AddChild(new SceneObject($"{name} Disc") { Size = new Vector2(GameScreenArt.PawnImageSize) });
        disc.AddComponent(new Image { Sprite = GameScreenArt.Pawn(colour) });
        // The digit is drawn under the scaled board, so the size is divided by the scale to come
        // out readable on screen. Rounding up keeps it from falling below the limit: at a scale of
        // 1.2, 40 / 1.2 = 33.3 becomes 34, drawn at 40.8 px.
        var numberFont = MathF.Ceiling(ReadableFont / BoardScale);
        look.AddChild(Label($"{name} Number", new Vector2(0, 1), new Vector2(GameScreenArt.PawnSize), number.ToString(System.Globalization.CultureInfo.InvariantCulture), numberFont, colour.Ink, bold: true));

        // 14 more than the pawn, so the mark stands out 7 units all round.
        const float ring = GameScreenArt.PawnSize + 14;
        var border = look.AddChild(new SceneObject($"{name} Border") { Size = new Vector2(ring) });
        // Dark, twice as thick and 2 units larger in radius than the bright ring drawn over it,
        // which sets the ring off against a light field.
        border.AddChild(Box($"{name} Border Shade", Vector2.Zero, new Vector2(ring + 2), new Color32(0, 0, 0, 160), ImageShape.Ellipse, outline: 8));
        border.AddChild(Box($"{name} Border Ring", Vector2.Zero, new Vector2(ring - 2), Mark, ImageShape.Ellipse, outline: 4));
        border.AddComponent(new GameScreenPulse { ScaleAmount = 0.12f, OpacityAmount = 0.2f, Period = 0.9f });
        // More than decoration: the manager takes an active border to mean that this pawn may be
        // moved. ColourChoosing looks for one to tell the pawn phase from the roll phase, and
        // AirControllerManager ignores a phone's choice of a pawn without one. It must therefore
        // start hidden.
        border.SetActive(false);

        var hit = look.AddChild(new SceneObject($"{name} Button") { Size = new Vector2(GameScreenArt.PawnSize + 4) });
        // Starts locked, as no pawn can be moved before a throw; the manager reaches the button
        // through ButtonOf.
        var button = hit.AddComponent(new Button { Interactable = false });
        // The operation is found by its name at run time. OnCreate defines one per pawn under
        // MoveName, and this text, such as RedPlayer1Movement, has to match it; the compiler does
        // not check that.
        button.Bind(managerObject, $"{colour.Title}Player{number}Movement");

        // How many of the colour's pawns share this field, on the top one of the stack.
        var badgeAt = new Vector2(colour.Corner.X * 25, 24);
        var badgeSize = new Vector2(44, 32);
        var badge = look.AddChild(Box($"{name} Stack", badgeAt, badgeSize, new Color32(20, 22, 34), ImageShape.RoundedRectangle, corner: 16));
        badge.AddChild(Box($"{name} Stack Edge", Vector2.Zero, badgeSize, Color32.White, ImageShape.RoundedRectangle, corner: 16, outline: 3));
        var count = badge.AddChild(Label($"{name} Stack Count", new Vector2(0, 1), badgeSize, "×2", 26, Color32.White, bold: true));
        // Hidden at first, since the four pawns of a colour start on separate spots of the yard.
        badge.SetActive(false);
        // Registers the pawn for stacking together with the parts that change there: its look, the
        // badge and the count. The corner carries the colour's signs.
        stacked.Add(new StackedPawn(pawn, look, badge, count.RequireComponent<Text>(), colour.Corner));

        p.Pawns[number - 1] = pawn;
        p.Looks[number - 1] = look;
        p.Borders[number - 1] = border;
        p.Buttons[number - 1] = button;
        return pawn;
    }

    private SceneObject BuildFinishedOverlay(Colour colour)
    {
        // Taking 36 off the yard's side leaves an 18-unit margin all round, so the yard's rim
        // stays visible around the overlay.
        var (centre, side) = BoardLayout.Yard(colour);
        var overlay = Box($"{colour.Title} Finished", centre, new Vector2(side - 36), new Color32(16, 18, 28, 215), ImageShape.RoundedRectangle, corner: 28);
        overlay.AddChild(Box($"{colour.Title} Finished Edge", Vector2.Zero, new Vector2(side - 36), colour.Main, ImageShape.RoundedRectangle, corner: 28, outline: 6));
        overlay.AddChild(Label($"{colour.Title} Finished Title", new Vector2(0, 34), new Vector2(side - 60, 70), "FINISHED", 54, colour.Main, bold: true));
        overlay.AddChild(Label($"{colour.Title} Finished Note", new Vector2(0, -34), new Vector2(side - 60, 50), "All four pawns home", 30, Color32.White));
        // OnStart hides the overlays again; the manager reaches them through OverlayOf.
        overlay.SetActive(false);
        parts[colour].FinishedOverlay = overlay;
        return overlay;
    }

    // ---- Die ----------------------------------------------------------------------------------

    private static readonly Vector2[][] PipLayouts =
    [
        [new(0, 0)],
        [new(-1, 1), new(1, -1)],
        [new(-1, 1), new(0, 0), new(1, -1)],
        [new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)],
        [new(-1, 1), new(1, 1), new(0, 0), new(-1, -1), new(1, -1)],
        [new(-1, 1), new(1, 1), new(-1, 0), new(1, 0), new(-1, -1), new(1, -1)],
    ];

    /// <summary>
    /// Stacks the die from back to front: shadow, body with the word ROLL, the six faces, then the
    /// edge. A face is as large as the body and opaque, so an active one hides the word, and with
    /// no face active the die invites a throw.
    /// </summary>
    private static SceneObject BuildDice(out SceneObject[] faces)
    {
        const float side = DieSide;
        const float corner = side * 0.2f;
        var dice = new SceneObject("Dice") { Size = new Vector2(side) };
        dice.AddChild(Box("Dice Shadow", new Vector2(4, -7), new Vector2(side), new Color32(0, 0, 0, 110), ImageShape.RoundedRectangle, corner: corner));
        dice.AddChild(Box("Dice Body", Vector2.Zero, new Vector2(side), new Color32(250, 250, 252), ImageShape.RoundedRectangle, corner: corner));
        dice.AddChild(Label("Dice Ready", Vector2.Zero, new Vector2(side), "ROLL", 30, new Color32(150, 156, 176), bold: true));

        faces = new SceneObject[6];
        for (var face = 1; face <= 6; face++)
        {
            var f = dice.AddChild(Box($"Dice Face {face}", Vector2.Zero, new Vector2(side), new Color32(250, 250, 252), ImageShape.RoundedRectangle, corner: corner));
            // Pip places are steps of −1, 0 or 1 from the centre. A step is 104 × 0.27 ≈ 28 units
            // and an ordinary pip about 22 across, so the outermost ones reach 39 units out, well
            // inside the half side of 52. The lone pip of face 1 is larger and red.
            foreach (var at in PipLayouts[face - 1])
            {
                f.AddChild(Box($"Dice Face {face} Pip", at * side * 0.27f, new Vector2(side * (face == 1 ? 0.28f : 0.21f)), face == 1 ? new Color32(210, 36, 48) : Pip, ImageShape.Ellipse));
            }

            f.AddComponent(new GameScreenPop());
            // All faces start hidden. The manager holds them as six separate fields, and OnStart
            // hides them again for a new game.
            f.SetActive(false);
            // Index 0 is face 1; Compose copies the array into the manager's six fields in this
            // order.
            faces[face - 1] = f;
        }

        // Last child, so the outline stays visible above whichever face is shown.
        dice.AddChild(Box("Dice Edge", Vector2.Zero, new Vector2(side), new Color32(150, 156, 176), ImageShape.RoundedRectangle, corner: corner, outline: 3));
        return dice;
    }

    // ---- Player panels ------------------------------------------------------------------------

    private void BuildPanel(Colour colour)
    {
        var p = parts[colour];
        var outward = colour.Corner.X; // −1: the panel's outer edge is on the left.
        var title = colour.Title;
        var half = PanelSize / 2;
        // The corner holds a sign for each axis, and the product is taken per axis: (−1, 1) puts
        // the panel at (−720, 352), the upper left.
        var panel = Box($"{title} Info Panel", PanelCentre * colour.Corner, PanelSize, Card, ImageShape.RoundedRectangle, corner: 26);
        roots.Add(panel);
        panel.AddChild(Box($"{title} Panel Edge", Vector2.Zero, PanelSize, CardEdge, ImageShape.RoundedRectangle, corner: 26, outline: 2));
        panel.AddChild(Box($"{title} Panel Stripe", new Vector2(0, half.Y - 9), new Vector2(PanelSize.X - 40, 10), colour.Main, ImageShape.RoundedRectangle, corner: 5));

        // Photo on the outer side, the name beside it towards the board, up to two lines.
        const float pad = 20;
        const float photo = 116;
        // Sideways this is 220 − 20 − 58 − 6 = 136 from the panel's centre. The 6 is the ring's
        // extra radius: the ring ends at 136 + 64 = 200, exactly the padding away from the panel's
        // edge.
        var photoAt = new Vector2(outward * (half.X - pad - (photo / 2) - 6), 86);
        panel.AddChild(Box($"{title} Photo Ring", photoAt, new Vector2(photo + 12), colour.Main, ImageShape.Ellipse));
        p.Photo = panel.AddChild(Box($"{title} Photo", photoAt, new Vector2(photo), Color32.White, ImageShape.Ellipse)).RequireComponent<Image>();
        // Shown until the manager puts another picture in through PhotoOf.
        p.Photo.Sprite = Sprite.Whole(SlotDefaults.Picture);

        // Text is aligned to the panel's outer side, so left and right panels mirror each other
        // and the name begins or ends next to the photo.
        var align = outward < 0 ? TextAlign.Left : TextAlign.Right;
        var nameFrom = (outward * photoAt.X) - (photo / 2) - 20; // distance of the name's outer edge from the centre, outwards
        // Worked through: the name starts 136 − 58 − 20 = 58 outwards from the centre and is 58 +
        // 220 − 20 = 258 wide, so it ends 200 on the board's side, again 20 short of the edge. Two
        // lines of the name fit in its height of 92.
        var nameWidth = nameFrom + half.X - pad;
        var nameAt = new Vector2(outward * (nameFrom - (nameWidth / 2)), 86);
        p.NickName = panel.AddChild(Label($"{title} Nick Name", nameAt, new Vector2(nameWidth, 2 * (ReadableFont + 6)), SlotDefaults.NickNames[colour.Quarter], ReadableFont, Color32.White, bold: true, align: align)).RequireComponent<Text>();

        // The game's own progress text stays as the game writes it; the panel draws it in one format.
        var row = new Vector2(PanelSize.X - (2 * pad), ReadableFont + 8);
        var percent = panel.AddChild(Label($"{title} Percent", new Vector2(0, -4), row, "0% complete", ReadableFont, GameScreenArt.Lighten(colour.Main, 0.45f), align: align)).RequireComponent<Text>();
        // Switches off the drawing alone; the manager still writes its figure into Value, which
        // ProgressFigure takes as its source.
        percent.Enabled = false;
        p.Percent = percent;
        p.PercentShown = panel.AddChild(Label($"{title} Percent Shown", new Vector2(0, -4), row, ProgressFigure.Show(percent.Value), ReadableFont, GameScreenArt.Lighten(colour.Main, 0.45f), align: align)).RequireComponent<Text>();
        // Ties the two texts together. Without it the shown label would keep its first figure
        // while the hidden one moves on.
        panel.AddComponent(new ProgressFigure { Source = percent, Shown = p.PercentShown });

        var barAt = new Vector2(0, -52);
        var bar = new Vector2(PanelSize.X - (2 * pad), 26);
        panel.AddChild(Box($"{title} Progress Track", barAt, bar, new Color32(255, 255, 255, 36), ImageShape.RoundedRectangle, corner: 13));
        var fill = panel.AddChild(Box($"{title} Progress Fill", barAt, bar, colour.Main, ImageShape.RoundedRectangle, corner: 13)).RequireComponent<Image>();
        // Track and fill have the same place and size, so the share that is filled shows directly
        // against the track. The manager sets it through FillOf, from 0 upwards.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        p.Fill = fill;

        // The bottom row holds the turn tag while the colour is on turn, the prize once it has finished.
        var bottom = -half.Y + pad + 30;
        // The row's centre is −170 + 20 + 30 = −120, and the prize sits 220 − 20 − 44 = 156
        // outwards. It lies under the turn tab, which is added later and spans the whole row, so
        // the two are not meant to show together.
        var prize = panel.AddChild(new SceneObject($"{title} Prize") { LocalPosition = new Vector3(outward * (half.X - pad - 44), bottom - 2, 0), Size = new Vector2(84) });
        // The image begins with no medal; the manager reaches it through PrizeOf.
        p.Prize = prize.AddComponent(new Image { Sprite = GameScreenArt.Nothing });

        // Glow and tag hang under one object, so the manager's single switch in FrameOf turns both
        // on or off.
        var frame = panel.AddChild(new SceneObject($"{title} Turn Frame") { Size = PanelSize + new Vector2(2 * FrameReach) });
        frame.AddChild(Box($"{title} Turn Frame Glow", Vector2.Zero, PanelSize + new Vector2(2 * FrameReach), colour.Main, ImageShape.RoundedRectangle, corner: 34, outline: 8));
        var tabAt = new Vector2(0, bottom);
        var tab = new Vector2(PanelSize.X - (2 * pad), 60);
        var tag = frame.AddChild(Box($"{title} Turn Tab", tabAt, tab, colour.Main, ImageShape.RoundedRectangle, corner: 30));
        p.TurnTag = tag.AddChild(Label($"{title} Turn Tab Text", new Vector2(0, 1), tab, YourTurn, 34, colour.Ink, bold: true)).RequireComponent<Text>();
        frame.AddComponent(new GameScreenPulse { ScaleAmount = 0.012f, OpacityAmount = 0.35f, Period = 1.4f });
        // Matches OnStart, which puts red on turn first.
        frame.SetActive(colour == Colours.Red);
        // The manager counts colours in PawnTable's order, so the index is looked up by title
        // instead of being taken from Quarter. The component sits on the panel, not on the frame
        // that is switched on and off with the turn.
        panel.AddComponent(new TurnTagText { Game = manager, Colour = PawnTable.Colours.Single(c => c.Title == title).Index, Label = p.TurnTag, Tab = tag });

        p.InfoPanel = panel;
        p.Frame = frame;
    }

    // ---- Roll button, session code and hints --------------------------------------------------

    private Button BuildRollButton(out Text sessionCode)
    {
        // Button and join code share the right-hand column between the two panels, free from y =
        // 182 down to −182. The button takes 133 to 23, the code box −16 to −152.
        var at = new Vector2(PanelCentre.X, 78);
        var size = new Vector2(300, 110);
        var root = Box("Dice Roll Button", at, size, new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 30);
        root.AddChild(Box("Dice Roll Button Edge", Vector2.Zero, size, new Color32(180, 120, 0), ImageShape.RoundedRectangle, corner: 30, outline: 4));
        root.AddChild(Label("Dice Roll Button Text", Vector2.Zero, size, "ROLL", 56, new Color32(40, 28, 0), bold: true));
        var button = root.AddComponent(new Button());
        // Runs the same DiceRoll that a phone's press reaches through AirControllerManager.
        // OnCreate defines the operation under this name.
        button.Bind(managerObject, nameof(GameManager.DiceRoll));
        roots.Add(root);

        var code = new SceneObject("Session Code Box") { LocalPosition = new Vector3(PanelCentre.X, -84, 0), Size = new Vector2(360, 136) };
        code.AddChild(Label("Session Code Label", new Vector2(0, 38), new Vector2(360, 44), "Join code", 36, Muted));
        // OnStart writes the session code here.
        sessionCode = code.AddChild(Label("Session Code", new Vector2(0, -22), new Vector2(360, 70), "", 60, Color32.White, bold: true)).RequireComponent<Text>();
        roots.Add(code);
        return button;
    }

    /// <summary>
    /// There must be exactly three entries: Compose assigns panels 0 to 2 to the manager's fields,
    /// and the step label counts out of 3. With fewer, Compose would fail on the index; a fourth
    /// panel would be built but not reach the manager.
    /// </summary>
    public static readonly (string Title, string Body)[] HintTexts =
    [
        ("Roll the die", "Press ROLL on your phone when your panel glows. A 1 or a 6 brings a pawn out."),
        ("Move a pawn", "Pick a glowing pawn. A 6, a capture, leaving the yard or reaching home: roll again."),
        ("Capture, stars", "Land on a rival to send it back to its yard, but not on a star. Home needs an exact roll."),
    ];

    /// <summary>
    /// As wide as a player panel. Centred on y = 0 it spans ±160, which leaves 22 px to the panels
    /// above and below.
    /// </summary>
    public static readonly Vector2 HintSize = new(PanelSize.X, 320);

    private SceneObject[] BuildHints()
    {
        var hints = new SceneObject[HintTexts.Length];
        var size = HintSize;
        var half = size / 2;
        for (var i = 0; i < hints.Length; i++)
        {
            var (title, body) = HintTexts[i];
            // All hints share one place in the left-hand column, mirroring the roll button's, so
            // they are meant to appear one at a time.
            var panel = Box($"Hint Panel {i + 1}", new Vector2(-PanelCentre.X, 0), size, new Color32(250, 246, 234, 250), ImageShape.RoundedRectangle, corner: 26);
            var bandAt = new Vector2(0, half.Y - 38);
            panel.AddChild(Box($"Hint Panel {i + 1} Band", bandAt, new Vector2(size.X, 76), new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 26));
            panel.AddChild(Label($"Hint Panel {i + 1} Step", new Vector2(-half.X + 62, bandAt.Y), new Vector2(84, 60), $"{i + 1}/3", ReadableFont, new Color32(110, 78, 0), bold: true));
            panel.AddChild(Label($"Hint Panel {i + 1} Title", new Vector2(50, bandAt.Y), new Vector2(300, 60), title, ReadableFont, new Color32(40, 28, 0), bold: true, align: TextAlign.Left));
            // Room for five lines at the readable size: 200 px from y = 60 down to −140, below the
            // band that ends at 84. A longer text would not fit.
            panel.AddChild(Label($"Hint Panel {i + 1} Text", new Vector2(0, -40), new Vector2(size.X - 36, 5 * ReadableFont), body, ReadableFont, new Color32(36, 40, 56)));
            // Animator and RulesPanel find each other through this shared parameter name. The
            // hidden position lies 80 px to the left, so the panel slides in from the screen's
            // edge.
            panel.AddComponent(new PanelAnimator { Parameter = RulesPanel.EnterParameter, HiddenOffset = new Vector3(-80, 0, 0), Duration = 0.4f });
            panel.AddComponent(new AudioSource());

            // Active from the start so the panel's own start runs; the animator keeps it hidden until asked in.
            panel.AddComponent(new RulesPanel { enterClip = GameScreenArt.Chime });
            roots.Add(panel);
            hints[i] = panel;
        }

        return hints;
    }

    // ---- Overlays -----------------------------------------------------------------------------

    private SceneObject BuildCompletedScreen()
    {
        var screen = Box("Game Completed Screen", Vector2.Zero, ScreenSize, Dim);
        // Goes in before the card and the buttons. Added later, it would lie above them and catch
        // their clicks too.
        Blocker(screen);
        var cardSize = new Vector2(1100, 860);
        screen.AddChild(Box("Game Completed Card", Vector2.Zero, cardSize, new Color32(31, 36, 54, 250), ImageShape.RoundedRectangle, corner: 36));
        screen.AddChild(Box("Game Completed Edge", Vector2.Zero, cardSize, new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 36, outline: 5));
        screen.AddChild(Label("Game Completed Title", new Vector2(0, 340), new Vector2(900, 100), "Game over!", 84, new Color32(255, 214, 64), bold: true));

        foreach (var colour in BoardLayout.Colours)
        {
            // Two rows of two, laid out like the panels round the board and raised by 80 to leave
            // room for the question: the upper row is at y = 190, the lower at −30.
            var at = (new Vector2(230, 110) * colour.Corner) + new Vector2(0, 80);
            var entry = screen.AddChild(new SceneObject($"{colour.Title} Prize Profile") { LocalPosition = new Vector3(at, 0), Size = new Vector2(150) });
            // The manager holds this image and hides or shows the whole entry through its Object,
            // so the name pill below comes and goes with the medal.
            parts[colour].PrizeProfile = entry.AddComponent(new Image { Sprite = GameScreenArt.Medal(4) });
            // On the outer side of the medal. The pill ends at 230 + 170 + 100 = 500 from the
            // centre, inside the card's half width of 550.
            var pillAt = new Vector2(colour.Corner.X * 170, 0);
            entry.AddChild(Box($"{colour.Title} Prize Profile Pill", pillAt, new Vector2(200, 64), colour.Main, ImageShape.RoundedRectangle, corner: 32));
            entry.AddChild(Label($"{colour.Title} Prize Profile Name", pillAt, new Vector2(200, 64), colour.Title.ToUpperInvariant(), ReadableFont, colour.Ink, bold: true));
            entry.SetActive(false);
        }

        screen.AddChild(Label("Game Completed Question", new Vector2(0, -205), new Vector2(1000, 100), "Play again? On the master phone, YES plays again and NO goes to the lobby.", ReadableFont, Muted));
        // These two buttons serve clicks on the screen itself. The phone's yes and no go through
        // GameCompletedView instead, which loads the same two screens, so a change to one way
        // should be made to both.
        screen.AddChild(ActionButton("Game Completed Yes", new Vector2(-190, -320), "Play again", new Color32(34, 168, 84), nameof(GameManager.yesGameCompleted)));
        screen.AddChild(ActionButton("Game Completed No", new Vector2(190, -320), "Lobby", new Color32(90, 100, 128), nameof(GameManager.noGameCompleted)));
        // Stays hidden until GameCompletedRoutine shows it, CompletedScreenDelay after the game's
        // end.
        screen.SetActive(false);
        roots.Add(screen);
        return screen;
    }

    /// <summary>A full-screen yes/no overlay answered from the master phone, hidden at first.</summary>
    private SceneObject BuildDialogPanel(string name, string title, string note, string first, string second)
    {
        var panel = Box(name, Vector2.Zero, ScreenSize, Dim);
        // Placed first, so that the card drawn next lies above it.
        Blocker(panel);
        Dialog(panel, title, note, first, second);
        panel.SetActive(false);
        roots.Add(panel);
        return panel;
    }

    /// <summary>Catches clicks over a full-screen overlay, so the roll and pawn buttons under it cannot be clicked.</summary>
    private static void Blocker(SceneObject overlay) =>
        overlay.AddChild(new SceneObject($"{overlay.Name} Blocker") { Size = ScreenSize }).AddComponent(new Button());

    /// <summary>
    /// Draws a card with title, note and two answers. The answers are plain labels without buttons:
    /// PauseManager and AreYouSureManager read yes and no from slot 1's phone, so the wording here
    /// has to agree with what those methods do.
    /// </summary>
    private static void Dialog(SceneObject panel, string title, string note, string first, string second)
    {
        var size = new Vector2(900, 480);
        var name = panel.Name;
        panel.AddChild(Box($"{name} Card", Vector2.Zero, size, new Color32(31, 36, 54, 250), ImageShape.RoundedRectangle, corner: 36));
        panel.AddChild(Box($"{name} Edge", Vector2.Zero, size, new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 36, outline: 5));
        panel.AddChild(Label($"{name} Title", new Vector2(0, 145), new Vector2(840, 100), title, 76, Color32.White, bold: true));
        panel.AddChild(Label($"{name} Note", new Vector2(0, 60), new Vector2(840, 50), note, ReadableFont, Muted));
        panel.AddChild(Label($"{name} First", new Vector2(0, -45), new Vector2(840, 60), first, 48, new Color32(255, 214, 64), bold: true));
        panel.AddChild(Label($"{name} Second", new Vector2(0, -125), new Vector2(840, 60), second, 48, new Color32(255, 214, 64), bold: true));
    }

    /// <summary>
    /// Image and button sit on the same object, so the whole coloured area can be clicked. The
    /// operation must be a name the manager defines in OnCreate.
    /// </summary>
    private SceneObject ActionButton(string name, Vector2 at, string text, Color32 colour, string operation)
    {
        var root = Box(name, at, new Vector2(330, 100), colour, ImageShape.RoundedRectangle, corner: 28);
        root.AddChild(Label($"{name} Text", Vector2.Zero, new Vector2(330, 100), text, 44, Color32.White, bold: true));
        root.AddComponent(new Button()).Bind(managerObject, operation);
        return root;
    }

    // ---- Small makers -------------------------------------------------------------------------

    private static SceneObject Box(string name, Vector2 at, Vector2 size, Color32 colour, ImageShape shape = ImageShape.Rectangle, float corner = 16, float outline = 0)
    {
        // The place is relative to the parent once there is one; for a root it counts from the
        // screen's centre.
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Size = size };
        // The corner radius matters for rounded rectangles. Edges, rings and glows are made by
        // passing an outline and laying the box over a filled one.
        o.AddComponent(new Image { Color = colour, Shape = shape, CornerRadius = corner, Outline = outline });
        return o;
    }

    /// <summary>
    /// Size is the box the text is laid out in. Both it and the font size are in the parent's
    /// units, so text under the board is scaled with it, and a caller who needs a given pixel size
    /// must divide by BoardScale.
    /// </summary>
    private static SceneObject Label(string name, Vector2 at, Vector2 size, string text, float fontSize, Color32 colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Size = size };
        o.AddComponent(new Text { Value = text, FontSize = fontSize, Color = colour, Bold = bold, Align = align });
        return o;
    }
}
