using System.Numerics;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Input;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;

namespace Brimvale.Store;

/// <summary>
/// The older wallet's carousel: one card in the centre at 0.95 scale, the others parked at the side at 0.8; the
/// arrows move the cards, and a sideways swipe in the lower half of the screen turns its owner's page.
/// </summary>
public sealed class SlideScreenScript : Behaviour
{
    public const float CentreScale = 0.95f;
    public const float SideScale = 0.8f;

    public static SlideScreenScript? instance { get; private set; }

    public Vector2 fp1;
    public Vector2 lp1;
    public float dragDistance;
    public List<Node> sliderObject = [];
    public int counter3;
    public Node leftObj = null!;
    public Node rightObj = null!;
    public Node centerObj = null!;
    public Button? btnNext;
    public Button? btnPrevious;

    /// <summary>The page the owner shows when the cards are arranged.</summary>
    public int startPage;

    /// <summary>The owner's page turns, and whether its screen is the one shown (swipes count only then).</summary>
    public Action? onNext;
    public Action? onPrevious;
    public Func<bool> isScreenShown = () => true;

    private bool _swiping;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        var width = (int)(Host.Current?.ScreenSize.X ?? 0);
        dragDistance = Threshold(width);
        if (sliderObject.Count == 0)
            return;
        counter3 = startPage;
        foreach (var card in sliderObject)
        {
            card.LocalPositionOf(rightObj);
            card.SetAsFirstSibling();
            card.Scale = new Vector2(SideScale);
        }
        if (counter3 >= 0 && counter3 < sliderObject.Count)
        {
            sliderObject[counter3].LocalPositionOf(centerObj);
            sliderObject[counter3].Scale = new Vector2(CentreScale);
        }
    }

    protected override void OnEnable()
    {
        if (btnNext != null)
            btnNext.OnClick += OnNextButtonClick;
        if (btnPrevious != null)
            btnPrevious.OnClick += OnPreButtonClick;
    }

    protected override void OnDisable()
    {
        if (btnNext != null)
            btnNext.OnClick -= OnNextButtonClick;
        if (btnPrevious != null)
            btnPrevious.OnClick -= OnPreButtonClick;
    }

    /// <summary>4 % of the screen's width in whole pixels.</summary>
    public static float Threshold(int screenWidth) => screenWidth * 20 / 500;

    /// <summary>
    /// A finished swipe as a page turn: -1 for a swipe to the right (previous), +1 to the left (next), 0 when it is
    /// too short, more up-and-down than sideways, or began in the upper half of the screen (y measured from the top).
    /// </summary>
    public static int SwipeOf(Vector2 start, Vector2 end, float threshold, Vector2 screen)
    {
        var dx = MathF.Abs(end.X - start.X);
        var dy = MathF.Abs(end.Y - start.Y);
        var fromBottom = screen.Y - start.Y;
        if ((dx <= threshold && dy <= threshold) || dy >= dx || fromBottom >= (int)screen.Y / 2)
            return 0;
        return end.X > start.X ? -1 : 1;
    }

    protected override void Update()
    {
        if (!isScreenShown())
            return;
        if (GameInput.PointerPressed)
        {
            fp1 = GameInput.PressPosition;
            lp1 = fp1;
            _swiping = true;
        }
        else if (_swiping && GameInput.PointerHeld)
        {
            lp1 = GameInput.PointerPosition;
        }
        if (_swiping && GameInput.PointerReleased)
        {
            _swiping = false;
            lp1 = GameInput.PointerPosition;
            switch (SwipeOf(fp1, lp1, dragDistance, Host.Current?.ScreenSize ?? Vector2.Zero))
            {
                case -1:
                    onPrevious?.Invoke();
                    break;
                case 1:
                    onNext?.Invoke();
                    break;
            }
        }
    }

    public void OnNextButtonClick()
    {
        if (sliderObject.Count < 2 || counter3 >= sliderObject.Count)
            return;
        var centre = sliderObject[counter3];
        centre.SetAsLastSibling();
        MoveX(centre, leftObj, 0.2f);
        Tween.Scale(centre, new Vector2(SideScale), 0.2f);
        var before = sliderObject[counter3 == 0 ? sliderObject.Count - 1 : counter3 - 1];
        before.LocalPositionOf(rightObj);
        Tween.Scale(before, new Vector2(SideScale), 0.2f);
        before.SetAsFirstSibling();
        counter3 = (counter3 + 1) % sliderObject.Count;
        var next = sliderObject[counter3];
        MoveX(next, centerObj, 0.2f);
        Tween.Scale(next, new Vector2(CentreScale), 0.2f);
    }

    public void OnPreButtonClick()
    {
        if (sliderObject.Count < 2 || counter3 >= sliderObject.Count)
            return;
        var centre = sliderObject[counter3];
        centre.SetAsLastSibling();
        MoveX(centre, rightObj, 0.2f);
        Tween.Scale(centre, new Vector2(SideScale), 0.2f);
        counter3 = counter3 == 0 ? sliderObject.Count - 1 : counter3 - 1;
        var before = sliderObject[counter3 == 0 ? sliderObject.Count - 1 : counter3 - 1];
        MoveX(before, leftObj, 0.1f);
        Tween.Scale(before, new Vector2(SideScale), 0.2f);
        var now = sliderObject[counter3];
        now.SetAsLastSibling();
        MoveX(now, centerObj, 0.3f);
        Tween.Scale(now, new Vector2(CentreScale), 0.3f);
    }

    private static void MoveX(Node card, Node anchor, float seconds) =>
        Tween.Move(card, new Vector2(anchor.AnchoredPosition.X, card.AnchoredPosition.Y), seconds);
}

internal static class SlideNodes
{
    /// <summary>Puts a card where an anchor of the same parent stands.</summary>
    public static void LocalPositionOf(this Node card, Node anchor) => card.AnchoredPosition = anchor.AnchoredPosition;
}
