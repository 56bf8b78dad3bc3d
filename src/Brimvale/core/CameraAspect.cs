using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Core;

/// <summary>Notes the screen's shape; on tablet shapes the canvas is matched to the height.</summary>
public sealed class CameraAspect : Behaviour
{
    public float aspectratio;

    /// <summary>True on tablet shapes: layouts scale to the screen height.</summary>
    public bool matchHeight;

    protected override void Start()
    {
        var size = ScreenShape.Size;
        aspectratio = size.X > 0 ? size.Y / size.X : 0;
        Log.Info("aspectratio =====> " + aspectratio);
        // The engine letterboxes the portrait canvas, which already fits the height on wide screens.
        matchHeight = ScreenShape.IsTabletShape(size.X, size.Y);
    }
}
