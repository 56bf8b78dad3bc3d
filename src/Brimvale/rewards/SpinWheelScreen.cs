/*
 * Runs the spin wheel: it loads the prizes, decides whether a spin is allowed, turns the wheel to
 * the prize the back end names and counts down the wait. Start sends GetSpin; its reply fills the
 * wheel and leads to GetPlayerDetails, whose reply either enables the button or starts the timer.
 * SpinTheWheel sends ClaimSpin, and the Turn coroutine plays the result and asks for the player's
 * details again. All replies come through OnServerResponseFound. The wheel must be filled first,
 * since both the wait and the landing segment are read from what FillWheel stored.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>
/// The spin wheel: eight prizes from the back end and the wait between spins. The back end draws the prize when
/// the spin starts; the wheel turns to it, and the bonus pop-up shows it.
/// </summary>
public sealed partial class SpinWheelScreen : Behaviour
{
    /// <summary>
    /// Tied to the 45° steps of the drawing and of Turn: 8 × 45 = 360.
    /// </summary>
    public const int PART_OF_SPIN = 8;

    public static SpinWheelScreen? instance { get; private set; }

    public LanguageType language;
    public Node spinWheel = null!;
    public Node[] points = [];
    public Node highLight = null!;
    public Node timeTextObj = null!;
    public Label timeText = null!;
    public Label adsText = null!;
    public Button spinBtn = null!;
    /// <summary>
    /// Spin ids in segment order, so an id's index is the segment to turn to.
    /// </summary>
    public List<int> sendSpinIdToserver = [];
    /// <summary>
    /// The ids whose prize is video minutes rather than gold; Turn uses it to choose itemType.
    /// </summary>
    public List<int> videoMinId = [];
    public int target;
    /// <summary>
    /// The wait between spins in seconds. The reply gives hours, so "0.5" becomes 1800.
    /// </summary>
    public double nextSpinTime;
    public int lastClaimAmount;
    /// <summary>
    /// 1 for gold, 2 for video minutes; Turn sets it before the bonus pop-up opens.
    /// </summary>
    public int itemType = 1;
    public int minusMinute;
    public Coroutine? timerRoutine;
    /// <summary>
    /// Turn uses it only for the number of full turns; the prize comes from the reply.
    /// </summary>
    public System.Random random = new();

    protected override void Awake()
    {
        instance = this;
        // Locked until the player's details show that no wait is left.
        spinBtn.Interactable = false;
    }

    protected override void Start()
    {
        timeTextObj.SetActive(false);
        highLight.SetActive(false);
        itemType = 1;
        Send(RequestType.GetSpin, "{}");
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        OnDestroyScreen();
    }

    public void OnDestroyScreen()
    {
        Prefs.SetString("SpinTimer", timeText.Text);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.SpinWheel);
    }

    public void ShowRules()
    {
        if (GlobalGameManager.instance is { } app)
            app.ruleType = RuleType.SpinWheel;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.Rules);
    }

    /// <summary>The watch-advertisement button: the stand-in's card, whose end shortens the wait.</summary>
    public void WatchAdButton() => RewardedVideo.Show(adsText.Text, OnVideoRewarded);

    /// <summary>
    /// Only reports the minutes. The countdown changes once the reply has made the wheel and the
    /// player's details load again.
    /// </summary>
    public void OnVideoRewarded() =>
        Send(RequestType.MinusMinute, Json.Write(new JsonObject { ["sessionId"] = RewardScreens.SessionId(), ["minusMinute"] = minusMinute }));

    public void SpinTheWheel()
    {
        // Locked before sending, so a second tap cannot send a second claim.
        spinBtn.Interactable = false;
        SoundManager.instance?.PlaySound(Sounds.Click);
        // The back end draws the prize; the wheel only shows where it landed.
        Send(RequestType.ClaimSpin, Json.Write(new JsonObject { ["sessionId"] = RewardScreens.SessionId(), ["spinId"] = 0 }));
    }

    private System.Collections.IEnumerator Turn(int segment)
    {
        yield return new WaitForSeconds(0.2f);
        SoundManager.instance?.PlaySound(Sounds.Spin);
        var done = false;
        // The upper bound is excluded, so this gives 2 to 5 full turns.
        var turns = random.Next(2, 6);
        // Segment k rests k × 45° before the top, so turning by that much brings it there, and
        // full turns change nothing. Segment 3 with 4 turns ends at 135 + 1440 = 1575°. The sum
        // starts from the current rotation, so it lands right only if the wheel starts at 0.
        Tween.Rotate(spinWheel, spinWheel.Rotation + segment * 45f + 360f * turns, 2f).SetEase(Ease.OutQuad).OnComplete(() => done = true);
        // Holds the coroutine until the tween's completion callback sets the flag, so the
        // highlight appears only on a resting wheel.
        yield return new WaitUntil(() => done);
        highLight.SetActive(true);
        itemType = videoMinId.Contains(sendSpinIdToserver[segment]) ? 2 : 1;
        yield return new WaitForSeconds(1f);
        timeTextObj.SetActive(true);
        // The amount is read back from the segment's label; text that is not a whole number counts
        // as 0. It is stored before the pop-up is shown.
        lastClaimAmount = int.TryParse(points[segment].Find("Text")?.GetComponent<Label>()?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) ? amount : 0;
        MainMenuController.instance?.ShowScreen(MainMenuScreens.BonusPupUp, false);
        // Fetches the new last spin time, from which OnPlayerReply starts the next wait.
        SendPlayerDetails();
        yield return new WaitForSeconds(3f);
        // Back to rest, which the next turn's angle depends on.
        spinWheel.Rotation = 0;
        highLight.SetActive(false);
    }

    private void SendPlayerDetails() =>
        Send(RequestType.GetPlayerDetails, Json.Write(new JsonObject { ["sessionId"] = RewardScreens.SessionId() }));

    private void Send(RequestType type, string body) => WebServices.instance?.SendRequest(type, body, true, true, OnServerResponseFound);

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Unhandled server response found in " + requestType);
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        // Each guarded case below handles success, and the plain case after it handles a refusal
        // of the same request.
        var success = LoginReply.SuccessIsOne(reply);
        switch (requestType)
        {
            case RequestType.GetSpin when success:
                // Must come before the details are requested, because OnPlayerReply compares
                // against the nextSpinTime set here.
                FillWheel((reply!["data"] as JsonObject)!);
                SendPlayerDetails();
                break;
            case RequestType.GetSpin:
                Log.Info("Internet Error.");
                MainMenuController.instance?.ShowMessage(JsonRead.Text(reply, "message", ""), null, "OK");
                break;
            case RequestType.GetPlayerDetails when success:
                OnPlayerReply(reply!);
                break;
            case RequestType.ClaimSpin when success:
                // IndexOf gives -1 for an id the wheel does not hold, and Math.Max turns that into
                // segment 0. If an id appears twice, the first segment is used.
                target = Math.Max(0, sendSpinIdToserver.IndexOf(JsonRead.Int(reply, "spinId", 0)));
                StartCoroutine(Turn(target));
                break;
            case RequestType.ClaimSpin:
                Log.Info("Claim API failed.");
                RewardScreens.Toast(JsonRead.Text(reply, "message", ""));
                // The details reply decides anew whether the button opens or the wait is shown.
                SendPlayerDetails();
                break;
            case RequestType.MinusMinute when success:
                // Loads everything again, so the shortened wait is worked out from fresh data
                // rather than adjusted here.
                Send(RequestType.GetSpin, "{}");
                break;
            case RequestType.MinusMinute:
                MainMenuController.instance?.ShowMessage(JsonRead.Text(reply, "message", ""),
                    () => MainMenuController.instance?.DestroyScreen(MainMenuScreens.BonusPupUp), "OK");
                break;
        }
    }

    private void FillWheel(JsonObject data)
    {
        // Hours between spins may carry a fraction.
        nextSpinTime = (double.TryParse(JsonRead.Text(data, "timeForNextSpin", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) ? hours : 0) * 3600;
        // Emptied first because the wheel is filled again after each shortened wait; leftover ids
        // would shift the segment indexes.
        videoMinId.Clear();
        sendSpinIdToserver.Clear();
        var segments = (data["getData"] as JsonArray)?.OfType<JsonObject>().ToList() ?? [];
        // Stops at the shorter of the two, so extra prizes are ignored and missing ones leave
        // their points unchanged.
        for (var i = 0; i < points.Length && i < segments.Count; i++)
        {
            var segment = segments[i];
            var id = JsonRead.Int(segment, "spinId", 0);
            // A segment without a type counts as gold.
            var gold = JsonRead.Int(segment, "type", 1) == 1;
            if (!gold)
                videoMinId.Add(id);
            points[i].Find("Text")!.GetComponent<Label>()!.Text = JsonRead.Text(segment, gold ? "amount" : "minutes", "0");
            points[i].Find("Coin")?.SetActive(gold);
            points[i].Find("Video")?.SetActive(!gold);
            // Added once per segment and in order, which keeps list index and segment number
            // equal.
            sendSpinIdToserver.Add(id);
        }
    }

    private void OnPlayerReply(JsonObject reply)
    {
        var data = reply["data"] as JsonObject;
        var last = JsonRead.Text(data, "lastSpinClaimedTime", "");
        var claimed = last is "" or "0000-00-00 00:00:00" ? null : Utility.ParseDateTime(last);
        if (GlobalGameManager.instance is { } app)
            app.playerPersonalDetails.lastSpinClaimedTime = claimed == null ? null : last;
        // Without a usable last spin time there is no wait to count, so the wheel opens at once.
        if (claimed == null)
        {
            Log.Info("In spin -----2");
            Ready();
            return;
        }

        // The reply's own time is preferred, so that both times in the subtraction come from the
        // same source.
        var now = Utility.ParseDateTime(JsonRead.Text(reply, "currentDate", "")) ?? GlobalGameManager.ServerTimeNow;
        var elapsed = (now - claimed.Value).TotalSeconds;
        if (elapsed >= nextSpinTime)
        {
            Ready();
            return;
        }

        Log.Info("In spin -----3");
        spinBtn.Interactable = false;
        timeTextObj.SetActive(true);
        // What is left is the last spin plus the wait, minus now. With a wait of 14400 seconds, a
        // spin at 10:00 and now 13:00, 10800 have passed and one hour remains.
        StartTimer(claimed.Value.AddSeconds(nextSpinTime) - now);
    }

    private void Ready()
    {
        spinBtn.Interactable = true;
        timeTextObj.SetActive(false);
    }

    public void StartTimer(TimeSpan span)
    {
        // Replies can restart the wait, and two countdowns would write to the same label in turn.
        if (timerRoutine != null)
            StopCoroutine(timerRoutine);
        minusMinute = (int)(MainMenuController.instance?.MinusMinute ?? 0);
        if (minusMinute > 0)
        {
            Utility.UpdateRTLText(adsText, RewardScreens.Fill(RewardTexts.Get("AdReduce", language), "Watch an add to reduce {0} min", minusMinute), language);
        }
        else
        {
            // With no set reduction the offer covers the whole wait, so the caption promises a
            // free spin: 14400 seconds gives 240 minutes.
            minusMinute = (int)(nextSpinTime / 60);
            Utility.UpdateRTLText(adsText, RewardTexts.Get("AdFree", language), language);
        }

        timerRoutine = StartCoroutine(Countdown(span));
    }

    /// <summary>A wait as its clock text: total hours, so a wait of a day or more reads past 24.</summary>
    public static string Clock(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)span.TotalHours, span.Minutes, span.Seconds);

    private System.Collections.IEnumerator Countdown(TimeSpan span)
    {
        Log.Info("Spin wait " + span);
        while (span > TimeSpan.Zero)
        {
            span -= TimeSpan.FromSeconds(1);
            // A span with a fraction can fall below zero on its last step, so it is shown as zero:
            // 1.5 seconds goes to 0.5 and then -0.5, and both read 00:00:00.
            timeText.Text = Clock(span < TimeSpan.Zero ? TimeSpan.Zero : span);
            yield return new WaitForSecondsRealtime(1f);
        }

        // The button opens when the clock runs out, without asking the back end again.
        Ready();
        // Cleared so that StartTimer does not try to stop a countdown that has already ended.
        timerRoutine = null;
    }
}
