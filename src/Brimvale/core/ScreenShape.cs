using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;

namespace Brimvale.Core;

/// <summary>The screen facts the layout helpers read: pixel size, safe area and the tablet rule.</summary>
public static class ScreenShape
{
    public const float TabletAspect = 1.34f;

    /// <summary>The safe area in pixels (x, y from the bottom-left, width, height); a desktop window has no cut-out.</summary>
    public static Rect SafeArea() => new(0, 0, Size.X, Size.Y);

    public static Vector2 Size => Host.Current?.ScreenSize ?? new Vector2(540, 960);

    /// <summary>Height over width at most 1.34: 1536 x 2048 is a tablet, 1080 x 1920 is not.</summary>
    public static bool IsTabletShape(float width, float height) => width > 0 && height / width <= TabletAspect;

    /// <summary>How far the safe area sits from the screen edge.</summary>
    public static float GetTopSafeAreaDistance(Rect safe, float screenHeight) =>
        safe.Y > 0 ? safe.Y : screenHeight - safe.Height;

    /// <summary>The shift of a rectangle's edge for a cut-out: negative lowers its top, positive raises its bottom.</summary>
    public static float Notch2Offset(Rect safe, float screenHeight, float rectHeight)
    {
        if (screenHeight <= 0 || Math.Abs(safe.Height - screenHeight) < 0.01f)
        {
            return 0;
        }

        var d = screenHeight - safe.Height;
        if (safe.Y <= 0)
        {
            d = -d;
        }

        return d / screenHeight * rectHeight;
    }
}
