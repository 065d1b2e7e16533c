using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Platform.Runtime;
using Xunit.Abstractions;

namespace Quarlo.Desktop.Tests;

/// <summary>The window's kept picture, painted again only where things changed, against a full redraw.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureTests(WindowFixture fixture, ITestOutputHelper output)
{
    public static TheoryData<string> Changes => new()
    {
        "move", "recolour", "text", "switch off", "switch on", "reorder", "spawn", "destroy", "fill", "opacity", "sprite",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_picture_and_the_window_are_the_full_redraw_pixel_for_pixel(string change)
    {
        var scene = TestScene.Load();
        var engine = scene.Engine;
        using var host = new DesktopHost(fixture.Window, engine);
        host.RunFrame();
        host.RunFrame();
        var painted = host.Renderer.PixelsPainted;
        host.RunFrame();
        Assert.Equal(painted, host.Renderer.PixelsPainted);

        Apply(engine, change);
        host.RunFrame();
        var fullScreen = (long)fixture.Window.Width * fixture.Window.Height;
        var repainted = host.Renderer.PixelsPainted - painted;
        output.WriteLine($"{change}: {repainted} of {fullScreen} pixels painted again");
        Assert.InRange(repainted, 1, fullScreen - 1);

        var kept = Shot.From(host.CaptureKept(), Path.Combine(WindowFixture.ScreenshotDirectory, $"kept-{change.Replace(' ', '-')}.png"));
        var redrawn = Shot.From(host.CaptureWindow());
        Assert.Equal(0, kept.Differing(redrawn));

        // A present copies the kept picture into the window as it is: same way up, same pixels.
        Assert.Equal(0, kept.Differing(Shot.From(host.CapturePresented())));
    }

    [Fact]
    public void A_still_scene_presents_rarely_and_paints_nothing()
    {
        var scene = TestScene.Load();
        using var host = new DesktopHost(fixture.Window, scene.Engine) { RefreshInterval = TimeSpan.MaxValue };
        host.RunFrame();
        host.ResetStats();
        var painted = host.Renderer.PixelsPainted;
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(painted, host.Renderer.PixelsPainted);
        Assert.Equal(0, host.Stats.Presents);

        host.Wake();
        host.RunFrame();
        Assert.Equal(1, host.Stats.Presents);
    }

    private static void Apply(Engine engine, string change)
    {
        var sprite = engine.Find("Sprite")!;
        switch (change)
        {
            case "move":
                // Across the radial fill, so what lies under both places is painted again too.
                sprite.LocalPosition = new Vector3(260, 40, 0);
                break;
            case "recolour":
                engine.Find("Vertical")!.GetComponent<Image>()!.Color = new Color32(10, 10, 200);
                break;
            case "text":
                engine.Find("Title")!.GetComponent<Text>()!.Value = "Zoë";
                break;
            case "switch off":
                engine.Find("Radial")!.SetActive(false);
                break;
            case "switch on":
                var hidden = engine.Spawn(TestScene.Box("Late", 250, 0, 300, 300, new Color32(200, 200, 40)));
                hidden.SetActive(false);
                hidden.SetActive(true);
                break;
            case "reorder":
                // The sprite moves under the radial fill in the drawing order, overlapping it.
                sprite.LocalPosition = new Vector3(300, 0, 0);
                engine.Find("Radial")!.LocalPosition = new Vector3(320, 20, 0);
                var radial = engine.Find("Radial")!;
                engine.Destroy(radial);
                engine.Spawn(TestScene.Box("Radial again", 320, 20, 300, 300, new Color32(60, 120, 230), ImageShape.Ellipse));
                break;
            case "spawn":
                engine.Spawn(TestScene.Box("New", -400, 100, 500, 80, new Color32(250, 250, 250, 128)));
                break;
            case "destroy":
                engine.Destroy(engine.Find("Horizontal")!);
                break;
            case "fill":
                engine.Find("Radial")!.GetComponent<Image>()!.FillAmount = 0.8f;
                break;
            case "opacity":
                engine.Find("Half")!.Opacity = 0.9f;
                break;
            default:
                sprite.GetComponent<Image>()!.Sprite = Sprite.Whole(Picture.Solid(4, 4, new Color32(9, 99, 199)));
                break;
        }
    }
}
