/*
 * Cuts a shape into convex pieces and streams them to Raylib's batch as textured quads. Draw first
 * stores the tint, clip planes, texture and texture mapping in fields that the emitting methods
 * read, so none of them gives a right result before that setup. Ellipse and RoundedRect write
 * closed outlines into two reused arrays, which EmitFan or EmitRing cut into triangles or quads;
 * plain rectangles go through EmitRect. Each piece then passes EmitClipped, which cuts it to the
 * fill amount, and Emit, which sends what is left. As fields and arrays are overwritten by each
 * draw, one painter cannot run two draws at once.
 */
using System.Numerics;
using Quarlo.Platform.Runtime;
using Raylib_cs;
using RlImage = Quarlo.Platform.Runtime.Image;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Draws image elements: a rectangle, rounded rectangle or ellipse, filled or as an outline, in
/// the image's colour or showing its sprite stretched over the object's rectangle. Every shape is
/// cut into convex pieces, and the fill amount clips those pieces: horizontal fills from the
/// left, vertical from the bottom, radial clockwise from the top around the centre.
/// </summary>
internal sealed class ImagePainter
{
    /// <summary>
    /// Room for the longest outline: Ellipse stops at 258 segments, which is 259 points with the
    /// closing one; RoundedRect needs at most 4 × 17 + 2 = 70.
    /// </summary>
    private const int MaxOutline = 260;
    private readonly Vector2[] outer = new Vector2[MaxOutline];
    private readonly Vector2[] inner = new Vector2[MaxOutline];
    /// <summary>
    /// Clip sets laid end to end, planesPerSet entries each; only the first clipSets × planesPerSet
    /// entries belong to the current draw.
    /// </summary>
    private readonly HalfPlane[] planes = new HalfPlane[8];
    private readonly TextureCache textures;
    private uint textureId;
    private Vector2 rectOrigin;
    private Vector2 uvOrigin;
    private Vector2 uvPerPixel;
    private Color colour;
    /// <summary>
    /// A piece must lie inside all planes of a set, and is drawn once for each set, so the sets add
    /// up.
    /// </summary>
    private int clipSets;
    private int planesPerSet;

    public ImagePainter(TextureCache textures) => this.textures = textures;

    /// <summary>Draws the image into a screen rectangle (pixels, y down); <paramref name="pixelScale"/> turns reference pixels into screen pixels.</summary>
    public void Draw(RlImage image, float left, float top, float right, float bottom, float pixelScale, Color tint)
    {
        // An empty rectangle must stop here, since its width and height are divisors below.
        if (tint.A == 0 || right <= left || bottom <= top)
        {
            return;
        }

        colour = tint;
        if (!PrepareFill(image, left, top, right, bottom))
        {
            return;
        }

        var sprite = image.Sprite;
        if (sprite != null)
        {
            float w = sprite.Picture.Width, h = sprite.Picture.Height;
            // The second argument is sprite pixels per screen pixel on the axis that shrinks more:
            // 256 sprite pixels over 64 screen pixels give 4.
            textureId = textures.Get(sprite.Picture, MathF.Max(sprite.Width / (right - left), sprite.Height / (bottom - top))).Id;
            uvOrigin = new Vector2(sprite.X / w, sprite.Y / h);
            uvPerPixel = new Vector2(sprite.Width / w / (right - left), sprite.Height / h / (bottom - top));
        }
        else
        {
            textureId = Rlgl.GetTextureIdDefault();
            uvOrigin = Vector2.Zero;
            // With no step per pixel every corner samples the same point, so only the tint shows.
            uvPerPixel = Vector2.Zero;
        }

        rectOrigin = new Vector2(left, top);
        var thickness = image.Outline * pixelScale;
        var halfMin = MathF.Min(right - left, bottom - top) / 2f;
        // An outline as thick as half the shorter side leaves no hole, so the shape is filled: 40
        // × 20 pixels with thickness 10 takes that way.
        var outline = thickness > 0 && thickness < halfMin;
        switch (image.Shape)
        {
            case ImageShape.Rectangle when !outline:
                EmitRect(left, top, right, bottom);
                break;
            case ImageShape.Rectangle:
                EmitRect(left, top, right, top + thickness);
                EmitRect(left, bottom - thickness, right, bottom);
                // The side strips stop short of the top and bottom ones; overlapping corners would
                // show darker or denser under a translucent tint.
                EmitRect(left, top + thickness, left + thickness, bottom - thickness);
                EmitRect(right - thickness, top + thickness, right, bottom - thickness);
                break;
            default:
                var n = image.Shape == ImageShape.Ellipse
                    ? Ellipse(outer, left, top, right, bottom, 0)
                    : RoundedRect(outer, left, top, right, bottom, MathF.Min(image.CornerRadius * pixelScale, halfMin), 0);
                if (outline)
                {
                    if (image.Shape == ImageShape.Ellipse)
                    {
                        Ellipse(inner, left, top, right, bottom, thickness);
                    }
                    else
                    {
                        // The radius is passed without the inset taken off, so both outlines get
                        // the same number of points and EmitRing can pair them by index.
                        RoundedRect(inner, left, top, right, bottom, MathF.Min(image.CornerRadius * pixelScale, halfMin), thickness);
                    }

                    EmitRing(n);
                }
                else
                {
                    EmitFan(new Vector2((left + right) / 2f, (top + bottom) / 2f), n);
                }

                break;
        }
    }

    /// <summary>
    /// Returns false when nothing is to be drawn; a whole image is one set without planes, which
    /// EmitClipped passes uncut.
    /// </summary>
    private bool PrepareFill(RlImage image, float left, float top, float right, float bottom)
    {
        var amount = image.FillAmount;
        clipSets = 1;
        planesPerSet = 0;
        if (image.FillMethod == FillMethod.None || amount >= 1f)
        {
            return true;
        }

        if (amount <= 0f)
        {
            return false;
        }

        switch (image.FillMethod)
        {
            // A plane keeps points where normal · p + offset is at least 0: left 100, width 200
            // and amount 0.25 give offset 150, so x up to 150 stays.
            case FillMethod.Horizontal:
                // x ≤ left + width·amount
                planes[0] = new HalfPlane(new Vector2(-1, 0), left + ((right - left) * amount));
                planesPerSet = 1;
                break;
            case FillMethod.Vertical:
                // y ≥ bottom − height·amount (screen y grows downwards)
                planes[0] = new HalfPlane(new Vector2(0, 1), -(bottom - ((bottom - top) * amount)));
                planesPerSet = 1;
                break;
            case FillMethod.Radial:
                // A sweep beyond half a turn is not convex and no single pair of planes can bound
                // it, hence a count of wedges with two planes each.
                clipSets = Clipping.RadialWedges(new Vector2((left + right) / 2f, (top + bottom) / 2f), amount, planes);
                planesPerSet = 2;
                break;
        }

        return true;
    }

    private void EmitRect(float l, float t, float r, float b)
    {
        Span<Vertex> quad =
        [
            At(new(l, t)),
            At(new(r, t)),
            At(new(r, b)),
            At(new(l, b)),
        ];
        EmitClipped(quad);
    }

    private void EmitClipped(ReadOnlySpan<Vertex> piece)
    {
        // Cutting a convex piece by a plane adds at most one corner, so four corners and two
        // planes need six places.
        Span<Vertex> a = stackalloc Vertex[16];
        Span<Vertex> b = stackalloc Vertex[16];
        for (var s = 0; s < clipSets; s++)
        {
            // Each set starts again from the uncut piece, as the previous set has overwritten the
            // buffer.
            piece.CopyTo(a);
            var n = piece.Length;
            for (var p = 0; p < planesPerSet && n > 0; p++)
            {
                n = Clipping.Clip(a[..n], b, planes[(s * planesPerSet) + p]);
                b[..n].CopyTo(a);
            }

            if (n >= 3)
            {
                Emit(a[..n]);
            }
        }
    }

    private void EmitFan(Vector2 centre, int n)
    {
        Span<Vertex> tri = stackalloc Vertex[3];
        // The last point repeats the first, so n points make n - 1 triangles and the shape closes
        // without wrapping the index.
        for (var i = 0; i < n - 1; i++)
        {
            tri[0] = At(centre);
            tri[1] = At(outer[i]);
            tri[2] = At(outer[i + 1]);
            EmitClipped(tri);
        }
    }

    private void EmitRing(int n)
    {
        Span<Vertex> quad = stackalloc Vertex[4];
        for (var i = 0; i < n - 1; i++)
        {
            // Out along the outer edge and back along the inner one, so the corners go round the
            // quad without crossing.
            quad[0] = At(outer[i]);
            quad[1] = At(outer[i + 1]);
            quad[2] = At(inner[i + 1]);
            quad[3] = At(inner[i]);
            EmitClipped(quad);
        }
    }

    /// <summary>
    /// One convex polygon as a fan, sent as quads (two fan triangles each): Raylib's batch keeps
    /// the texture of a draw only for the quad mode its own shapes use.
    /// </summary>
    private void Emit(ReadOnlySpan<Vertex> poly)
    {
        // Five corners make three triangles, so two quads: 0 1 2 3, then 0 3 4 4, where the
        // repeated corner leaves the spare triangle without area.
        var quads = (poly.Length - 1) / 2;
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 1; i < poly.Length - 1; i += 2)
        {
            Put(poly[0]);
            Put(poly[i]);
            Put(poly[i + 1]);
            Put(poly[Math.Min(i + 2, poly.Length - 1)]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A corner with the sprite's texture coordinate for its place in the rectangle.</summary>
    private Vertex At(Vector2 p) => new(p, uvOrigin + ((p - rectOrigin) * uvPerPixel));

    private static void Put(in Vertex v)
    {
        // The coordinate must come first, because Vertex2f stores the vertex with the one current
        // at that time.
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>Points around an ellipse inset by <paramref name="inset"/>, from the top clockwise, closed; returns the count.</summary>
    private static int Ellipse(Vector2[] into, float left, float top, float right, float bottom, float inset)
    {
        var c = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var rx = MathF.Max(((right - left) / 2f) - inset, 0);
        var ry = MathF.Max(((bottom - top) / 2f) - inset, 0);
        var outerR = MathF.Max(right - left, bottom - top) / 2f;
        // Counted from the size before the inset, so inner and outer outlines match point for
        // point; a radius of 200 gives 100 segments.
        var segments = Math.Clamp((int)(outerR / 2f), 24, MaxOutline - 2);
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            into[i] = new Vector2(c.X + (rx * MathF.Sin(a)), c.Y - (ry * MathF.Cos(a)));
        }

        return segments + 1;
    }

    /// <summary>Points around a rounded rectangle inset by <paramref name="inset"/>, from the top middle clockwise, closed.</summary>
    private static int RoundedRect(Vector2[] into, float left, float top, float right, float bottom, float radius, float inset)
    {
        var l = left + inset;
        var t = top + inset;
        var r = right - inset;
        var b = bottom - inset;
        // The arc shrinks with the inset and keeps its centre: radius 12 and inset 4 give 8. An
        // inset beyond the radius leaves a sharp corner, its points all in one place.
        var rad = MathF.Max(radius - inset, 0f);
        var perCorner = Math.Clamp((int)(radius / 3f), 4, 16);
        var n = 0;
        into[n++] = new Vector2((left + right) / 2f, t);
        Corner(into, ref n, new Vector2(r - rad, t + rad), rad, 0f, perCorner);
        Corner(into, ref n, new Vector2(r - rad, b - rad), rad, MathF.PI / 2f, perCorner);
        Corner(into, ref n, new Vector2(l + rad, b - rad), rad, MathF.PI, perCorner);
        Corner(into, ref n, new Vector2(l + rad, t + rad), rad, 1.5f * MathF.PI, perCorner);
        into[n++] = into[0];
        return n;
    }

    /// <summary>A quarter arc clockwise from <paramref name="from"/> (0 = up).</summary>
    private static void Corner(Vector2[] into, ref int n, Vector2 centre, float radius, float from, int segments)
    {
        // Both ends are included, so the straight sides arise between one arc's last point and the
        // next arc's first.
        for (var i = 0; i <= segments; i++)
        {
            var a = from + (i * (MathF.PI / 2f) / segments);
            into[n++] = centre + (HalfPlane.Direction(a) * radius);
        }
    }
}
