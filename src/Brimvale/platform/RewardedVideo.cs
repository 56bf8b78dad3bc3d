using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;

namespace Brimvale.Platform;

/// <summary>
/// The rewarded advertisement a desktop lacks: a titled card with a five-second countdown and a close button. Only
/// a card watched to its end raises the reward; closing it early raises nothing.
/// </summary>
public static class RewardedVideo
{
    public const float Seconds = 5f;
    public const string CardName = "RewardedVideo";

    public static void Show(string title, Action onRewarded)
    {
        if (Host.Current is not { } host || host.Root.Find(CardName) is { IsAlive: true })
            return;
        var palette = UiStyle.Current;
        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var popUp = UiStyle.PopUp(host.Root, CardName, "", palette, 900, 700);
        Utility.UpdateRTLText(popUp.Heading, title, language);
        var screen = popUp.Body.AddChild("Screen").Place(0.5f, 0f, 780, 360, 0, 0);
        screen.AddComponent(new Image { Color = palette.BackgroundBottom, CornerRadius = UiStyle.PanelRadius });
        var caption = UiStyle.Label(screen, "Caption", "", UiStyle.BodySize, palette.Text);
        Utility.UpdateRTLText(caption, language == LanguageType.Arabic ? "إعلان" : "Advertisement", language);
        caption.Node.Place(0.5f, 0f, 700, 80, 0, 40);
        var count = UiStyle.Label(screen, "Countdown", "", UiStyle.TitleSize, UiStyle.Gold);
        count.Node.Place(0.5f, 0.5f, 300, 120, 0, 40);
        var close = UiStyle.Button(popUp.Body, "Close", language == LanguageType.Arabic ? "إغلاق" : "Close", palette, primary: false);
        close.Node.Place(0.5f, 1f, 400, UiStyle.ButtonHeight);
        close.Node.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        close.OnClick += () => Node.Destroy(popUp.Root);
        popUp.Root.AddComponent(new RewardedVideoCountdown { countdown = count, onRewarded = onRewarded });
    }
}

/// <summary>Counts the card down on the game clock and pays the reward once, at its end.</summary>
public sealed class RewardedVideoCountdown : Behaviour
{
    public Label countdown = null!;
    public Action? onRewarded;
    private float _left = RewardedVideo.Seconds;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        countdown.Text = Math.Max(0, (int)MathF.Ceiling(_left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_left > 0 || onRewarded == null)
            return;
        var reward = onRewarded;
        onRewarded = null;
        Node.Destroy(Node);
        reward();
    }
}
