using Brimvale.Engine.Tweens;

namespace Brimvale.Core;

/// <summary>An element that plays its entry animation every time it is enabled (0.6 s, back curves).</summary>
public sealed class AnimatableObjectOnOff : AnimatableObject
{
    public const float IN_ANIMATION_TIME = 0.6f;
    public const float OUT_ANIMATION_TIME = 0.6f;

    protected override float Duration => IN_ANIMATION_TIME;

    protected override float MoveOvershoot => 0.8f;

    protected override Ease EntryEase => Ease.OutBack;

    protected override Ease ExitEase => Ease.InBack;

    protected override void OnEnable() => Animate(true);
}
