/*
 * Checks which button a click reaches when buttons overlap, and how hover and press change a
 * button's look. Each test calls Load for its own engine and scene on the window shared through
 * the fixture, turns scene coordinates into window positions, queues pointer events and runs a
 * frame so that they take effect. Every button's action appends its object's name to one list, so
 * the list shows which buttons ran and in what order.
 */
using System.Numerics;
using Quarlo.Desktop.Hosting;
using Quarlo.Desktop.Input;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ClickTests(WindowFixture fixture)
{
    /// <summary>
    /// Starts empty for each test case, because xUnit creates a new instance of the class per case.
    /// </summary>
    private readonly List<string> clicks = new();

    public enum Setup
    {
        AsBuilt,
        UpperNotInteractable,
        UpperDisabled,
        UpperFadedOut,
        UpperInactive,
    }

    /// <summary>
    /// Two overlapping buttons: "Lower" spans x −200..200, "Upper" (its later sibling, so on top)
    /// spans −100..300; a persistent "Behind" button covers the whole screen underneath.
    /// </summary>
    private (DesktopHost Host, Engine Engine) Load()
    {
        var host = new Platform.Hosting.HeadlessHost();
        var engine = host.Engine;
        engine.RegisterScreen("Buttons", contents =>
        {
            contents.Add(ButtonBox("Lower", 0, 0, 400, 200));
            contents.Add(ButtonBox("Upper", 100, 0, 400, 200));

            // A scaled parent scales its child's offset and size as drawn: (100, 150) × 2, 50 × 2.
            var scaled = contents.Add(new SceneObject("Scaled") { Scale = 2 });
            scaled.AddChild(ButtonBox("Scaled child", 100, 150, 50, 50));

            // Made last, but persistent roots draw first: it stays underneath.
            contents.Add(ButtonBox("Behind", 0, 0, 1920, 1080));
        });
        // The screen must be loaded before Find can return "Behind" to be made persistent.
        engine.LoadScreenNow("Buttons");
        engine.KeepAcrossLoads(engine.Find("Behind")!);
        return (new DesktopHost(fixture.Window, engine), engine);
    }

    /// <summary>
    /// The rectangle is centred on (x, y), so "Upper" at x 100 with width 400 spans −100..300.
    /// </summary>
    private SceneObject ButtonBox(string name, float x, float y, float w, float h)
    {
        var o = TestScene.Box(name, x, y, w, h, new Color32(90, 90, 200));
        o.AddComponent(new Button().Bind(() => clicks.Add(name)));
        return o;
    }

    private static Vector2 Window(DesktopHost host, float x, float y) => host.Window.Viewport.ToScreen(new Vector2(x, y));

    /// <summary>
    /// At x 150 both buttons overlap, so ruling out "Upper" leaves "Lower". The inactive case uses
    /// 250, which lies past the right edge of "Lower" at 200, so the click falls through to
    /// "Behind".
    /// </summary>
    [Theory]
    [InlineData(Setup.AsBuilt, 150, "Upper")]
    [InlineData(Setup.AsBuilt, -150, "Lower")]
    [InlineData(Setup.AsBuilt, 700, "Behind")]
    [InlineData(Setup.UpperNotInteractable, 150, "Lower")]
    [InlineData(Setup.UpperDisabled, 150, "Lower")]
    [InlineData(Setup.UpperFadedOut, 150, "Lower")]
    [InlineData(Setup.UpperInactive, 250, "Behind")]
    public void A_click_runs_the_topmost_clickable_button_under_it(Setup setup, float x, string expected)
    {
        var (host, engine) = Load();
        using (host)
        {
            var upper = engine.Find("Upper")!;
            switch (setup)
            {
                case Setup.UpperNotInteractable: upper.GetComponent<Button>()!.Interactable = false; break;
                case Setup.UpperDisabled: upper.GetComponent<Button>()!.Enabled = false; break;
                // Still active, enabled and interactable: only the zero opacity takes it out of
                // the running.
                case Setup.UpperFadedOut: upper.Opacity = 0; break;
                case Setup.UpperInactive: upper.SetActive(false); break;
            }

            host.Pointer.QueueClick(Window(host, x, 0));
            // Queueing alone runs nothing; the click is handled in the frame.
            Assert.Empty(clicks);
            host.RunFrame();
            Assert.Equal([expected], clicks);
        }
    }

    [Fact]
    public void A_button_that_is_not_interactable_runs_nothing_even_alone()
    {
        var (host, engine) = Load();
        using (host)
        {
            foreach (var name in new[] { "Behind", "Lower", "Upper" })
            {
                // All three cover the point (0, 0), so each must be turned off or the click would
                // fall through to the next one down.
                engine.FindIncludingInactive(name)!.GetComponent<Button>()!.Interactable = false;
            }

            host.Pointer.QueueClick(Window(host, 0, 0));
            host.RunFrame();
            Assert.Empty(clicks);
            Assert.Equal(0, engine.Find("Lower")!.GetComponent<Button>()!.Clicks);
        }
    }

    [Fact]
    public void Scale_of_a_parent_moves_and_grows_the_clickable_rectangle_as_drawn()
    {
        var (host, _) = Load();
        using (host)
        {
            // The child is centred at (200, 300) and is 100 wide and high, so it reaches 250 and
            // 350. Unscaled it would end at 125 and 175, and this point would hit "Behind".
            host.Pointer.QueueClick(Window(host, 240, 340));
            host.RunFrame();
            Assert.Equal(["Scaled child"], clicks);
        }
    }

    [Fact]
    public void Press_and_release_on_different_buttons_click_nothing()
    {
        var (host, _) = Load();
        using (host)
        {
            // −150 lies only on "Lower" and 250 only on "Upper", apart from "Behind" under both.
            host.Pointer.Queue(PointerAction.Press, Window(host, -150, 0));
            host.Pointer.Queue(PointerAction.Release, Window(host, 250, 0));
            host.RunFrame();
            Assert.Empty(clicks);

            // A press held over several frames still clicks on release over the same button.
            host.Pointer.Queue(PointerAction.Press, Window(host, -150, 0));
            host.RunFrame();
            Assert.Equal("Lower", host.Pointer.Pressed?.Object.Name);
            // A different point, still inside "Lower": the button has to match, not the position.
            host.Pointer.Queue(PointerAction.Release, Window(host, -160, 10));
            host.RunFrame();
            Assert.Equal(["Lower"], clicks);
        }
    }

    [Fact]
    public void A_button_under_the_mouse_is_drawn_lighter_and_darker_while_pressed()
    {
        var (host, engine) = Load();
        using (host)
        {
            var at = Window(host, -150, 0);
            var viewport = host.Window.Viewport;
            // Captures the window anew on each call, so every reading shows the pointer state of
            // that moment.
            Color32 Lower() => Shot.From(host.CaptureWindow()).At(viewport, -150, 0);
            var normal = Lower();
            ColourAssert.Near(new Color32(90, 90, 200), normal, what: "button as built");

            host.Pointer.UpdateHover(at, onWindow: true);
            var hovered = Lower();
            Assert.True(hovered.R > normal.R + 20 && hovered.B > normal.B + 10, $"hovered {hovered} is not lighter than {normal}");

            host.Pointer.Queue(PointerAction.Press, at);
            host.RunFrame();
            host.Pointer.UpdateHover(at, onWindow: true);
            var pressed = Lower();
            Assert.True(pressed.R < normal.R - 10 && pressed.B < normal.B - 20, $"pressed {pressed} is not darker than {normal}");

            // A button that cannot be clicked shows no hover.
            engine.Find("Lower")!.GetComponent<Button>()!.Interactable = false;
            host.Pointer.Queue(PointerAction.Release, at);
            host.RunFrame();
            host.Pointer.UpdateHover(at, onWindow: true);
            // With "Lower" ruled out, hover passes to the next clickable button under the same
            // point.
            Assert.Equal("Behind", host.Pointer.Hovered?.Object.Name);
            // The release completes no click: "Lower" took the press but is no longer
            // interactable, and "Behind" was never pressed.
            Assert.Empty(clicks);
        }
    }
}
