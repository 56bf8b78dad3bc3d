using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>Drags an image inside its canvas, never past the canvas edges. The image is centred on its canvas.</summary>
public sealed class ImageDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 offset;
    public Node? canvas;
    public Vector2 canvasSize;

    protected override void Start()
    {
        canvas = Node.Parent;
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() != null)
            {
                canvas = n;
                break;
            }
        }

        canvasSize = canvas?.Size ?? Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (canvas == null)
        {
            return;
        }

        offset = Node.AnchoredPosition - InCanvas(data.PressPosition);
    }

    public void OnDrag(PointerEventData data)
    {
        if (canvas == null)
        {
            return;
        }

        Node.AnchoredPosition = Clamp(InCanvas(data.Position) + offset, Node.Size, canvasSize);
    }

    public void OnEndDrag(PointerEventData data)
    {
    }

    /// <summary>Keeps a centred element of size <paramref name="element"/> wholly inside <paramref name="area"/>.</summary>
    public static Vector2 Clamp(Vector2 position, Vector2 element, Vector2 area)
    {
        var limit = Vector2.Max(Vector2.Zero, (area - element) / 2);
        return Vector2.Clamp(position, -limit, limit);
    }

    // A canvas point relative to the canvas centre, in the canvas's own units.
    private Vector2 InCanvas(Vector2 world) => canvas!.WorldToLocal(world) - canvas.Size / 2;
}
