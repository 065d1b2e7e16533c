using System.Numerics;
using System.Runtime.CompilerServices;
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


    private readonly StackedPawn[] pawns;
    private readonly Vector2[] fieldCentres;
    private readonly int[] group;
    private readonly int[] order;
    private readonly bool[] placed;

    /// <summary>For each pawn, the other pawns of its colour (only they can share its stack).</summary>
    private readonly int[][] sameColour;

    // What the last arrangement was made from: a frame in which none of it changed keeps it.
    private readonly SceneObject?[] seenParent;
    private readonly Vector3[] seenAt;
    private readonly bool[] seenShown;
    private readonly int[] seenOrder;
    private readonly int[] seenOrderVersion;
    private readonly Vector2[] where;

    // The field under each pawn as last looked up, and where the pawn stood then.
    private readonly Vector2?[] fieldOf;
    private readonly Vector2[] fieldLookedUpAt;
    private bool arranged;

    public PawnStacks(IEnumerable<StackedPawn> pawns, IEnumerable<SceneObject> fields)
    {
        this.pawns = pawns.ToArray();
        fieldCentres = fields.Select(f => new Vector2(f.Position.X, f.Position.Y)).ToArray();
        group = new int[this.pawns.Length];
        order = new int[this.pawns.Length];
        placed = new bool[this.pawns.Length];
        sameColour = new int[this.pawns.Length][];
        for (var i = 0; i < this.pawns.Length; i++)
        {
            var sign = this.pawns[i].Sign;
            sameColour[i] = Enumerable.Range(0, this.pawns.Length).Where(j => j != i && this.pawns[j].Sign == sign).ToArray();
        }
        seenParent = new SceneObject?[this.pawns.Length];
        seenAt = new Vector3[this.pawns.Length];
        seenShown = new bool[this.pawns.Length];
        seenOrder = new int[this.pawns.Length];
        seenOrderVersion = new int[this.pawns.Length];
        where = new Vector2[this.pawns.Length];
        fieldOf = new Vector2?[this.pawns.Length];
        fieldLookedUpAt = new Vector2[this.pawns.Length];
        Array.Fill(fieldLookedUpAt, new Vector2(float.NaN));
    }

    // After the game's own steps, so a move made this frame is already shown as a stack.
    public override int UpdateOrder => 100;

    /// <summary>The largest distance off a field's centre at which a pawn's disc still lies inside the field.</summary>
    private const float Reach = (BoardLayout.Cell - GameScreenArt.PawnSize) / 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnUpdate()
    {
        if (!arranged)
        {
            Arrange();
            return;
        }

        // Most frames nothing changed, or one pawn walks on its own: a pawn that stood alone and
        // still does needs nothing new drawn (it is drawn where it stands, with no count).
        for (var i = 0; i < pawns.Length; i++)
        {
            if (!Changed(i))
            {
                continue;
            }

            if (seenOrder[i] >= 0 || HasCompany(i))
            {
                Arrange();
                return;
            }

            Remember(i);
        }
    }

    /// <summary>
    /// Whether the pawn moved, was shown or hidden, or changed parent since it was last seen, or
    /// the drawing order among its siblings changed while it was in a stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Changed(int i)
    {
        var p = pawns[i].Pawn;
        return p.LocalPosition != seenAt[i] || !ReferenceEquals(p.Parent, seenParent[i]) || p.ActiveInHierarchy != seenShown[i]
            || (seenOrder[i] >= 0 && p.Parent?.ChildOrderVersion != seenOrderVersion[i]);
    }

    /// <summary>Whether another shown pawn of the colour stands on the pawn's spot now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool HasCompany(int i)
    {
        var p = pawns[i].Pawn;
        if (!p.ActiveInHierarchy)
        {
            return false;
        }

        var at = Flat(p.Position);
        foreach (var j in sameColour[i])
        {
            if (pawns[j].Pawn.ActiveInHierarchy && Vector2.DistanceSquared(Flat(pawns[j].Pawn.Position), at) <= Together * Together)
            {
                return true;
            }
        }

        return false;
    }

    private void Remember(int i)
    {
        var p = pawns[i].Pawn;
        seenAt[i] = p.LocalPosition;
        seenParent[i] = p.Parent;
        seenShown[i] = p.ActiveInHierarchy;
        seenOrder[i] = -1;
        seenOrderVersion[i] = p.Parent?.ChildOrderVersion ?? 0;
        where[i] = Flat(p.Position);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // A badge's text by the stack's size. Made with the stacks: a string literal is made where it
    // is first used, which would be the first stack of a game, mid-game.
    private readonly string[] countTexts = ["", "", "×2", "×3", "×4"];

    private string CountText(int count) => count < countTexts.Length ? countTexts[count] : "";

    /// <summary>Lays out every stack from where the pawns stand now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Arrange()
    {
        for (var i = 0; i < pawns.Length; i++)
        {
            Remember(i);
        }

        arranged = true;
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
        if (seenShown[first])
        {
            var at = where[first];
            // Pawns before this one are placed already: stacks are gathered in pawn order.
            foreach (var j in sameColour[first])
            {
                if (!placed[j] && seenShown[j] && Vector2.DistanceSquared(where[j], at) <= Together * Together)
                {
                    placed[j] = true;
                    group[n++] = j;
                }
            }
        }

        if (n < 2)
        {
            return n;
        }

        // Insertion sort by drawing order, last drawn first; at most four.
        for (var a = 0; a < n; a++)
        {
            order[a] = pawns[group[a]].Pawn.SiblingIndex;
            seenOrder[group[a]] = order[a];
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
        var at = where[group[0]];
        var step = n >= 2 && FieldUnder(group[0]) is { } centre ? FanStepFor(at - centre, top.Sign, n) : 0;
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
            if (badge && !ReferenceEquals(p.Count.Value, CountText(n)))
            {
                p.Count.Value = CountText(n);
            }

            if (p.Badge.ActiveSelf != badge)
            {
                p.Badge.SetActive(badge);
            }
        }
    }

    /// <summary>The centre of the field the pawn stands on, or null off the fields (a yard spot).</summary>
    private Vector2? FieldUnder(int pawn)
    {
        var at = where[pawn];
        if (fieldLookedUpAt[pawn] != at)
        {
            fieldLookedUpAt[pawn] = at;
            fieldOf[pawn] = FieldUnder(at);
        }

        return fieldOf[pawn];
    }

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
