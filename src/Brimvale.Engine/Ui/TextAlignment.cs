namespace Brimvale.Engine.Ui;

/// <summary>Auto is left for left-to-right text and right for right-to-left text.</summary>
public enum HorizontalAlign
{
    Auto,
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines run past the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit are dropped and the last one kept ends in "…".</summary>
    Truncate,

    /// <summary>The font shrinks, down to the minimum size, until the text fits.</summary>
    BestFit,
}
