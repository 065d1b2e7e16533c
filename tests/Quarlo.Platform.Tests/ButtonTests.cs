/*
 * Checks when a click runs the operation a button is bound to by name, and what happens when that
 * name was not registered. The theory binds a button under the root, applies one blocker, clicks
 * once and compares the click's result, the operation's run count and the button's own counter.
 * The fact binds an unknown name and expects the click to fail.
 */
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class ButtonTests
{
    public enum Blocker
    {
        None,
        NotInteractable,
        Disabled,
        Inactive,
        ParentInactive,
        Destroyed,
    }

    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.NotInteractable, false)]
    [InlineData(Blocker.Disabled, false)]
    [InlineData(Blocker.Inactive, false)]
    [InlineData(Blocker.ParentInactive, false)]
    [InlineData(Blocker.Destroyed, false)]
    public void A_click_runs_the_bound_operation_only_while_active_enabled_and_interactable(Blocker blocker, bool runs)
    {
        var (host, root, probe) = TestKit.WithRoot(new List<string>());
        var ran = 0;
        probe.Operation("Roll", () => ran++);
        var obj = root.AddChild(new SceneObject("RollButton"));
        var button = obj.AddComponent(new Button()).Bind(root, "Roll");
        // None has no case, so that row clicks the button just as it was bound. ParentInactive
        // switches off the root and leaves the button object's own switch on.
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            case Blocker.Disabled: button.Enabled = false; break;
            case Blocker.Inactive: obj.SetActive(false); break;
            case Blocker.ParentInactive: root.SetActive(false); break;
            case Blocker.Destroyed: host.Engine.Destroy(obj); break;
        }

        Assert.Equal(runs, button.Click());
        Assert.Equal(runs ? 1 : 0, ran);
        Assert.Equal(runs ? 1 : 0, button.Clicks);
    }

    [Fact]
    public void A_button_bound_to_a_missing_operation_says_which()
    {
        var (_, root, _) = TestKit.WithRoot(new List<string>());
        var button = root.AddChild(new SceneObject("B")).AddComponent(new Button()).Bind(root, "Nope");

        // Bind runs outside the assertion, so an unknown name has to pass there and fail only on
        // the click.
        var e = Assert.Throws<InvalidOperationException>(() => button.Click());
        Assert.Contains("Nope", e.Message, StringComparison.Ordinal);
    }
}
