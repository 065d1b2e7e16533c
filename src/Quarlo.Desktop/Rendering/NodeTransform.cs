using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// An object's place as drawn: its centre in world units, the scale and opacity multiplied down
/// from its ancestors. Drawing and hit tests both use it, so a click lands on what is shown.
/// </summary>
public readonly record struct NodeTransform(Vector2 Centre, float Scale, float Opacity)
{
    public static NodeTransform Root(SceneObject o) =>
        new(new Vector2(o.LocalPosition.X, o.LocalPosition.Y), o.Scale, Clamp01(o.Opacity));

    /// <summary>A child's offset is scaled by its parent's scale; its own scale applies to its size and its children.</summary>
    public NodeTransform Child(SceneObject o) =>
        new(Centre + (new Vector2(o.LocalPosition.X, o.LocalPosition.Y) * Scale), Scale * o.Scale, Opacity * Clamp01(o.Opacity));

    /// <summary>The object's rectangle in world units: its size, scaled, centred on its position.</summary>
    public WorldRect RectOf(SceneObject o) => new(Centre, o.Size * Scale);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>An axis-aligned rectangle in world units (y up), given by centre and size.</summary>
public readonly record struct WorldRect(Vector2 Centre, Vector2 Size)
{
    public float Left => Centre.X - (MathF.Abs(Size.X) / 2f);

    public float Right => Centre.X + (MathF.Abs(Size.X) / 2f);

    public float Bottom => Centre.Y - (MathF.Abs(Size.Y) / 2f);

    public float Top => Centre.Y + (MathF.Abs(Size.Y) / 2f);

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
}
