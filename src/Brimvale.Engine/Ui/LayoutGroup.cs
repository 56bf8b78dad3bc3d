using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>The common part of the layout groups: padding, alignment, and placing a child at a box.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    public Padding Padding { get; set; }

    public ChildAlignment ChildAlignment { get; set; }

    public abstract void LayoutChildren(Node node);

    public abstract LayoutSizes GetLayoutWidth();

    public abstract LayoutSizes GetLayoutHeight(float width);

    /// <summary>Share of the free space left before the children: 0, 0.5 or 1.</summary>
    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;

    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts the child's top-left corner at the position with the given size, in the group's units.</summary>
    protected static void Place(Node child, Vector2 position, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = position + size * child.Pivot;
    }
}
