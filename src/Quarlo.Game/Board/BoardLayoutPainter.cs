/*
 * Draws the board in layers on a canvas the caller has already scaled and flipped to board units,
 * since nothing here sets up that transform. Draw lays down rim and paper, clips to the paper,
 * then runs the yard, track, home column and centre helpers, where later layers cover earlier
 * ones. Positions come from BoardLayout, so the picture follows the fields the pawns walk on. One
 * fill and one stroke paint are passed through the helpers, and each helper sets the colour and
 * width it needs because the previous one leaves its own behind.
 */
using System.Numerics;
using SkiaSharp;
using static Quarlo.Game.Board.GameScreenArt;

namespace Quarlo.Game.Board;

/// <summary>
/// Paints the board picture from the layout table: yards in the corners, the track with the
/// start and safe fields starred, the home columns in their colours and the four home
/// triangles in the centre. Canvas units are world units with the board's centre at 0, y up.
/// </summary>
internal static class BoardLayoutPainter
{
    /// <summary>
    /// Half of 15 cells of 60, so the grid spans −450 to 450 on both axes.
    /// </summary>
    private const float Half = BoardLayout.BoardSize / 2;
    private const float CornerRadius = 26f;

    private static readonly SKColor Paper = new(250, 247, 240);
    private static readonly SKColor Line = new(120, 116, 110);
    private static readonly SKColor Rim = new(30, 34, 50);
    private static readonly SKColor SafeStar = new(96, 106, 128);

    public static void Draw(SKCanvas canvas)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f, Color = Line };

        // The rim lies outside the grid, so a pawn on an edge field stands on paper, not on the rim.
        const float outer = Half + BoardLayout.RimWidth;
        fill.Color = Rim;
        // The rim's radius grows by its width (26 + 12 = 38), which keeps the two rounded corners
        // concentric and the rim equally wide around them.
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(-outer, -outer, outer, outer), CornerRadius + BoardLayout.RimWidth), fill);
        var board = new SKRoundRect(new SKRect(-Half, -Half, Half, Half), CornerRadius);
        fill.Color = Paper;
        canvas.DrawRoundRect(board, fill);
        canvas.Save();
        // The yards are plain squares reaching the board's corners; without this clip they would
        // paint over the rounded corners and onto the rim. Restore lifts it again for the caller.
        canvas.ClipRoundRect(board, antialias: true);

        foreach (var colour in BoardLayout.Colours)
        {
            DrawYard(canvas, colour, fill, stroke);
        }

        foreach (var field in BoardLayout.Track)
        {
            DrawTrackField(canvas, field, fill, stroke);
        }

        // Has to follow the track: each column's arrow lies on a track field, whose fill would
        // otherwise hide it.
        foreach (var colour in BoardLayout.Colours)
        {
            DrawHomeColumn(canvas, colour, fill, stroke);
        }

        DrawCentre(canvas, fill);
        canvas.Restore();
    }

    /// <summary>
    /// With no inset the square is a full cell, so neighbours share an edge and their outlines fall
    /// on the same line.
    /// </summary>
    private static SKRect CellRect(Vector2 world, float inset = 0)
    {
        var h = (BoardLayout.Cell / 2) - inset;
        return new SKRect(world.X - h, world.Y - h, world.X + h, world.Y + h);
    }

    private static void DrawYard(SKCanvas canvas, Colour colour, SKPaint fill, SKPaint stroke)
    {
        var (centre, side) = BoardLayout.Yard(colour);
        var h = side / 2;
        fill.Color = Sk(colour.Main);
        canvas.DrawRect(new SKRect(centre.X - h, centre.Y - h, centre.X + h, centre.Y + h), fill);

        // A slightly darker band along the yard's edge gives the corner some depth.
        stroke.Color = Sk(colour.Deep).WithAlpha(120);
        stroke.StrokeWidth = 6f;
        // The inset of 3 is half the stroke width, so the band's outer edge meets the yard's edge
        // and does not spill onto the track.
        canvas.DrawRect(new SKRect(centre.X - h + 3, centre.Y - h + 3, centre.X + h - 3, centre.Y + h - 3), stroke);

        // With a yard side of 360 this is 129.6, which leaves room for the pawn spots: their
        // centres lie 90 off the yard's centre and their rings reach 30 further.
        var inner = h * 0.72f;
        fill.Color = SKColors.White;
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(centre.X - inner, centre.Y - inner, centre.X + inner, centre.Y + inner), 30), fill);
        stroke.Color = Sk(colour.Deep).WithAlpha(160);
        stroke.StrokeWidth = 3f;
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(centre.X - inner, centre.Y - inner, centre.X + inner, centre.Y + inner), 30), stroke);

        for (var pawn = 1; pawn <= 4; pawn++)
        {
            var spot = BoardLayout.YardSpot(colour, pawn);
            fill.Color = Sk(colour.Light);
            canvas.DrawCircle(spot.X, spot.Y, 28, fill);
            stroke.Color = Sk(colour.Main);
            stroke.StrokeWidth = 4f;
            canvas.DrawCircle(spot.X, spot.Y, 28, stroke);
        }
    }

    private static void DrawTrackField(SKCanvas canvas, FieldSpec field, SKPaint fill, SKPaint stroke)
    {
        var rect = CellRect(field.World);
        // Owner is set on start fields only, so it may be read only behind this check on Kind.
        fill.Color = field.Kind == FieldKind.Start ? Sk(field.Owner!.Main) : SKColors.White;
        canvas.DrawRect(rect, fill);
        stroke.Color = Line;
        stroke.StrokeWidth = 2f;
        canvas.DrawRect(rect, stroke);

        if (field.Kind is FieldKind.Start or FieldKind.Safe)
        {
            using var star = StarPath(field.World, 22f, 9.5f);
            fill.Color = field.Kind == FieldKind.Start ? SKColors.White : SafeStar;
            canvas.DrawPath(star, fill);
            if (field.Kind == FieldKind.Start)
            {
                stroke.Color = Sk(field.Owner!.Deep);
                stroke.StrokeWidth = 2f;
                canvas.DrawPath(star, stroke);
            }
        }
    }

    private static void DrawHomeColumn(SKCanvas canvas, Colour colour, SKPaint fill, SKPaint stroke)
    {
        var column = BoardLayout.HomeColumnOf(colour);

        // All but the last field; the last is home, inside the colour's centre triangle.
        for (var j = 0; j < column.Count - 1; j++)
        {
            var rect = CellRect(column[j].World);
            // Set on each pass, because the pale dot below leaves the fill translucent white.
            fill.Color = Sk(colour.Main);
            canvas.DrawRect(rect, fill);
            stroke.Color = Line;
            stroke.StrokeWidth = 2f;
            canvas.DrawRect(rect, stroke);
            fill.Color = SKColors.White.WithAlpha(70);
            canvas.DrawCircle(column[j].World.X, column[j].World.Y, 10, fill);
        }

        // An arrow on the arm's tip shows the way into the home column.
        var inward = Vector2.Normalize(column[1].World - column[0].World);
        // One cell outward from the first home field. For red that field is at (0, −360) and
        // inward is (0, 1), giving (0, −420), the track field just before red's start.
        var tip = column[0].World - (inward * BoardLayout.Cell);
        var across = new Vector2(-inward.Y, inward.X);
        // The corners run round the outline: head, one wing, the notch between the wings, other
        // wing. For red they are (0, −400), (−17, −432), (0, −424) and (17, −432).
        using var arrow = Polygon(
            ToPoint(tip + (inward * 20)),
            ToPoint(tip - (inward * 12) + (across * 17)),
            ToPoint(tip - (inward * 4)),
            ToPoint(tip - (inward * 12) - (across * 17)));
        fill.Color = Sk(colour.Main);
        canvas.DrawPath(arrow, fill);
    }

    private static void DrawCentre(SKCanvas canvas, SKPaint fill)
    {
        foreach (var colour in BoardLayout.Colours)
        {
            var corners = BoardLayout.HomeTriangle(colour).Select(BoardLayout.ToWorld).ToArray();
            using var triangle = Polygon(ToPoint(corners[0]), ToPoint(corners[1]), ToPoint(corners[2]));
            fill.Color = Sk(colour.Main);
            canvas.DrawPath(triangle, fill);

            // A ring where the pawns that made it home stand.
            var home = BoardLayout.HomeColumnOf(colour)[^1].World;
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = SKColors.White.WithAlpha(200) };
            canvas.DrawCircle(home.X, home.Y, 24, ring);
        }

        // Drawn after the loop, since a later triangle would cover half of a seam it borders.
        using var seam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = SKColors.White };
        // The centre is three cells wide, so 90 is where the triangles' outer corners lie and the
        // diagonals follow their shared edges.
        var c = BoardLayout.Cell * 1.5f;
        canvas.DrawLine(-c, -c, c, c, seam);
        canvas.DrawLine(-c, c, c, -c, seam);
        seam.Color = Line;
        seam.StrokeWidth = 2f;
        // Comes last so that the grey outline covers the ends of the white seams.
        canvas.DrawRect(new SKRect(-c, -c, c, c), seam);
    }

    private static SKPoint ToPoint(Vector2 v) => new(v.X, v.Y);
}
