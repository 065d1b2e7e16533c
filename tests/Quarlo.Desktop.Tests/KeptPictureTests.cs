/*
 * Edits one thing in a test scene at a time and checks that the picture the host keeps, repainted
 * only in part, equals a full redraw pixel for pixel. The cases come from Changes, which pairs the
 * names in ChangeNames with both places the picture can be kept, and Apply turns a name into an
 * edit of the engine's objects. PixelsPainted is a running total, so the tests compare readings
 * taken before and after frames. The opening frames have to run before the first reading, or their
 * painting would be counted as the change's. Smaller tests cover the renderer and extension names
 * and a scene where nothing moves.
 */
using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;
using Xunit.Abstractions;

namespace Quarlo.Desktop.Tests;

/// <summary>The window's kept picture, painted again only where things changed, against a full redraw.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureTests(WindowFixture fixture, ITestOutputHelper output)
{
    /// <summary>
    /// "sprite" has no case of its own in Apply and lands in the default branch, so a name added
    /// here without a case there would quietly test the sprite change again.
    /// </summary>
    private static readonly string[] ChangeNames =
    [
        "move", "recolour", "text", "switch off", "switch on", "reorder", "spawn", "destroy", "fill", "opacity", "sprite",
    ];

    /// <summary>Every change, with the picture kept in the window's back buffer (a software renderer) and in a texture (a GPU).</summary>
    public static TheoryData<string, bool> Changes
    {
        // The 11 names, each with true and false, give 22 cases.
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (var change in ChangeNames)
            {
                data.Add(change, true);
                data.Add(change, false);
            }

            return data;
        }
    }

    [Fact]
    public void The_virtual_display_keeps_the_picture_in_the_window()
    {
        // The test display is Mesa's software renderer, where a present copies only what changed.
        Assert.NotNull(fixture.Window.PartialPresent);
        Assert.True(PartialPresent.IsSoftware(fixture.Window.PartialPresent!.Renderer));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 17.0.6, DRM 3.54)", false)]
    public void Only_software_renderers_present_parts_of_the_window(string renderer, bool partial) =>
        Assert.Equal(partial, PartialPresent.IsSoftware(renderer));

    /// <summary>
    /// A plain substring search would accept the second list, where the name is only the start of a
    /// longer one. A null list counts as not having the extension.
    /// </summary>
    [Fact]
    public void The_copy_extension_is_found_by_its_whole_name() =>
        Assert.Equal(
            [true, false, false],
            new[] { "GLX_ARB_create_context GLX_MESA_copy_sub_buffer GLX_SGI_make_current_read", "GLX_MESA_copy_sub_buffer_x", null }
                .Select(list => PartialPresent.HasExtension(list, "GLX_MESA_copy_sub_buffer")));

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_picture_and_the_window_are_the_full_redraw_pixel_for_pixel(string change, bool inWindow)
    {
        var scene = TestScene.Load();
        var engine = scene.Engine;
        using var host = new DesktopHost(fixture.Window, engine);
        if (!inWindow)
        {
            // Cleared before the first RunFrame, so no frame of a texture case paints into the
            // window's back buffer.
            host.Renderer.PaintsIntoWindow = null;
        }

        // Two frames let the picture settle; the third must add nothing to the total. That shows
        // the scene is still, so whatever is painted after Apply comes from the change alone.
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
        // The lower bound catches a change that went unnoticed, the upper one a repaint of the
        // whole window. A 960×540 window has 518,400 pixels, so 1 to 518,399 pass.
        Assert.InRange(repainted, 1, fullScreen - 1);

        // Taken before the full redraw below, so the shot holds what the partial repaint left. The
        // file name carries the change and the place, as in kept-switch-off-texture.png, so the
        // cases do not overwrite each other's pictures.
        var kept = Shot.From(host.CaptureKept(), Path.Combine(WindowFixture.ScreenshotDirectory, $"kept-{change.Replace(' ', '-')}-{(inWindow ? "window" : "texture")}.png"));
        if (inWindow)
        {
            // What the display shows: only the changed regions were copied there.
            var at = Raylib_cs.Raylib.GetWindowPosition();
            Assert.Equal(0, kept.Differing(Shot.FromDisplay((int)at.X, (int)at.Y, fixture.Window.Width, fixture.Window.Height)));
        }

        var redrawn = Shot.From(host.CaptureWindow());
        Assert.Equal(0, kept.Differing(redrawn));

        // A present copies the kept picture into the window as it is: same way up, same pixels.
        Assert.Equal(0, kept.Differing(Shot.From(host.CapturePresented())));
    }

    [Fact]
    public void A_still_scene_presents_rarely_and_paints_nothing()
    {
        var scene = TestScene.Load();
        // With the interval at its maximum, no timed refresh falls among the ten frames that must
        // not present.
        using var host = new DesktopHost(fixture.Window, scene.Engine) { RefreshInterval = TimeSpan.MaxValue };

        // The first frame shows the picture; where the window keeps it, the second paints it once more.
        host.RunFrame();
        host.RunFrame();
        // Drops the presents of the two opening frames from the count; the painted pixels get
        // their own baseline on the next line.
        host.ResetStats();
        var painted = host.Renderer.PixelsPainted;
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(painted, host.Renderer.PixelsPainted);
        Assert.Equal(0, host.Stats.Presents);

        // Nothing in the scene has changed, so the one present that follows is owed to Wake alone.
        host.Wake();
        host.RunFrame();
        Assert.Equal(1, host.Stats.Presents);
    }

    /// <summary>
    /// Only edits the engine: nothing is painted until the caller runs its next frame. The caller
    /// loads a new scene for each case, so edits do not add up.
    /// </summary>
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
                // Spawned, hidden and shown with no frame between, so the next frame meets the box
                // for the first time already switched on.
                var hidden = engine.Spawn(TestScene.Box("Late", 250, 0, 300, 300, new Color32(200, 200, 40)));
                hidden.SetActive(false);
                hidden.SetActive(true);
                break;
            case "reorder":
                // The sprite moves under the radial fill in the drawing order, overlapping it.
                sprite.LocalPosition = new Vector3(300, 0, 0);
                engine.Find("Radial")!.LocalPosition = new Vector3(320, 20, 0);
                // No frame runs between these edits, so the moved Radial is destroyed without
                // having been painted at its new place; the ellipse spawned last appears there
                // instead.
                var radial = engine.Find("Radial")!;
                engine.Destroy(radial);
                engine.Spawn(TestScene.Box("Radial again", 320, 20, 300, 300, new Color32(60, 120, 230), ImageShape.Ellipse));
                break;
            case "spawn":
                // Alpha 128 lets what lies beneath show through, so blending onto stale pixels
                // would be seen: 250 over black gives about 125, and blended once more onto that
                // about 188.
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
