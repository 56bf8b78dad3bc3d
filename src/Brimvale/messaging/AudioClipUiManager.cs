/*
 * Builds and drives the player controls inside a voice bubble, while AudioClipsManager does the
 * playing. Create assembles the parts and ends with Init; a press on play or pause passes ClipName
 * to the manager. SetState, ShowProgress and OnClipFinished are the way back, and they change only
 * what is shown. State decides which of the play, pause and loading marks is visible, as the three
 * share one place.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Messaging;

/// <summary>The small player of a voice bubble: play, pause, a loading mark, the progress and both times.</summary>
public sealed class AudioClipUiManager : Behaviour, IAudioClipUi
{
    public const string NoTime = "--:--";

    public string ClipName { get; private set; } = "";

    /// <summary>
    /// Passed on unchanged to PlayAudioClip with each press on play.
    /// </summary>
    public bool IsCached;
    public Node PlayBt = null!;
    public Node PauseBt = null!;
    public Node Loader = null!;
    public Slider ProgressSlider = null!;
    public Label CurrentTimeText = null!;
    public Label TotalTimeText = null!;

    public ClipState State { get; private set; }

    public static AudioClipUiManager Create(Node parent, Color ink, bool rightToLeft)
    {
        var node = parent.AddChild("AudioMessage").Stretch();
        var widget = node.AddComponent(new AudioClipUiManager());
        widget.PlayBt = RoundButton(node, "PlayBt", PlayGraphic(ink), ink, widget.OnClickOnPlay);
        widget.PauseBt = RoundButton(node, "PauseBt", PauseGraphic(ink), ink, widget.OnClickOnPause);
        widget.Loader = node.AddChild("Loader").Place(0f, 0.5f, 80, 80);
        // A radius of half the 80 side makes a circle, and the clear fill leaves only its outline
        // as a ring.
        widget.Loader.AddComponent(new Image { Color = Color.Clear, CornerRadius = 40, OutlineColor = ink, OutlineThickness = 6, RaycastTarget = false });
        var slider = Widgets.Slider(node, "Progress", ink.WithAlpha(0.25f), ink, ink, 28);
        // The 100 inset keeps the bar clear of the 80 wide buttons. It changes sides here for
        // right-to-left, which is why the slider is not among the parts mirrored below.
        slider.Node.Stretch(rightToLeft ? 0 : 100, 20, rightToLeft ? 100 : 0, 40);
        // The bar only displays progress; the listener cannot seek with it.
        slider.Interactable = false;
        widget.ProgressSlider = slider;
        widget.CurrentTimeText = TimeLabel(node, "CurrentTime", ink, 0f);
        widget.TotalTimeText = TimeLabel(node, "TotalTime", ink, 1f);
        foreach (var part in new[] { widget.PlayBt, widget.PauseBt, widget.Loader, widget.CurrentTimeText.Node, widget.TotalTimeText.Node })
        {
            UiStyle.Mirror(part, rightToLeft);
        }
        // Must come last, because Init writes to the labels, the slider and all three marks.
        widget.Init("", true);
        return widget;
    }

    private static Node RoundButton(Node parent, string name, CustomGraphic icon, Color ink, Action press)
    {
        var node = parent.AddChild(name).Place(0f, 0.5f, 80, 80);
        node.AddComponent(new Image { Color = ink.WithAlpha(0.15f), CornerRadius = 40 });
        node.AddChild("Icon").Stretch(18, 18, 18, 18).AddComponent(icon);
        var button = node.AddComponent<Button>();
        button.PlaysClickSound = false;
        button.OnClick += press;
        return node;
    }

    private static Label TimeLabel(Node parent, string name, Color ink, float side)
    {
        var label = UiStyle.Label(parent, name, NoTime, UiStyle.SmallSize * 0.8f, ink);
        // side is 0 for the left end and 1 for the right. The left label starts 100 in, level with
        // the bar; mirroring comes later in Create.
        label.Node.AnchorMin = new Vector2(side == 0 ? 0 : 1, 1);
        label.Node.AnchorMax = label.Node.AnchorMin;
        label.Node.Pivot = new Vector2(side, 1);
        label.Node.SizeDelta = new Vector2(140, 36);
        label.Node.AnchoredPosition = new Vector2(side == 0 ? 100 : 0, 0);
        label.HorizontalAlignment = side == 0 ? HorizontalAlign.Left : HorizontalAlign.Right;
        label.RaycastTarget = false;
        return label;
    }

    public void Init(string mClipName, bool mIsCached)
    {
        CurrentTimeText.Text = NoTime;
        TotalTimeText.Text = NoTime;
        ClipName = mClipName;
        IsCached = mIsCached;
        // Binding another clip resets only the display; the manager is not told to stop anything.
        ResetUi();
    }

    public void ResetUi()
    {
        ProgressSlider.Value = 0;
        SetState(ClipState.Stopped);
    }

    public void SetState(ClipState state)
    {
        State = state;
        // Stopped and Paused both offer play, so in each of the four states exactly one mark is
        // shown.
        PlayBt.SetActive(state is ClipState.Stopped or ClipState.Paused);
        PauseBt.SetActive(state == ClipState.Playing);
        Loader.SetActive(state == ClipState.Loading);
    }

    public void ShowProgress(double time, double length)
    {
        // A length of 0 gives 0 and avoids the division. At 3 of 12 seconds the bar stands at 0.25
        // and the labels read 00:03 and 00:12.
        ProgressSlider.Value = length > 0 ? (float)(time / length) : 0;
        CurrentTimeText.Text = GetMinuteSecondsString(time);
        TotalTimeText.Text = GetMinuteSecondsString(length);
    }

    public void OnClipFinished(double length)
    {
        // ResetUi leaves the time labels alone, so they are set here: the current time returns to
        // 00:00 and the total stays readable.
        ResetUi();
        CurrentTimeText.Text = GetMinuteSecondsString(0);
        TotalTimeText.Text = GetMinuteSecondsString(length);
    }

    public void OnClickOnPlay()
    {
        // Set before the call, so a state the manager sets while handling it is not overwritten by
        // Loading.
        SetState(ClipState.Loading);
        AudioClipsManager.Instance?.PlayAudioClip(ClipName, this, IsCached);
    }

    /// <summary>
    /// State does not change here; the pause mark stays until SetState is called.
    /// </summary>
    public void OnClickOnPause() => AudioClipsManager.Instance?.PauseClip(ClipName);

    /// <summary>Whole seconds (halves to the even one) as minutes and seconds, two digits each.</summary>
    public static string GetMinuteSecondsString(double seconds)
    {
        // Rounding comes before the split, so 59.5 becomes 60 and reads 01:00, not 00:60. 2.5
        // gives 00:02, and an hour reads 60:00 because minutes are not carried over.
        var whole = (long)Math.Round(seconds, MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
    }

    /// <summary>A play triangle in one colour.</summary>
    public static CustomGraphic PlayGraphic(Color color)
    {
        var graphic = new CustomGraphic { Color = color, RaycastTarget = false };
        graphic.OnDraw = (r, rect, alpha) =>
        {
            var ink = graphic.ColorFor(alpha);
            var size = MathF.Min(rect.Width, rect.Height);
            var c = rect.Center;
            // A triangle drawn as narrowing strips keeps to the renderer's plain shapes.
            for (var i = 0; i < 12; i++)
            {
                // In a 44 wide square the first strip starts 13.2 left of the centre and is 35.2
                // high; the twelfth starts 11 right of it and is about 2.9 high. Strips are 0.055
                // wide at steps of 0.05, so they overlap and leave no gaps.
                var x = c.X - size * 0.3f + i * size * 0.05f;
                var half = size * 0.4f * (1 - i / 12f);
                r.FillRect(new Rect(x, c.Y - half, size * 0.055f, half * 2), ink);
            }
        };
        return graphic;
    }

    /// <summary>Two pause bars in one colour.</summary>
    public static CustomGraphic PauseGraphic(Color color)
    {
        var graphic = new CustomGraphic { Color = color, RaycastTarget = false };
        graphic.OnDraw = (r, rect, alpha) =>
        {
            var ink = graphic.ColorFor(alpha);
            var size = MathF.Min(rect.Width, rect.Height);
            var c = rect.Center;
            // The bars run from -0.32 to -0.1 and from 0.1 to 0.32 of the size, so they lie evenly
            // about the centre.
            r.FillRoundedRect(new Rect(c.X - size * 0.32f, c.Y - size * 0.4f, size * 0.22f, size * 0.8f), size * 0.06f, ink);
            r.FillRoundedRect(new Rect(c.X + size * 0.1f, c.Y - size * 0.4f, size * 0.22f, size * 0.8f), size * 0.06f, ink);
        };
        return graphic;
    }
}
