/*
 * Delivers one frame of input in a fixed order: pointer edges, then hold, wheel and key strokes.
 * Process drives it all and reads the queues without clearing them, so a second run on the same
 * uncleared state would deliver the strokes twice. Press picks a target that Hold and Release keep
 * using, so a gesture stays with the node it began on wherever the pointer goes. FindHandlers and
 * FindNode climb the parents to choose who hears an event, and Safe logs what a pointer, scroll,
 * key or back handler throws so that the rest still run.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Input;

/// <summary>
/// Turns the frame's raw input into pointer events on the front-most hit graphic and its ancestors:
/// down, up, click, long press, drag and scroll; typed text and keys go to the focused control.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// One instance goes to every handler and is overwritten in place, so a handler must copy what
    /// it wants to keep.
    /// </summary>
    private readonly PointerEventData _data = new();
    /// <summary>
    /// Button state after the last applied edge; it carries over between frames, which is how
    /// repeated edges are recognised.
    /// </summary>
    private bool _wasDown;
    private bool _longPressFired;
    private double _pressTime;
    /// <summary>
    /// Null between gestures, and during a press that landed on nothing interactable.
    /// </summary>
    private Node? _pressTarget;
    private Node? _dragTarget;

    public float DragThreshold { get; set; } = 12f;

    public float LongPressSeconds { get; set; } = 0.5f;

    public IFocusable? Focused { get; private set; }

    /// <summary>Raised when the back key goes down, before scripts' Update runs.</summary>
    public event Action? BackPressed;

    public void Focus(IFocusable? control)
    {
        // Pressing the control that already has focus must not blur and refocus it.
        if (ReferenceEquals(Focused, control))
        {
            return;
        }

        // Focused changes before either callback, so OnBlur already sees the new holder.
        var old = Focused;
        Focused = control;
        old?.OnBlur();
        control?.OnFocus();
    }

    internal void Process(InputState input, RenderList hits)
    {
        GameInput.Current = input;
        GameInput.PressedThisFrame = false;
        GameInput.ReleasedThisFrame = false;

        // A dead or disabled control loses focus without an OnBlur call.
        if (Focused is Behaviour { IsAlive: false } or Behaviour { IsActiveAndEnabled: false })
        {
            Focused = null;
        }

        // Every queued edge is its own press or release, so a tap that went down and up between two frames
        // still clicks; a held state nobody queued counts as an edge at the current position.
        var pressedNow = false;
        foreach (var edge in input.PointerEdges)
        {
            // An ignored edge returns null and keeps the earlier answer, so the last applied edge
            // decides: down then up ends false, up then down ends true.
            pressedNow = ApplyEdge(edge, hits) ?? pressedNow;
        }

        if (input.PointerDown != _wasDown)
        {
            pressedNow = ApplyEdge(new PointerEdge(input.PointerDown, input.PointerPosition), hits) ?? pressedNow;
        }

        var pos = input.PointerPosition;
        // ApplyEdge has already moved Position, so after an edge this frame Delta covers only the
        // movement since that edge.
        _data.Delta = pos - _data.Position;
        _data.Position = pos;
        // A frame that ends in a fresh press skips Hold, so a drag or long press starts on a later
        // frame at the earliest.
        if (input.PointerDown && !pressedNow && _pressTarget != null)
        {
            Hold(pos);
        }

        if (input.Wheel != 0)
        {
            var target = hits.HitTest(pos);
            var handler = target is { } t ? FindHandler<IScrollHandler>(t.Graphic.Node, t.Interactable) : null;
            if (handler != null)
            {
                _data.ScrollDelta = input.Wheel;
                Safe(() => handler.OnScroll(_data));
            }
        }

        foreach (var stroke in input.Strokes)
        {
            // Escape goes only to BackPressed, even while a control has focus.
            if (stroke.Key == Key.Escape)
            {
                Safe(() => BackPressed?.Invoke());
            }
            else if (Focused != null)
            {
                if (stroke.Text != null)
                {
                    Safe(() => Focused?.OnTextInput(stroke.Text));
                }
                else
                {
                    Safe(() => Focused?.OnKey(stroke.Key));
                }
            }
        }
    }

    /// <summary>Applies one press or release; true for a press, false for a release, null when nothing changed.</summary>
    private bool? ApplyEdge(PointerEdge edge, RenderList hits)
    {
        // A second down while already down is dropped, so presses and releases strictly alternate.
        if (edge.Down == _wasDown)
        {
            return null;
        }

        _wasDown = edge.Down;
        _data.Delta = edge.Position - _data.Position;
        _data.Position = edge.Position;
        if (edge.Down)
        {
            GameInput.PressedThisFrame = true;
            GameInput.LastPressPosition = edge.Position;
            Press(edge.Position, hits);
            return true;
        }

        GameInput.ReleasedThisFrame = true;
        Release(edge.Position, hits);
        return false;
    }

    private void Press(Vector2 pos, RenderList hits)
    {
        var hit = hits.HitTest(pos);
        _data.PressPosition = pos;
        _data.IsDragging = false;
        _data.Used = false;
        _data.HeldSeconds = 0;
        _longPressFired = false;
        _pressTime = Time.RealTime;
        _dragTarget = null;
        // A non-interactable hit leaves no target, so the press sends no events and the Focus call
        // below clears the focus.
        _pressTarget = hit is { Interactable: true } h ? h.Graphic.Node : null;
        _data.PressedNode = _pressTarget;

        var focusable = _pressTarget == null ? null : FindHandler<IFocusable>(_pressTarget, true);
        Focus(focusable);

        if (_pressTarget != null)
        {
            foreach (var down in FindHandlers<IPointerDownHandler>(_pressTarget, true))
            {
                Safe(() => down.OnPointerDown(_data));
            }
        }
    }

    private void Hold(Vector2 pos)
    {
        var target = _pressTarget!;
        _data.HeldSeconds = Time.RealTime - _pressTime;
        // Distance is measured straight from the press point and must exceed the threshold: at 12,
        // a move of exactly 12 is not yet a drag.
        if (!_data.IsDragging && Vector2.Distance(pos, _data.PressPosition) > DragThreshold)
        {
            // An IDragHandler anywhere up the chain wins over a nearer node that has only
            // IBeginDragHandler. With neither, no drag starts, and long press and click stay
            // possible.
            _dragTarget = FindNode<IDragHandler>(target) ?? FindNode<IBeginDragHandler>(target);
            if (_dragTarget != null)
            {
                _data.IsDragging = true;
                if (_dragTarget.GetComponent<IBeginDragHandler>() is { } begin)
                {
                    Safe(() => begin.OnBeginDrag(_data));
                }
            }
        }

        if (_data.IsDragging)
        {
            // The frame that begins a drag can also send OnDrag, with that frame's Delta rather
            // than the whole way from the press point.
            if (_dragTarget?.GetComponent<IDragHandler>() is { } drag && _data.Delta != Vector2.Zero)
            {
                Safe(() => drag.OnDrag(_data));
            }

            return;
        }

        // The small tolerance absorbs rounding in the time subtraction: 0.4999999 s still meets a
        // 0.5 s limit.
        if (!_longPressFired && _data.HeldSeconds >= LongPressSeconds - 1e-6)
        {
            _longPressFired = true;
            foreach (var longPress in FindHandlers<ILongPressHandler>(target, true))
            {
                Safe(() => longPress.OnLongPress(_data));
            }
        }
    }

    private void Release(Vector2 pos, RenderList hits)
    {
        var target = _pressTarget;
        // Cleared before any handler runs or the early return, so the gesture is over whatever
        // happens below.
        _pressTarget = null;
        if (target == null || !target.IsAlive)
        {
            return;
        }

        _data.HeldSeconds = Time.RealTime - _pressTime;
        foreach (var up in FindHandlers<IPointerUpHandler>(target, true))
        {
            Safe(() => up.OnPointerUp(_data));
        }

        // IsDragging is still true while the up and end-drag handlers run, and the return means a
        // drag never clicks.
        if (_data.IsDragging)
        {
            if (_dragTarget?.GetComponent<IEndDragHandler>() is { } end)
            {
                Safe(() => end.OnEndDrag(_data));
            }

            _data.IsDragging = false;
            return;
        }

        // Only Press resets Used, so a down, long-press or up handler of this gesture can cancel
        // the click.
        if (_data.Used)
        {
            return;
        }

        // A click needs the release over the same control that took the press.
        var clickHandlers = FindHandlers<IPointerClickHandler>(target, true);
        var releaseHit = hits.HitTest(pos);
        // Comparing the handlers found, not the nodes hit, lets a press on a button's label and a
        // release on its background still click.
        if (clickHandlers.Count > 0 && releaseHit is { } r &&
            FindHandler<IPointerClickHandler>(r.Graphic.Node, r.Interactable) == clickHandlers[0])
        {
            foreach (var click in clickHandlers)
            {
                Safe(() => click.OnPointerClick(_data));
            }
        }
    }

    private static T? FindHandler<T>(Node start, bool groupInteractable) where T : class
    {
        var handlers = FindHandlers<T>(start, groupInteractable);
        return handlers.Count > 0 ? handlers[0] : null;
    }

    /// <summary>
    /// Every live handler of the kind on the nearest node (from the hit upwards) that has one, as the platform
    /// does: a long-press listener beside a button hears the press too. A non-interactable control is left out.
    /// </summary>
    private static List<T> FindHandlers<T>(Node start, bool groupInteractable) where T : class
    {
        // The list is complete before any handler is called, so handlers that change the node's
        // behaviours do not disturb the caller's loop.
        var found = new List<T>();
        if (!groupInteractable)
        {
            return found;
        }

        for (var n = start; n != null; n = n.Parent)
        {
            var any = false;
            foreach (var b in n.BehaviourList)
            {
                if (b is T handler && b.IsActiveAndEnabled)
                {
                    // Set before the interactable check, so a disabled button stops the climb and
                    // returns an empty list instead of passing the event to its parent.
                    any = true;
                    if (b is not IInteractable { IsInteractable: false })
                    {
                        found.Add(handler);
                    }
                }
            }

            if (any)
            {
                return found;
            }
        }

        return found;
    }

    private static Node? FindNode<T>(Node start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
        {
            foreach (var b in n.BehaviourList)
            {
                // Unlike FindHandlers, a non-interactable behaviour is passed over here and the
                // climb goes on to the ancestors.
                if (b is T && b.IsActiveAndEnabled && b is not IInteractable { IsInteractable: false })
                {
                    return n;
                }
            }
        }

        return null;
    }

    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Input handler failed: {e}");
        }
    }
}
