using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Engine;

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

    public required IReadOnlyDictionary<BoardColour, ColourParts> Colours { get; init; }
}

/// <summary>The objects made for one colour.</summary>
internal sealed class ColourParts(BoardColour colour)
{
    public BoardColour Colour { get; } = colour;

    public List<SceneObject> Path { get; } = new();

    public SceneObject[] Pawns { get; } = new SceneObject[4];

    public SceneObject[] Borders { get; } = new SceneObject[4];

    public Button[] Buttons { get; } = new Button[4];

    public SceneObject InfoPanel { get; set; } = null!;

    public SceneObject Frame { get; set; } = null!;

    public SceneObject FinishedOverlay { get; set; } = null!;

    public SceneObject DiceSpot { get; set; } = null!;

    public SceneObject DiceSpotThreeColours { get; set; } = null!;

    public Text NickName { get; set; } = null!;

    public Text Percent { get; set; } = null!;

    public Image Photo { get; set; } = null!;

    public Image Fill { get; set; } = null!;

    public Image Prize { get; set; } = null!;

    public Image PrizeProfile { get; set; } = null!;
}

internal sealed partial class GameScreenComposer
{
    /// <summary>
    /// How far a pawn on a field sits off the field's centre, with its colour's signs: enough for
    /// pawns of different colours on one field to stay apart, short of the neighbouring fields.
    /// </summary>
    public const int OverlapOffset = 14;

    public const float PawnShape = 8f;

    private static readonly Vector2 ScreenSize = new(1920, 1080);
    private static readonly Vector2 PanelSize = new(460, 330);
    private static readonly Vector2 PanelCentre = new(705, 345);

    private static readonly Color32 Backdrop = new(17, 21, 34);
    private static readonly Color32 Card = new(31, 36, 54, 240);
    private static readonly Color32 CardEdge = new(70, 78, 104);
    private static readonly Color32 Muted = new(170, 178, 198);
    private static readonly Color32 Mark = new(255, 236, 96);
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

    private readonly Dictionary<BoardColour, ColourParts> parts = BoardLayout.Colours.ToDictionary(c => c, c => new ColourParts(c));
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> fields = new();
    private readonly SceneObject managerObject = new(GameManager.ObjectName);
    private readonly GameManager manager = new();

    public GameScene Compose()
    {
        roots.Add(managerObject);
        managerObject.AddComponent(manager);
        roots.Add(BuildBackdrop());

        var board = BuildBoard();
        var dice = BuildDice(out var faces);
        foreach (var colour in BoardLayout.Colours)
        {
            BuildPanel(colour);
        }

        dice.Position = parts[BoardLayout.Red].DiceSpot.Position;
        roots.Add(dice);
        var rollButton = BuildRollButton(out var sessionCode);
        var hints = BuildHints();
        var completed = BuildCompletedScreen();
        var pause = BuildDialogPanel("Pause Panel", "Paused", "The game waits for the master phone.", "NO  carry on playing", "YES  leave the game");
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
        m.gameCompletedScreen = completed;
        m.pausePanel = pause;
        m.areYouSurePanel = leave;
        m.goldPrize = GameScreenArt.Medal(1);
        m.silverPrize = GameScreenArt.Medal(2);
        m.bronzePrize = GameScreenArt.Medal(3);
        m.overlapOffset = OverlapOffset;
        m.winnerList = new List<string>();
        WireColours(m);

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

    // ---- Board, fields and pawns ------------------------------------------------------------

    private SceneObject BuildBoard()
    {
        var board = new SceneObject("Quarlo Board") { Size = new Vector2(BoardLayout.BoardSize) };
        board.AddComponent(new Image { Sprite = GameScreenArt.Board });
        roots.Add(board);

        var fieldRoot = board.AddChild(new SceneObject("Fields"));
        var byCell = new Dictionary<FieldSpec, SceneObject>();
        foreach (var cell in BoardLayout.AllFields)
        {
            var field = fieldRoot.AddChild(new SceneObject(cell.Name, BoardLayout.FieldTag));
            field.LocalPosition = new Vector3(cell.World, 0);
            field.Size = new Vector2(BoardLayout.Cell);
            field.AddComponent(new BoxTrigger { Size = new Vector2(BoardLayout.FieldShape) });
            if (cell.Kind == FieldKind.Start)
            {
                field.AddComponent(new Star { starName = $"{cell.Owner!.Title} start" });
            }

            byCell[cell] = field;
            fields.Add(field);
        }

        foreach (var colour in BoardLayout.Colours)
        {
            parts[colour].Path.AddRange(BoardLayout.PathOf(colour).Select(cell => byCell[cell]));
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

        return board;
    }

    private SceneObject BuildPawn(BoardColour colour, int number)
    {
        var p = parts[colour];
        var name = $"{colour.Title} Player {number}";
        var pawn = new SceneObject(name) { Size = new Vector2(GameScreenArt.PawnSize) };
        pawn.LocalPosition = new Vector3(BoardLayout.YardSpot(colour, number), 0);
        pawn.AddComponent(PawnClasses[colour.Quarter][number - 1]());
        pawn.AddComponent(new CircleTrigger { Radius = PawnShape });

        var disc = pawn.AddChild(new SceneObject($"{name} Disc") { Size = new Vector2(GameScreenArt.PawnSize + 8) });
        disc.AddComponent(new Image { Sprite = GameScreenArt.Pawn(colour) });
        pawn.AddChild(Label($"{name} Number", Vector2.Zero, new Vector2(GameScreenArt.PawnSize), number.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, colour.Ink, bold: true));

        var border = pawn.AddChild(new SceneObject($"{name} Border") { Size = new Vector2(50) });
        border.AddChild(Box($"{name} Border Shade", Vector2.Zero, new Vector2(52), new Color32(0, 0, 0, 160), ImageShape.Ellipse, outline: 8));
        border.AddChild(Box($"{name} Border Ring", Vector2.Zero, new Vector2(48), Mark, ImageShape.Ellipse, outline: 4));
        border.AddComponent(new GameScreenPulse { ScaleAmount = 0.12f, OpacityAmount = 0.2f, Period = 0.9f });
        border.SetActive(false);

        var hit = pawn.AddChild(new SceneObject($"{name} Button") { Size = new Vector2(46) });
        var button = hit.AddComponent(new Button { Interactable = false });
        button.Bind(managerObject, $"{colour.Title}Player{number}Movement");

        p.Pawns[number - 1] = pawn;
        p.Borders[number - 1] = border;
        p.Buttons[number - 1] = button;
        return pawn;
    }

    private SceneObject BuildFinishedOverlay(BoardColour colour)
    {
        var (centre, side) = BoardLayout.Yard(colour);
        var overlay = Box($"{colour.Title} Finished", centre, new Vector2(side - 36), new Color32(16, 18, 28, 215), ImageShape.RoundedRectangle, corner: 28);
        overlay.AddChild(Box($"{colour.Title} Finished Edge", Vector2.Zero, new Vector2(side - 36), colour.Main, ImageShape.RoundedRectangle, corner: 28, outline: 6));
        overlay.AddChild(Label($"{colour.Title} Finished Title", new Vector2(0, 34), new Vector2(side - 60, 70), "FINISHED", 54, colour.Main, bold: true));
        overlay.AddChild(Label($"{colour.Title} Finished Note", new Vector2(0, -34), new Vector2(side - 60, 50), "All four pawns home", 28, Color32.White));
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

    private static SceneObject BuildDice(out SceneObject[] faces)
    {
        const float side = 124f;
        var dice = new SceneObject("Dice") { Size = new Vector2(side) };
        dice.AddChild(Box("Dice Shadow", new Vector2(5, -8), new Vector2(side), new Color32(0, 0, 0, 110), ImageShape.RoundedRectangle, corner: 24));
        dice.AddChild(Box("Dice Body", Vector2.Zero, new Vector2(side), new Color32(250, 250, 252), ImageShape.RoundedRectangle, corner: 24));
        dice.AddChild(Label("Dice Ready", Vector2.Zero, new Vector2(side), "ROLL", 32, new Color32(150, 156, 176), bold: true));

        faces = new SceneObject[6];
        for (var face = 1; face <= 6; face++)
        {
            var f = dice.AddChild(Box($"Dice Face {face}", Vector2.Zero, new Vector2(side), new Color32(250, 250, 252), ImageShape.RoundedRectangle, corner: 24));
            foreach (var at in PipLayouts[face - 1])
            {
                f.AddChild(Box($"Dice Face {face} Pip", at * 34f, new Vector2(face == 1 ? 34 : 26), face == 1 ? new Color32(210, 36, 48) : Pip, ImageShape.Ellipse));
            }

            f.AddComponent(new GameScreenPop());
            f.SetActive(false);
            faces[face - 1] = f;
        }

        dice.AddChild(Box("Dice Edge", Vector2.Zero, new Vector2(side), new Color32(190, 194, 210), ImageShape.RoundedRectangle, corner: 24, outline: 3));
        return dice;
    }

    // ---- Player panels ------------------------------------------------------------------------

    private void BuildPanel(BoardColour colour)
    {
        var p = parts[colour];
        var outward = colour.Corner.X; // −1: the panel's outer edge is on the left.
        var title = colour.Title;
        var panel = Box($"{title} Info Panel", PanelCentre * colour.Corner, PanelSize, Card, ImageShape.RoundedRectangle, corner: 26);
        roots.Add(panel);
        panel.AddChild(Box($"{title} Panel Edge", Vector2.Zero, PanelSize, CardEdge, ImageShape.RoundedRectangle, corner: 26, outline: 2));
        panel.AddChild(Box($"{title} Panel Stripe", new Vector2(0, (PanelSize.Y / 2) - 9), new Vector2(PanelSize.X - 40, 10), colour.Main, ImageShape.RoundedRectangle, corner: 5));

        var photoAt = new Vector2(outward * 145, 62);
        panel.AddChild(Box($"{title} Photo Ring", photoAt, new Vector2(140), colour.Main, ImageShape.Ellipse));
        p.Photo = panel.AddChild(Box($"{title} Photo", photoAt, new Vector2(126), Color32.White, ImageShape.Ellipse)).RequireComponent<Image>();
        p.Photo.Sprite = Sprite.Whole(SlotDefaults.Picture);

        var align = outward < 0 ? TextAlign.Left : TextAlign.Right;
        var textX = -outward * 70;
        p.NickName = panel.AddChild(Label($"{title} Nick Name", new Vector2(textX, 96), new Vector2(280, 56), SlotDefaults.NickNames[colour.Quarter], 40, Color32.White, bold: true, align: align)).RequireComponent<Text>();
        p.Percent = panel.AddChild(Label($"{title} Percent", new Vector2(textX, 44), new Vector2(280, 40), "0% complete", 30, GameScreenArt.Lighten(colour.Main, 0.45f), align: align)).RequireComponent<Text>();

        var barAt = new Vector2(0, -128);
        var bar = new Vector2(PanelSize.X - 50, 26);
        panel.AddChild(Box($"{title} Progress Track", barAt, bar, new Color32(255, 255, 255, 36), ImageShape.RoundedRectangle, corner: 13));
        var fill = panel.AddChild(Box($"{title} Progress Fill", barAt, bar, colour.Main, ImageShape.RoundedRectangle, corner: 13)).RequireComponent<Image>();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        p.Fill = fill;

        var prize = panel.AddChild(new SceneObject($"{title} Prize") { LocalPosition = new Vector3(outward * 14, -40, 0), Size = new Vector2(116) });
        p.Prize = prize.AddComponent(new Image { Sprite = GameScreenArt.Nothing });

        // The die stands on the panel's inner side, towards the board.
        var spot = new Vector2(-outward * 120, -40);
        p.DiceSpot = panel.AddChild(new SceneObject($"{title} Dice Spot") { LocalPosition = new Vector3(spot, 0) });
        p.DiceSpotThreeColours = panel.AddChild(new SceneObject($"{title} Dice Spot (three colours)") { LocalPosition = new Vector3(spot, 0) });

        var frame = panel.AddChild(new SceneObject($"{title} Turn Frame") { Size = PanelSize + new Vector2(22) });
        frame.AddChild(Box($"{title} Turn Frame Glow", Vector2.Zero, PanelSize + new Vector2(22), colour.Main, ImageShape.RoundedRectangle, corner: 34, outline: 8));
        var tabAt = new Vector2(0, (PanelSize.Y / 2) + 11);
        frame.AddChild(Box($"{title} Turn Tab", tabAt, new Vector2(210, 42), colour.Main, ImageShape.RoundedRectangle, corner: 21));
        frame.AddChild(Label($"{title} Turn Tab Text", tabAt, new Vector2(210, 42), "YOUR TURN", 26, colour.Ink, bold: true));
        frame.AddComponent(new GameScreenPulse { ScaleAmount = 0.012f, OpacityAmount = 0.35f, Period = 1.4f });
        frame.SetActive(colour == BoardLayout.Red);

        p.InfoPanel = panel;
        p.Frame = frame;
    }

    // ---- Roll button, session code and hints --------------------------------------------------

    private Button BuildRollButton(out Text sessionCode)
    {
        var at = new Vector2(PanelCentre.X, 58);
        var root = Box("Dice Roll Button", at, new Vector2(300, 104), new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 28);
        root.AddChild(Box("Dice Roll Button Edge", Vector2.Zero, new Vector2(300, 104), new Color32(180, 120, 0), ImageShape.RoundedRectangle, corner: 28, outline: 4));
        root.AddChild(Label("Dice Roll Button Text", Vector2.Zero, new Vector2(300, 104), "ROLL", 52, new Color32(40, 28, 0), bold: true));
        var button = root.AddComponent(new Button());
        button.Bind(managerObject, nameof(GameManager.DiceRoll));
        roots.Add(root);

        var code = new SceneObject("Session Code Box") { LocalPosition = new Vector3(PanelCentre.X, -86, 0), Size = new Vector2(300, 110) };
        code.AddChild(Label("Session Code Label", new Vector2(0, 24), new Vector2(300, 34), "Join code", 26, Muted));
        sessionCode = code.AddChild(Label("Session Code", new Vector2(0, -16), new Vector2(300, 50), "", 44, Color32.White, bold: true)).RequireComponent<Text>();
        roots.Add(code);
        return button;
    }

    private static readonly (string Title, string Body)[] HintTexts =
    [
        ("Roll the die", "Press ROLL on your phone when your panel glows. A 1 or a 6 brings a pawn out of the yard."),
        ("Move a pawn", "Pick one of the glowing pawns on your phone. A 6, leaving the yard, a capture or reaching home gives another throw."),
        ("Capture and stars", "Land on another colour's pawn to send it back to its yard, except on the star fields. Home needs an exact throw."),
    ];

    private SceneObject[] BuildHints()
    {
        var hints = new SceneObject[HintTexts.Length];
        for (var i = 0; i < hints.Length; i++)
        {
            var (title, body) = HintTexts[i];
            var size = new Vector2(PanelSize.X, 250);
            var panel = Box($"Hint Panel {i + 1}", new Vector2(-PanelCentre.X, 0), size, new Color32(250, 246, 234, 250), ImageShape.RoundedRectangle, corner: 26);
            panel.AddChild(Box($"Hint Panel {i + 1} Band", new Vector2(0, 86), new Vector2(size.X, 78), new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 26));
            panel.AddChild(Label($"Hint Panel {i + 1} Step", new Vector2(-178, 86), new Vector2(80, 60), $"{i + 1}/3", 30, new Color32(110, 78, 0), bold: true));
            panel.AddChild(Label($"Hint Panel {i + 1} Title", new Vector2(42, 86), new Vector2(340, 60), title, 34, new Color32(40, 28, 0), bold: true, align: TextAlign.Left));
            panel.AddChild(Label($"Hint Panel {i + 1} Text", new Vector2(0, -36), new Vector2(size.X - 44, 160), body, 29, new Color32(36, 40, 56)));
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
        Blocker(screen);
        var cardSize = new Vector2(1040, 800);
        screen.AddChild(Box("Game Completed Card", Vector2.Zero, cardSize, new Color32(31, 36, 54, 250), ImageShape.RoundedRectangle, corner: 36));
        screen.AddChild(Box("Game Completed Edge", Vector2.Zero, cardSize, new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 36, outline: 5));
        screen.AddChild(Label("Game Completed Title", new Vector2(0, 318), new Vector2(900, 100), "Game over!", 84, new Color32(255, 214, 64), bold: true));

        foreach (var colour in BoardLayout.Colours)
        {
            var at = (new Vector2(200, 100) * colour.Corner) + new Vector2(0, 70);
            var entry = screen.AddChild(new SceneObject($"{colour.Title} Prize Profile") { LocalPosition = new Vector3(at, 0), Size = new Vector2(150) });
            parts[colour].PrizeProfile = entry.AddComponent(new Image { Sprite = GameScreenArt.Medal(4) });
            var pillAt = new Vector2(colour.Corner.X * 150, 0);
            entry.AddChild(Box($"{colour.Title} Prize Profile Pill", pillAt, new Vector2(170, 56), colour.Main, ImageShape.RoundedRectangle, corner: 28));
            entry.AddChild(Label($"{colour.Title} Prize Profile Name", pillAt, new Vector2(170, 56), colour.Title.ToUpperInvariant(), 32, colour.Ink, bold: true));
            entry.SetActive(false);
        }

        screen.AddChild(Label("Game Completed Question", new Vector2(0, -190), new Vector2(900, 50), "Play again?  Master phone: YES plays again, NO goes to the lobby.", 32, Muted));
        screen.AddChild(ActionButton("Game Completed Yes", new Vector2(-190, -290), "Play again", new Color32(34, 168, 84), nameof(GameManager.yesGameCompleted)));
        screen.AddChild(ActionButton("Game Completed No", new Vector2(190, -290), "Lobby", new Color32(90, 100, 128), nameof(GameManager.noGameCompleted)));
        screen.SetActive(false);
        roots.Add(screen);
        return screen;
    }

    /// <summary>A full-screen yes/no overlay answered from the master phone, hidden at first.</summary>
    private SceneObject BuildDialogPanel(string name, string title, string note, string first, string second)
    {
        var panel = Box(name, Vector2.Zero, ScreenSize, Dim);
        Blocker(panel);
        Dialog(panel, title, note, first, second);
        panel.SetActive(false);
        roots.Add(panel);
        return panel;
    }

    /// <summary>Catches clicks over a full-screen overlay, so the roll and pawn buttons under it cannot be clicked.</summary>
    private static void Blocker(SceneObject overlay) =>
        overlay.AddChild(new SceneObject($"{overlay.Name} Blocker") { Size = ScreenSize }).AddComponent(new Button());

    private static void Dialog(SceneObject panel, string title, string note, string first, string second)
    {
        var size = new Vector2(820, 460);
        var name = panel.Name;
        panel.AddChild(Box($"{name} Card", Vector2.Zero, size, new Color32(31, 36, 54, 250), ImageShape.RoundedRectangle, corner: 36));
        panel.AddChild(Box($"{name} Edge", Vector2.Zero, size, new Color32(255, 200, 40), ImageShape.RoundedRectangle, corner: 36, outline: 5));
        panel.AddChild(Label($"{name} Title", new Vector2(0, 140), new Vector2(760, 100), title, 76, Color32.White, bold: true));
        panel.AddChild(Label($"{name} Note", new Vector2(0, 60), new Vector2(760, 50), note, 32, Muted));
        panel.AddChild(Label($"{name} First", new Vector2(0, -40), new Vector2(760, 56), first, 40, new Color32(255, 214, 64), bold: true));
        panel.AddChild(Label($"{name} Second", new Vector2(0, -110), new Vector2(760, 56), second, 40, new Color32(255, 214, 64), bold: true));
    }

    private SceneObject ActionButton(string name, Vector2 at, string text, Color32 colour, string operation)
    {
        var root = Box(name, at, new Vector2(330, 96), colour, ImageShape.RoundedRectangle, corner: 28);
        root.AddChild(Label($"{name} Text", Vector2.Zero, new Vector2(330, 96), text, 42, Color32.White, bold: true));
        root.AddComponent(new Button()).Bind(managerObject, operation);
        return root;
    }

    // ---- Small makers -------------------------------------------------------------------------

    private static SceneObject Box(string name, Vector2 at, Vector2 size, Color32 colour, ImageShape shape = ImageShape.Rectangle, float corner = 16, float outline = 0)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Size = size };
        o.AddComponent(new Image { Color = colour, Shape = shape, CornerRadius = corner, Outline = outline });
        return o;
    }

    private static SceneObject Label(string name, Vector2 at, Vector2 size, string text, float fontSize, Color32 colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0), Size = size };
        o.AddComponent(new Text { Value = text, FontSize = fontSize, Color = colour, Bold = bold, Align = align });
        return o;
    }
}
