/*
 * Plays a screen element's entry or exit on its own node, by sliding, scaling or plain switching.
 * Animate picks the kind from animationDirection and takes timing and curves from the virtual
 * properties, which a subclass overrides to change the feel without touching the steps.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Tweens;

namespace Brimvale.Core;

/// <summary>The entry and exit animation of one element of a screen, started by the screen base.</summary>
public class AnimatableObject : Behaviour
{
    public const float ANIMATION_DISTANCE = 1000f;
    public const float ANIMATION_TIME = 0.1f;
    public const float MOVE_OVERSHOOT = 0.5f;

    public AnimationDirection animationDirection = AnimationDirection.SCALE;
    public Ease IN_ANIMATION_TYPE = Ease.InBack;
    public Ease OUT_ANIMATION_TYPE = Ease.OutBack;

    protected virtual float Duration => ANIMATION_TIME;

    protected virtual float MoveOvershoot => MOVE_OVERSHOOT;

    /// <summary>
    /// The entry uses the field named OUT and the exit the one named IN, so check here before
    /// changing either.
    /// </summary>
    protected virtual Ease EntryEase => OUT_ANIMATION_TYPE;

    protected virtual Ease ExitEase => IN_ANIMATION_TYPE;

    /// <summary>Where the element starts its entry from (or ends its exit at), relative to its place. y grows downwards.</summary>
    public static Vector2 Offset(AnimationDirection direction) => direction switch
    {
        AnimationDirection.LEFT => new Vector2(-ANIMATION_DISTANCE, 0),
        AnimationDirection.RIGHT => new Vector2(ANIMATION_DISTANCE, 0),
        AnimationDirection.TOP => new Vector2(0, -ANIMATION_DISTANCE),
        AnimationDirection.BOTTOM => new Vector2(0, ANIMATION_DISTANCE),
        _ => Vector2.Zero,
    };

    public void Animate(bool isShowStartAnimation)
    {
        var node = Node;
        if (!node.IsAlive)
        {
            return;
        }

        switch (animationDirection)
        {
            case AnimationDirection.HIDE:
                // No tween: the node is switched on or off at once.
                node.SetActive(isShowStartAnimation);
                return;
            case AnimationDirection.SCALE:
                if (isShowStartAnimation)
                {
                    // The current scale is the target, so it must be read before it is zeroed, and
                    // the node must be at its resting scale when an entry starts.
                    var scale = node.Scale;
                    node.Scale = Vector2.Zero;
                    Tween.Scale(node, scale, Duration).SetEase(EntryEase);
                }
                else
                {
                    Tween.Scale(node, Vector2.Zero, Duration).SetEase(ExitEase);
                }

                return;
            default:
                var offset = Offset(animationDirection);
                if (isShowStartAnimation)
                {
                    // With LEFT and a resting x of 50, the node jumps to -950 and slides back to
                    // 50; an exit goes from 50 to -950 and stays there.
                    var place = node.AnchoredPosition;
                    node.AnchoredPosition = place + offset;
                    Tween.Move(node, place, Duration).SetEase(EntryEase, MoveOvershoot);
                }
                else
                {
                    Tween.Move(node, node.AnchoredPosition + offset, Duration).SetEase(ExitEase, MoveOvershoot);
                }

                return;
        }
    }
}
