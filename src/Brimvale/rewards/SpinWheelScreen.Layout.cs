/*
 * Lays out and draws the spin wheel and ties its nodes to a SpinWheelScreen. Build creates the
 * wheel, its eight prize points, the fixed pointer and highlight, and the buttons and timer, then
 * attaches the screen component last. DrawWheel paints the segments and WheelPoints places the
 * prizes; both work from the wheel node's Rotation with the same 45° step, which keeps each prize
 * on its own segment while Turn changes that rotation.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>The wheel's template: eight drawn segments, the pointer at the top, the spin button and the wait.</summary>
public sealed partial class SpinWheelScreen
{
    /// <summary>
    /// The wheel's width and height; the prize radius and the positions of the button and timer
    /// below are derived from it.
    /// </summary>
    private const float WheelSize = 820;
    /// <summary>
    /// One colour per segment, indexed by DrawWheel, so there must be at least PART_OF_SPIN of
    /// them.
    /// </summary>
    private static readonly Color[] SegmentColors =
    [
        Color.Hex("#F2A93B"), Color.Hex("#3D8FE0"), Color.Hex("#E5735C"), Color.Hex("#4FB07A"),
        Color.Hex("#8E6BD8"), Color.Hex("#2AA7A0"), Color.Hex("#D6609A"), Color.Hex("#5B6CD6"),
    ];

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = RewardScreens.Frame(MainMenuScreens.SpinWheel, language, out var window, out var body, out var back);
        var screen = new SpinWheelScreen { language = language };
        var rules = UiStyle.IconButton(window, "Rules", GameIcon.Rules, palette);
        rules.Node.Place(rtl ? 1f : 0f, 0f, 100, 100, rtl ? -UiStyle.Space(3) : UiStyle.Space(3), UiStyle.Space(3));
        rules.OnClick += screen.ShowRules;

        var holder = body.AddChild("WheelHolder").Place(0.5f, 0f, WheelSize, WheelSize, 0, 60);
        // The turning part is a child of the holder. The hub, pointer and highlight hang on the
        // holder itself, so they stay still.
        screen.spinWheel = holder.AddChild("Wheel").Stretch();
        var wheel = screen.spinWheel;
        // The rotation is read inside the lambda at each draw, so the painted segments follow the
        // turn.
        wheel.AddComponent(new CustomGraphic((r, rect, alpha) => DrawWheel(r, rect, alpha, wheel.Rotation)) { RaycastTarget = false });
        screen.points = new Node[PART_OF_SPIN];
        for (var i = 0; i < PART_OF_SPIN; i++)
        {
            var point = wheel.AddChild("Point" + i);
            // The point gets only a size here; WheelPoints sets its anchors and position.
            point.SizeDelta = new Vector2(180, 150);
            RewardScreens.Coin(point, "Coin", UiStyle.Gold, false).Place(0.5f, 0f, 56, 56, 0, 4);
            // The camera shares the coin's place, because FillWheel shows just one of the two for
            // a segment.
            var video = point.AddChild("Video").Place(0.5f, 0f, 76, 56, 0, 4);
            video.AddComponent(new CustomGraphic((r, rect, alpha) => DrawCamera(r, rect, alpha)) { RaycastTarget = false });
            video.SetActive(false);
            UiStyle.Label(point, "Text", "", UiStyle.HeadingSize, Color.White).Node.Place(0.5f, 1f, 180, 70, 0, -10);
            screen.points[i] = point;
        }

        // The component gets the same array as the screen. The radius is 820 × 0.33 = 270.6, about
        // two thirds of the way from the centre to the rim.
        wheel.AddComponent(new WheelPoints { points = screen.points, radius = WheelSize * 0.33f });
        var hub = holder.AddChild("Hub").Place(0.5f, 0.5f, 150, 150);
        hub.AddComponent(new Image { Color = palette.Panel, CornerRadius = 75, OutlineColor = UiStyle.Gold, OutlineThickness = 10, RaycastTarget = false });
        var pointer = holder.AddChild("Pointer").Place(0.5f, 0f, 90, 90, 0, -40);
        // The triangle has its flat side up and its tip at the bottom centre, pointing down at the
        // winning segment.
        pointer.AddComponent(new CustomGraphic((r, rect, alpha) =>
            r.FillTriangle(new Vector2(rect.X, rect.Y), new Vector2(rect.X + rect.Width, rect.Y), new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height), Color.Hex("#D7263D").WithAlpha(alpha)))
        { RaycastTarget = false });
        // Frames the prize at the top, where Turn brings the winning segment; Start hides it until
        // then.
        screen.highLight = holder.AddChild("HighLight").Place(0.5f, 0f, 220, 200, 0, 30);
        screen.highLight.AddComponent(new Image { Color = Color.Clear, CornerRadius = 40, OutlineColor = Color.White, OutlineThickness = 8, RaycastTarget = false });

        screen.spinBtn = UiStyle.Button(body, "Spin", RewardTexts.Get("Spin", language), palette);
        screen.spinBtn.EventName = "";
        // The wheel spans 60 to 880 below the top of the body, so the button at 940 leaves a gap
        // of 60.
        screen.spinBtn.Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight + 20, 0, WheelSize + 120);
        screen.spinBtn.OnClick += screen.SpinTheWheel;
        screen.timeTextObj = body.AddChild("Timer").Place(0.5f, 0f, 1000, 300, 0, WheelSize + 260);
        UiStyle.Label(screen.timeTextObj, "Caption", RewardTexts.Get("NextSpin", language), UiStyle.BodySize, palette.MutedText).Node.Place(0.5f, 0f, 900, 60, 0, 0);
        screen.timeText = UiStyle.Label(screen.timeTextObj, "Text", "00:00:00", UiStyle.TitleSize, UiStyle.Gold);
        screen.timeText.Node.Place(0.5f, 0f, 600, 90, 0, 60);
        // Made without a caption, since StartTimer writes one that depends on the minutes offered.
        var watch = UiStyle.Button(screen.timeTextObj, "WatchAd", "", palette, primary: false);
        watch.EventName = "";
        watch.Node.Place(0.5f, 0f, 820, UiStyle.ButtonHeight, 0, 170);
        watch.OnClick += screen.WatchAdButton;
        screen.adsText = watch.Node.Find("Text")!.GetComponent<Label>()!;
        back.OnClick += screen.OnClickedOnBackButton;
        root.AddComponent(new BackToClose { screen = MainMenuScreens.SpinWheel, back = screen.OnClickedOnBackButton });
        // Attached after all fields are set, because Awake already uses spinBtn and Start uses the
        // timer and the highlight.
        root.AddComponent(screen);
        return root;
    }

    /// <summary>
    /// Paints a full gold disc first and the segments over it, 14 shorter, which leaves a gold rim.
    /// </summary>
    private static void DrawWheel(IRenderer r, Rect rect, float alpha, float rotation)
    {
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var radius = rect.Width / 2;
        r.FillCircle(centre, radius, UiStyle.Gold.WithAlpha(alpha));
        for (var i = 0; i < PART_OF_SPIN; i++)
        {
            // The angle of the segment's middle; the segment reaches 22.5° to either side, so
            // eight of them close the circle. Changing PART_OF_SPIN means changing 45 and 22.5
            // here, in WheelPoints and in Turn.
            var angle = rotation - i * 45f;
            r.FillRingSector(centre, 0, radius - 14, angle - 22.5f, angle + 22.5f, SegmentColors[i].WithAlpha(alpha));
        }
    }

    /// <summary>
    /// A rounded body on the left and a triangle on the right that widens outwards, all in
    /// fractions of the rect so it scales with it.
    /// </summary>
    internal static void DrawCamera(IRenderer r, Rect rect, float alpha)
    {
        var ink = Color.White.WithAlpha(alpha);
        r.FillRoundedRect(new Rect(rect.X, rect.Y + rect.Height * 0.15f, rect.Width * 0.68f, rect.Height * 0.7f), 8, ink);
        r.FillTriangle(new Vector2(rect.X + rect.Width * 0.7f, rect.Y + rect.Height / 2), new Vector2(rect.X + rect.Width, rect.Y + rect.Height * 0.15f),
            new Vector2(rect.X + rect.Width, rect.Y + rect.Height * 0.85f), ink);
    }
}

/// <summary>Keeps each segment's prize upright at its place on the turning wheel: segment k sits k × 45° before the top.</summary>
public sealed class WheelPoints : Behaviour
{
    public Node[] points = [];
    public float radius;

    /// <summary>
    /// Places the points anew each frame from the wheel's rotation and leaves their own rotation
    /// alone, which keeps the texts upright.
    /// </summary>
    protected override void LateUpdate()
    {
        for (var i = 0; i < points.Length; i++)
        {
            var angle = (Node.Rotation - i * 45f) * MathF.PI / 180f;
            // Anchored at the wheel's centre, so the position below is an offset from there.
            points[i].AnchorMin = points[i].AnchorMax = new Vector2(0.5f, 0.5f);
            // Angle 0 is straight up and growing angles go clockwise, with y pointing down. At
            // rest, segment 1 is at -45°, which gives about (-191, -191), up and to the left; a
            // turn of 45° brings it to the top.
            points[i].AnchoredPosition = new Vector2(MathF.Sin(angle) * radius, -MathF.Cos(angle) * radius);
        }
    }
}
