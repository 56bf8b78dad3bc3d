using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;

namespace Brimvale.Store;

/// <summary>
/// A snapping carousel over a horizontal scroll view, one indicator per item: item i of N sits at scroll value
/// i / (N - 1), and a move there takes 0.2 s.
/// </summary>
public sealed class LobbyUiManager : Behaviour
{
    public const float SNAP_DURATION = 0.2f;
    public const string TWEEN_ID = "scroll";

    // Every carousel's moves share the one tag, so stopping one stops them all.
    private static readonly List<Tween> ScrollTweens = [];

    public static LobbyUiManager? instance { get; private set; }

    public ScrollView _scrollRect = null!;
    public Node _container = null!;
    public List<Node> centerScreenActiveIcons = [];
    public int currentIndex;

    /// <summary>The scroll bar's value: 0 shows the first item, 1 the last.</summary>
    public float ScrollValue
    {
        get => _scrollRect.HorizontalNormalizedPosition;
        set => _scrollRect.HorizontalNormalizedPosition = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The scroll value item <paramref name="index"/> sits at.</summary>
    public float ValueOf(int index)
    {
        var count = _container.Children.Count;
        // One item has no place to move to; it stays at the start.
        return count < 2 ? 0 : index / (float)(count - 1);
    }

    public void MoveToNearestElement()
    {
        var centre = _scrollRect.Node.WorldRect.Center;
        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < _container.Children.Count; i++)
        {
            var distance = Vector2.Distance(_container.Children[i].WorldRect.Center, centre);
            if (distance < best)
            {
                best = distance;
                nearest = i;
            }
        }
        MoveToNearestElementByIndex(nearest);
    }

    public void MoveToNearestElementByIndex(int nearestIndex)
    {
        var tween = Tween.Value(ScrollValue, ValueOf(nearestIndex), SNAP_DURATION, v => ScrollValue = v, Node).SetEase(Ease.Linear);
        ScrollTweens.Add(tween);
        tween.OnComplete(() => ScrollTweens.Remove(tween));
        ShowIndicator(nearestIndex);
    }

    /// <summary>Jumps to the start at once and marks the given item.</summary>
    public void SetCurrentIndex(int ind)
    {
        ScrollValue = 0;
        ShowIndicator(ind);
    }

    public int GetCurrentIndex() => currentIndex;

    public static void StopMovement()
    {
        foreach (var tween in ScrollTweens.ToArray())
            tween.Kill();
        ScrollTweens.Clear();
    }

    private void ShowIndicator(int index)
    {
        currentIndex = index;
        for (var i = 0; i < centerScreenActiveIcons.Count; i++)
            centerScreenActiveIcons[i].SetActive(i == index);
    }
}
