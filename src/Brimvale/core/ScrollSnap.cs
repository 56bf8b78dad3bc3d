/*
 * Snaps a scroll view to evenly spaced pages, with scroll values running from 0 to 1. Start counts
 * the pages and derives the step between them, which the snapping methods need first. A drag's
 * start value is remembered, and if the end value differs, SnapToNearest picks the page, moves the
 * view and switches the indicators. The same indicators can act as page buttons once
 * AddListenersToButtons has been called.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Input;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>A paged scroll view: a drag ends on the nearest page and lights that page's indicator.</summary>
public sealed class ScrollSnap : Behaviour
{
    public Node? buttonsContainer;
    public int totalSnappingPoints;
    public float singleSnapDistance;
    public float _previousScrollValue;

    private ScrollView? _view;

    protected override void Awake()
    {
        _view = GetComponent<ScrollView>();
        if (_view != null)
        {
            _view.OnBeginDragEvent += OnBeginDrag;
            _view.OnEndDragEvent += OnEndDrag;
        }
    }

    protected override void OnDestroy()
    {
        if (_view != null)
        {
            _view.OnBeginDragEvent -= OnBeginDrag;
            _view.OnEndDragEvent -= OnEndDrag;
        }
    }

    protected override void Start()
    {
        // Counted once, so pages added later do not change the step. Five pages give 1 / 4 = 0.25,
        // putting them at 0, 0.25, 0.5, 0.75 and 1.
        totalSnappingPoints = _view?.Content.Children.Count ?? 0;
        // One page gives an infinite step, which no scroll value is within half of: a single page never snaps.
        singleSnapDistance = 1f / (totalSnappingPoints - 1);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (_view != null)
        {
            _previousScrollValue = StaticMethods.GetScrollValue(_view);
        }
    }

    public void OnEndDrag(PointerEventData data)
    {
        // A drag that ends exactly where it began leaves view and indicators alone.
        if (_view != null && StaticMethods.GetScrollValue(_view) != _previousScrollValue)
        {
            SnapToNearest();
        }
    }

    public void SnapToNearest()
    {
        if (_view == null)
        {
            return;
        }

        var index = NearestPage(StaticMethods.GetScrollValue(_view), totalSnappingPoints, singleSnapDistance);
        if (index < 0)
        {
            return;
        }

        StaticMethods.SetScrollValue(_view, index * singleSnapDistance);
        if (buttonsContainer != null)
        {
            for (var i = 0; i < buttonsContainer.Children.Count; i++)
            {
                // Indicators match pages by child order; one without an "On" child is skipped.
                buttonsContainer.Children[i].Find("On")?.SetActive(i == index);
            }
        }
    }

    /// <summary>The first page within half a step of the value by magnitude, or -1 when none is.</summary>
    public static int NearestPage(float value, int pages, float step)
    {
        for (var i = 0; i < pages; i++)
        {
            // With five pages, 0.6 is 0.1 from page 2 at 0.5, within the half step of 0.125, so 2
            // is returned. At the midpoint 0.375 the lower page wins, and the small tolerance
            // keeps rounding from leaving a midpoint without a page. For a single page, 0 times
            // the infinite step is NaN, which fails the comparison.
            if (StaticMethods.GetDifference(i * step, value) <= step * 0.5f + 1e-6f)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Moves the view only; the indicators are switched by SnapToNearest.
    /// </summary>
    public void SnapToElement(int index)
    {
        if (_view != null)
        {
            StaticMethods.SetScrollValue(_view, index * singleSnapDistance);
        }
    }

    /// <summary>
    /// Call it once per set of buttons, since each call adds another click handler.
    /// </summary>
    public void AddListenersToButtons()
    {
        if (buttonsContainer == null)
        {
            return;
        }

        for (var i = 0; i < buttonsContainer.Children.Count; i++)
        {
            // A for loop shares one i among its lambdas, so without this copy each button would
            // use the final count as its page.
            var index = i;
            if (buttonsContainer.Children[i].GetComponent<Button>() is { } button)
            {
                button.OnClick += () => SnapToElement(index);
            }
        }
    }

    public static class StaticMethods
    {
        public static float GetScrollValue(ScrollView view) =>
            view.Horizontal ? view.HorizontalNormalizedPosition : view.VerticalNormalizedPosition;

        public static void SetScrollValue(ScrollView view, float value)
        {
            if (view.Horizontal)
            {
                view.HorizontalNormalizedPosition = value;
            }
            else
            {
                view.VerticalNormalizedPosition = value;
            }
        }

        /// <summary>
        /// Signs are dropped before comparing, so a value of -0.1 lies 0.1 from page 0.
        /// </summary>
        public static float GetDifference(float a, float b) => Math.Abs(Math.Abs(a) - Math.Abs(b));
    }
}
