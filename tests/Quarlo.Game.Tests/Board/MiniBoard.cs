/*
 * Builds a compact board in code, so that the game manager can run without the full game screen.
 * Build lays the ring, then gives each colour its path, pawns, buttons and borders, and lets
 * FillTheRest create an object for each scene member that is still null. That order matters: the
 * hint panels and dice markers used afterwards exist only once FillTheRest has run, and members
 * set earlier are left as they are. The manager joins its own object last, when its scene is
 * complete. Members lists the manager's state by reflection and is open to other tests as well.
 */
using System.Numerics;
using System.Reflection;
using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>
/// A small game screen for the game logic: 52 track fields on a ring, six house fields per
/// colour, pawns with trigger shapes in yards outside the ring, and a plain object for every
/// other scene field of the game manager.
/// </summary>
internal static class MiniBoard
{
    /// <summary>
    /// Neighbouring fields lie about 48 units apart on this radius (2π × 400 / 52), so their
    /// 30-unit boxes do not overlap and a pawn centred on one touches no other.
    /// </summary>
    public const float Ring = 400;
    public const int TrackLength = 52;

    /// <summary>Track indices of the fields named "Star" besides the four start fields.</summary>
    public static readonly int[] ExtraStars = [8, 21, 34, 47];

    /// <summary>Track index of each colour's start field (red, green, blue, yellow).</summary>
    public static readonly int[] StartOf = [0, 26, 13, 39];

    public static void Build(ScreenContents contents)
    {
        var board = contents.Add("Quarlo Texture");
        var ui = contents.Add("UI");
        var managerObject = contents.Add(GameManager.ObjectName);
        var game = new GameManager { quarloTexture = board };

        var track = new SceneObject[TrackLength];
        for (var i = 0; i < TrackLength; i++)
        {
            // Four starts and four extra stars make eight safe fields. They share the object name
            // "Star", so only starName tells them apart.
            var safe = Array.IndexOf(StartOf, i) >= 0 || Array.IndexOf(ExtraStars, i) >= 0;
            track[i] = Field(board, safe ? "Star" : $"Block {i}", TrackPoint(i));
            if (safe)
            {
                track[i].AddComponent(new Star { starName = $"Star {i}" });
            }
        }

        for (var c = 0; c < 4; c++)
        {
            var path = game.PathOf(c);
            var start = StartOf[c];
            for (var k = 0; k < TrackLength; k++)
            {
                // Rotates the shared ring to begin at the colour's start. Green starts at 26, so
                // its path runs 26 to 51 and then 0 to 25; the field objects are the same for all
                // colours.
                path.Add(track[(start + k) % TrackLength]);
            }

            // The house column lines up with the last ring field before the start: index 51 for
            // red, 25 for green.
            var angle = Angle((start + TrackLength - 1) % TrackLength);
            for (var j = 0; j < 6; j++)
            {
                // Runs inward from 340 to 90 in steps of 50. With these six fields a path has 52 +
                // 6 = 58 entries.
                var r = Ring - 60 - (50 * j);
                path.Add(Field(board, $"{Title(c)} House {j + 1}", new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), 0)));
            }

            for (var k = 1; k <= 4; k++)
            {
                // Pawns are numbered 0 to 15, four to a colour: the third blue pawn is 2 * 4 + 3 -
                // 1 = 10.
                var pawn = (c * 4) + k - 1;
                // Spreads the four pawns at -0.09, -0.03, 0.03 and 0.09 radians around the start's
                // direction, about 34 units apart at radius 560 and clear of the ring's boxes.
                var yardAngle = Angle(start) + ((k - 2.5f) * 0.06f);
                var pawnObject = board.AddChild(new SceneObject(PawnName(pawn)) { Position = new Vector3(560 * MathF.Cos(yardAngle), 560 * MathF.Sin(yardAngle), 0) });
                pawnObject.AddComponent(new CircleTrigger { Radius = 4 });
                pawnObject.AddComponent(NewTracker(pawn));
                var button = pawnObject.AddComponent(new Button()).Bind(managerObject, GameManager.MoveName(pawn));
                // The accessor returns a reference, so this assigns the manager's own member, and
                // FillTheRest will then skip it.
                game.PawnObjectOf(pawn) = pawnObject;
                game.ButtonOf(pawn) = button;
                game.BorderOf(pawn) = pawnObject.AddChild(new SceneObject(PawnName(pawn) + " Border"));
            }
        }

        FillTheRest(game, ui);
        foreach (var hint in new[] { game.rulesPanel01, game.rulesPanel02, game.rulesPanel03 })
        {
            hint.AddComponent(new Animator());
            hint.AddComponent(new AudioSource());
            hint.AddComponent(new RulesPanel());
        }

        // The nine positions all differ, so a test can tell from the coordinates which marker the
        // die was sent to.
        game.diceRoll.Position = new Vector3(0, 0, 0);
        game.redDiceRoll.Position = new Vector3(-100, -100, 0);
        game.greenDiceRoll.Position = new Vector3(100, 100, 0);
        game.blueDiceRoll.Position = new Vector3(-100, 100, 0);
        game.yellowDiceRoll.Position = new Vector3(100, -100, 0);
        game.redDiceRollPos.Position = new Vector3(-200, -200, 0);
        game.greenDiceRollPos.Position = new Vector3(200, 200, 0);
        game.blueDiceRollPos.Position = new Vector3(-200, 200, 0);
        game.yellowDiceRollPos.Position = new Vector3(200, -200, 0);
        game.DiceRollButton.Bind(managerObject, nameof(GameManager.DiceRoll));
        managerObject.AddComponent(game);
    }

    public static string Title(int colour) => colour switch { 0 => "Red", 1 => "Green", 2 => "Blue", _ => "Yellow" };

    /// <summary>
    /// The reverse of the numbering in Build: 13 / 4 = 3 is yellow and 13 % 4 + 1 = 2, giving
    /// "Yellow Player 2".
    /// </summary>
    public static string PawnName(int pawn) => $"{Title(pawn / 4)} Player {(pawn % 4) + 1}";

    public static Vector3 TrackPoint(int i)
    {
        var a = Angle(i);
        return new Vector3(Ring * MathF.Cos(a), Ring * MathF.Sin(a), 0);
    }

    /// <summary>
    /// The minus sign makes rising indices run clockwise with y pointing up: index 13 is at -π/2,
    /// the point (0, -400).
    /// </summary>
    private static float Angle(int trackIndex) => -2 * MathF.PI * trackIndex / TrackLength;

    private static SceneObject Field(SceneObject board, string name, Vector3 position)
    {
        var field = board.AddChild(new SceneObject(name, PawnTracker.FieldTag) { Position = position });
        field.AddComponent(new BoxTrigger { Size = new Vector2(30, 30) });
        return field;
    }

    /// <summary>
    /// Each pawn has its own tracker type, in the order of the pawn numbers; the last arm stands
    /// for 15.
    /// </summary>
    private static PawnTracker NewTracker(int pawn) => pawn switch
    {
        0 => new RedPlayerOne(),
        1 => new RedPlayerTwo(),
        2 => new RedPlayerThree(),
        3 => new RedPlayerFour(),
        4 => new GreenPlayerOne(),
        5 => new GreenPlayerTwo(),
        6 => new GreenPlayerThree(),
        7 => new GreenPlayerFour(),
        8 => new BluePlayerOne(),
        9 => new BluePlayerTwo(),
        10 => new BluePlayerThree(),
        11 => new BluePlayerFour(),
        12 => new YellowPlayerOne(),
        13 => new YellowPlayerTwo(),
        14 => new YellowPlayerThree(),
        _ => new YellowPlayerFour(),
    };

    /// <summary>
    /// The game manager's public fields and its own public settable properties (the named
    /// per-pawn and per-colour members), so reflection over its scene state misses none.
    /// </summary>
    public static IEnumerable<ManagerMember> Members()
    {
        foreach (var f in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            yield return new ManagerMember(f.Name, f.FieldType, f.GetValue, f.SetValue);
        }

        foreach (var p in typeof(GameManager).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            // Leaves out indexers and properties without a public setter, since callers need to
            // both read and write a member without arguments.
            if (p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
            {
                yield return new ManagerMember(p.Name, p.PropertyType, p.GetValue, p.SetValue);
            }
        }
    }

    /// <summary>A plain object named after each scene member still unset (panels, texts, images, buttons).</summary>
    private static void FillTheRest(GameManager game, SceneObject ui)
    {
        foreach (var member in Members())
        {
            // Keeps what Build has already set. Value-type members are boxed and so never null,
            // which passes over numbers and flags too.
            if (member.Get(game) != null)
            {
                continue;
            }

            var type = member.Type;
            if (type == typeof(SceneObject))
            {
                member.Set(game, ui.AddChild(new SceneObject(member.Name)));
            }
            else if (type == typeof(Text) || type == typeof(Image) || type == typeof(Button))
            {
                var holder = ui.AddChild(new SceneObject(member.Name));
                // These components cannot stand alone, so each gets a new object named after its
                // member. A null member of any other type stays null.
                member.Set(game, holder.AddComponent((Component)Activator.CreateInstance(type)!));
            }
        }
    }
}

/// <summary>A public field or settable property of the game manager, read and written by reflection.</summary>
internal sealed record ManagerMember(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
