using Quarlo.Game.Board;

namespace Quarlo.Game.Opponents;

/// <summary>What the computer player reads of the board's fields, by name as the board calls them.</summary>
public interface IFieldView
{
    /// <summary>The name of element <paramref name="index"/> of the colour's path.</summary>
    string PathField(int colour, int index);

    /// <summary>The name of the last field the pawn entered ("none" in the yard).</summary>
    string FieldOf(int pawn);

    /// <summary>The pawns (object names) standing on the colour's start field, or null when it keeps no list.</summary>
    IReadOnlyList<string>? OnStartField(int colour);
}

/// <summary>
/// The computer's move choice: one fixed chain of priority rules over the marked pawns of the
/// colour on turn, the same for every colour, with the flee rule among them. It sees the board
/// only through the step counters, the marks, the path fields and the field names the pawns
/// record, and looks no further than the throw.
/// </summary>
public sealed class ComputerMoveChoice(BoardState board, IFieldView fields)
{
    /// <summary>Fields behind a pawn in which an opponent counts as a threat.</summary>
    public const int ThreatReach = 6;

    private const int SharedTrack = BoardLayout.TrackLength;
    private const int FullPath = BoardLayout.PathLength;
    private const int R = PawnTable.Red;
    private const int G = PawnTable.Green;
    private const int B = PawnTable.Blue;
    private const int Y = PawnTable.Yellow;

    /// <summary>By colour index (red, green, blue, yellow).</summary>
    private static readonly Side[] Sides =
    [
        new(Colours.Red, [G], [B, Y], [G, B, Y]),
        new(Colours.Green, [R], [], [R, B, Y]),
        new(Colours.Blue, [], [R, Y], [G, R, Y]),
        new(Colours.Yellow, [], [R, B], [R, B, G]),
    ];

    private delegate bool Rule(ComputerMoveChoice choice, in Turn turn, int pawn);

    /// <summary>Rules 1-7, tried in order, each over pawns 1-4; a pawn must also be marked.</summary>
    private static readonly Rule[] Rules =
    [
        // 1: capture an opponent on the destination field.
        static (ComputerMoveChoice m, in Turn t, int p) => m.Captures(t, p),

        // 2: leave the yard on a 1.
        static (ComputerMoveChoice m, in Turn t, int p) => m.StepsOf(p) == 0 && t.Throw == 1,

        // 3: enter the home column.
        static (ComputerMoveChoice m, in Turn t, int p) =>
            m.StepsOf(p) is >= 1 and <= SharedTrack && m.StepsOf(p) + t.Throw > SharedTrack
            && m.Destination(t, p)?.Contains(t.Side.HomeEntry, StringComparison.Ordinal) == true,

        // 4: land on a safe field.
        static (ComputerMoveChoice m, in Turn t, int p) => m.StepsOf(p) >= 1 && m.Destination(t, p) == MoveRules.Safe,

        // 5: leave the yard (on a 6: rule 2 has taken the 1).
        static (ComputerMoveChoice m, in Turn t, int p) => m.StepsOf(p) == 0,

        // 6: finish exactly.
        static (ComputerMoveChoice m, in Turn t, int p) => m.StepsOf(p) >= 1 && m.StepsOf(p) + t.Throw == FullPath,

        // 7: flee from an opponent close behind.
        static (ComputerMoveChoice m, in Turn t, int p) => m.Threatened(t, p),
    ];

    /// <summary>Rules 8-10: which marked pawns compete for "most advanced".</summary>
    private static readonly Func<int, string, bool>[] AdvanceRules =
    [
        // 8: on the shared track, off safe fields.
        static (s, field) => s <= SharedTrack && field != MoveRules.Safe,

        // 9: on the shared track.
        static (s, _) => s <= SharedTrack,

        // 10: anywhere.
        static (_, _) => true,
    ];

    /// <summary>
    /// The pawn to move for the colour with the pending throw, among those marked
    /// (<paramref name="marked"/> by the colour's pawn number − 1), or −1 when none is.
    /// </summary>
    public int Choose(int colour, ReadOnlySpan<bool> marked)
    {
        var side = Sides[colour];
        var turn = new Turn(colour, side, board.Throw, board.PathLength(colour), side.OpponentsWith(board.Colours));
        foreach (var rule in Rules)
        {
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (marked[k - 1] && rule(this, turn, pawn))
                {
                    return pawn;
                }
            }
        }

        foreach (var eligible in AdvanceRules)
        {
            var best = -1;
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (marked[k - 1] && eligible(StepsOf(pawn), fields.FieldOf(pawn)) && (best < 0 || StepsOf(pawn) > StepsOf(best)))
                {
                    best = pawn;
                }
            }

            if (best >= 0)
            {
                return best;
            }
        }

        return -1;
    }

    /// <summary>
    /// A shared-track field that is element j of one colour's path is element j + offset of
    /// another's: 13 fields for each start field between them along the track.
    /// </summary>
    public static int PathOffset(int ownLap, int otherLap) =>
        ((((ownLap - otherLap) * BoardLayout.QuarterLength) % SharedTrack) + SharedTrack) % SharedTrack;

    private int StepsOf(int pawn) => board.Steps[pawn];

    /// <summary>The name of the field the throw takes the pawn to, or null when that lies beyond its path.</summary>
    private string? Destination(in Turn turn, int pawn)
    {
        var at = StepsOf(pawn) + turn.Throw - 1;
        return at >= 0 && at < turn.PathLength ? fields.PathField(turn.Colour, at) : null;
    }

    private bool Captures(in Turn turn, int pawn)
    {
        var target = StepsOf(pawn) >= 1 ? Destination(turn, pawn) : null;
        if (target == null)
        {
            return false;
        }

        foreach (var x in turn.Opponents)
        {
            for (var k = 1; k <= 4; k++)
            {
                var field = fields.FieldOf(PawnTable.Pawn(x, k));
                if (field != MoveRules.Safe && field == target)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The flee rule: an opponent stands on one of the six fields behind the pawn. Fields are
    /// known by name, so an opponent on a safe field can be placed only where a field's pawn
    /// list shows it (the colour's start field). Close to its start, where the throw would carry
    /// the pawn away from its start field, the fields behind are read from the opponents' own paths.
    /// </summary>
    private bool Threatened(in Turn turn, int pawn)
    {
        var s = StepsOf(pawn);
        if (s < 1 || s > SharedTrack || fields.FieldOf(pawn) == MoveRules.Safe || turn.Opponents.Length == 0)
        {
            return false;
        }

        var nearStart = s - turn.Throw < 1;
        var onStartField = fields.OnStartField(turn.Colour);
        for (var j = s - 2; j >= 0 && j >= s - 1 - ThreatReach; j--)
        {
            if (nearStart ? ThreatNearStart(turn, j) : ThreatOnOwnPath(turn, j, onStartField))
            {
                return true;
            }
        }

        return false;
    }

    private bool ThreatOnOwnPath(in Turn turn, int j, IReadOnlyList<string>? onStartField)
    {
        var field = fields.PathField(turn.Colour, j);
        foreach (var x in turn.Opponents)
        {
            for (var k = 1; k <= 4; k++)
            {
                var name = fields.FieldOf(PawnTable.Pawn(x, k));
                if (name != MoveRules.Safe && name == field)
                {
                    return true;
                }
            }
        }

        if (onStartField == null)
        {
            return false;
        }

        foreach (var x in turn.Opponents)
        {
            for (var k = 1; k <= 4; k++)
            {
                var q = PawnTable.Pawn(x, k);
                if (Contains(onStartField, PawnTable.ObjectName(q)) && field == fields.FieldOf(q))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool ThreatNearStart(in Turn turn, int j)
    {
        foreach (var x in turn.Opponents)
        {
            var at = (j + PathOffset(turn.Side.Lap, Sides[x].Lap)) % SharedTrack;
            if (at >= board.PathLength(x))
            {
                continue;
            }

            var field = fields.PathField(x, at);
            for (var k = 1; k <= 4; k++)
            {
                if (field == fields.FieldOf(PawnTable.Pawn(x, k)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Contains(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A colour and its opponents, in the order the rules test them.</summary>
    /// <param name="Two">Opponent colours in test order with two colours in play (none if the colour does not play).</param>
    /// <param name="Three">The same with three colours.</param>
    /// <param name="Four">The same with four colours.</param>
    private sealed record Side(Colour Colour, int[] Two, int[] Three, int[] Four)
    {
        /// <summary>Part of the name of the first field of the colour's home column ("RedSpot1").</summary>
        public string HomeEntry => Colour.HomeEntry;

        /// <summary>Place of the colour's start field along the track (13 fields apart).</summary>
        public int Lap => Colour.Quarter;

        public int[] OpponentsWith(int colours) => colours switch
        {
            2 => Two,
            3 => Three,
            4 => Four,
            _ => [],
        };
    }

    /// <summary>The pending throw of one colour as the rules see it.</summary>
    private readonly record struct Turn(int Colour, Side Side, int Throw, int PathLength, int[] Opponents);
}
