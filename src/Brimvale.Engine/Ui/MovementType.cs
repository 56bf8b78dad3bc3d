namespace Brimvale.Engine.Ui;

/// <summary>How a scroll view treats its content's edges.</summary>
public enum MovementType
{
    /// <summary>The content can be pulled past an edge and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}
