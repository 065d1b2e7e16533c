using System.Numerics;
using Quarlo.Desktop.Rendering;
using Quarlo.Platform.Runtime;

namespace Quarlo.Desktop.Input;

public enum PointerAction
{
    Press,
    Release,
}

/// <summary>
/// Mouse clicks on the scene's buttons. Presses and releases are queued as the window reports
/// them and handed over at the start of the next frame, on the main thread; a click is a press
/// and a release on the same button, the way desktop buttons behave.
/// </summary>
public sealed class PointerInput
{
    private readonly Engine engine;
    private readonly Action deliver;
    private readonly List<(PointerAction Action, Vector2 Screen)> queue = new(8);
    private bool posted;

    public PointerInput(Engine engine)
    {
        this.engine = engine;
        deliver = Deliver;
    }

    /// <summary>Where the reference screen sits in the window; set by the host every frame.</summary>
    public Viewport Viewport { get; set; } = new(0, 0, 1);

    /// <summary>The button the mouse went down on, while it is held.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>The button under the mouse as of the last <see cref="UpdateHover"/>.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>Queues a press or release at a window point. Main thread only.</summary>
    public void Queue(PointerAction action, Vector2 screen)
    {
        queue.Add((action, screen));
        if (!posted)
        {
            posted = true;
            engine.MainThread.Post(deliver);
        }
    }

    /// <summary>A press and a release at one window point.</summary>
    public void QueueClick(Vector2 screen)
    {
        Queue(PointerAction.Press, screen);
        Queue(PointerAction.Release, screen);
    }

    public void UpdateHover(Vector2 screen, bool onWindow) =>
        Hovered = onWindow && Viewport.Contains(screen) ? HitTest.TopmostButtonAt(engine, Viewport.ToWorld(screen)) : null;

    private void Deliver()
    {
        posted = false;

        // A click may load a screen or queue more input; work on what was queued before it.
        var n = queue.Count;
        for (var i = 0; i < n; i++)
        {
            var (action, screen) = queue[i];
            var target = Viewport.Contains(screen) ? HitTest.TopmostButtonAt(engine, Viewport.ToWorld(screen)) : null;
            if (action == PointerAction.Press)
            {
                Pressed = target;
                continue;
            }

            var pressed = Pressed;
            Pressed = null;
            if (target != null && target == pressed)
            {
                target.Click();
            }
        }

        queue.RemoveRange(0, n);
        if (queue.Count > 0 && !posted)
        {
            posted = true;
            engine.MainThread.Post(deliver);
        }
    }
}

/// <summary>Finds what a click at a world point reaches.</summary>
public static class HitTest
{
    /// <summary>
    /// The topmost active, enabled, interactable button whose drawn rectangle holds the point;
    /// later siblings are on top, persistent roots are drawn first. A subtree faded to nothing
    /// cannot be clicked.
    /// </summary>
    public static Button? TopmostButtonAt(Engine engine, Vector2 world)
    {
        Button? found = null;
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf)
            {
                Visit(root, NodeTransform.Root(root), world, ref found);
            }
        }

        return found;
    }

    private static void Visit(SceneObject o, NodeTransform t, Vector2 world, ref Button? found)
    {
        if (t.Opacity <= 0f)
        {
            return;
        }

        var button = o.GetComponent<Button>();
        if (button is { Enabled: true, Interactable: true } && t.RectOf(o).Contains(world))
        {
            found = button;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf)
            {
                Visit(c, t.Child(c), world, ref found);
            }
        }
    }
}
