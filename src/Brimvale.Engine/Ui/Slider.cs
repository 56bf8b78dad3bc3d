/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle node. Pointer
 * input becomes a fraction of the control's rectangle, then passes through NormalizedValue and
 * Value into Set, where clamping, rounding and the change check take place. Set stores the value,
 * redraws through ShowValue and then notifies, so handlers see the finished state.
 */
using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;

namespace Brimvale.Engine.Ui;

/// <summary>
/// Y grows downwards, so the bottom-to-top case is the one that flips its fraction vertically.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the control.</summary>
public class Slider : Selectable, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value.</summary>
    public Node? FillRect { get; set; }

    /// <summary>Kept centred on the value.</summary>
    public Node? HandleRect { get; set; }

    public event Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range would divide by zero and reports 0. A reversed range works: from 10 to 0,
        // the value 7.5 gives -2.5 / -10 = 0.25.
        get => MaxValue == MinValue ? 0 : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0, 1);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable)
        {
            SetFromPointer(data.Position);
        }
    }

    /// <summary>
    /// The pointer may leave the control during a drag; SetFromPointer then holds the value at the
    /// nearer end.
    /// </summary>
    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable)
        {
            SetFromPointer(data.Position);
        }
    }

    /// <summary>
    /// Set skips the redraw when the value is unchanged, so the starting value is drawn here.
    /// </summary>
    protected override void OnEnable() => ShowValue();

    private void SetFromPointer(Vector2 point)
    {
        var rect = Node.WorldRect;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (point.X - rect.X) / rect.Width,
            SliderDirection.RightToLeft => (rect.Right - point.X) / rect.Width,
            SliderDirection.BottomToTop => (rect.Bottom - point.Y) / rect.Height,
            _ => (point.Y - rect.Y) / rect.Height,
        };
        // A rectangle without width or height gives infinity or NaN, and the press is ignored.
        if (float.IsFinite(t))
        {
            NormalizedValue = Math.Clamp(t, 0, 1);
        }
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        // Math.Clamp throws when its minimum exceeds its maximum, so a reversed range is put in
        // order first.
        var low = Math.Min(MinValue, MaxValue);
        var high = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            value = MathF.Round(value);
        }

        // Compared after clamping and rounding, so dragging within one whole step raises no event.
        if (value == _value)
        {
            return;
        }

        _value = value;
        ShowValue();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        // Anchors are fractions of the parent: right to left at 0.25, the fill spans 0.75 to 1 and
        // the handle sits at 0.75.
        var (fillMin, fillMax, handle) = Direction switch
        {
            SliderDirection.LeftToRight => (new Vector2(0, 0), new Vector2(t, 1), new Vector2(t, 0.5f)),
            SliderDirection.RightToLeft => (new Vector2(1 - t, 0), new Vector2(1, 1), new Vector2(1 - t, 0.5f)),
            SliderDirection.BottomToTop => (new Vector2(0, 1 - t), new Vector2(1, 1), new Vector2(0.5f, 1 - t)),
            _ => (new Vector2(0, 0), new Vector2(1, t), new Vector2(0.5f, t)),
        };
        if (FillRect != null)
        {
            FillRect.AnchorMin = fillMin;
            FillRect.AnchorMax = fillMax;
            // With no offsets left, the fill matches its anchors exactly.
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect != null)
        {
            // Equal anchors make a point, so the handle keeps its own size while it moves.
            HandleRect.AnchorMin = HandleRect.AnchorMax = handle;
            HandleRect.Pivot = new Vector2(0.5f, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
