using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>How a control's graphic looks: as set, darkened while pressed, greyed out while disabled.</summary>
public enum GraphicState
{
    Normal,
    Pressed,
    Disabled,
}

/// <summary>The base of the widget graphics: a colour that follows the state of the control it belongs to.</summary>
public abstract class UiGraphic : Graphic
{
    public const float PressedDarkening = 0.2f;

    /// <summary>The control whose state this graphic shows; found on the same node when not set.</summary>
    public Selectable? StateOwner { get; set; }

    public GraphicState State => Owner()?.VisualState ?? GraphicState.Normal;

    /// <summary>The owner's picture for its current state, when it has one (a tab's inactive picture).</summary>
    protected Texture? StateTexture()
    {
        var owner = Owner();
        return owner?.VisualState switch
        {
            GraphicState.Pressed => owner.PressedTexture,
            GraphicState.Disabled => owner.DisabledTexture,
            _ => null,
        };
    }

    /// <summary>The colour to draw with: the state's tint and the enclosing groups' alpha applied.</summary>
    protected Color DrawColor(Color color, float alpha)
    {
        // A state picture replaces the tint for that state.
        var state = StateTexture() == null ? State : GraphicState.Normal;
        color = state switch
        {
            GraphicState.Pressed => color.Darken(PressedDarkening),
            GraphicState.Disabled => Grey(color),
            _ => color,
        };
        return color.WithAlpha(color.A * alpha);
    }

    private Selectable? Owner()
    {
        var owner = StateOwner;
        if (owner == null && Node?.GetComponent<Selectable>() is { } onNode && onNode.TargetGraphic == this)
        {
            owner = onNode;
        }

        return owner is { IsAlive: true } ? owner : null;
    }

    private static Color Grey(Color c)
    {
        var luminance = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var grey = new Color(luminance, luminance, luminance, c.A);
        var mixed = Color.Lerp(c, grey, 0.85f);
        return mixed.WithAlpha(c.A * 0.6f);
    }

    /// <summary>Radius in canvas units, never more than half the shorter side.</summary>
    protected static float ClampRadius(float radius, Rect rect) =>
        Math.Max(0, Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2));
}
