using Quarlo.Platform.Engine;

namespace Quarlo.Game.Board;

/// <summary>What the computer's move choice needs to know of a colour besides the shared tables.</summary>
/// <param name="HomeEntry">Part of the name of the first field of the colour's home column ("RedSpot1").</param>
/// <param name="Lap">Place of the colour's start field along the track: red 0, blue 1, green 2, yellow 3 (13 fields apart).</param>
/// <param name="Two">Opponent colours in test order with two colours in play (none if the colour does not play).</param>
/// <param name="Three">The same with three colours.</param>
/// <param name="Four">The same with four colours.</param>
internal sealed record AiColour(string HomeEntry, int Lap, int[] Two, int[] Three, int[] Four)
{
    public int[] OpponentsWith(int howManyPlayers) => howManyPlayers switch
    {
        2 => Two,
        3 => Three,
        4 => Four,
        _ => [],
    };
}

// The computer's move choice: one fixed chain of priority rules over the marked pawns of the
// colour on turn, the same for every colour. It sees the board only through step counters,
// marks, path lists and the field names the pawns record, and looks no further than the throw.
public sealed partial class GameManager
{
    private const int SharedTrack = BoardLayout.TrackLength;
    private const int FullPath = BoardLayout.PathLength;

    /// <summary>Fields behind a pawn in which an opponent counts as a threat.</summary>
    private const int ThreatReach = 6;

    private const int R = PawnTable.Red;
    private const int G = PawnTable.Green;
    private const int B = PawnTable.Blue;
    private const int Y = PawnTable.Yellow;

    /// <summary>By colour index (red, green, blue, yellow).</summary>
    private static readonly AiColour[] AiColours =
    [
        new("RedSpot1", 0, [G], [B, Y], [G, B, Y]),
        new("GreenSpot1", 2, [R], [], [R, B, Y]),
        new("BlueSpot1", 1, [], [R, Y], [G, R, Y]),
        new("YellowSpot1", 3, [], [R, B], [R, B, G]),
    ];

    private delegate bool AiRule(GameManager game, in AiTurn turn, int pawn);

    /// <summary>Rules 1-7, tried in order, each over pawns 1-4; a pawn must also be marked.</summary>
    private static readonly AiRule[] AiRules =
    [
        // 1: capture an opponent on the destination field.
        static (GameManager g, in AiTurn t, int p) => g.AiCaptures(t, p),

        // 2: leave the yard on a 1.
        static (GameManager g, in AiTurn t, int p) => g.StepsOf(p) == 0 && t.Throw == 1,

        // 3: enter the home column.
        static (GameManager g, in AiTurn t, int p) =>
            g.StepsOf(p) is >= 1 and <= SharedTrack && g.StepsOf(p) + t.Throw > SharedTrack
            && g.AiDestination(t, p)?.Contains(t.Colour.HomeEntry, StringComparison.Ordinal) == true,

        // 4: land on a safe field.
        static (GameManager g, in AiTurn t, int p) => g.StepsOf(p) >= 1 && g.AiDestination(t, p) == Safe,

        // 5: leave the yard (on a 6: rule 2 has taken the 1).
        static (GameManager g, in AiTurn t, int p) => g.StepsOf(p) == 0,

        // 6: finish exactly.
        static (GameManager g, in AiTurn t, int p) => g.StepsOf(p) >= 1 && g.StepsOf(p) + t.Throw == FullPath,

        // 7: flee from an opponent close behind.
        static (GameManager g, in AiTurn t, int p) => g.AiThreatened(t, p),
    ];

    /// <summary>Rules 8-10: which marked pawns compete for "most advanced".</summary>
    private static readonly Func<int, string, bool>[] AiAdvanceRules =
    [
        // 8: on the shared track, off safe fields.
        static (s, field) => s <= SharedTrack && field != Safe,

        // 9: on the shared track.
        static (s, _) => s <= SharedTrack,

        // 10: anywhere.
        static (_, _) => true,
    ];

    private void RedAiMove() => AiMove(PawnTable.Red);

    private void BlueAiMove() => AiMove(PawnTable.Blue);

    private void GreenAiMove() => AiMove(PawnTable.Green);

    private void YellowAiMove() => AiMove(PawnTable.Yellow);

    /// <summary>Moves at most one marked pawn of the colour, once per throw (until the driver clears <see cref="aiHasMove"/>).</summary>
    internal void AiMove(int colour)
    {
        if (aiHasMove)
        {
            return;
        }

        var pawn = AiChoice(colour);
        if (pawn >= 0)
        {
            Move(pawn);
        }

        aiHasMove = true;
    }

    /// <summary>The pawn the computer would move for the colour with the pending throw, or −1 when none is marked.</summary>
    internal int AiChoice(int colour)
    {
        var info = AiColours[colour];
        var turn = new AiTurn(info, selectDiceNumAnimation, PathOf(colour), info.OpponentsWith(howManyPlayers));
        foreach (var rule in AiRules)
        {
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (BorderOf(pawn).ActiveSelf && rule(this, turn, pawn))
                {
                    return pawn;
                }
            }
        }

        foreach (var eligible in AiAdvanceRules)
        {
            var best = -1;
            for (var k = 1; k <= 4; k++)
            {
                var pawn = PawnTable.Pawn(colour, k);
                if (BorderOf(pawn).ActiveSelf && eligible(StepsOf(pawn), PawnTracker.FieldName(pawn)) && (best < 0 || StepsOf(pawn) > StepsOf(best)))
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

    /// <summary>The name of the field the throw takes the pawn to, or null when that lies beyond its path.</summary>
    private string? AiDestination(in AiTurn turn, int pawn)
    {
        var at = StepsOf(pawn) + turn.Throw - 1;
        return at >= 0 && at < turn.Path.Count ? turn.Path[at].Name : null;
    }

    private bool AiCaptures(in AiTurn turn, int pawn)
    {
        var target = StepsOf(pawn) >= 1 ? AiDestination(turn, pawn) : null;
        if (target == null)
        {
            return false;
        }

        foreach (var x in turn.Opponents)
        {
            for (var k = 1; k <= 4; k++)
            {
                var field = PawnTracker.FieldName(PawnTable.Pawn(x, k));
                if (field != Safe && field == target)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// An opponent stands on one of the six fields behind the pawn. Fields are known by name, so
    /// an opponent on a safe field can be placed only where a field's pawn list shows it (the
    /// colour's start field). Close to its start, where the throw would carry the pawn away
    /// from its start field, the fields behind are read from the opponents' own paths.
    /// </summary>
    private bool AiThreatened(in AiTurn turn, int pawn)
    {
        var s = StepsOf(pawn);
        if (s < 1 || s > SharedTrack || PawnTracker.FieldName(pawn) == Safe || turn.Opponents.Length == 0)
        {
            return false;
        }

        var nearStart = s - turn.Throw < 1;
        var onStartField = turn.Path[0].GetComponent<Star>()?.playersHere;
        for (var j = s - 2; j >= 0 && j >= s - 1 - ThreatReach; j--)
        {
            if (nearStart ? AiThreatNearStart(turn, j) : AiThreatOnOwnPath(turn, j, onStartField))
            {
                return true;
            }
        }

        return false;
    }

    private bool AiThreatOnOwnPath(in AiTurn turn, int j, List<string>? onStartField)
    {
        var field = turn.Path[j].Name;
        foreach (var x in turn.Opponents)
        {
            for (var k = 1; k <= 4; k++)
            {
                var name = PawnTracker.FieldName(PawnTable.Pawn(x, k));
                if (name != Safe && name == field)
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
                if (onStartField.Contains(PawnTable.ObjectName(q)) && field == PawnTracker.FieldName(q))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool AiThreatNearStart(in AiTurn turn, int j)
    {
        foreach (var x in turn.Opponents)
        {
            var path = PathOf(x);
            var at = (j + PathOffset(turn.Colour.Lap, AiColours[x].Lap)) % SharedTrack;
            if (at >= path.Count)
            {
                continue;
            }

            var field = path[at].Name;
            for (var k = 1; k <= 4; k++)
            {
                if (field == PawnTracker.FieldName(PawnTable.Pawn(x, k)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// A shared-track field that is element j of one colour's path is element j + offset of
    /// another's: 13 fields for each start field between them along the track.
    /// </summary>
    internal static int PathOffset(int ownLap, int otherLap) =>
        ((((ownLap - otherLap) * BoardLayout.QuarterLength) % SharedTrack) + SharedTrack) % SharedTrack;

    /// <summary>The pending throw of one colour as the rules see it.</summary>
    private readonly record struct AiTurn(AiColour Colour, int Throw, List<SceneObject> Path, int[] Opponents);
}
