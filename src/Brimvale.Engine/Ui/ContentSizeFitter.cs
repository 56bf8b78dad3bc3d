/*
 * Rewrites a node's SizeDelta so that its size becomes the minimum or preferred size its content
 * reports, on each axis that is not Unconstrained.
 */
using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its node to what the node's layout group or label asks for, before the node is laid out.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void BeforeLayout(Node node, Vector2 parentSize)
    {
        // The size the anchors already give: anchors 0 to 0.5 in a 400-wide parent span 200, so a
        // wanted width of 260 stores 60.
        var span = (node.AnchorMax - node.AnchorMin) * parentSize;
        var sizeDelta = node.SizeDelta;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var w = LayoutUtility.GetWidth(node);
            sizeDelta.X = (HorizontalFit == FitMode.MinSize ? w.Min : w.Preferred) - span.X;
        }

        if (VerticalFit != FitMode.Unconstrained)
        {
            // Asked at the width just settled, so the width must come first.
            var h = LayoutUtility.GetHeight(node, span.X + sizeDelta.X);
            sizeDelta.Y = (VerticalFit == FitMode.MinSize ? h.Min : h.Preferred) - span.Y;
        }

        node.SizeDelta = sizeDelta;
    }
}
