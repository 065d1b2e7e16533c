/*
 * Checks the game screen's scene in two ways. BoardLayoutTests composes it without an engine and
 * compares the four movement paths, the tagged fields, the pawns and the manager's fields with
 * each other. BoardLayoutContactTests loads the same composition, minus the manager's object, into
 * a headless engine, and there a probe on a pawn records which field shapes it meets after a
 * physics step. xUnit builds a new instance per test, so each test works on a scene of its own and
 * may move or extend it.
 */
using System.Numerics;
using Quarlo.Game.Board;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>The game screen's scene as composed: paths, names, tags and the game manager's scene fields.</summary>
public sealed class BoardLayoutTests
{
    /// <summary>
    /// The order must match PathsInWalkingOrder, since one index is used for both.
    /// </summary>
    private static readonly string[] Titles = ["Red", "Blue", "Green", "Yellow"];
    /// <summary>
    /// Four names per colour: index i belongs to Titles[i / 4] and number i % 4 + 1, so index 6 is
    /// "Blue Player 3".
    /// </summary>
    private static readonly string[] PawnNames = Titles.SelectMany(t => Enumerable.Range(1, 4).Select(n => $"{t} Player {n}")).ToArray();

    private readonly GameScene scene = GameScreen.Compose();

    private GameManager M => scene.Manager;

    // Walking order red, blue, green, yellow: the colour before red is yellow.
    private List<SceneObject>[] PathsInWalkingOrder => [M.redMovementBlock, M.blueMovementBlock, M.greenMovementBlock, M.yellowMovementBlock];

    /// <summary>
    /// Walks the whole tree, so objects that are nested or switched off in the hierarchy can be
    /// checked by tag and component too.
    /// </summary>
    private IEnumerable<SceneObject> AllObjects => scene.Roots.SelectMany(r => r.SelfAndDescendants());

    [Fact]
    public void Paths_have_58_fields_and_start_13_apart_on_one_shared_track()
    {
        var paths = PathsInWalkingOrder;
        // Red's first 52 fields stand for the shared track, and the other colours are compared
        // with this set.
        var track = paths[0].Take(52).ToHashSet();
        Assert.Equal(52, track.Count);
        for (var c = 0; c < 4; c++)
        {
            var path = paths[c];
            // Adding 3 modulo 4 steps back one colour and stays in range: for red, index 0, it
            // gives 3, yellow.
            var before = paths[(c + 3) % 4];
            Assert.Equal(58, path.Count);
            Assert.Equal(58, path.Distinct().Count());
            Assert.True(track.SetEquals(path.Take(52)), $"{Titles[c]} walks the shared track");
            for (var k = 0; k < 52; k++)
            {
                // The same objects are required, not equal copies. Blue's field 0 is red's field
                // 13, and blue's field 39 wraps round to red's field 0.
                Assert.Same(path[k], before[(k + 13) % 52]);
            }

            // Home columns are the colour's own.
            Assert.DoesNotContain(path.Skip(52), f => track.Contains(f) || paths.Where(p => p != path).Any(p => p.Contains(f)));

            // Neighbours along the way are one cell apart, straight or across a corner.
            for (var k = 1; k < 58; k++)
            {
                // Cells are 60 apart, so a straight step measures 60 and a diagonal one about
                // 84.85. The loop also covers the step from the track, index 51, into the home
                // column, index 52.
                var d = Vector3.Distance(path[k - 1].Position, path[k].Position);
                Assert.True(MathF.Abs(d - 60) < 0.01f || MathF.Abs(d - (60 * MathF.Sqrt(2))) < 0.01f, $"{Titles[c]} {k - 1}→{k}: {d}");
            }
        }
    }

    [Fact]
    public void Field_names_tags_and_star_components()
    {
        var paths = PathsInWalkingOrder;
        var fields = AllObjects.Where(o => o.Tag == "Blocks").ToList();
        // 52 shared fields and four home columns of six make 76.
        Assert.Equal(52 + 24, fields.Count);
        Assert.True(fields.ToHashSet().SetEquals(paths.SelectMany(p => p)), "only the board's fields are tagged");
        Assert.All(fields, f => Assert.NotNull(f.GetComponent<BoxTrigger>()));

        // Safe fields: each start field and the field eight steps past it.
        var safe = paths.SelectMany(p => new[] { p[0], p[8] }).ToHashSet();
        // Counted from red's start, these are track fields 0, 8, 13, 21, 26, 34, 39 and 47, so
        // none coincide.
        Assert.Equal(8, safe.Count);
        Assert.True(safe.SetEquals(fields.Where(f => f.Name == "Star")));
        // The 44 track fields that are left need distinct names, while the safe ones share the
        // name "Star".
        var others = paths[0].Take(52).Where(f => !safe.Contains(f)).Select(f => f.Name).ToList();
        Assert.Equal(others.Count, others.Distinct().Count());
        Assert.All(others, n => Assert.StartsWith("Track ", n));
        Assert.All(fields, f => Assert.False(f.Name == "none" || PawnNames.Contains(f.Name), f.Name));

        for (var c = 0; c < 4; c++)
        {
            var title = Titles[c];
            var home = paths[c].Skip(52).ToList();
            Assert.Equal(Enumerable.Range(1, 6).Select(j => $"{title} House {title}Spot{j}"), home.Select(f => f.Name));
            // Looks fields up by part of their name. The comparison is ordered, so the scene must
            // also hold each home column in walking order.
            Assert.Equal(home, fields.Where(f => f.Name.Contains($"{title} House", StringComparison.Ordinal)));
            Assert.Equal([home[0]], fields.Where(f => f.Name.Contains($"{title}Spot1", StringComparison.Ordinal)));
        }

        var stars = AllObjects.Where(o => o.GetComponent<Star>() != null).ToHashSet();
        Assert.True(stars.SetEquals(paths.Select(p => p[0])), "a Star component on each start field, nowhere else");
    }

    [Fact]
    public void Pawns_are_children_of_the_board_with_their_classes_and_small_shapes()
    {
        // Listed in the order of PawnNames, so that index i means the same pawn in both.
        var pawns = new[]
        {
            M.redPlayer1, M.redPlayer2, M.redPlayer3, M.redPlayer4, M.bluePlayer1, M.bluePlayer2, M.bluePlayer3, M.bluePlayer4,
            M.greenPlayer1, M.greenPlayer2, M.greenPlayer3, M.greenPlayer4, M.yellowPlayer1, M.yellowPlayer2, M.yellowPlayer3, M.yellowPlayer4,
        };
        string[] numbers = ["One", "Two", "Three", "Four"];
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(PawnNames[i], pawns[i].Name);
            Assert.Same(M.quarloTexture, pawns[i].Parent);
            // The class name spells the number out: pawn 6 needs a component of type
            // BluePlayerThree.
            Assert.Contains(pawns[i].Components, c => c.GetType().Name == $"{Titles[i / 4]}Player{numbers[i % 4]}");
            var shape = pawns[i].GetComponent<CircleTrigger>();
            Assert.NotNull(shape);
            Assert.InRange(shape.Radius, 1, 15);
        }

        // The drawing-order step moves pawns among the board's last children.
        Assert.True(pawns.All(p => p.SiblingIndex >= M.quarloTexture.ChildCount - 16));
    }

    [Fact]
    public void Every_scene_field_of_the_game_manager_is_set()
    {
        Type[] sceneKinds = [typeof(SceneObject), typeof(Text), typeof(Image), typeof(Button), typeof(Sprite), typeof(List<SceneObject>)];
        var fields = MiniBoard.Members().Where(f => sceneKinds.Contains(f.Type)).ToList();
        // Assert.All passes on an empty list, so this lower bound keeps the checks below from
        // succeeding with nothing to look at.
        Assert.True(fields.Count >= 115, "the scene kinds are found");
        Assert.All(fields, f => Assert.True(f.Get(M) != null, $"{f.Name} is set"));
        Assert.All(fields.Where(f => f.Type == typeof(List<SceneObject>)), f => Assert.Equal(58, ((List<SceneObject>)f.Get(M)!).Count));

        Assert.Equal(0, M.rulesAnimationState);
        Assert.Empty(M.winnerList);
        Assert.InRange(M.overlapOffset, 2, 20);

        // The die starts on red's spot, which is the same for every player count, so it never jumps.
        Assert.Equal(M.redDiceRoll.Position, M.redDiceRollPos.Position);
        // With the assertion before it, this puts three objects on one spot: red's die, red's die
        // position and the common die.
        Assert.Equal(M.redDiceRoll.Position, M.diceRoll.Position);
        Assert.Equal(6, new[] { M.dice1RollAnimation, M.dice2RollAnimation, M.dice3RollAnimation, M.dice4RollAnimation, M.dice5RollAnimation, M.dice6RollAnimation }.Distinct().Count());

        // The hint panels start switched on, so their start steps run.
        Assert.True(M.rulesPanel01.ActiveSelf && M.rulesPanel02.ActiveSelf && M.rulesPanel03.ActiveSelf);
        Assert.NotNull(M.rulesPanel01.GetComponent<Animator>());
        Assert.NotNull(M.rulesPanel01.GetComponent<AudioSource>());
    }

    [Fact]
    public void Yards_touch_no_field()
    {
        foreach (var colour in BoardLayout.Colours)
        {
            var (centre, side) = BoardLayout.Yard(colour);
            foreach (var field in scene.Fields)
            {
                var shape = field.RequireComponent<BoxTrigger>().Size;
                // The distance between centres on each axis, less half of both sizes added up.
                // With a yard side of 100 and a field of 60, centres must be more than 80 apart on
                // at least one axis. Shapes that only share an edge give 0 and fail.
                var gap = Vector2.Abs(new Vector2(field.Position.X, field.Position.Y) - centre) - ((shape + new Vector2(side)) / 2);
                Assert.True(gap.X > 0 || gap.Y > 0, $"{colour} yard and {field.Name}");
            }
        }
    }
}

/// <summary>The board in a running engine: contacts between pawn and field shapes.</summary>
public sealed class BoardLayoutContactTests
{
    // Each colour's shift off a field's centre when its pawns stand on it.
    private static readonly (string Colour, Vector2 Sign)[] Signs = [("red", new(-1, -1)), ("green", new(1, 1)), ("blue", new(-1, 1)), ("yellow", new(1, -1))];

    private readonly HeadlessHost host = new();
    private readonly GameScene scene = GameScreen.Compose();

    /// <summary>
    /// Loads the screen into the engine so that its shapes take part in physics steps.
    /// </summary>
    public BoardLayoutContactTests()
    {
        // The board, panels and pawns without the game manager, whose creation needs the phone link.
        host.Engine.RegisterScreen("Board", contents =>
        {
            foreach (var root in scene.Roots.Where(r => r != scene.ManagerObject))
            {
                contents.Add(root);
            }
        });
        host.Engine.LoadScreenNow("Board");
    }

    [Fact]
    public void Pawns_in_their_yards_touch_no_field()
    {
        // ToList runs the query once. Left lazy, each enumeration would add new probes, and the
        // assertion would look at ones that had not been through the step.
        var probes = Pawns().Select(p => p.AddComponent(new ContactProbe())).ToList();
        host.Engine.Physics.Step();
        Assert.All(probes, p => Assert.Empty(p.Fields));
    }

    [Fact]
    public void A_pawn_at_rest_touches_only_its_own_field()
    {
        // The manager's object isn't loaded, but its fields still lead to the pawns and paths that
        // are.
        var m = scene.Manager;
        foreach (var (colour, sign) in Signs)
        {
            var path = (List<SceneObject>)typeof(GameManager).GetProperty(colour + "MovementBlock")!.GetValue(m)!;
            var pawn = (SceneObject)typeof(GameManager).GetProperty(colour + "Player1")!.GetValue(m)!;
            // One probe serves the whole path, so a contact with the previous field that did not
            // end would show up as a second entry.
            var probe = pawn.AddComponent(new ContactProbe());
            foreach (var field in path)
            {
                // Shifted as after a yard exit or a path move; unshifted as on the way home.
                foreach (var shift in new[] { sign * m.overlapOffset, Vector2.Zero })
                {
                    // Placed directly, without a walk, then stepped once so that the contacts
                    // follow the new position.
                    pawn.Position = field.Position + new Vector3(shift, 0);
                    host.Engine.Physics.Step();
                    Assert.True(probe.Fields.Count == 1 && probe.Fields[0] == field, $"{pawn.Name} on {field.Name} {shift}: {string.Join(", ", probe.Fields)}");
                }
            }
        }
    }

    private IEnumerable<SceneObject> Pawns() =>
        scene.Manager.quarloTexture.Children.Where(c => c.Name.Contains(" Player ", StringComparison.Ordinal));

    /// <summary>
    /// Keeps a list of current contacts from the enter and exit calls. Other pawns can appear in it
    /// too, so Fields narrows it to objects with the field tag.
    /// </summary>
    private sealed class ContactProbe : Behaviour, ITriggerHandler
    {
        public List<SceneObject> Touching { get; } = new();

        public List<SceneObject> Fields => Touching.Where(o => o.Tag == "Blocks").ToList();

        public void OnTriggerEnter(SceneObject other) => Touching.Add(other);

        public void OnTriggerExit(SceneObject other) => Touching.Remove(other);
    }
}
