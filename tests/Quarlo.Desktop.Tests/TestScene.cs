/*
 * Sets up a headless engine holding a fixed scene whose drawn pixels tests can check against known
 * values. Load registers and loads a single screen, whose callback runs Build and then the
 * caller's additions. Build makes its shapes through Box and Filled and takes the title, button
 * and sprite placement from the public fields, so a test that reads those fields follows the scene
 * when a value changes.
 */
using System.Numerics;
using Quarlo.Platform.Hosting;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Tests;

/// <summary>A screen with one of each thing the renderer draws, at known places (world units).</summary>
internal static class TestScene
{
    public const string Nicknames = "Zoë Łukasz Ñandú Привет";
    public static readonly Vector2 TextAt = new(-300, 380);
    public static readonly Vector2 TextSize = new(1200, 120);
    public static readonly Vector2 ButtonAt = new(640, 380);
    public static readonly Vector2 ButtonSize = new(320, 120);
    public static readonly Color32 ButtonColour = new(240, 170, 30);
    public static readonly Vector2 SpriteAt = new(600, 0);

    /// <summary>Corners of the sprite's 2×2 picture, rows top to bottom.</summary>
    public static readonly Color32[] SpriteCorners = [new(230, 20, 20), new(20, 230, 20), new(20, 20, 230), new(250, 250, 250)];

    /// <summary>
    /// The extra callback runs after Build, so its objects are added behind the standard ones; with
    /// null the standard scene stands alone.
    /// </summary>
    public static HeadlessHost Load(Action<ScreenContents>? more = null)
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScreen("Test", contents =>
        {
            Build(contents);
            more?.Invoke(contents);
        });
        host.Engine.LoadScreenNow("Test");
        return host;
    }

    public static SceneObject Box(string name, float x, float y, float w, float h, Color32 colour, ImageShape shape = ImageShape.Rectangle)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        o.AddComponent(new Image { Color = colour, Shape = shape });
        return o;
    }

    private static void Build(ScreenContents contents)
    {
        var title = contents.Add(new SceneObject("Title") { LocalPosition = new Vector3(TextAt, 0), Size = TextSize });
        title.AddComponent(new Text { Value = Nicknames, FontSize = 64, Color = Color32.White });

        contents.Add(Filled(Box("Horizontal", -600, 0, 300, 200, new Color32(220, 50, 50)), FillMethod.Horizontal));
        contents.Add(Filled(Box("Vertical", -200, 0, 300, 200, new Color32(50, 200, 80)), FillMethod.Vertical));
        contents.Add(Filled(Box("Radial", 200, 0, 300, 300, new Color32(60, 120, 230), ImageShape.Ellipse), FillMethod.Radial));

        // Four pixels of four bytes: pixel k starts at byte 4 * k, so k = 3 fills bytes 12 to 15.
        // Alpha is 255 throughout.
        var px = new byte[16];
        for (var k = 0; k < 4; k++)
        {
            (px[4 * k], px[(4 * k) + 1], px[(4 * k) + 2], px[(4 * k) + 3]) = (SpriteCorners[k].R, SpriteCorners[k].G, SpriteCorners[k].B, 255);
        }

        var sprite = contents.Add(Box("Sprite", SpriteAt.X, SpriteAt.Y, 200, 200, Color32.White));
        sprite.GetComponent<Image>()!.Sprite = Sprite.Whole(new Picture(2, 2, px));

        var button = contents.Add(Box("Button", ButtonAt.X, ButtonAt.Y, ButtonSize.X, ButtonSize.Y, ButtonColour, ImageShape.RoundedRectangle));
        button.AddComponent(new Button());
        var label = button.AddChild(new SceneObject("Label") { Size = new Vector2(120, 60) });
        label.AddComponent(new Text { Value = "Go", FontSize = 44, Color = Color32.Black, Bold = true });

        var faded = contents.Add(Box("Faded button", -600, -350, 300, 120, new Color32(200, 200, 200)));
        faded.AddComponent(new Button { Interactable = false });

        // The opacities nest: 0.5 on the parent and 0.5 on the child come to 0.25 when multiplied
        // down the tree, so ignoring either shows as a box too bright.
        var half = contents.Add(new SceneObject("Half") { LocalPosition = new Vector3(-200, -350, 0), Opacity = 0.5f });
        half.AddChild(Box("Quarter", 0, 0, 200, 120, Color32.White)).Opacity = 0.5f;
    }

    /// <summary>
    /// Changes the image on the given object and returns that same object, so the call can sit
    /// inside contents.Add. The object must already carry an Image, as those from Box do.
    /// </summary>
    private static SceneObject Filled(SceneObject o, FillMethod method)
    {
        var image = o.GetComponent<Image>()!;
        image.FillMethod = method;
        image.FillAmount = 0.5f;
        return o;
    }
}
