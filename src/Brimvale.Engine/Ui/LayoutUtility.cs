/*
 * Answers what a layout pass asks about a node: its minimum, preferred and flexible size along an
 * axis, and which children take part. GetWidth and GetHeight run the same steps: take the largest
 * of each field over the enabled ILayoutElement behaviours, let an enabled LayoutElement replace
 * fields, then lift the preferred size to the minimum. The width has to be settled first, because
 * GetHeight passes it on to the elements.
 */
using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>Reads the combined layout sizes of a node: the largest its elements ask for, then its LayoutElement.</summary>
public static class LayoutUtility
{
    public static LayoutSizes GetWidth(Node node)
    {
        var sizes = new LayoutSizes(0, 0, 0);
        foreach (var b in node.BehaviourList)
        {
            if (b is ILayoutElement element && b.IsActiveAndEnabled)
            {
                sizes = Max(sizes, element.GetLayoutWidth());
            }
        }

        // The override replaces rather than competes, so it can also shrink a node: elements
        // asking for 50 with MinWidth 30 give 30.
        var le = Override(node);
        return Finish(le == null ? sizes : new LayoutSizes(
            Pick(le.MinWidth, sizes.Min), Pick(le.PreferredWidth, sizes.Preferred), Pick(le.FlexibleWidth, sizes.Flexible)));
    }

    public static LayoutSizes GetHeight(Node node, float width)
    {
        var sizes = new LayoutSizes(0, 0, 0);
        foreach (var b in node.BehaviourList)
        {
            if (b is ILayoutElement element && b.IsActiveAndEnabled)
            {
                sizes = Max(sizes, element.GetLayoutHeight(width));
            }
        }

        var le = Override(node);
        return Finish(le == null ? sizes : new LayoutSizes(
            Pick(le.MinHeight, sizes.Min), Pick(le.PreferredHeight, sizes.Preferred), Pick(le.FlexibleHeight, sizes.Flexible)));
    }

    /// <summary>The children a layout group arranges: active, alive, not ignoring layout.</summary>
    public static List<Node> LayoutChildren(Node node)
    {
        var list = new List<Node>();
        foreach (var child in node.ChildList)
        {
            if (child.IsAlive && child.ActiveSelf && Override(child) is not { IgnoreLayout: true })
            {
                list.Add(child);
            }
        }

        return list;
    }

    /// <summary>The size a node gets from its anchors and offsets inside a parent of the given size.</summary>
    public static Vector2 SizeIn(Node node, Vector2 parentSize) =>
        (node.AnchorMax - node.AnchorMin) * parentSize + node.SizeDelta;

    /// <summary>
    /// The first enabled LayoutElement wins; a disabled one counts for nothing, its IgnoreLayout
    /// included.
    /// </summary>
    private static LayoutElement? Override(Node node)
    {
        foreach (var b in node.BehaviourList)
        {
            if (b is LayoutElement le && b.IsActiveAndEnabled)
            {
                return le;
            }
        }

        return null;
    }

    private static LayoutSizes Max(LayoutSizes a, LayoutSizes b) =>
        new(Math.Max(a.Min, b.Min), Math.Max(a.Preferred, b.Preferred), Math.Max(a.Flexible, b.Flexible));

    /// <summary>
    /// Zero counts as set, so a size can be forced to 0.
    /// </summary>
    private static float Pick(float set, float fallback) => set >= 0 ? set : fallback;

    /// <summary>
    /// Keeps Preferred from falling below Min, which an override can cause: Min 80 with Preferred
    /// 60 ends as 80 and 80.
    /// </summary>
    private static LayoutSizes Finish(LayoutSizes s) => s with { Preferred = Math.Max(s.Min, s.Preferred) };
}
