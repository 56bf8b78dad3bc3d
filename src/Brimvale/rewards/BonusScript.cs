/*
 * Shows the prize of a wheel spin and plays its collecting animation, reading lastClaimAmount and
 * itemType from the live wheel screen. Build assembles the node tree, fills a BonusScript's fields
 * and hooks up the buttons; Start then writes in the balances and the prize. OnClaim picks one of
 * two coroutines by prize kind, and each raises its header label, requests the user data and
 * destroys the screen. A finished rewarded video changes the amount on the wheel itself, so a
 * claim made after it flies the new number.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>
/// The bonus pop-up over the spin wheel: the prize the back end paid (gold or video minutes), collected into the
/// header with a short flight before it closes. It sends nothing; the header ends on the server's balance.
/// </summary>
public sealed class BonusScript : Behaviour
{
    public static BonusScript? instance { get; private set; }

    public Label headerCoinText = null!;
    public Label headerDiamondText = null!;
    public Label headerVideoText = null!;
    public Label amountText = null!;
    public Node doubleBtn = null!;
    public Node coinMainIcon = null!;
    public Node videoMainIcon = null!;
    public Node target = null!;
    public Node videoTarget = null!;
    public Node coinContainer = null!;
    /// <summary>
    /// Set by OnClaim and not cleared in this class, so one pop-up runs at most one collecting
    /// coroutine.
    /// </summary>
    public bool isCollecting;

    /// <summary>
    /// A wheel that is still referenced but no longer alive counts as none, so callers fall back to
    /// amount 0 and item type 1.
    /// </summary>
    private static SpinWheelScreen? Wheel => SpinWheelScreen.instance is { IsAlive: true } wheel ? wheel : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer pop-up may have taken the static slot before this one is destroyed; clearing it
        // without the check would lose the newer one.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        var record = GlobalGameManager.instance?.playerPersonalDetails;
        headerCoinText.Text = MenuHandller.Amount(record?.coins);
        headerDiamondText.Text = MenuHandller.Amount(record?.diamond);
        headerVideoText.Text = Utility.GetMinute(record?.videoSeconds ?? 0);
        amountText.Text = (Wheel?.lastClaimAmount ?? 0).ToString(CultureInfo.InvariantCulture);
        ShowIcon((Wheel?.itemType ?? 1) == 1);
    }

    /// <summary>
    /// Gold and video icons are opposites: true shows the coin, false the video, so the two are not
    /// seen together.
    /// </summary>
    public void ShowIcon(bool isShow)
    {
        coinMainIcon.SetActive(isShow);
        videoMainIcon.SetActive(!isShow);
    }

    /// <summary>Coins in the flight of an amount: ten below 200, else fifteen, each the whole share.</summary>
    public static (int Steps, int Part) CoinSteps(int amount)
    {
        // Integer division drops the remainder: 150 gives 10 coins of 15, while 205 gives 15 coins
        // of 13, which adds up to 195. An amount below 10 gives a share of 0, so the coins fly but
        // the header number stands still.
        var steps = amount < 200 ? 10 : 15;
        return (steps, amount / steps);
    }

    public void OnClaim()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (isCollecting)
            return;
        // Set before the coroutine starts, so a second press during the flight plays the click and
        // does nothing more.
        isCollecting = true;
        var amount = Wheel?.lastClaimAmount ?? 0;
        // The amount is read once here and handed over; a later change on the wheel does not reach
        // a running flight.
        StartCoroutine((Wheel?.itemType ?? 1) == 1 ? CollectGold(amount) : CollectVideo(amount));
    }

    public void OnClose()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        GlobalGameManager.instance?.FetchUserData();
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.BonusPupUp);
    }

    /// <summary>
    /// The reward is granted through the OnVideoRewarded callback, not by the press itself.
    /// </summary>
    public void WatchAdButton() => RewardedVideo.Show(RewardTexts.Get("DoubleTitle", UiStyle.IsRightToLeft ? LanguageType.Arabic : LanguageType.English), OnVideoRewarded);

    /// <summary>A finished video doubles the gold shown and flown here; the back end pays what it drew, once.</summary>
    public void OnVideoRewarded()
    {
        if (Wheel is { } wheel)
        {
            // The doubling is written to the wheel, because OnClaim reads the amount from there
            // and not from the label: 150 gold becomes 300. Video minutes keep their amount.
            if (wheel.itemType == 1)
                wheel.lastClaimAmount *= 2;
            amountText.Text = wheel.lastClaimAmount.ToString(CultureInfo.InvariantCulture);
        }

        doubleBtn.SetActive(false);
    }

    private System.Collections.IEnumerator CollectGold(int amount)
    {
        var (steps, part) = CoinSteps(amount);
        // The balance is stored as text. When it is missing or does not parse, the count starts
        // from 0.
        var total = double.TryParse(GlobalGameManager.instance?.playerPersonalDetails.coins, NumberStyles.Float, CultureInfo.InvariantCulture, out var gold) ? gold : 0;
        // Remembered before the pulse to 1.6 times, so the target can be brought back to its own
        // size after the flight.
        var size = target.Scale;
        Tween.Scale(target, size * 1.6f, 0.5f);
        SoundManager.instance?.PlaySound(Sounds.CollectCoinDiamond);
        for (var i = 0; i < steps; i++)
        {
            // Only this local total and the label go up; the stored player details are not touched
            // here.
            total += part;
            var coin = RewardScreens.Coin(coinContainer, "Coin", UiStyle.Gold, false).Place(0.5f, 0.5f, 60, 60);
            Tween.Move(coin, target.AnchoredPosition, 0.19f);
            headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)total);
            yield return new WaitForSeconds(0.05f);
            Node.Destroy(coin, 0.08f);
        }

        GlobalGameManager.instance?.FetchUserData();
        Tween.Scale(target, size, 0.5f);
        yield return new WaitForSeconds(0.5f);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.BonusPupUp);
    }

    private System.Collections.IEnumerator CollectVideo(int minutes)
    {
        // The prize is in minutes and the balance in seconds, so 3 minutes add 180.
        var seconds = minutes * 60;
        var size = videoTarget.Scale;
        Tween.Scale(videoTarget, size * 1.6f, 0.5f);
        var icon = coinContainer.AddChild("Video").Place(0.5f, 0.5f, 80, 60);
        icon.AddComponent(new Image { Color = Color.Hex("#E06CE0"), CornerRadius = 12, RaycastTarget = false });
        Tween.Move(icon, videoTarget.AnchoredPosition, 0.19f);
        Tween.Scale(icon, icon.Scale * 1.2f, 1f);
        yield return new WaitForSeconds(0.19f);
        Node.Destroy(icon, 0.08f);
        // The new sum is only displayed, and it is taken from the stored balance before the
        // refresh is requested, so the prize is not counted on top of a refreshed value.
        headerVideoText.Text = Utility.GetMinute((GlobalGameManager.instance?.playerPersonalDetails.videoSeconds ?? 0) + seconds);
        GlobalGameManager.instance?.FetchUserData();
        Tween.Scale(videoTarget, size * 0.9013903f, 0.5f);
        yield return new WaitForSeconds(1f);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.BonusPupUp);
    }

    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        // The pop-up is built under a temporary holder and detached on the next line, so that the
        // returned root does not hang on that holder.
        var popUp = UiStyle.PopUp(new Node("Holder"), "BonusPupUp", "", palette, 960, 1120);
        popUp.Root.SetParent(null);
        Utility.UpdateRTLText(popUp.Heading, RewardTexts.Get("Bonus", language), language);
        var bonus = new BonusScript();
        // Three pills of 280 at steps of 300 fill the 880 exactly: 0, 300 and 600 + 280. Arabic
        // swaps gold and video, while diamonds keep the middle slot.
        var header = popUp.Body.AddChild("Header").Place(0.5f, 0f, 880, 90, 0, 0);
        (bonus.target, bonus.headerCoinText) = Pill(header, "Gold", UiStyle.Gold, false, rtl ? 2 : 0);
        (_, bonus.headerDiamondText) = Pill(header, "Diamond", UiStyle.Diamond, true, 1);
        (bonus.videoTarget, bonus.headerVideoText) = Pill(header, "Video", Color.Hex("#E06CE0"), false, rtl ? 0 : 2);
        // Both prize icons are built here, since the kind of prize is not known until Start calls
        // ShowIcon.
        bonus.coinMainIcon = RewardScreens.Coin(popUp.Body, "CoinIcon", UiStyle.Gold, false).Place(0.5f, 0f, 220, 220, 0, 170);
        bonus.videoMainIcon = popUp.Body.AddChild("VideoIcon").Place(0.5f, 0f, 260, 200, 0, 180);
        bonus.videoMainIcon.AddComponent(new Image { Color = Color.Hex("#E06CE0"), CornerRadius = 30, RaycastTarget = false });
        bonus.videoMainIcon.AddChild("Camera").Place(0.5f, 0.5f, 160, 110).AddComponent(new CustomGraphic(SpinWheelScreen.DrawCamera) { RaycastTarget = false });
        bonus.amountText = UiStyle.Label(popUp.Body, "Amount", "0", UiStyle.TitleSize, UiStyle.Gold);
        bonus.amountText.Node.Place(0.5f, 0f, 600, 110, 0, 400);
        var claim = UiStyle.Button(popUp.Body, "Claim", RewardTexts.Get("Claim", language), palette);
        claim.Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 540);
        claim.OnClick += bonus.OnClaim;
        var doubleButton = UiStyle.Button(popUp.Body, "Double", RewardTexts.Get("Double", language), palette, primary: false);
        doubleButton.Node.Place(0.5f, 0f, 620, UiStyle.ButtonHeight, 0, 680);
        doubleButton.OnClick += bonus.WatchAdButton;
        bonus.doubleBtn = doubleButton.Node;
        var close = UiStyle.Button(popUp.Body, "Close", RewardTexts.Get("Close", language), palette, primary: false);
        close.Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 820);
        close.OnClick += bonus.OnClose;
        bonus.coinContainer = popUp.Body.AddChild("Flights").Stretch();
        foreach (var button in new[] { claim, doubleButton, close })
            button.EventName = "";
        MenuScreenTemplates.Wrap(popUp.Root, MainMenuScreens.BonusPupUp);
        // Attached last, when the labels and nodes that Start and the handlers use have been
        // assigned.
        popUp.Root.AddComponent(bonus);
        return popUp.Root;
    }

    /// <summary>
    /// Builds one balance pill and returns its icon, which serves as the target of a flight, with
    /// its amount label. The label's left inset of 80 clears the icon, which ends at 14 + 56 = 70.
    /// </summary>
    private static (Node Icon, Label Amount) Pill(Node header, string name, Color color, bool diamond, int slot)
    {
        var pill = header.AddChild(name).Place(0f, 0.5f, 280, 80, slot * 300f, 0);
        pill.AddComponent(new Image { Color = UiStyle.Current.BackgroundBottom, CornerRadius = 40, OutlineColor = color.WithAlpha(0.6f), OutlineThickness = 3, RaycastTarget = false });
        var icon = RewardScreens.Coin(pill, "Icon", color, diamond).Place(0f, 0.5f, diamond ? 44 : 56, diamond ? 44 : 56, 14, 0);
        var amount = UiStyle.Label(pill, "Amount", "0", UiStyle.BodySize, color);
        amount.Node.Stretch(80, 0, 16, 0);
        return (icon, amount);
    }
}
