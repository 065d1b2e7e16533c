using Quarlo.Platform.Runtime;
using Raylib_cs;
using RlImage = Quarlo.Platform.Runtime.Image;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// One image or text as drawn this frame: where, in which tint, and every setting its painter
/// reads, so two frames' items can be compared without drawing either.
/// </summary>
internal struct DrawItem
{
    public Component Source;
    public RlImage? Image;
    public Text? Text;
    public Color Tint;
    public PixelRect Bounds;

    // Images: the screen rectangle and their settings.
    public float Left;
    public float Top;
    public float Right;
    public float Bottom;
    public float PixelScale;
    public Sprite? Sprite;
    public ImageShape Shape;
    public float CornerRadius;
    public float Outline;
    public FillMethod FillMethod;
    public float FillAmount;

    // Texts: the world rectangle and their settings.
    public WorldRect Rect;
    public float NodeScale;
    public float Scale;
    public string? Value;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public bool Wrap;

    /// <summary>True when the two draw the same pixels (the same source is assumed).</summary>
    public readonly bool Looks(in DrawItem other) =>
        Tint.R == other.Tint.R && Tint.G == other.Tint.G && Tint.B == other.Tint.B && Tint.A == other.Tint.A
        && (Image != null
            ? Left == other.Left && Top == other.Top && Right == other.Right && Bottom == other.Bottom && PixelScale == other.PixelScale
              && Sprite == other.Sprite && Shape == other.Shape && CornerRadius == other.CornerRadius && Outline == other.Outline
              && FillMethod == other.FillMethod && FillAmount == other.FillAmount
            : Rect == other.Rect && NodeScale == other.NodeScale && Scale == other.Scale && FontSize == other.FontSize
              && Align == other.Align && Bold == other.Bold && Wrap == other.Wrap && string.Equals(Value, other.Value, StringComparison.Ordinal));
}

/// <summary>A frame's items in drawing order, kept between frames (no allocation once grown).</summary>
internal sealed class DrawList
{
    public DrawItem[] Items { get; private set; } = new DrawItem[256];

    public int Count { get; private set; }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public ref DrawItem Add()
    {
        if (Count == Items.Length)
        {
            var grown = new DrawItem[Items.Length * 2];
            Array.Copy(Items, grown, Count);
            Items = grown;
        }

        return ref Items[Count++];
    }
}

/// <summary>A rectangle of whole screen pixels (y down); right and bottom are outside it.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>Every pixel a shape inside these screen coordinates can touch, with a pixel to spare for smoothing.</summary>
    public static PixelRect Around(float left, float top, float right, float bottom) =>
        new(Whole(MathF.Floor(left) - 1), Whole(MathF.Floor(top) - 1), Whole(MathF.Ceiling(right) + 1), Whole(MathF.Ceiling(bottom) + 1));

    public bool Overlaps(PixelRect other) => !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public PixelRect Intersect(PixelRect other)
    {
        var r = new PixelRect(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        return r.IsEmpty ? default : r;
    }

    public PixelRect Union(PixelRect other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    private static int Whole(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, -1_000_000f, 1_000_000f);
}

/// <summary>
/// The regions to paint again, as a few rectangles: overlapping ones merge, and past the limit
/// the two whose union wastes least merge too.
/// </summary>
internal sealed class Regions
{
    private const int Limit = 6;
    private readonly PixelRect[] rects = new PixelRect[Limit + 1];

    public int Count { get; private set; }

    public ReadOnlySpan<PixelRect> Rects => rects.AsSpan(0, Count);

    public long Area
    {
        get
        {
            long sum = 0;
            foreach (var r in Rects)
            {
                sum += r.Area;
            }

            return sum;
        }
    }

    public void Clear() => Count = 0;

    public void Add(PixelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }

        // Merge with whatever it overlaps, repeatedly, since a union can reach further ones.
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < Count; i++)
            {
                if (rects[i].Overlaps(r) || Contains(rects[i], r))
                {
                    r = r.Union(rects[i]);
                    rects[i] = rects[--Count];
                    merged = true;
                    break;
                }
            }
        }

        rects[Count++] = r;
        if (Count > Limit)
        {
            MergeCheapest();
        }
    }

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Top >= outer.Top && inner.Bottom <= outer.Bottom;

    private void MergeCheapest()
    {
        int bestA = 0, bestB = 1;
        var bestWaste = long.MaxValue;
        for (var a = 0; a < Count; a++)
        {
            for (var b = a + 1; b < Count; b++)
            {
                var waste = rects[a].Union(rects[b]).Area - rects[a].Area - rects[b].Area;
                if (waste < bestWaste)
                {
                    (bestA, bestB, bestWaste) = (a, b, waste);
                }
            }
        }

        var union = rects[bestA].Union(rects[bestB]);
        rects[bestB] = rects[--Count];
        rects[bestA] = union;
        var r = rects[bestA];
        rects[bestA] = rects[--Count];
        Add(r);
    }
}
