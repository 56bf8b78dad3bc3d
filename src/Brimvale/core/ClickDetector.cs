using Brimvale.Engine.Core;
using Brimvale.Engine.Input;

namespace Brimvale.Core;

/// <summary>Turns the touch that goes down on a board token into that token's tap, while the match allows it.</summary>
public sealed class ClickDetector : Behaviour
{
    /// <summary>Whether the in-game screen manager is alive and allows token taps (no Message pop-up open).</summary>
    public static Func<bool> CanClickOnToken { get; set; } = () => false;

    protected override void Update()
    {
        if (!GameInput.PointerPressed || !CanClickOnToken())
        {
            return;
        }

        FindToken(Node, GameInput.PressPosition)?.OnClickOnToken(false);
    }

    /// <summary>The token under the point, the one drawn on top when several overlap.</summary>
    public static ITokenClickTarget? FindToken(Node board, System.Numerics.Vector2 point)
    {
        ITokenClickTarget? hit = null;
        foreach (var token in board.GetComponentsInChildren<ITokenClickTarget>())
        {
            if (token is Behaviour { Node: { } node } && node.WorldRect.Contains(point))
            {
                hit = token;
            }
        }

        return hit;
    }
}
