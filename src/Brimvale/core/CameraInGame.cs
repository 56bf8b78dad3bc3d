/*
 * Takes its measurements only in Start, so a later change of screen size leaves the ratio and
 * scale as they are.
 */
using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Shrinks the match board to 0.7 on tablet shapes.</summary>
public sealed class CameraInGame : Behaviour
{
    public float aspectratio;

    protected override void Start()
    {
        var size = ScreenShape.Size;
        // A zero width gives 0 instead of a division by zero.
        aspectratio = size.X > 0 ? size.Y / size.X : 0;
        if (ScreenShape.IsTabletShape(size.X, size.Y))
        {
            Node.Scale = new Vector2(0.7f, 0.7f);
        }
    }
}
