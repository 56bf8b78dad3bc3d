namespace Brimvale.Engine.Ui;

/// <summary>The sizes a layout group reads from a child along one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>Something on a node that knows how big it wants to be (text, a texture, a nested group).</summary>
public interface ILayoutElement
{
    LayoutSizes GetLayoutWidth();

    /// <summary>Heights given the width the node will have (wrapped text grows taller when narrower).</summary>
    LayoutSizes GetLayoutHeight(float width);
}
