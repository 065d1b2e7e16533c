/*
 * Checks ActiveInHierarchy, which holds only while an object and its ancestors are switched on and
 * the object is not destroyed. The first test drives one chain, A over B over C, through switches
 * and moves; each step starts from the state the last one left, so their order matters. The second
 * destroys a spawned object.
 */
using Quarlo.Platform.Runtime;

namespace Quarlo.Platform.Tests;

public sealed class HierarchyTests
{
    [Fact]
    public void Activity_in_the_hierarchy_follows_every_switch_and_move_of_an_ancestor()
    {
        var a = new SceneObject("A");
        var b = a.AddChild(new SceneObject("B"));
        var c = b.AddChild(new SceneObject("C"));
        var d = new SceneObject("D");
        Assert.True(c.ActiveInHierarchy);

        a.SetActive(false);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);

        // Switching the child itself while an ancestor is off keeps it off; the ancestor brings it back.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);

        // Moved under a switched-off parent and out again.
        d.SetActive(false);
        b.SetParent(d);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        // Without a parent B depends on its own switch alone, which was not turned off, so C comes
        // back with it.
        b.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
        b.SetParent(a);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_object_is_not_active()
    {
        var host = new Hosting.HeadlessHost(TestKit.Frame);
        var obj = host.Engine.Spawn(new SceneObject("Gone"));
        Assert.True(obj.ActiveInHierarchy);
        host.Engine.Destroy(obj);
        Assert.False(obj.ActiveInHierarchy);
    }
}
