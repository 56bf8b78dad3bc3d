using Brimvale.Engine.Core;

namespace Brimvale.Engine.Ui;

/// <summary>Overrides the sizes a layout group reads from its node; a negative value leaves that size alone.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}
