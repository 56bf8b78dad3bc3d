namespace Brimvale.Engine.Ui;

/// <summary>Where a layout group puts its children when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Space kept free inside a layout group's edges.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float amount) => new(amount, amount, amount, amount);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
