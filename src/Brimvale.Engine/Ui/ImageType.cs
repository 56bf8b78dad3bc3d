namespace Brimvale.Engine.Ui;

public enum ImageType
{
    Simple,

    /// <summary>Nine pieces: the corners keep their size, the edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a part drawn, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: Left or Right for horizontal, Bottom or Top for vertical, any side for radial.</summary>
public enum FillOrigin
{
    Default,
    Left,
    Right,
    Top,
    Bottom,
}
