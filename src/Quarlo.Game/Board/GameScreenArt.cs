using System.Numerics;
using Quarlo.Game.Link;
using Quarlo.Platform.Runtime;
using SkiaSharp;

namespace Quarlo.Game.Board;

/// <summary>The game screen's art, painted ahead of its first load.</summary>
public static class GameArt
{
    /// <summary>Paints the game screen's pictures and sounds; safe on a worker thread while the start screen waits.</summary>
    public static void Prepare() => GameScreenArt.PaintAll();

    /// <summary>The screen's pictures once <see cref="Prepare"/> has painted them all; null until then (never waits).</summary>
    public static IReadOnlyList<Picture>? Painted() => GameScreenArt.Painted();
}

/// <summary>
/// Pictures and sounds of the game screen, drawn in code once per run and shared by every load
/// of the screen: the board, the pawn discs, the prize medals and the hint chime.
/// </summary>
internal static class GameScreenArt
{
    /// <summary>Picture pixels per world unit: the art is drawn for a 1920×1080 screen.</summary>
    public const float Density = 1f;

    /// <summary>A pawn's disc, in the board's units; its number and a rest offset fit inside a 60-unit field.</summary>
    public const float PawnSize = 44f;

    /// <summary>The pawn's picture: the disc and its shadow.</summary>
    public const float PawnImageSize = PawnSize + 8;

    public const float MedalSize = 128f;

    // The board picture has a pixel per reference pixel as drawn at 1080p; the small pawn
    // discs get twice that, so their rims stay crisp on larger screens too.
    private static readonly Lazy<Picture> BoardPicture = new(() => Paint(BoardLayout.FramedSize, BoardLayout.FramedSize, BoardLayoutPainter.Draw, "board", GameScreenComposer.BoardScale));
    private static readonly Lazy<Picture[]> PawnPictures = new(() => BoardLayout.Colours.Select(c => Paint(PawnImageSize, PawnImageSize, canvas => DrawPawn(canvas, c), $"pawn {c.Word}", 2 * GameScreenComposer.BoardScale)).ToArray());
    private static readonly Lazy<Picture[]> MedalPictures = new(() => Enumerable.Range(1, 4).Select(place => Paint(MedalSize, MedalSize, canvas => DrawMedal(canvas, place), $"medal {place}")).ToArray());
    private static readonly Lazy<Picture> NothingPicture = new(() => new Picture(1, 1, new byte[4]) { Name = "nothing" });
    private static readonly Lazy<AudioClip> ChimeClip = new(SoundSynth.HintChime);

    public static Sprite Board => Sprite.Whole(BoardPicture.Value);

    /// <summary>Paints every picture and sound now (on any thread), so the first load of the screen does not.</summary>
    public static void PaintAll()
    {
        _ = BoardPicture.Value;
        _ = PawnPictures.Value;
        _ = MedalPictures.Value;
        _ = NothingPicture.Value;
        _ = ChimeClip.Value;
    }

    public static IReadOnlyList<Picture>? Painted() =>
        BoardPicture.IsValueCreated && PawnPictures.IsValueCreated && MedalPictures.IsValueCreated && NothingPicture.IsValueCreated
            ? [BoardPicture.Value, .. PawnPictures.Value, .. MedalPictures.Value, NothingPicture.Value]
            : null;

    public static Sprite Pawn(Colour colour) => Sprite.Whole(PawnPictures.Value[colour.Quarter]);

    /// <summary>Gold, silver, bronze for places 1-3; a plain badge for 4th, the place without a prize.</summary>
    public static Sprite Medal(int place) => Sprite.Whole(MedalPictures.Value[place - 1]);

    /// <summary>A fully transparent sprite: an image that shows nothing until a picture is put on it.</summary>
    public static Sprite Nothing => Sprite.Whole(NothingPicture.Value);

    public static AudioClip Chime => ChimeClip.Value;

    public static SKColor Sk(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Draws into a picture of the given size in world units, y up, origin at the centre.</summary>
    public static Picture Paint(float width, float height, Action<SKCanvas> draw, string name, float density = Density)
    {
        var w = (int)MathF.Ceiling(width * density);
        var h = (int)MathF.Ceiling(height * density);
        using var surface = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(w / 2f, h / 2f);
            canvas.Scale(w / width, -h / height);
            draw(canvas);
        }

        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var from = surface.PeekPixels())
        using (var to = straight.PeekPixels())
        {
            from.ReadPixels(to);
        }

        return new Picture(w, h, straight.GetPixelSpan().ToArray()) { Name = name };
    }

    public static SKPath StarPath(Vector2 centre, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (MathF.PI / 2) + (i * MathF.PI / 5);
            var p = new SKPoint(centre.X + (r * MathF.Cos(a)), centre.Y + (r * MathF.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path.Detach();
    }

    /// <summary>A closed polygon through the points.</summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(points[0]);
        foreach (var p in points.AsSpan(1))
        {
            path.LineTo(p);
        }

        path.Close();
        return path.Detach();
    }

    private static void DrawPawn(SKCanvas canvas, Colour colour)
    {
        var r = PawnSize / 2;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f) };
        canvas.DrawCircle(1.5f, -2.5f, r, shadow);

        using var rim = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(0, 0, r, rim);

        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateRadialGradient(new SKPoint(-r * 0.35f, r * 0.4f), r * 1.1f, [Sk(Lighten(colour.Main, 0.35f)), Sk(colour.Main), Sk(colour.Deep)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawCircle(0, 0, r - 3.5f, body);

        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Sk(colour.Deep) };
        canvas.DrawCircle(0, 0, r - 0.75f, edge);
        canvas.DrawCircle(0, 0, r - 3.5f, edge);
    }

    private static void DrawMedal(SKCanvas canvas, int place)
    {
        var (face, shade, ribbonA, ribbonB) = place switch
        {
            1 => (new SKColor(255, 214, 64), new SKColor(196, 140, 10), new SKColor(222, 49, 56), new SKColor(160, 24, 34)),
            2 => (new SKColor(226, 230, 238), new SKColor(140, 148, 162), new SKColor(32, 112, 224), new SKColor(14, 60, 150)),
            3 => (new SKColor(224, 146, 84), new SKColor(150, 84, 36), new SKColor(34, 168, 84), new SKColor(12, 105, 48)),
            _ => (new SKColor(120, 128, 144), new SKColor(70, 76, 92), new SKColor(90, 96, 110), new SKColor(60, 64, 76)),
        };

        var s = MedalSize / 2;
        using var fill = new SKPaint { IsAntialias = true };

        // Ribbon: two straps meeting behind the disc.
        fill.Color = ribbonB;
        using (var strap = Polygon(new(-s * 0.55f, s), new(-s * 0.15f, s), new(s * 0.2f, 0), new(-s * 0.2f, 0)))
        {
            canvas.DrawPath(strap, fill);
        }

        fill.Color = ribbonA;
        using (var strap = Polygon(new(s * 0.55f, s), new(s * 0.15f, s), new(-s * 0.2f, 0), new(s * 0.2f, 0)))
        {
            canvas.DrawPath(strap, fill);
        }

        var centre = new SKPoint(0, -s * 0.28f);
        var radius = s * 0.66f;
        fill.Color = shade;
        canvas.DrawCircle(centre, radius, fill);
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X - (radius * 0.3f), centre.Y + (radius * 0.35f)), radius, [new SKColor(255, 255, 255, 230), face, shade], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawCircle(centre, radius * 0.86f, fill);
        fill.Shader = null;

        using var ink = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = radius * 0.17f,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            Color = place <= 3 ? new SKColor((byte)(shade.Red * 0.7f), (byte)(shade.Green * 0.7f), (byte)(shade.Blue * 0.7f)) : SKColors.White,
        };

        using var digit = Digit(place, centre, radius * 0.42f);
        canvas.DrawPath(digit, ink);
    }

    /// <summary>The digits 1-4 as strokes inside a box of half-height <paramref name="h"/> (y up).</summary>
    private static SKPath Digit(int d, SKPoint c, float h)
    {
        var w = h * 0.62f;
        using var p = new SKPathBuilder();
        switch (d)
        {
            case 1:
                p.MoveTo(c.X - (w * 0.45f), c.Y + (h * 0.55f));
                p.LineTo(c.X + (w * 0.1f), c.Y + h);
                p.LineTo(c.X + (w * 0.1f), c.Y - h);
                break;
            case 2:
                p.MoveTo(c.X - w, c.Y + (h * 0.45f));
                p.CubicTo(c.X - w, c.Y + (h * 1.1f), c.X + w, c.Y + (h * 1.1f), c.X + w, c.Y + (h * 0.4f));
                p.CubicTo(c.X + w, c.Y, c.X - (w * 0.4f), c.Y - (h * 0.45f), c.X - w, c.Y - h);
                p.LineTo(c.X + w, c.Y - h);
                break;
            case 3:
                p.MoveTo(c.X - w, c.Y + (h * 0.6f));
                p.CubicTo(c.X - (w * 0.6f), c.Y + (h * 1.15f), c.X + w, c.Y + (h * 1.1f), c.X + w, c.Y + (h * 0.5f));
                p.CubicTo(c.X + w, c.Y + (h * 0.1f), c.X + (w * 0.4f), c.Y, c.X - (w * 0.2f), c.Y);
                p.CubicTo(c.X + (w * 0.5f), c.Y, c.X + (w * 1.05f), c.Y - (h * 0.15f), c.X + (w * 1.05f), c.Y - (h * 0.5f));
                p.CubicTo(c.X + (w * 1.05f), c.Y - (h * 1.15f), c.X - (w * 0.7f), c.Y - (h * 1.15f), c.X - w, c.Y - (h * 0.6f));
                break;
            default:
                p.MoveTo(c.X + (w * 0.45f), c.Y - h);
                p.LineTo(c.X + (w * 0.45f), c.Y + h);
                p.LineTo(c.X - w, c.Y - (h * 0.3f));
                p.LineTo(c.X + w, c.Y - (h * 0.3f));
                break;
        }

        return p.Detach();
    }

    public static Color32 Lighten(Color32 c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)),
        c.A);
}
