using System.Numerics;

namespace Quarlo.Desktop.Rendering;

/// <summary>A corner of a drawn polygon: screen position and texture coordinate.</summary>
internal readonly record struct Vertex(Vector2 Position, Vector2 Uv)
{
    public static Vertex Lerp(in Vertex a, in Vertex b, float t) =>
        new(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t));
}

/// <summary>The side of a line where <c>Normal·p + Offset ≥ 0</c>.</summary>
internal readonly record struct HalfPlane(Vector2 Normal, float Offset)
{
    public float Distance(Vector2 p) => Vector2.Dot(Normal, p) + Offset;

    /// <summary>Points on the clockwise side (on screen, y down) of the ray from the centre at this angle (0 = up).</summary>
    public static HalfPlane ClockwiseOf(Vector2 centre, float angle)
    {
        var d = Direction(angle);

        // cross(d, p - c) ≥ 0
        var n = new Vector2(-d.Y, d.X);
        return new HalfPlane(n, -Vector2.Dot(n, centre));
    }

    /// <summary>Points on the counter-clockwise side of the ray from the centre at this angle.</summary>
    public static HalfPlane CounterClockwiseOf(Vector2 centre, float angle)
    {
        var d = Direction(angle);
        var n = new Vector2(d.Y, -d.X);
        return new HalfPlane(n, -Vector2.Dot(n, centre));
    }

    /// <summary>The screen direction of an angle measured clockwise from up.</summary>
    public static Vector2 Direction(float angle) => new(MathF.Sin(angle), -MathF.Cos(angle));
}

/// <summary>Cuts convex polygons by half-planes (the fill amount of images).</summary>
internal static class Clipping
{
    /// <summary>Keeps the part of a convex polygon on the plane's side; returns the corner count written.</summary>
    public static int Clip(ReadOnlySpan<Vertex> input, Span<Vertex> output, HalfPlane plane)
    {
        var n = 0;
        if (input.Length == 0)
        {
            return 0;
        }

        var prev = input[^1];
        var prevD = plane.Distance(prev.Position);
        for (var i = 0; i < input.Length; i++)
        {
            var cur = input[i];
            var curD = plane.Distance(cur.Position);
            if (curD >= 0)
            {
                if (prevD < 0)
                {
                    output[n++] = Vertex.Lerp(prev, cur, prevD / (prevD - curD));
                }

                output[n++] = cur;
            }
            else if (prevD >= 0)
            {
                output[n++] = Vertex.Lerp(prev, cur, prevD / (prevD - curD));
            }

            prev = cur;
            prevD = curD;
        }

        return n;
    }

    /// <summary>
    /// The wedges (each at most a quarter turn, so convex) that a radial fill of this amount
    /// covers, clockwise from up; writes pairs of planes and returns the wedge count.
    /// </summary>
    public static int RadialWedges(Vector2 centre, float amount, Span<HalfPlane> planes)
    {
        var end = Math.Clamp(amount, 0f, 1f) * MathF.Tau;
        var count = 0;
        for (var q = 0; q < 4; q++)
        {
            var from = q * MathF.PI / 2f;
            if (from >= end)
            {
                break;
            }

            var to = MathF.Min(end, (q + 1) * MathF.PI / 2f);
            planes[2 * count] = HalfPlane.ClockwiseOf(centre, from);
            planes[(2 * count) + 1] = HalfPlane.CounterClockwiseOf(centre, to);
            count++;
        }

        return count;
    }
}
