/*
 * Runs the pop-up that sells units of one received gift. One of the Show methods calls Open, which
 * stores the value of a single unit, resets the quantity to 1 and binds the confirm button to that
 * gift. Plus and minus change currentQty, and OnClaimAmount sends it with the gift id. The answer
 * goes to ProfileManager rather than back here; OnResold then plays the fly-in and hides the
 * screen, while OnRefused only re-enables the button. The header balances come from the player
 * details, and the fly-in changes just their labels.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Match;

namespace Brimvale.Profile;

/// <summary>
/// The own profile's resale pop-up: how many units of one received gift to sell, the request, and the fly-in of
/// coins, diamonds or video time into the balances once the back end has paid.
/// </summary>
public sealed class ClaimGiftScript : Behaviour
{
    public static ClaimGiftScript? instance { get; private set; }

    public Node ScreenObj = null!;
    public Label headerCoinText = null!, headerDiamondText = null!, headerVideoText = null!;
    public Node goldAmtObj = null!, diamondAmtObj = null!, videoAmtObj = null!;
    /// <summary>
    /// Value of a single unit. Open fills the one that matches the kind and sets the others to 0;
    /// OnResold multiplies by the quantity.
    /// </summary>
    public double claimCoin, claimDiamond;
    public int claimVideoMinute;
    /// <summary>
    /// Unabbreviated balances from the last UpdateData; FlyIn counts up from them, since the labels
    /// hold shortened text.
    /// </summary>
    public string myCoins = "0", myDiamonds = "0";
    /// <summary>
    /// Filled from videoSeconds, despite the name, and handed to GetMinute just as UpdateData does
    /// with that value.
    /// </summary>
    public double myVideoMin;
    public Button ConfirmClaimBtn = null!;
    public Label QuantityField = null!;
    public Button btnPlus = null!, btnMinus = null!;
    /// <summary>
    /// The plus and minus handlers keep currentQty from falling below 1 or rising above TotalQty.
    /// </summary>
    public int currentQty, TotalQty;
    public Label? currentAmountTxt;
    /// <summary>
    /// Value of one unit of the open gift, multiplied by the quantity for the amount label.
    /// </summary>
    public double currentAMount;
    public Node target = null!, diamondTarget = null!, videoTarget = null!;
    public Node coinContainer = null!, diamondContainer = null!, videoContainer = null!;

    /// <summary>The kind of the holding being sold, and its id.</summary>
    private int _kind;
    /// <summary>
    /// The handler now on the confirm button, kept so that Open can remove that same delegate.
    /// </summary>
    private Action? _confirm;

    protected override void Awake()
    {
        instance = this;
        btnPlus.OnClick += OnPlus;
        btnMinus.OnClick += OnMinus;
        // Only the labels are refreshed then: a pop-up the player opened meanwhile stays open.
        Invoke(LoadData, 3f);
        ScreenObj.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an old pop-up does not wipe out a
        // newer one that has registered itself.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowCoinClaim(bool IsShow, double coin, int totalQty, int giftId) => Open(IsShow, GiftKinds.Gold, coin, totalQty, giftId);

    public void ShowDiamondClaim(bool IsShow, double diamond, int totalQty, int giftId) => Open(IsShow, GiftKinds.Diamond, diamond, totalQty, giftId);

    public void ShowVideoClaim(bool IsShow, int video, int totalQty, int giftId) => Open(IsShow, GiftKinds.Video, video, totalQty, giftId);

    /// <summary>
    /// Shared path of the three Show methods: refreshes the balances, resets the quantity, picks
    /// the block of the kind and rebinds the confirm button.
    /// </summary>
    private void Open(bool show, int kind, double amount, int totalQty, int giftId)
    {
        // Refreshed first so that a later fly-in starts from the latest known balances.
        UpdateData(GlobalGameManager.instance?.playerPersonalDetails);
        currentQty = 1;
        TotalQty = totalQty;
        Utility.UpdateRTLText(QuantityField, "1/" + totalQty.ToString(CultureInfo.InvariantCulture));
        if (show)
        {
            ScreenObj.SetActive(true);
        }

        var block = Block(kind);
        foreach (var other in new[] { goldAmtObj, diamondAmtObj, videoAmtObj })
        {
            other.SetActive(show ? other == block : other != block);
        }

        claimCoin = kind == GiftKinds.Gold ? amount : 0;
        claimDiamond = kind == GiftKinds.Diamond ? amount : 0;
        // The cast loses nothing, because video amounts enter through ShowVideoClaim as an int.
        claimVideoMinute = kind == GiftKinds.Video ? (int)amount : 0;
        _kind = kind;
        if (show)
        {
            currentAmountTxt = block.Find("Amount")?.GetComponent<Label>();
            currentAMount = amount;
            UpdateAmount();
        }

        // A previous sale may have left the button switched off, as OnResold does not switch it
        // back on.
        ConfirmClaimBtn.Interactable = true;
        // The old handler carries the previous gift's id. Left attached, one tap would send a sale
        // for both gifts.
        if (_confirm != null)
        {
            ConfirmClaimBtn.OnClick -= _confirm;
        }

        _confirm = () => OnClaimAmount(giftId);
        ConfirmClaimBtn.OnClick += _confirm;
    }

    private Node Block(int kind) => kind switch
    {
        GiftKinds.Gold => goldAmtObj,
        GiftKinds.Diamond => diamondAmtObj,
        _ => videoAmtObj,
    };

    /// <summary>
    /// Writes shortened balances to the header and keeps the full values for the fly-in. With null
    /// details everything stays as it was.
    /// </summary>
    public void UpdateData(PlayerPersonalDetails? details)
    {
        if (details == null)
        {
            return;
        }

        Utility.UpdateRTLText(headerCoinText, ConvertNumberInText.AbbreviateNumber(Parse(details.coins)));
        Utility.UpdateRTLText(headerDiamondText, ConvertNumberInText.AbbreviateNumber(Parse(details.diamond)));
        Utility.UpdateRTLText(headerVideoText, Utility.GetMinute(details.videoSeconds));
        myCoins = details.coins ?? "0";
        myDiamonds = details.diamond ?? "0";
        myVideoMin = details.videoSeconds;
    }

    /// <summary>
    /// Missing or unreadable text counts as 0. The invariant culture keeps the point as decimal
    /// separator whatever the device language.
    /// </summary>
    private static float Parse(string? text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void LoadData() => UpdateData(GlobalGameManager.instance?.playerPersonalDetails);

    public void OnPlus()
    {
        if (currentQty >= TotalQty)
        {
            return;
        }

        currentQty++;
        Utility.UpdateRTLText(QuantityField, currentQty.ToString(CultureInfo.InvariantCulture) + "/" + TotalQty.ToString(CultureInfo.InvariantCulture));
        UpdateAmount();
    }

    public void OnMinus()
    {
        if (currentQty <= 1)
        {
            return;
        }

        currentQty--;
        Utility.UpdateRTLText(QuantityField, currentQty.ToString(CultureInfo.InvariantCulture) + "/" + TotalQty.ToString(CultureInfo.InvariantCulture));
        UpdateAmount();
    }

    /// <summary>
    /// Shows unit value times quantity, so 250 at quantity 3 reads 750, and switches the buttons
    /// off at the limits. With a single unit both are off.
    /// </summary>
    private void UpdateAmount()
    {
        Utility.UpdateRTLText(currentAmountTxt, (currentAMount * currentQty).ToString(CultureInfo.InvariantCulture));
        btnPlus.Interactable = currentQty < TotalQty;
        btnMinus.Interactable = currentQty > 1;
    }

    /// <summary>Sends the resale; the button waits for the back end's answer (<see cref="OnResold"/> or <see cref="OnRefused"/>).</summary>
    public void OnClaimAmount(int giftId)
    {
        // Switched off before the request leaves, so a second tap cannot send the same sale again
        // while the answer is pending.
        ConfirmClaimBtn.Interactable = false;
        WebServices.instance?.SendRequest(RequestType.ResellGifts, Json.Serialize(new
        {
            sessionId = WebServices.instance.sessionId,
            userGiftBuyId = giftId.ToString(CultureInfo.InvariantCulture),
            quantity = currentQty.ToString(CultureInfo.InvariantCulture),
        }), true, true, (type, response, flag, error) => ProfileManager.instance?.OnServerResponseFound(type, response, flag, error));
    }

    /// <summary>The back end paid: the sold value flies into its balance.</summary>
    public void OnResold()
    {
        // Total value of the sale: a unit worth 250 sold three times gives 750, which also
        // determines how many icons fly.
        var value = (_kind == GiftKinds.Gold ? claimCoin : _kind == GiftKinds.Diamond ? claimDiamond : claimVideoMinute) * currentQty;
        switch (_kind)
        {
            case GiftKinds.Gold:
                MatchServices.PlaySound(Sounds.CollectCoinDiamond);
                StartCoroutine(FlyIn(value, target, coinContainer, headerCoinText, myCoins, GiftKinds.Gold));
                break;
            case GiftKinds.Diamond:
                StartCoroutine(FlyIn(value, diamondTarget, diamondContainer, headerDiamondText, myDiamonds, GiftKinds.Diamond));
                break;
            default:
                MatchServices.PlaySound(Sounds.CollectCoinDiamond);
                StartCoroutine(VideoFlyIn(value));
                break;
        }
    }

    /// <summary>The back end refused: the button may be pressed again.</summary>
    public void OnRefused() => ConfirmClaimBtn.Interactable = true;

    /// <summary>How many icons fly for a sold value; exactly 100000 takes the largest band.</summary>
    public static int IconCount(double value) => value switch
    {
        < 200 => 10,
        < 6000 => 15,
        < 100000 => 20,
        _ => 25,
    };

    /// <summary>
    /// Spawns icons one by one and raises the label by an equal step with each. A value of 1000
    /// falls in the 15-icon band, and whole-number division makes each step 66, so the label climbs
    /// by 990. Only the label changes; the stored balance waits for the next UpdateData.
    /// </summary>
    private IEnumerator FlyIn(double value, Node landing, Node container, Label label, string start, int kind)
    {
        var count = IconCount(value);
        var step = (long)value / count;
        var total = (double)Parse(start);
        Tween.Scale(landing, new Vector2(1.6f), 0.5f);
        for (var i = 0; i < count; i++)
        {
            total += step;
            var icon = ProfileUi.CurrencyMark(container, "Fly" + i, kind, 48).Node;
            Tween.Move(icon, landing.AnchoredPosition, 0.19f);
            Utility.UpdateRTLText(label, ConvertNumberInText.AbbreviateNumber((float)total));
            // Spaces the icons out: 15 of them take about 0.45 seconds.
            yield return new WaitForSeconds(0.03f);
            Node.Destroy(icon, 0.08f);
        }

        Tween.Scale(landing, Vector2.One, 0.5f);
        // Lets the landing mark shrink back, which also takes 0.5 seconds, before the screen is
        // hidden.
        yield return new WaitForSeconds(0.5f);
        ScreenObj.SetActive(false);
    }

    /// <summary>
    /// Video time flies as one icon, and the label jumps once to the new total instead of counting
    /// up.
    /// </summary>
    private IEnumerator VideoFlyIn(double seconds)
    {
        Tween.Scale(videoTarget, new Vector2(1.6f), 0.5f);
        var icon = ProfileUi.CurrencyMark(videoContainer, "Fly", GiftKinds.Video, 48).Node;
        Tween.Move(icon, videoTarget.AnchoredPosition, 0.19f);
        Tween.Scale(icon, new Vector2(1.2f), 1f);
        // As long as the move takes, so the label changes when the icon lands.
        yield return new WaitForSeconds(0.19f);
        Node.Destroy(icon, 0.08f);
        Utility.UpdateRTLText(headerVideoText, Utility.GetMinute(myVideoMin + seconds));
        Tween.Scale(videoTarget, new Vector2(0.9013903f), 0.5f);
        yield return new WaitForSeconds(1f);
        ScreenObj.SetActive(false);
    }
}
