/*
 * Computes sizes and positions for a row or column of children, both to place them and to report
 * the group's own size. Widths are settled first, by ArrangeX, because each child's height is
 * asked for at the width it will get. On either axis, Along handles the direction the group runs
 * in and Across the other, with IsVertical choosing between them. Both return positions relative
 * to the area inside the padding. Total combines the children's sizes into the group's minimum,
 * preferred and flexible size.
 */
using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>Lines children up along one axis, with spacing, optionally sizing them from their layout sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected HorizontalOrVerticalLayoutGroup(bool vertical)
    {
        IsVertical = vertical;
    }

    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths from their min, preferred and flexible widths.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Controlled children share spare width as if each were flexible (and fill it across the group).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Places the children last to first (a right-to-left row).</summary>
    public bool ReverseArrangement { get; set; }

    protected bool IsVertical { get; }

    public override void LayoutChildren(Node node)
    {
        var children = Ordered(node);
        if (children.Count == 0)
        {
            return;
        }

        var size = node.Size;
        var (widths, xs) = ArrangeX(children, size.X, size);
        var heights = new LayoutSizes[children.Count];
        var current = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            heights[i] = LayoutUtility.GetHeight(children[i], widths[i]);
            // The size the child has within this group, used when the group does not control
            // heights.
            current[i] = LayoutUtility.SizeIn(children[i], size).Y;
        }

        var innerY = size.Y - Padding.Vertical;
        var (hs, ys) = IsVertical
            ? Along(heights, current, innerY, ChildControlHeight, ChildForceExpandHeight, AlignY)
            : Across(heights, current, innerY, ChildControlHeight, ChildForceExpandHeight, AlignY);
        for (var i = 0; i < children.Count; i++)
        {
            // Padding is added only here, since the positions start from the inner edge.
            Place(children[i], new Vector2(Padding.Left + xs[i], Padding.Top + ys[i]), new Vector2(widths[i], hs[i]));
        }
    }

    public override LayoutSizes GetLayoutWidth()
    {
        var children = Ordered(Node);
        var parentSize = Node.Size;
        // Controlled children count at what they ask for, the others at the size they have.
        var sizes = children.Select(c => ChildControlWidth
            ? LayoutUtility.GetWidth(c)
            : Fixed(LayoutUtility.SizeIn(c, parentSize).X)).ToList();
        return Total(sizes, !IsVertical, Padding.Horizontal);
    }

    public override LayoutSizes GetLayoutHeight(float width)
    {
        var children = Ordered(Node);
        if (children.Count == 0)
        {
            return new LayoutSizes(Padding.Vertical, Padding.Vertical, 0);
        }

        // Arranges the widths just as LayoutChildren would at this width, so the heights match the
        // later layout. The parent height is passed as 0 because it is what is being worked out.
        var (widths, _) = ArrangeX(children, width, new Vector2(width, 0));
        var sizes = children.Select((c, i) => ChildControlHeight
            ? LayoutUtility.GetHeight(c, widths[i])
            : Fixed(LayoutUtility.SizeIn(c, new Vector2(width, 0)).Y)).ToList();
        return Total(sizes, IsVertical, Padding.Vertical);
    }

    // A child the group does not size counts at the size it has.
    private static LayoutSizes Fixed(float size) => new(size, size, 0);

    private List<Node> Ordered(Node node)
    {
        var children = LayoutUtility.LayoutChildren(node);
        if (ReverseArrangement)
        {
            // Reversed before anything is measured, so an index means the same child in the sizes,
            // widths and positions.
            children.Reverse();
        }

        return children;
    }

    private (float[] Sizes, float[] Positions) ArrangeX(List<Node> children, float width, Vector2 parentSize)
    {
        var sizes = children.Select(LayoutUtility.GetWidth).ToArray();
        var current = children.Select(c => LayoutUtility.SizeIn(c, parentSize).X).ToArray();
        var inner = width - Padding.Horizontal;
        return IsVertical
            ? Across(sizes, current, inner, ChildControlWidth, ChildForceExpandWidth, AlignX)
            : Along(sizes, current, inner, ChildControlWidth, ChildForceExpandWidth, AlignX);
    }

    private LayoutSizes Total(List<LayoutSizes> sizes, bool along, float padding)
    {
        // Without children the spacing below would turn negative and Max would throw on the empty
        // list.
        if (sizes.Count == 0)
        {
            return new LayoutSizes(padding, padding, 0);
        }

        if (along)
        {
            // Along the axis sizes add up, with one gap fewer than there are children.
            var spacing = Spacing * (sizes.Count - 1);
            return new LayoutSizes(padding + spacing + sizes.Sum(s => s.Min),
                padding + spacing + sizes.Sum(s => s.Preferred), sizes.Sum(s => s.Flexible));
        }

        // Across the axis the largest child decides and spacing plays no part.
        return new LayoutSizes(padding + sizes.Max(s => s.Min), padding + sizes.Max(s => s.Preferred),
            sizes.Max(s => s.Flexible));
    }

    /// <summary>Sizes and positions along the group's axis: minimums first, then preferred, then flexible shares.</summary>
    private (float[] Sizes, float[] Positions) Along(
        IReadOnlyList<LayoutSizes> items, float[] current, float inner, bool control, bool expand, float align)
    {
        var n = items.Count;
        var sizes = new float[n];
        var spacing = Spacing * (n - 1);
        if (control)
        {
            var minSum = items.Sum(s => s.Min);
            var preferredSum = items.Sum(s => s.Preferred);
            // Force expand raises each share to at least 1, so a child with no flexible size still
            // grows, while larger shares keep their weight.
            var flexibles = items.Select(s => expand ? Math.Max(s.Flexible, 1) : s.Flexible).ToArray();
            var flexSum = flexibles.Sum();
            var available = inner - spacing;
            // How far children grow from minimum to preferred: sums of 100 and 200 with 150
            // available give 0.5. Below the minimum sum it stays 0, so children keep their
            // minimums and overflow. When the sums are equal it is 1, which avoids dividing by
            // zero.
            var t = preferredSum > minSum ? Math.Clamp((available - minSum) / (preferredSum - minSum), 0, 1) : 1;
            // Only space beyond the preferred sum is shared: 300 available against 200 preferred,
            // with shares of 1 and 3, gives 25 per share, so 25 and 75 extra.
            var perFlex = available > preferredSum && flexSum > 0 ? (available - preferredSum) / flexSum : 0;
            for (var i = 0; i < n; i++)
            {
                sizes[i] = items[i].Min + (items[i].Preferred - items[i].Min) * t + flexibles[i] * perFlex;
            }
        }
        else
        {
            Array.Copy(current, sizes, n);
        }

        var used = sizes.Sum() + spacing;
        // Alignment moves the whole run by the space left over. Children that overflow start at
        // the inner edge instead of being shifted before it.
        var position = Math.Max(0, inner - used) * align;
        var positions = new float[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = position;
            position += sizes[i] + Spacing;
        }

        return (sizes, positions);
    }

    /// <summary>Sizes and positions across the group's axis: each child aligned in the full inner size.</summary>
    private static (float[] Sizes, float[] Positions) Across(
        IReadOnlyList<LayoutSizes> items, float[] current, float inner, bool control, bool expand, float align)
    {
        var n = items.Count;
        var sizes = new float[n];
        var positions = new float[n];
        for (var i = 0; i < n; i++)
        {
            var s = items[i];
            // An uncontrolled child keeps its size, and an expanding or flexible one fills the
            // inner size. Otherwise the preferred size is capped at the inner size, but the
            // minimum wins: with 200 inside, a preferred 260 becomes 200, or 220 if that is the
            // minimum.
            sizes[i] = !control ? current[i]
                : expand || s.Flexible > 0 ? Math.Max(s.Min, inner)
                : Math.Max(s.Min, Math.Min(inner, s.Preferred));
            // An oversized child gives a negative offset here, unlike in Along: 220 in 200 with an
            // alignment of 0.5 starts at -10 and sticks out equally on both sides.
            positions[i] = (inner - sizes[i]) * align;
        }

        return (sizes, positions);
    }
}
