/*
 * Gives the screen builders one way to make a placed object holding a single Image or Text. Panel
 * and Label both go through Place and return the object without a parent, so the caller must
 * attach it; its position then counts from the parent's centre. Backdrop combines panels into the
 * root each screen hangs its content on.
 */
using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>Small builders for the link screens' objects (reference pixels of a 1920×1080 screen, origin at the centre, y up).</summary>
internal static class Ui
{
    public static readonly Color32 Background = new(16, 22, 44);
    public static readonly Color32 Card = new(30, 40, 74);
    public static readonly Color32 Ink = new(244, 246, 252);
    public static readonly Color32 Muted = new(178, 190, 222);
    public static readonly Color32 Accent = new(255, 214, 92);

    public static SceneObject Panel(string name, float x, float y, float width, float height, Color32 colour, ImageShape shape = ImageShape.RoundedRectangle, float cornerRadius = 28)
    {
        var o = Place(new SceneObject(name), x, y, width, height);
        o.AddComponent(new Image { Color = colour, Shape = shape, CornerRadius = cornerRadius });
        return o;
    }

    /// <summary>
    /// A null colour means Ink: a Color32 field cannot be a parameter's default value, which must
    /// be a constant.
    /// </summary>
    public static SceneObject Label(string name, string text, float x, float y, float width, float height, float fontSize, bool bold = false, Color32? colour = null, TextAlign align = TextAlign.Center)
    {
        var o = Place(new SceneObject(name), x, y, width, height);
        o.AddComponent(new Text { Value = text, FontSize = fontSize, Bold = bold, Color = colour ?? Ink, Align = align });
        return o;
    }

    /// <summary>A full-screen backdrop with a strip of the four player colours along the top.</summary>
    public static SceneObject Backdrop()
    {
        var o = Panel("Background", 0, 0, 1920, 1080, Background, ImageShape.Rectangle);
        var colours = Board.Colours.Lobby;
        for (var k = 0; k < colours.Count; k++)
        {
            // Positions are centres, so four strips of 480 exactly fill the width: the first, at
            // -720, starts at -960 and the last, at 720, ends at 960. At y 534 a height of 12
            // reaches the top edge, 540.
            o.AddChild(Panel("Colour strip " + colours[k].Word, -720 + (480 * k), 534, 480, 12, colours[k].Slot, ImageShape.Rectangle));
        }

        return o;
    }

    private static SceneObject Place(SceneObject o, float x, float y, float width, float height)
    {
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        return o;
    }
}
