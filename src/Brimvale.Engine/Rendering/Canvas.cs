using Brimvale.Engine.Core;

namespace Brimvale.Engine.Rendering;

/// <summary>Puts its subtree on a draw layer: higher orders draw, and are hit, in front of lower ones.</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
}

/// <summary>Clips its descendants to its rectangle, for drawing and for hits.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the masking node's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Fades and gates input for a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, controls below neither react nor take focus (hits still stop here).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, hits pass through the subtree to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
