/*
 * Measures the composed game screen without running a game, to catch pawns that leave their field,
 * panels that collide and letters too small to read. The tests take objects from the scene, move
 * pawns where needed and call Arrange on the stacks themselves, as no frame runs to do it. Drawn
 * turns an object's place in the tree into a rectangle in reference pixels by applying the offsets
 * and scales from the root down. The checks then compare such rectangles.
 */
using System.Numerics;
using Quarlo.Game.Board;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Tests.Board;

/// <summary>
/// The game screen as drawn on the 1920×1080 reference screen (reference pixels, origin at the
/// centre, y up): where the board, pawns and panels land once the scales down the tree apply.
/// </summary>
public sealed class ScreenLayoutTests
{
    private const float HalfWidth = 960;
    private const float HalfHeight = 540;

    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test has its own scene and may
    /// move pawns freely.
    /// </summary>
    private readonly GameScene scene = GameScreen.Compose();

    private GameManager M => scene.Manager;

    private PawnStacks Stacks => M.quarloTexture.RequireComponent<PawnStacks>();

    [Fact]
    public void Every_pawn_at_rest_stands_inside_its_own_field_alone_or_stacked()
    {
        float o = M.overlapOffset;
        foreach (var (colour, parts) in scene.Colours)
        {
            // ToArray copies the positions now, before the loops move the pawns; a lazy query
            // would read the moved ones.
            var yard = parts.Pawns.Select(p => p.Position).ToArray();
            for (var k = 0; k < parts.Path.Count; k++)
            {
                // Walks put a pawn off the centre by its colour's shift; only home is reached unshifted.
                var field = parts.Path[k];
                var shift = k == parts.Path.Count - 1 ? Vector2.Zero : colour.Corner * o;
                var rest = field.Position + new Vector3(shift, 0);
                // Each field is tried with one to four pawns. For a stack of 2, pawns 1 and 2
                // stand on the field while 3 and 4 go back to their yard places, so they cannot
                // join the stack.
                for (var stack = 1; stack <= 4; stack++)
                {
                    for (var n = 0; n < 4; n++)
                    {
                        parts.Pawns[n].Position = n < stack ? rest : yard[n];
                    }

                    Stacks.Arrange();
                    var cell = Drawn.RectOf(field);
                    for (var n = 0; n < stack; n++)
                    {
                        var disc = Drawn.RectOf(parts.Looks[n].FindChild($"{parts.Pawns[n].Name} Disc")!);
                        // The disc image is larger than the visible pawn. Half the difference is
                        // the margin on one side, scaled by the board because RectOf already gives
                        // scaled sizes; only the visible body has to fit the field.
                        var body = disc.Inset((GameScreenArt.PawnImageSize - GameScreenArt.PawnSize) / 2 * GameScreenComposer.BoardScale);
                        Assert.True(cell.Contains(body), $"{parts.Pawns[n].Name} of {stack} on {field.Name} ({k}): {body} outside {cell}");
                        // Fanning out may move only the look: the pawn's own position must remain
                        // where it was put.
                        Assert.Equal(rest, parts.Pawns[n].Position);
                    }

                    // Each pawn under the top one shows beside it; the top one says how many stand there.
                    var top = parts.Pawns.Take(stack).MaxBy(p => p.SiblingIndex)!;
                    // The top pawn is the one with the highest sibling index, not the one with the
                    // lowest number.
                    var centres = parts.Looks.Take(stack).Select(l => Drawn.RectOf(l).Centre).ToList();
                    for (var a = 0; a < stack; a++)
                    {
                        // Starting at a + 1 compares each pair once; four pawns give six pairs.
                        for (var b = a + 1; b < stack; b++)
                        {
                            Assert.True(Vector2.Distance(centres[a], centres[b]) >= 3.5f, $"{stack} {colour} on {field.Name}: pawns {a + 1} and {b + 1} drawn on top of each other");
                        }
                    }

                    for (var n = 0; n < 4; n++)
                    {
                        var badge = parts.Looks[n].FindChild($"{parts.Pawns[n].Name} Stack")!;
                        // A lone pawn has no badge even though it is the top one; from two pawns
                        // up, only the top one shows it.
                        Assert.Equal(stack >= 2 && parts.Pawns[n] == top, badge.ActiveSelf);
                        if (badge.ActiveSelf)
                        {
                            Assert.Equal($"×{stack}", badge.Children.Select(c => c.GetComponent<Text>()).Single(t => t != null)!.Value);
                        }
                    }
                }
            }

            for (var n = 0; n < 4; n++)
            {
                parts.Pawns[n].Position = yard[n];
            }
        }

        // Back in the yards nothing is fanned and no count shows.
        Stacks.Arrange();
        Assert.All(scene.Colours.Values.SelectMany(p => p.Looks), l => Assert.Equal(Vector3.Zero, l.LocalPosition));
    }

    [Fact]
    public void Pawns_of_different_colours_on_one_star_are_not_stacked()
    {
        var star = scene.Colours[Colours.Red].Path[0];
        foreach (var (colour, parts) in scene.Colours)
        {
            // One pawn per colour stands on red's start field, each shifted to its colour's
            // corner, so the field is shared but no colour has two pawns there.
            parts.Pawns[0].Position = star.Position + new Vector3(colour.Corner * M.overlapOffset, 0);
        }

        Stacks.Arrange();
        Assert.All(scene.Colours.Values, p => Assert.False(p.Looks[0].FindChild($"{p.Pawns[0].Name} Stack")!.ActiveSelf));
        Assert.All(scene.Colours.Values, p => Assert.Equal(Vector3.Zero, p.Looks[0].LocalPosition));
    }

    [Fact]
    public void Board_and_panels_lie_inside_the_screen_apart_from_each_other()
    {
        var board = Drawn.RectOf(M.quarloTexture);
        Assert.InRange(board.Size.Y, 900, 1000);

        // The turn frame (with its tag) is the widest a panel gets; it breathes a little.
        var frames = scene.Colours.Values.Select(p => Drawn.RectOf(p.Frame).Scaled(1 + p.Frame.RequireComponent<GameScreenPulse>().ScaleAmount)).ToList();
        var boxes = new List<(string Name, Drawn.Rect Rect)> { ("board", board) };
        // Each panel is listed by name but measured by its frame at the widest point of the pulse.
        // The index matches because both lists are built from the same Values collection in the
        // same order.
        boxes.AddRange(scene.Colours.Values.Select((p, i) => (p.InfoPanel.Name, frames[i])));
        boxes.Add(("hints", Drawn.RectOf(M.rulesPanel01)));
        boxes.Add(("roll button", Drawn.RectOf(M.DiceRollButton.Object)));
        boxes.Add(("session code", Drawn.RectOf(M.sessionCode.Object.Parent!)));

        // Centred on the origin and 1920 × 1080 in size, in the same coordinates that RectOf
        // returns.
        var screen = new Drawn.Rect(Vector2.Zero, new Vector2(2 * HalfWidth, 2 * HalfHeight));
        foreach (var (name, rect) in boxes)
        {
            Assert.True(screen.Contains(rect), $"{name} {rect} is cut by the screen's edge");
        }

        for (var a = 0; a < boxes.Count; a++)
        {
            for (var b = a + 1; b < boxes.Count; b++)
            {
                Assert.False(boxes[a].Rect.Overlaps(boxes[b].Rect), $"{boxes[a].Name} overlaps {boxes[b].Name}");
            }
        }

        // Everything drawn on a panel or a hint stays on it; the three hints share one place.
        var holders = scene.Colours.Values.Select(p => p.InfoPanel).Concat([M.rulesPanel01, M.rulesPanel02, M.rulesPanel03]);
        foreach (var holder in holders)
        {
            // A panel's frame reaches a little outside it, so that much is allowed, plus 0.01 for
            // rounding.
            var outline = Drawn.RectOf(holder).Grown(GameScreenComposer.FrameReach + 0.01f);
            // Objects without a size draw no area of their own and only group others, so they are
            // left out.
            foreach (var part in holder.SelfAndDescendants().Where(d => d.Size != Vector2.Zero))
            {
                Assert.True(outline.Contains(Drawn.RectOf(part)), $"{part.Name} sticks out of {holder.Name}");
            }
        }

        Assert.Equal(Drawn.RectOf(M.rulesPanel01), Drawn.RectOf(M.rulesPanel03));
    }

    [Fact]
    public void What_must_read_from_the_sofa_is_at_least_28_px_tall_at_1080p()
    {
        var parts = scene.Colours.Values.ToList();
        var texts = new List<Text>();
        // Single makes the test fail if a look has no text, or more than one, among its direct
        // children.
        texts.AddRange(parts.SelectMany(p => p.Looks.Select(l => l.Children.Select(c => c.GetComponent<Text>()).Single(t => t != null)!)));
        texts.AddRange(parts.Select(p => p.NickName));
        texts.AddRange(parts.Select(p => p.PercentShown));
        texts.AddRange(new[] { M.rulesPanel01, M.rulesPanel02, M.rulesPanel03 }.SelectMany(h => h.SelfAndDescendants()).Select(o => o.GetComponent<Text>()).OfType<Text>());
        // 16 pawn numbers, 4 nicknames, 4 progress figures and 3 hints with 3 texts each make 33.
        // The count stops a text from dropping out of the check unnoticed.
        Assert.Equal(16 + 4 + 4 + (3 * 3), texts.Count);

        // DejaVu's capitals and digits stand 0.73 of the font size.
        foreach (var text in texts)
        {
            // At an overall scale of 1 a font size of 39 gives 28.5 px and passes, while 38 gives
            // 27.7 px and fails.
            var letters = 0.73f * text.FontSize * Drawn.ScaleOf(text.Object);
            Assert.True(letters >= 28, $"{text.Object.Name}: letters {letters:0.0} px tall");
        }

        // The number sits inside its pawn's disc.
        foreach (var look in parts.SelectMany(p => p.Looks))
        {
            var number = look.Children.Single(c => c.GetComponent<Text>() != null);
            // Number and disc belong to the same look, so both are compared unscaled.
            var digit = 0.73f * number.RequireComponent<Text>().FontSize;
            Assert.True(digit < GameScreenArt.PawnSize - 8, $"{number.Name} is {digit} tall on a {GameScreenArt.PawnSize} disc");
        }
    }

    [Fact]
    public void Yes_no_overlays_list_yes_first_as_the_phone_does()
    {
        // The phone's yes/no view has Yes as its first button and No as its second.
        foreach (var panel in new[] { M.pausePanel, M.areYouSurePanel })
        {
            var first = panel.FindChild($"{panel.Name} First")!.RequireComponent<Text>().Value;
            var second = panel.FindChild($"{panel.Name} Second")!.RequireComponent<Text>().Value;
            Assert.StartsWith("YES", first, StringComparison.Ordinal);
            Assert.StartsWith("NO", second, StringComparison.Ordinal);
        }
    }
}

/// <summary>Where objects are drawn: offsets scaled by the parents' scales, sizes by their own and the parents'.</summary>
internal static class Drawn
{
    /// <summary>
    /// Multiplies the object's own scale with those of its parents up to the root: 0.5 inside a
    /// parent of 0.8 gives 0.4.
    /// </summary>
    public static float ScaleOf(SceneObject o)
    {
        var scale = 1f;
        for (var x = o; x != null; x = x.Parent)
        {
            scale *= x.Scale;
        }

        return scale;
    }

    public static Rect RectOf(SceneObject o)
    {
        var chain = new List<SceneObject>();
        for (var x = o; x != null; x = x.Parent)
        {
            chain.Add(x);
        }

        // The walk up the tree lists the object first, but the sums below need the root first, as
        // a parent's scale applies to its children's offsets.
        chain.Reverse();
        var centre = Vector2.Zero;
        var scale = 1f;
        foreach (var n in chain)
        {
            // An offset is scaled by the parents only, so it is added before the object's own
            // scale joins in. With a root at x 100 and scale 0.5, a child at x 20 lands at 100 +
            // 20 × 0.5 = 110.
            centre += new Vector2(n.LocalPosition.X, n.LocalPosition.Y) * scale;
            scale *= n.Scale;
        }

        return new Rect(centre, o.Size * scale);
    }

    internal readonly record struct Rect(Vector2 Centre, Vector2 Size)
    {
        public Vector2 Min => Centre - (Size / 2);

        public Vector2 Max => Centre + (Size / 2);

        /// <summary>
        /// The 0.001 on each side absorbs float rounding, so a rectangle contains one of its own
        /// size.
        /// </summary>
        public bool Contains(Rect r) => r.Min.X >= Min.X - 0.001f && r.Min.Y >= Min.Y - 0.001f && r.Max.X <= Max.X + 0.001f && r.Max.Y <= Max.Y + 0.001f;

        /// <summary>
        /// Strict comparisons: rectangles that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(Rect r) => r.Min.X < Max.X && r.Max.X > Min.X && r.Min.Y < Max.Y && r.Max.Y > Min.Y;

        /// <summary>
        /// Takes the margin off both sides and keeps the centre: 10 × 6 inset by 1 becomes 8 × 4. A
        /// negative margin enlarges, which Grown relies on.
        /// </summary>
        public Rect Inset(float by) => this with { Size = Size - new Vector2(2 * by) };

        public Rect Grown(float by) => Inset(-by);

        public Rect Scaled(float factor) => this with { Size = Size * factor };

        public override string ToString() => $"[{Min.X:0.#}, {Min.Y:0.#} .. {Max.X:0.#}, {Max.Y:0.#}]";
    }
}
