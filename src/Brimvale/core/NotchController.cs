using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Moves an element down by 2 % of the screen height when the screen has a cut-out.</summary>
public sealed class NotchController : Behaviour
{
    protected override void Awake()
    {
        if (GetTopSafeAreaDistance() > 0)
        {
            // y grows downwards here, so moving down adds.
            Node.AnchoredPosition += new Vector2(0, ScreenShape.Size.Y * 0.02f);
        }
    }

    public float GetTopSafeAreaDistance() => ScreenShape.GetTopSafeAreaDistance(ScreenShape.SafeArea(), ScreenShape.Size.Y);
}
