/*
 * Opens a claim pop-up, waits for one tap, then animates the claimed amounts into the header
 * counters and closes. Each show method sets the rows and the claim fields and ends in Arm, which
 * stores the pending claim; the button runs it through OnClaimAmount, and that starts a coroutine
 * for each amount that is not 0. The coroutines count up from the balances held in myCoins,
 * myDiamonds and myVideoMin, so a show method has to load those before the tap. The counted totals
 * are for display only: Refresh later overwrites them with the player record.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;

namespace Brimvale.Store;

/// <summary>
/// The shared congratulations pop-up: one row per amount the player receives and its own balance counters. The
/// claim runs the caller's action, claims a mission when opened for one, and flies coins, diamonds and a video mark
/// into the counters, which count up; 2 s after the tap it hides. Balances change only on the back end.
/// </summary>
public sealed partial class ClaimAmountScript : Behaviour
{
    public const float StartHideSeconds = 3f;
    public const float ClaimHideSeconds = 2f;

    public static ClaimAmountScript? instance { get; private set; }

    public Node ScreenObj = null!;
    public Label headerCoinText = null!;
    public Label headerDiamondText = null!;
    public Label headerVideoText = null!;
    public Node goldAmtObj = null!;
    public Node videoAmtObj = null!;
    public Node diamondAmtObj = null!;
    public double claimCoin;
    public double claimDiamond;
    /// <summary>
    /// Holds seconds, not minutes: WriteAmounts divides it by 60 for the row, and FlyVideo adds it
    /// to a balance in seconds.
    /// </summary>
    public double claimVideoMinute;
    public string myCoins = "0";
    public string myDiamonds = "0";
    /// <summary>
    /// Also in seconds, copied from the record's videoSeconds and turned into text by
    /// Utility.GetMinute.
    /// </summary>
    public double myVideoMin;
    public Button ConfirmClaimBtn = null!;
    public Label txtInfo = null!;
    public Label txtHeading = null!;
    public Label txtBtn = null!;
    public Node target = null!;
    public Node coinContainer = null!;
    public Node diamondTarget = null!;
    public Node diamondContainer = null!;
    public Node videoTarget = null!;
    public Node videoContainer = null!;
    public Node fragmentsObj = null!;
    public const int FragmentSlots = 4;
    private const float FragmentPitch = 193f;
    private bool _rightToLeft;

    /// <summary>
    /// The claim waiting for a tap. Null means a tap does nothing, which is the state before the
    /// first show and after a claim has been taken.
    /// </summary>
    private Action? _claim;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A later instance may have taken over the static field in its own Awake; the check keeps
        // this one's destruction from clearing it.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        WriteTexts();
        Invoke(() =>
        {
            ScreenObj.SetActive(false);
            Refresh();
        }, StartHideSeconds);
    }

    private void WriteTexts()
    {
        var text = GameText.gameTextData.messageText;
        // The language is decided for each text by its own content, so one Arabic text among
        // English ones is still laid out correctly.
        Utility.UpdateRTLText(txtInfo, text.tapToClaimInfo, Utility.IsArabic(text.tapToClaimInfo) ? LanguageType.Arabic : LanguageType.English);
        Utility.UpdateRTLText(txtHeading, text.congratulationHeading, Utility.IsArabic(text.congratulationHeading) ? LanguageType.Arabic : LanguageType.English);
        Utility.UpdateRTLText(txtBtn, text.claimBtnText, Utility.IsArabic(text.claimBtnText) ? LanguageType.Arabic : LanguageType.English);
    }

    /// <summary>The texts again and the counters from the player record.</summary>
    public void UpdateData(PlayerPersonalDetails record)
    {
        WriteTexts();
        headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(record.coins));
        headerDiamondText.Text = string.IsNullOrEmpty(record.diamond) ? "0" : ConvertNumberInText.AbbreviateNumber((float)Number(record.diamond));
        headerVideoText.Text = Utility.GetMinute(record.videoSeconds);
        myCoins = record.coins ?? "0";
        myDiamonds = record.diamond ?? "0";
        myVideoMin = record.videoSeconds;
    }

    private void Refresh()
    {
        // Without the game manager there is no record to read, and the counters and balances stay
        // as they were.
        if (GlobalGameManager.instance is { } app)
            UpdateData(app.playerPersonalDetails);
    }

    public void ShowCoinClaim(bool IsShow, double coin, Action<object>? OnClaim, object? claimObj) =>
        Show(IsShow, OnClaim, claimObj, (coin, 0, 0), gold: true, diamond: false, video: false);

    public void ShowDiamondClaim(bool IsShow, double diamond, Action<object>? OnClaim, object? claimObj) =>
        Show(IsShow, OnClaim, claimObj, (0, diamond, 0), gold: false, diamond: true, video: false);

    public void ShowVideoClaim(bool IsShow, double video, Action<object>? OnClaim, object? claimObj) =>
        Show(IsShow, OnClaim, claimObj, (0, 0, video), gold: false, diamond: false, video: true);

    /// <summary>
    /// A coin amount of 0 hides its row, while the video row shows whatever its amount.
    /// </summary>
    public void ShowCoinVideoClaim(bool IsShow, int coin, int video, Action<object>? OnClaim, object? claimObj) =>
        Show(IsShow, OnClaim, claimObj, (coin, 0, video), gold: coin != 0, diamond: false, video: true);

    public void ShowCoinDiamondClaim(bool IsShow, int coin, int diamond, Action<object>? OnClaim, object? claimObj) =>
        Show(IsShow, OnClaim, claimObj, (coin, diamond, 0), gold: coin != 0, diamond: true, video: false);

    /// <summary>
    /// Refresh comes first so that the counters and the balances the flights start from match the
    /// current record. The null id passed to Arm means these claims never touch a mission.
    /// </summary>
    private void Show(bool isShow, Action<object>? onClaim, object? claimObj, (double Coin, double Diamond, double Video) amounts, bool gold, bool diamond, bool video)
    {
        Refresh();
        // Every show hides the fragments, so ShowFragments has to be called after the show method,
        // not before it.
        fragmentsObj.SetActive(false);
        ScreenObj.SetActive(isShow);
        goldAmtObj.SetActive(gold);
        diamondAmtObj.SetActive(diamond);
        videoAmtObj.SetActive(video);
        (claimCoin, claimDiamond, claimVideoMinute) = amounts;
        if (isShow)
            WriteAmounts();
        Arm(onClaim, claimObj, null);
    }

    /// <summary>
    /// Unlike Show, this loads the balances without writing them to the counters: those read 0
    /// unless isPurchase is set and the game manager exists. The flights still start from the
    /// loaded balances, not from the text on screen.
    /// </summary>
    public void ShowCoinVideoDiamondClaim(bool IsShow, double coin, double diamond, int video, bool isPurchase, Action<object>? OnClaim, object? claimObj, string? id)
    {
        if (IsShow)
            WriteTexts();
        fragmentsObj.SetActive(false);
        var app = GlobalGameManager.instance;
        if (app != null)
        {
            myCoins = app.playerPersonalDetails.coins ?? "0";
            myDiamonds = app.playerPersonalDetails.diamond ?? "0";
            myVideoMin = app.playerPersonalDetails.videoSeconds;
        }
        headerCoinText.Text = "0";
        headerDiamondText.Text = "0";
        headerVideoText.Text = "0";
        if (isPurchase && app != null)
        {
            headerCoinText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(myCoins));
            headerDiamondText.Text = ConvertNumberInText.AbbreviateNumber((float)Number(myDiamonds));
            headerVideoText.Text = Utility.GetMinute(myVideoMin);
        }
        ScreenObj.SetActive(IsShow);
        goldAmtObj.SetActive(IsShow);
        diamondAmtObj.SetActive(IsShow);
        videoAmtObj.SetActive(IsShow);
        (claimCoin, claimDiamond, claimVideoMinute) = (coin, diamond, video);
        if (IsShow)
        {
            // An amount of 0 hides its row here, for all three kinds.
            goldAmtObj.SetActive(coin != 0);
            diamondAmtObj.SetActive(diamond != 0);
            videoAmtObj.SetActive(video != 0);
            WriteAmounts();
        }
        Arm(OnClaim, claimObj, id);
    }

    /// <summary>Adds a chest's item fragments to the amounts just shown: "+" and the count under each item's picture, four at most.</summary>
    public void ShowFragments(IReadOnlyList<(Texture? Icon, int Count)> fragments)
    {
        fragmentsObj.SetActive(fragments.Count > 0);
        // Entries past the fourth are ignored. Positions are spread around 0: three items stand at
        // -193, 0 and 193, two at -96.5 and 96.5. Right to left, item 0 takes the rightmost place.
        var shown = Math.Min(fragments.Count, FragmentSlots);
        for (var i = 0; i < FragmentSlots; i++)
        {
            var slot = fragmentsObj.Find("Fragment" + i)!;
            slot.SetActive(i < shown);
            if (i >= shown)
                continue;
            // The shown ones sit centred under the amounts, in reading order.
            slot.AnchoredPosition = new Vector2(((_rightToLeft ? shown - 1 - i : i) - (shown - 1) / 2f) * FragmentPitch, 0);
            slot.Find("fragment")!.GetComponent<Label>()!.Text = "+" + fragments[i].Count.ToString(CultureInfo.InvariantCulture);
            var icon = slot.Find("icon")!.GetComponent<Image>()!;
            icon.Texture = fragments[i].Icon;
            // An entry without a picture gets a translucent accent colour instead of white, which
            // marks its place.
            icon.Color = fragments[i].Icon != null ? Color.White : UiStyle.Current.Accent.WithAlpha(0.4f);
        }
    }

    private void WriteAmounts()
    {
        Amount(goldAmtObj).Text = claimCoin.ToString(CultureInfo.InvariantCulture);
        Amount(diamondAmtObj).Text = claimDiamond.ToString(CultureInfo.InvariantCulture);
        // The cast drops any fraction and the integer division drops the remainder: 150 s shows 2,
        // 59 s shows 0.
        Amount(videoAmtObj).Text = ((long)claimVideoMinute / 60).ToString(CultureInfo.InvariantCulture);
    }

    private static Label Amount(Node row) => row.Find("Amount")!.GetComponent<Label>()!;

    /// <summary>
    /// Replaces any claim not yet taken. The callback, its argument and the id are captured here,
    /// but the amounts are read from the claim fields at the tap.
    /// </summary>
    private void Arm(Action<object>? onClaim, object? claimObj, string? id)
    {
        ConfirmClaimBtn.Interactable = true;
        _claim = () => OnClaimAmount(onClaim, claimObj, id);
    }

    /// <summary>The claim button: its one action until the next show.</summary>
    public void OnClaimButton() => _claim?.Invoke();

    public void OnClaimAmount(Action<object>? OnClaim, object? claimObj, string? id)
    {
        ConfirmClaimBtn.Interactable = false;
        // Cleared before the callback runs, so a second tap cannot claim again, and a callback
        // that opens the pop-up anew keeps the claim it has just armed.
        _claim = null;
        SoundManager.instance?.PlaySound(Sounds.Click);
        // The callback needs its argument: with a null claimObj it is not called, though the
        // flights still run.
        if (OnClaim != null && claimObj != null)
            OnClaim(claimObj);
        if (id != null && Rewards.MissionsHandler.instance is { IsAlive: true } missions)
            missions.ClaimMissionCoins(id, 0);
        if (claimCoin != 0)
        {
            SoundManager.instance?.PlaySound(Sounds.CollectCoinDiamond);
            StartCoroutine(Fly((long)Math.Truncate(claimCoin), gold: true));
        }
        if (claimVideoMinute != 0)
            StartCoroutine(FlyVideo(claimVideoMinute));
        if (claimDiamond != 0)
        {
            SoundManager.instance?.PlaySound(Sounds.CollectCoinDiamond);
            StartCoroutine(Fly((long)Math.Truncate(claimDiamond), gold: false));
        }
        // A flight may already have hidden the screen by now; this also covers a claim with no
        // flights, and Refresh replaces the counted totals with the recorded balances.
        Invoke(() =>
        {
            ScreenObj.SetActive(false);
            Refresh();
        }, ClaimHideSeconds);
    }

    /// <summary>How many icons fly for an amount, and how much each adds: a decimal step for gold, a whole one for diamonds.</summary>
    public static (int Count, double Step) FlightOf(long amount, bool gold)
    {
        var count = amount switch
        {
            < 200 => 10,
            < 6000 => 15,
            < 100000 => 20,
            _ => 25,
        };
        // For 250 the count is 15: gold adds about 16.67 an icon and reaches 250, while diamonds
        // use integer division, add 16 and reach 240.
        return (count, gold ? amount / (double)count : amount / count);
    }

    /// <summary>The counter values shown while a fly runs, one per icon (for the tests and the counters alike).</summary>
    public static IEnumerable<double> CounterSteps(double start, long amount, bool gold)
    {
        // The start value itself is not returned: from 1000 with 100 gold, the ten values run
        // 1010, 1020 and so on to 1100.
        var (count, step) = FlightOf(amount, gold);
        var total = start;
        for (var i = 0; i < count; i++)
        {
            total += step;
            yield return total;
        }
    }

    /// <summary>
    /// One icon leaves per counter value. The wait sets the pace between icons and is shorter than
    /// the 0.19 s move, so several are in the air together. Ten gold icons take about 0.4 s, and
    /// after another 0.5 s the screen hides, even if another flight is still running.
    /// </summary>
    private IEnumerator Fly(long amount, bool gold)
    {
        var header = gold ? target : diamondTarget;
        var container = gold ? coinContainer : diamondContainer;
        var counter = gold ? headerCoinText : headerDiamondText;
        Tween.Scale(header, new Vector2(1.6f), 0.5f);
        foreach (var total in CounterSteps(Number(gold ? myCoins : myDiamonds), amount, gold))
        {
            var icon = FlyingIcon(container, gold ? StoreArt.Coin() : StoreArt.Diamond());
            Tween.Move(icon, PositionIn(container, header), 0.19f);
            counter.Text = ConvertNumberInText.AbbreviateNumber((float)total);
            yield return new WaitForSeconds(gold ? 0.04f : 0.05f);
            Node.Destroy(icon, 0.08f);
        }
        Tween.Scale(header, Vector2.One, 0.5f);
        yield return new WaitForSeconds(0.5f);
        ScreenObj.SetActive(false);
    }

    /// <summary>
    /// A single icon flies, and the counter changes once, when the 0.19 s move is over, rather than
    /// in steps.
    /// </summary>
    private IEnumerator FlyVideo(double seconds)
    {
        Tween.Scale(videoTarget, new Vector2(1.6f), 0.5f);
        var icon = FlyingIcon(videoContainer, StoreArt.Video());
        Tween.Move(icon, PositionIn(videoContainer, videoTarget), 0.19f);
        Tween.Scale(icon, new Vector2(1.2f), 1f);
        yield return new WaitForSeconds(0.19f);
        Node.Destroy(icon, 0.08f);
        headerVideoText.Text = Utility.GetMinute(myVideoMin + seconds);
        Tween.Scale(videoTarget, new Vector2(0.9013903f), 0.5f);
        yield return new WaitForSeconds(1f);
        ScreenObj.SetActive(false);
    }

    /// <summary>
    /// Icons start at the container's centre, which is why PositionIn subtracts half the
    /// container's size to get the offset to the header.
    /// </summary>
    private static Node FlyingIcon(Node container, Engine.Ui.CustomGraphic art)
    {
        var icon = container.AddChild("Flying").Place(0.5f, 0.5f, 72, 72);
        icon.AddComponent(art);
        return icon;
    }

    // Where the header icon stands, as an offset inside the container the flying icons start from.
    private static Vector2 PositionIn(Node container, Node header) => container.WorldToLocal(header.WorldRect.Center) - container.Size / 2;

    /// <summary>
    /// Null, empty or unreadable text counts as 0. A decimal point or exponent is accepted whatever
    /// the device's culture, but group separators are not: "1.5" gives 1.5 and "1,000" gives 0.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
