using System.Numerics;
using Brimvale.Engine.Core;

namespace Brimvale.Engine.Input;

/// <summary>One touch (the mouse acts as a finger) as the event system sees it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public float ScrollDelta { get; internal set; }

    /// <summary>The node first hit by the press.</summary>
    public Node? PressedNode { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Real seconds since the press.</summary>
    public double HeldSeconds { get; internal set; }

    /// <summary>Set by a handler to keep the event from going further (a long press eats the click).</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface ILongPressHandler
{
    void OnLongPress(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>A control that can hold the keyboard focus (text fields).</summary>
public interface IFocusable
{
    void OnFocus();

    void OnBlur();

    void OnTextInput(string text);

    void OnKey(Key key);
}

/// <summary>Lets a control refuse input while it or an enclosing group is not interactable.</summary>
public interface IInteractable
{
    bool IsInteractable { get; }
}
