using System.Numerics;

namespace Quarlo.Desktop.Rendering;

/// <summary>
/// Where the 1920×1080 reference screen sits in a window: scaled to fit and centred, with bars
/// on the sides that do not match its aspect. World units are reference pixels with the origin
/// at the screen centre and y up; screen pixels have the origin top left and y down.
/// </summary>
public readonly record struct Viewport(float X, float Y, float Scale)
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public float Width => ReferenceWidth * Scale;

    public float Height => ReferenceHeight * Scale;

    public bool IsEmpty => Scale <= 0;

    /// <summary>The largest viewport that fits a target of this size, centred (letterboxed).</summary>
    public static Viewport Fit(int targetWidth, int targetHeight)
    {
        if (targetWidth <= 0 || targetHeight <= 0)
        {
            return new Viewport(0, 0, 0);
        }

        var scale = MathF.Min(targetWidth / ReferenceWidth, targetHeight / ReferenceHeight);
        return new Viewport((targetWidth - (ReferenceWidth * scale)) / 2f, (targetHeight - (ReferenceHeight * scale)) / 2f, scale);
    }

    public Vector2 ToScreen(Vector2 world) =>
        new(X + ((world.X + (ReferenceWidth / 2f)) * Scale), Y + (((ReferenceHeight / 2f) - world.Y) * Scale));

    public Vector2 ToWorld(Vector2 screen) =>
        IsEmpty ? Vector2.Zero : new(((screen.X - X) / Scale) - (ReferenceWidth / 2f), (ReferenceHeight / 2f) - ((screen.Y - Y) / Scale));

    /// <summary>True when the screen point lies on the reference screen (not on a bar).</summary>
    public bool Contains(Vector2 screen) =>
        !IsEmpty && screen.X >= X && screen.Y >= Y && screen.X < X + Width && screen.Y < Y + Height;
}
