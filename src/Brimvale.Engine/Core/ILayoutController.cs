using System.Numerics;

namespace Brimvale.Engine.Core;

/// <summary>A behaviour that takes part in the layout pass (layout groups, size fitters).</summary>
public interface ILayoutController
{
    /// <summary>Before the node's own rectangle is computed: may change its size.</summary>
    void BeforeLayout(Node node, Vector2 parentSize) { }

    /// <summary>After the node's rectangle is known, before its children are laid out: may place them.</summary>
    void LayoutChildren(Node node) { }
}
