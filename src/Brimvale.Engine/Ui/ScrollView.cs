/*
 * Moves a content node inside a viewport by changing its AnchoredPosition. Pointer handlers and
 * the normalized setters write the position directly; LateUpdate then coasts or springs it back,
 * samples the drag speed and reports changes. Edge decisions go through EdgeOffset, which works on
 * the rectangle ContentRect derives from the anchors, so a position can be tested before it is
 * applied. Y grows downwards: scrolling towards the end makes the content's top negative. Viewport
 * and Content are found or built on first read, Content after Viewport.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Rendering;

namespace Brimvale.Engine.Ui;

/// <summary>
/// A clipped viewport over a larger content node, moved by dragging and the wheel, with inertia and elastic
/// or clamped edges. The "Viewport" (with a mask) and its "Content" are made when not given.
/// Buttons inside still click when the pointer is released without a drag.
/// </summary>
public class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Node? _viewport;
    private Node? _content;
    /// <summary>
    /// Pointer and content positions at the start of a drag; OnDrag works from this pair.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _previousPosition;
    /// <summary>
    /// Null until the first LateUpdate has recorded a position, so the starting position raises no
    /// event.
    /// </summary>
    private Vector2? _lastNormalized;

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Units per second, in the viewport's units.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>
    /// Raised from LateUpdate, at most once per frame, and not from inside the handlers or setters
    /// that move the content.
    /// </summary>
    public event Action<Vector2>? OnValueChanged;

    public event Action<PointerEventData>? OnBeginDragEvent;

    public event Action<PointerEventData>? OnEndDragEvent;

    public Node Viewport
    {
        get => _viewport ??= MakeViewport();
        set => _viewport = value;
    }

    public Node Content
    {
        get => _content ??= MakeContent();
        set => _content = value;
    }

    /// <summary>0..1 each way (may go past while pulled): x 0 is the left end, y 1 is the top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (rect, hidden) = Measure(0);
            // Content that fits has nothing to scroll, and dividing by a hidden length near zero
            // would blow up, so it reports the start.
            return hidden <= 0.01f ? 0 : -rect.X / hidden;
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (rect, hidden) = Measure(1);
            // The top edge is at or below 0 while scrolled: a view of 200 over content of 500
            // hides 300, and a top of -75 gives 1 - 0.25 = 0.75.
            return hidden <= 0.01f ? 1 : 1 + rect.Y / hidden;
        }
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Pressing and dragging catches content that is still coasting.
        Velocity = Vector2.Zero;
        IsDragging = true;
        // From the press, so the content stays under the finger across the drag threshold.
        _pointerStart = Viewport.WorldToLocal(data.PressPosition);
        _contentStart = Content.AnchoredPosition;
        OnBeginDragEvent?.Invoke(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (!IsDragging)
        {
            return;
        }

        // Measured from the start of the drag rather than from the last event, so rounding does
        // not pile up and the edge resistance is applied to the full pull, not to an already
        // damped one.
        var delta = Viewport.WorldToLocal(data.Position) - _pointerStart;
        var position = Content.AnchoredPosition;
        if (Horizontal)
        {
            position.X = _contentStart.X + delta.X;
        }

        if (Vertical)
        {
            position.Y = _contentStart.Y + delta.Y;
        }

        // The content is first brought back to its edge; elastic mode then gives back a damped
        // part of the pull.
        var offset = EdgeOffset(position);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Size;
            position.X -= RubberDelta(offset.X, view.X);
            position.Y -= RubberDelta(offset.Y, view.Y);
        }

        Content.AnchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (!IsDragging)
        {
            return;
        }

        // Velocity is left as sampled during the drag, so LateUpdate can coast from it.
        IsDragging = false;
        OnEndDragEvent?.Invoke(data);
    }

    public void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Converts canvas units to the viewport's own; a scale of 0 would divide by zero, so 1
        // stands in for it.
        var step = data.ScrollDelta * ScrollSensitivity / (Viewport.WorldScale.Y == 0 ? 1 : Viewport.WorldScale.Y);
        var position = Content.AnchoredPosition;
        // With both directions on, the wheel moves the content vertically.
        if (Vertical)
        {
            position.Y += step;
        }
        else if (Horizontal)
        {
            position.X += step;
        }

        Velocity = Vector2.Zero;
        // The wheel stops at the edges in elastic mode too.
        Content.AnchoredPosition = position + EdgeOffset(position);
    }

    protected override void LateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        // Reads the field, not the property, so an unused view does not build its nodes here. A
        // zero time step would also break the division for the drag speed below.
        if (dt <= 0 || _content == null)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        var offset = EdgeOffset(position);
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // The last fraction of a unit is jumped, since a spring only creeps towards
                    // its target.
                    p = Math.Abs(o) < 0.05f ? p + o : SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (Math.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of the frame rate: at 0.135, two
                    // steps of half a second keep 0.367 each, and 0.367 * 0.367 is 0.135 again.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    velocity.X = v;
                    position.X = p;
                }
                else
                {
                    velocity.Y = v;
                    position.Y = p;
                }
            }

            // Coasting may have passed an edge in this step; the content is put back and loses its
            // speed on that axis alone.
            if (MovementType == MovementType.Clamped)
            {
                var clamp = EdgeOffset(position);
                position += clamp;
                if (clamp.X != 0)
                {
                    velocity.X = 0;
                }

                if (clamp.Y != 0)
                {
                    velocity.Y = 0;
                }
            }

            Velocity = velocity;
            Content.AnchoredPosition = position;
        }

        if (IsDragging && Inertia)
        {
            // No coasting ran in this frame, so the position is the one OnDrag left. Blending by
            // dt * 10 (0.2 at a step of 0.02) evens out jerky input and lets the speed fade when
            // the pointer rests before release.
            var fresh = (position - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1, dt * 10));
        }

        _previousPosition = position;
        var normalized = NormalizedPosition;
        // Comparing with the last frame catches drags, the wheel, coasting, scripts and size
        // changes alike.
        if (_lastNormalized != normalized)
        {
            if (_lastNormalized != null)
            {
                OnValueChanged?.Invoke(normalized);
            }

            _lastNormalized = normalized;
        }
    }

    /// <summary>The content's rectangle in the viewport's units, from its anchors (valid before the next layout).</summary>
    private Rect ContentRect(Vector2 anchoredPosition)
    {
        var view = Viewport.Size;
        var c = Content;
        var anchorMin = c.AnchorMin * view;
        var anchorMax = c.AnchorMax * view;
        var size = anchorMax - anchorMin + c.SizeDelta;
        // The pivot point stays put under scaling: content stretched over a view of 200, with
        // pivot 0.5 and scale 2, is 400 wide and starts at 100 - 200 = -100.
        var pivot = anchorMin + (anchorMax - anchorMin) * c.Pivot + anchoredPosition;
        var scaled = size * c.Scale;
        var topLeft = pivot - scaled * c.Pivot;
        return new Rect(topLeft.X, topLeft.Y, scaled.X, scaled.Y);
    }

    /// <summary>
    /// Hidden is the length that does not fit; it is negative when the content is smaller than the
    /// view.
    /// </summary>
    private (Rect Rect, float Hidden) Measure(int axis)
    {
        var rect = ContentRect(Content.AnchoredPosition);
        var view = Viewport.Size;
        return (rect, axis == 0 ? rect.Width - view.X : rect.Height - view.Y);
    }

    private void SetNormalized(int axis, float value)
    {
        var (rect, hidden) = Measure(axis);
        hidden = Math.Max(0, hidden);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            // Adds the distance between the wanted and the present edge, which holds for whatever
            // anchors and pivot the content has.
            position.X += -value * hidden - rect.X;
        }
        else
        {
            // The inverse of the getter: 0.75 with 300 hidden puts the top at -75.
            position.Y += (value - 1) * hidden - rect.Y;
        }

        // A script that places the view wins over any coasting.
        Velocity = Vector2.Zero;
        // In elastic mode a value outside 0..1 is kept for now, and LateUpdate springs it back on
        // an axis that scrolls.
        Content.AnchoredPosition = MovementType == MovementType.Clamped ? position + EdgeOffset(position) : position;
    }

    /// <summary>How far the content must move to sit within its edges (small content keeps to the start).</summary>
    private Vector2 EdgeOffset(Vector2 anchoredPosition)
    {
        var rect = ContentRect(anchoredPosition);
        var view = Viewport.Size;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = AxisOffset(rect.X, rect.Width, view.X);
        }

        if (Vertical)
        {
            offset.Y = AxisOffset(rect.Y, rect.Height, view.Y);
        }

        return offset;
    }

    /// <summary>
    /// Positive moves towards the end of the axis. With a view of 200 and a length of 500, a start
    /// of 30 gives -30, and a start of -350 ends at 150 and gives 50.
    /// </summary>
    private static float AxisOffset(float start, float length, float view)
    {
        if (length <= view || start > 0)
        {
            return -start;
        }

        var end = start + length;
        return end < view ? view - end : 0;
    }

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the view's size: 100 past the
    /// edge of a view of 200 shows about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    // The critically damped spring used for springing back, as on the game's platform.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or crossed the target; stopping there prevents a swing to the
        // other side.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }

        return output;
    }

    /// <summary>
    /// An existing child keeps its own layout, graphic and mask; just the missing parts are added.
    /// </summary>
    private Node MakeViewport()
    {
        var node = Node.Find("Viewport") ?? Node.AddChild("Viewport").Stretch();
        if (node.GetComponent<Graphic>() == null)
        {
            // Clear, but it takes the hits that start a drag between rows.
            node.AddComponent(new Image { Color = Color.Clear });
        }

        if (node.GetComponent<Mask>() == null)
        {
            node.AddComponent<Mask>();
        }

        return node;
    }

    /// <summary>
    /// Horizontal and Vertical pick the anchors when the node is made, so set them before the first
    /// read of Content. A "Content" child that already exists is used as it stands.
    /// </summary>
    private Node MakeContent()
    {
        var viewport = Viewport;
        var node = viewport.Find("Content");
        if (node != null)
        {
            return node;
        }

        node = viewport.AddChild("Content");
        node.Pivot = Vector2.Zero;
        node.AnchorMin = Vector2.Zero;
        // A vertical list spans the viewport's width, a horizontal strip its height.
        node.AnchorMax = Vertical || !Horizontal ? new Vector2(1, 0) : new Vector2(0, 1);
        // The anchors coincide along the scrolling axis, so the content has no length there until
        // its SizeDelta is set.
        node.SizeDelta = Vector2.Zero;
        node.AnchoredPosition = Vector2.Zero;
        return node;
    }
}
