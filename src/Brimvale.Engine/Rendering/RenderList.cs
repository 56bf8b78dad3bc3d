using Brimvale.Engine.Core;

namespace Brimvale.Engine.Rendering;

/// <summary>One graphic in draw order, with what its ancestors impose on it.</summary>
public readonly record struct RenderEntry(
    Graphic Graphic,
    Rect? Clip,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts,
    int SortingOrder,
    int Sequence);

/// <summary>
/// The flat draw order of a tree: depth first, children after parents, then stably by draw layer.
/// Hit testing walks the same list from the back, so what is drawn in front is hit first.
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderEntry> _entries = new();

    public IReadOnlyList<RenderEntry> Entries => _entries;

    public void Build(Node root)
    {
        _entries.Clear();
        Visit(root, null, 1f, true, true, 0);
        // Stable by layer: List.Sort is not stable, so the sequence breaks ties.
        _entries.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Sequence.CompareTo(b.Sequence));
    }

    private void Visit(Node node, Rect? clip, float alpha, bool interactable, bool blocks, int order)
    {
        if (!node.IsAlive || !node.ActiveSelf)
        {
            return;
        }

        Mask? mask = null;
        foreach (var b in node.BehaviourList)
        {
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            switch (b)
            {
                case Canvas canvas:
                    order = canvas.SortingOrder;
                    break;
                case CanvasGroup group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    interactable = (group.IgnoreParentGroups || interactable) && group.Interactable;
                    blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
                    break;
                case Mask m:
                    mask = m;
                    break;
            }
        }

        if (alpha <= 0.001f && blocks == false)
        {
            return;
        }

        foreach (var b in node.BehaviourList)
        {
            if (b is Graphic g && g.IsActiveAndEnabled && (mask == null || mask.ShowMaskGraphic))
            {
                _entries.Add(new RenderEntry(g, clip, alpha, interactable, blocks, order, _entries.Count));
            }
        }

        if (mask != null)
        {
            clip = clip is { } outer ? outer.Intersect(node.WorldRect) : node.WorldRect;
        }

        foreach (var child in node.ChildList)
        {
            Visit(child, clip, alpha, interactable, blocks, order);
        }
    }

    /// <summary>The front-most graphic under the point that takes hits, or null.</summary>
    public RenderEntry? HitTest(System.Numerics.Vector2 point)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.BlocksRaycasts || !e.Graphic.RaycastTarget || !e.Graphic.IsAlive)
            {
                continue;
            }

            if (e.Clip is { } clip && !clip.Contains(point))
            {
                continue;
            }

            if (e.Graphic.Node.WorldRect.Contains(point))
            {
                return e;
            }
        }

        return null;
    }
}
