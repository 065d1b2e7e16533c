using System.Numerics;
using Quarlo.Platform.Engine;

namespace Quarlo.Game.Link;

/// <summary>Lays the active children out side by side, centred on this object, whatever number is shown.</summary>
public sealed class CentreRow : Behaviour
{
    public float spacing = 40;

    // After the screen scripts, so buttons they show this frame are placed before drawing.
    public override int UpdateOrder => 100;

    protected override void OnUpdate()
    {
        var shown = Object.Children.Where(c => c.ActiveSelf).ToList();
        var width = shown.Sum(c => c.Size.X) + (spacing * Math.Max(0, shown.Count - 1));
        var x = -width / 2;
        foreach (var child in shown)
        {
            child.LocalPosition = new Vector3(x + (child.Size.X / 2), child.LocalPosition.Y, child.LocalPosition.Z);
            x += child.Size.X + spacing;
        }
    }
}
