/*
 * Lists the slides, scaling and hiding that AnimatableObject can play.
 */
namespace Brimvale.Core;

public enum AnimationDirection
{
    LEFT = 0,
    RIGHT = 1,
    TOP = 2,
    BOTTOM = 3,
    HIDE = 4,
    SCALE = 5,
}
