using Brimvale.Engine.Core;

namespace Brimvale.Engine.Rendering;

/// <summary>A behaviour that draws inside its node's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic (and go to handlers on it or its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <param name="alpha">Product of the enclosing canvas groups' alphas.</param>
    public abstract void Draw(IRenderer renderer, float alpha);
}
