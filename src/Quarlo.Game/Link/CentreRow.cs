using System.Numerics;
using Quarlo.Platform.Runtime;

namespace Quarlo.Game.Link;

/// <summary>Lays the active children out side by side, centred on this object, whatever number is shown.</summary>
public sealed class CentreRow : Behaviour
{
    public float spacing = 40;

    // After the screen scripts, so buttons they show this frame are placed before drawing.
    public override int UpdateOrder => 100;

    protected override void OnUpdate()
    {
        var children = Object.Children;
        var width = 0f;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                width += children[i].Size.X;
                shown++;
            }
        }

        var x = -(width + (spacing * Math.Max(0, shown - 1))) / 2;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                child.LocalPosition = new Vector3(x + (child.Size.X / 2), child.LocalPosition.Y, child.LocalPosition.Z);
                x += child.Size.X + spacing;
            }
        }
    }
}
