using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>Stacks the container's active children from its top, each at the container's width and its own height.</summary>
public sealed class VerticalLayout : Component
{
    private int laidOut = -1;

    public float Spacing { get; set; }

    protected override void LateUpdate()
    {
        var children = GameObject.Children;
        if (children.Count == laidOut)
        {
            return;
        }

        laidOut = children.Count;
        var y = 0f;
        var width = Transform.Size.X;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var height = child.Transform.Size.Y;
            child.Transform.SetRect(0f, y, width, height);
            y += height + Spacing;
        }
    }
}
