using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Core;

/// <summary>Pulls a stretched rectangle's top edge below a top cut-out, or its bottom edge above a bottom one.</summary>
public sealed class Notch2 : Behaviour
{
    protected override void Awake()
    {
        var offset = ScreenShape.Notch2Offset(ScreenShape.SafeArea(), ScreenShape.Size.Y, Node.Size.Y > 0 ? Node.Size.Y : Node.SizeDelta.Y);
        if (offset == 0)
        {
            return;
        }

        // Moving one edge by |offset| shrinks the height by it and shifts the centre by half.
        var shift = Math.Abs(offset);
        Node.SizeDelta -= new Vector2(0, shift);
        Node.AnchoredPosition += new Vector2(0, offset < 0 ? shift / 2 : -shift / 2);
    }
}
