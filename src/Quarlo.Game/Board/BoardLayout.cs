using System.Numerics;

namespace Quarlo.Game.Board;

internal enum FieldKind
{
    Track,
    Start,
    Safe,
    Home,
}

/// <summary>One board field: its object's name, its cell (grid units), what it is and whose it is.</summary>
internal sealed record FieldSpec(string Name, Vector2 Grid, FieldKind Kind, Colour? Owner)
{
    public Vector2 World => BoardLayout.ToWorld(Grid);
}

/// <summary>
/// The cross-shaped board on a 15×15 grid. Red's quarter (its 13 track fields from its start,
/// its home column and its yard) is written down once; the other colours are the same quarter
/// turned clockwise about the centre, so the four start fields lie 13 fields apart in the order
/// red, blue, green, yellow. Grid units: column and row of a cell, (0, 0) bottom left, y up.
/// World units: reference pixels, origin at the board's centre.
/// </summary>
internal static class BoardLayout
{
    public const int GridSize = 15;
    public const float Cell = 60f;
    public const float BoardSize = GridSize * Cell;

    /// <summary>The board's dark rim, outside the grid so that it covers no field.</summary>
    public const float RimWidth = 12f;

    /// <summary>The board as drawn: the grid and its rim.</summary>
    public const float FramedSize = BoardSize + (2 * RimWidth);
    public const int QuarterLength = 13;
    public const int TrackLength = 4 * QuarterLength;
    public const int HomeLength = 6;
    public const int PathLength = TrackLength + HomeLength;

    /// <summary>The safe field past each start field, counted along the track.</summary>
    public const int SafeStep = 8;

    public const string SafeName = "Star";
    public const string FieldTag = "Blocks";

    /// <summary>Field trigger size: smaller than a cell so that neighbours never touch.</summary>
    public const float FieldShape = 50f;

    /// <summary>Yard side in cells.</summary>
    public const float YardCells = 6f;

    private const float Middle = (GridSize - 1) / 2f;

    /// <summary>The colours in walking order (each start field 13 fields after the previous).</summary>
    public static readonly IReadOnlyList<Colour> Colours = Board.Colours.All.OrderBy(c => c.Quarter).ToArray();

    // Red's quarter of the track, from its start field (the bottom corner of the bottom arm's
    // left column) up that column, along the left arm's bottom row and onto its tip. A path runs
    // all 52 track fields, so the last one before the home column is the tip cell just before
    // the start, right below the column's entry.
    private static readonly Vector2[] RedQuarter =
    [
        new(6, 0), new(6, 1), new(6, 2), new(6, 3), new(6, 4), new(6, 5),
        new(5, 6), new(4, 6), new(3, 6), new(2, 6), new(1, 6), new(0, 6),
        new(0, 7),
    ];

    // Red's home column up the bottom arm's middle column; the last field is home, in red's
    // triangle of the centre.
    private static readonly Vector2[] RedHomeColumn =
    [
        new(7, 1), new(7, 2), new(7, 3), new(7, 4), new(7, 5), new(7, 6),
    ];

    private static readonly Vector2 RedYardCentre = new(2.5f, 2.5f);

    // Pawns 1-4 in their yard, in reading order whatever the corner (not turned), a cell and a
    // half off the yard's centre: the die rolls between them.
    private static readonly Vector2[] YardSpotOffsets = [new(-1.5f, 1.5f), new(1.5f, 1.5f), new(-1.5f, -1.5f), new(1.5f, -1.5f)];

    /// <summary>The shared track from red's start field on, 52 fields.</summary>
    public static readonly IReadOnlyList<FieldSpec> Track = BuildTrack();

    private static readonly FieldSpec[][] HomeColumns = Colours.Select(BuildHomeColumn).ToArray();

    /// <summary>Turns a grid point by quarter turns clockwise about the board's centre.</summary>
    public static Vector2 Turn(Vector2 grid, int quarters)
    {
        var d = grid - new Vector2(Middle, Middle);
        for (var i = 0; i < ((quarters % 4) + 4) % 4; i++)
        {
            d = new Vector2(d.Y, -d.X);
        }

        return d + new Vector2(Middle, Middle);
    }

    public static Vector2 ToWorld(Vector2 grid) => (grid - new Vector2(Middle, Middle)) * Cell;

    /// <summary>Index on the shared track of a colour's start field.</summary>
    public static int StartIndex(Colour colour) => colour.Quarter * QuarterLength;

    /// <summary>The colour's path: 52 track fields from its start field, then its 6 home-column fields.</summary>
    public static IReadOnlyList<FieldSpec> PathOf(Colour colour)
    {
        var path = new FieldSpec[PathLength];
        for (var i = 0; i < TrackLength; i++)
        {
            path[i] = Track[(StartIndex(colour) + i) % TrackLength];
        }

        HomeColumns[colour.Quarter].CopyTo(path, TrackLength);
        return path;
    }

    public static IReadOnlyList<FieldSpec> HomeColumnOf(Colour colour) => HomeColumns[colour.Quarter];

    /// <summary>Every field: the track, then the home columns in colour order.</summary>
    public static IEnumerable<FieldSpec> AllFields => Track.Concat(HomeColumns.SelectMany(h => h));

    public static Vector2 YardCentre(Colour colour) => ToWorld(Turn(RedYardCentre, colour.Quarter));

    /// <summary>The yard square (world units, centre and side).</summary>
    public static (Vector2 Centre, float Side) Yard(Colour colour) => (YardCentre(colour), YardCells * Cell);

    /// <summary>Where pawn 1-4 of the colour waits in its yard.</summary>
    public static Vector2 YardSpot(Colour colour, int pawn) => YardCentre(colour) + (YardSpotOffsets[pawn - 1] * Cell);

    /// <summary>A pawn standing on a field sits this far off its centre, with its colour's signs.</summary>
    public static Vector2 RestOffset(Colour colour, float overlapOffset) => new(colour.SignX * overlapOffset, colour.SignY * overlapOffset);

    /// <summary>The triangle of the centre that holds the colour's home (grid units).</summary>
    public static Vector2[] HomeTriangle(Colour colour) =>
        new[] { new Vector2(5.5f, 5.5f), new Vector2(8.5f, 5.5f), new Vector2(Middle, Middle) }
            .Select(p => Turn(p, colour.Quarter)).ToArray();

    private static FieldSpec[] BuildTrack()
    {
        var track = new FieldSpec[TrackLength];
        var plain = 0;
        for (var i = 0; i < TrackLength; i++)
        {
            var quarter = i / QuarterLength;
            var step = i % QuarterLength;
            var grid = Turn(RedQuarter[step], quarter);
            track[i] = step switch
            {
                0 => new FieldSpec(SafeName, grid, FieldKind.Start, Colours[quarter]),
                SafeStep => new FieldSpec(SafeName, grid, FieldKind.Safe, null),
                _ => new FieldSpec($"Track {++plain:00}", grid, FieldKind.Track, null),
            };
        }

        return track;
    }

    private static FieldSpec[] BuildHomeColumn(Colour colour) =>
        RedHomeColumn
            .Select((cell, j) => new FieldSpec($"{colour.House} {colour.Title}Spot{j + 1}", Turn(cell, colour.Quarter), FieldKind.Home, colour))
            .ToArray();
}
