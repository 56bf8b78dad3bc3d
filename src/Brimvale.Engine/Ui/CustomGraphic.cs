using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>A picture drawn in code: the hook gets the renderer, the node's rectangle and the groups' alpha.</summary>
public class CustomGraphic : UiGraphic
{
    public CustomGraphic()
    {
    }

    public CustomGraphic(Action<IRenderer, Rect, float> onDraw)
    {
        OnDraw = onDraw;
    }

    public Action<IRenderer, Rect, float>? OnDraw { get; set; }

    /// <summary>The colour as it should be drawn now (state and alpha applied), for use inside the hook.</summary>
    public Color ColorFor(float alpha) => DrawColor(Color, alpha);

    public override void Draw(IRenderer renderer, float alpha) => OnDraw?.Invoke(renderer, Node.WorldRect, alpha);
}
