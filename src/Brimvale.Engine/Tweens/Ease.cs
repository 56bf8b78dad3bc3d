/*
 * Turns linear progress into eased progress, which Tween.Step uses as its interpolation factor.
 * Evaluate is a pure function: it clamps the input to 0..1, though the back curves can return
 * values outside that range.
 */
namespace Brimvale.Engine.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InBack,
    OutBack,
    InOutBack,
}

public static class Easing
{
    /// <summary>The usual back-curve overshoot.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = overshoot;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            // Dips below zero before rising: with the default overshoot, t = 0.5 gives 0.25 *
            // (1.35079 - 1.70158), about -0.088.
            case Ease.InBack:
                return t * t * ((s + 1) * t - s);
            case Ease.OutBack:
                // Moves t to -1..0, so the curve passes 1 and comes back to it.
                t -= 1;
                return t * t * ((s + 1) * t + s) + 1;
            case Ease.InOutBack:
                s *= 1.525f;
                t *= 2;
                if (t < 1)
                {
                    return 0.5f * (t * t * ((s + 1) * t - s));
                }

                t -= 2;
                return 0.5f * (t * t * ((s + 1) * t + s) + 2);
            default:
                return t;
        }
    }
}
