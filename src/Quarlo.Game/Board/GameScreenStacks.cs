using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Board;

/// <summary>One pawn as the stack view sees it: the pawn object, what is drawn of it and its count badge.</summary>
/// <param name="Sign">The colour's signs of its shift off a field's centre.</param>
internal sealed record StackedPawn(SceneObject Pawn, SceneObject Look, SceneObject Badge, Text Count, Vector2 Sign);

/// <summary>
/// Shows pawns of one colour that stand on one field as a stack: the top one (drawn last) stays
/// where the game put it and carries a count; the ones under it are drawn fanned out towards the
/// field's centre, so their rims show. Only the drawing moves: the pawn objects keep the
/// positions the rules gave them, and every fanned disc stays inside its field.
/// </summary>
internal sealed class PawnStacks : Behaviour
{
    /// <summary>Pawns this close together (world units) stand on the same spot.</summary>
    private const float Together = 0.5f;

    /// <summary>How far each pawn under the top one is drawn from the one above it, at most.</summary>
    private const float FanStep = 10f;

    private static readonly string[] Counts = ["", "", "×2", "×3", "×4"];

    private readonly StackedPawn[] pawns;
    private readonly Vector2[] fieldCentres;
    private readonly int[] group;
    private readonly int[] order;
    private readonly bool[] placed;

    public PawnStacks(IEnumerable<StackedPawn> pawns, IEnumerable<SceneObject> fields)
    {
        this.pawns = pawns.ToArray();
        fieldCentres = fields.Select(f => new Vector2(f.Position.X, f.Position.Y)).ToArray();
        group = new int[this.pawns.Length];
        order = new int[this.pawns.Length];
        placed = new bool[this.pawns.Length];
    }

    // After the game's own steps, so a move made this frame is already shown as a stack.
    public override int UpdateOrder => 100;

    /// <summary>The largest distance off a field's centre at which a pawn's disc still lies inside the field.</summary>
    private const float Reach = (BoardLayout.Cell - GameScreenArt.PawnSize) / 2;

    protected override void OnUpdate() => Arrange();

    /// <summary>Lays out every stack from where the pawns stand now.</summary>
    internal void Arrange()
    {
        Array.Clear(placed);
        for (var i = 0; i < pawns.Length; i++)
        {
            if (placed[i])
            {
                continue;
            }

            var n = Collect(i);
            Place(n);
        }
    }

    /// <summary>
    /// How far apart the pawns of a stack are drawn, each under the one above it: towards the
    /// field's centre along the colour's diagonal, spread over the room the field leaves.
    /// </summary>
    private static float FanStepFor(Vector2 offFieldCentre, Vector2 sign, int count)
    {
        if (count < 2)
        {
            return 0;
        }

        // Moving by −sign·t keeps the disc inside while each axis has room: Reach + sign·off ≥ t.
        var room = MathF.Min(Reach + (sign.X * offFieldCentre.X), Reach + (sign.Y * offFieldCentre.Y));
        return Math.Clamp(room / (count - 1), 0, FanStep);
    }

    /// <summary>Gathers the shown pawns of <paramref name="first"/>'s colour on its spot, top (drawn last) first.</summary>
    private int Collect(int first)
    {
        placed[first] = true;
        group[0] = first;
        var n = 1;
        if (pawns[first].Pawn.ActiveInHierarchy)
        {
            var at = Where(first);
            for (var j = first + 1; j < pawns.Length; j++)
            {
                if (!placed[j] && pawns[j].Sign == pawns[first].Sign && pawns[j].Pawn.ActiveInHierarchy && Vector2.DistanceSquared(Where(j), at) <= Together * Together)
                {
                    placed[j] = true;
                    group[n++] = j;
                }
            }
        }

        // Insertion sort by drawing order, last drawn first; at most four.
        for (var a = 0; a < n; a++)
        {
            order[a] = pawns[group[a]].Pawn.SiblingIndex;
        }

        for (var a = 1; a < n; a++)
        {
            for (var b = a; b > 0 && order[b] > order[b - 1]; b--)
            {
                (order[b], order[b - 1]) = (order[b - 1], order[b]);
                (group[b], group[b - 1]) = (group[b - 1], group[b]);
            }
        }

        return n;
    }

    private void Place(int n)
    {
        var top = pawns[group[0]];
        var at = Where(group[0]);
        var step = n >= 2 && FieldUnder(at) is { } centre ? FanStepFor(at - centre, top.Sign, n) : 0;
        for (var r = 0; r < n; r++)
        {
            var p = pawns[group[r]];
            var offset = -p.Sign * (step * r);
            var local = new Vector3(offset, 0);
            if (p.Look.LocalPosition != local)
            {
                p.Look.LocalPosition = local;
            }

            var badge = r == 0 && n >= 2;
            if (badge && !ReferenceEquals(p.Count.Value, Counts[n]))
            {
                p.Count.Value = Counts[n];
            }

            if (p.Badge.ActiveSelf != badge)
            {
                p.Badge.SetActive(badge);
            }
        }
    }

    private Vector2 Where(int i)
    {
        var p = pawns[i].Pawn.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The centre of the field the point lies on, or null off the fields (a yard spot).</summary>
    private Vector2? FieldUnder(Vector2 at)
    {
        var half = BoardLayout.Cell / 2;
        foreach (var c in fieldCentres)
        {
            if (MathF.Abs(c.X - at.X) <= half && MathF.Abs(c.Y - at.Y) <= half)
            {
                return c;
            }
        }

        return null;
    }
}
