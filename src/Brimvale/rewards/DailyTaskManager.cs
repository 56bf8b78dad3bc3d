/*
 * Runs a chain of server requests whose replies come back through one handler,
 * OnServerResponseFound, which branches on the request type. GetTask asks for the stored list;
 * OnStoredTasks either restores it or requests a new one, and a new one is put into the app and
 * then stored back on the server. The calendar check is a separate request that ends in
 * OnCalendar. The task list, the arrival chest and the isCalledInStart flag live in
 * GlobalGameManager, so nothing is processed without its instance.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Storage;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Rewards;

/// <summary>
/// On the main menu: loads the day's task list when the menu starts (the stored one when it is today's, else a new
/// one) and, once per app run, opens the calendar when today's reward waits.
/// </summary>
public sealed class DailyTaskManager : Behaviour
{
    /// <summary>
    /// Seconds between Start and the task request; the calendar check in Start does not wait for
    /// it.
    /// </summary>
    public const float TaskLoadDelay = 1f;

    public static DailyTaskManager? instance { get; private set; }

    public Label? arrivalChestInsideText;
    public Label? arrivalChestOutsideText;

    /// <summary>The menu start's calendar check has had its answer.</summary>
    public bool calendarAnswered;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the slot, so destroying an old manager cannot remove a
        // newer one.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        Invoke(GetTask, TaskLoadDelay);
        // The flag stays true until the calendar's "close" event clears it, and that is what stops
        // the check on a later menu start.
        if (GlobalGameManager.instance is { isCalledInStart: true })
        {
            CheckThirtyDayRewardCollected();
        }
    }

    public void GetTask()
    {
        Log.Info("Geting Daily task");
        Send(RequestType.DailyTaskGet, Session());
    }

    public void CheckThirtyDayRewardCollected() => Send(RequestType.DailyRewards, Session());

    public void OnClickOnButton(string eventName)
    {
        switch (eventName)
        {
            case "close":
                // Without the flag the press does nothing. With it, the player returns to BATTLE
                // and the flag is cleared, so a second "close" has no effect.
                if (GlobalGameManager.instance is { isCalledInStart: true } app)
                {
                    MenuHandller.instance?.OnClickOnFooterButton((int)FooterElements.BATTLE);
                    app.isCalledInStart = false;
                }

                break;
            case "doubleup":
                Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.messageText.featureDevelopment);
                break;
        }
    }

    /// <summary>The stored blob's two pieces, split at the last "@": a title holding one cannot break it.</summary>
    public static (string Tasks, string Chest)? SplitBlob(string blob)
    {
        // For "[a@b]@{c}" the split falls at the second "@", giving "[a@b]" and "{c}". This holds
        // only while the chest piece itself contains no "@". A blob without one gives null.
        var at = blob.LastIndexOf('@');
        return at < 0 ? null : (blob[..at], blob[(at + 1)..]);
    }

    /// <summary>
    /// The tasks of a stored list when it is the server day's, stamped with the server's now; null means renew.
    /// A task keeps whether its reward was collected.
    /// </summary>
    public static List<DailyTask>? Restore(string tasksJson, DateTime serverNow)
    {
        // An empty list counts as unusable, because the date stamp is read from the first entry.
        if (Json.Parse(tasksJson) is not JsonArray list || list.Count == 0 || list[0] is not JsonObject first)
        {
            return null;
        }

        // The first entry's stamp decides for the whole list. Calendar dates are compared, not
        // elapsed time: a list stamped 23:59 is renewed at 00:01.
        if (Utility.ParseDateTime(JsonRead.Text(first, "Currentdate", "")) is not { } stamped || stamped.Date != serverNow.Date)
        {
            return null;
        }

        return list.OfType<JsonObject>().Select(entry =>
        {
            var task = Read(entry, serverNow);
            task.myValue = JsonRead.Int(entry, "myValue", 0);
            // Only a JSON true counts as collected; a missing value or the text "true" reads as
            // false.
            task.isRewardCollected = entry["isRewardCollected"] is JsonValue collected && collected.TryGetValue<bool>(out var value) && value;
            return task;
        }).ToList();
    }

    /// <summary>A new list from a reply's "data": no progress, nothing collected, stamped with the server's now.</summary>
    public static List<DailyTask> FromReply(JsonArray? data, DateTime serverNow) =>
        (data ?? []).OfType<JsonObject>().Select(entry => Read(entry, serverNow)).ToList();

    /// <summary>
    /// Fills what stored and new tasks have in common. Progress and the collected mark are left at
    /// their defaults, and Restore sets them afterwards.
    /// </summary>
    private static DailyTask Read(JsonObject entry, DateTime serverNow) => new()
    {
        dailyTaskId = JsonRead.Int(entry, "dailyTaskId", 0),
        target = JsonRead.Int(entry, "target", 0),
        dailyTaskTypeId = JsonRead.Int(entry, "dailyTaskTypeId", 0),
        title = JsonRead.Text(entry, "title", ""),
        chestType = JsonRead.Int(entry, "chestType", 0),
        no = JsonRead.Int(entry, "no", 0),
        Currentdate = serverNow,
    };

    private void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A failed request ends the chain here: no follow-up is sent and no retry is made.
        if (!string.IsNullOrEmpty(errorMessage) || string.IsNullOrEmpty(serverResponse))
        {
            Log.Error("Unhandled server response found");
            return;
        }

        if (Json.Parse(serverResponse) is not JsonObject reply || !LoginReply.SuccessIsOne(reply) || GlobalGameManager.instance is not { } app)
        {
            return;
        }

        // The day check and the stamps use server time; the device's UTC clock steps in only when
        // there is no WebServices instance.
        var now = WebServices.instance?.currentServerDateTime ?? DateTime.UtcNow;
        switch (requestType)
        {
            case RequestType.DailyTaskGet:
                OnStoredTasks(app, reply, now);
                break;
            case RequestType.DailyTask:
                // The list goes into the app before BuildDailyTaskBlob is called on it below, so
                // that the blob sent back can hold the new tasks. The arrival chest is passed
                // through unchanged.
                app.SetDailyTasks(FromReply(reply["data"] as JsonArray, now), app.arrivalChest);
                app.UpgradeDailyTaskLevel = 1;
                Send(RequestType.DailyTaskSet, Json.Write(new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "", ["data"] = app.BuildDailyTaskBlob() }));
                break;
            case RequestType.DailyTaskSet:
                ShowArrivalTexts(app);
                break;
            case RequestType.DailyRewards:
                OnCalendar(app, reply);
                break;
        }
    }

    private void OnStoredTasks(GlobalGameManager app, JsonObject reply, DateTime now)
    {
        // The blob comes quoted: one character wraps it at each end.
        var text = reply["data"] is JsonValue value && value.TryGetValue<string>(out var raw) && raw.Length >= 2 ? raw[1..^1] : "";
        // Nothing stored, or a text without "@", means there is no list to restore. The arrival
        // texts are then written after the new list has been stored.
        if (SplitBlob(text) is not var (tasks, chest))
        {
            Send(RequestType.DailyTask, "{}");
            return;
        }

        var chestObject = Json.Parse(chest) as JsonObject;
        // Only the completed count comes from the blob; the target is the app's own. An unreadable
        // chest piece gives a count of 0.
        var arrival = new ArrivalChestCheck { target = app.arrivalChest.target, completed = JsonRead.Int(chestObject, "completed", 0) };
        if (Restore(tasks, now) is { } restored)
        {
            app.SetDailyTasks(restored, arrival);
            app.UpgradeDailyTaskLevel = 1;
        }
        else
        {
            // Must be set before the new list arrives, because the DailyTask branch hands
            // app.arrivalChest on; otherwise the stored count would be lost at the day's change.
            app.arrivalChest = arrival;
            Send(RequestType.DailyTask, "{}");
        }

        ShowArrivalTexts(app);
    }

    private void OnCalendar(GlobalGameManager app, JsonObject reply)
    {
        // Set for a successful reply even when no reward waits. A failed one returns earlier and
        // leaves it false.
        calendarAnswered = true;
        var days = (reply["dailyReward"] as JsonObject)?["getDailyReward"] as JsonArray;
        var waiting = days?.OfType<JsonObject>().Any(d => JsonRead.Text(d, "claimType", "") == "Current-Claim") == true;
        // A player who has already moved to another tab is not pulled away from it.
        if (!waiting || Prefs.GetInt("TutoEnd", 0) == 0 || MenuHandller.instance is not { IsAlive: true, footerActive: FooterElements.BATTLE } hub)
        {
            return;
        }

        // The tab is switched before the page is chosen, so the calendar opens inside a panel that
        // is already in front.
        hub.OnClickOnFooterButton((int)FooterElements.EVENTS);
        if (EventPanelHandler.instance is { IsAlive: true } panel)
        {
            panel.ShowPage(EventPanelHandler.CalendarPage);
            panel.OnClickOnButton("30DayReward");
        }

        // Keeps the "close" event working after the calendar has been opened this way.
        app.isCalledInStart = true;
    }

    /// <summary>
    /// Either label may be absent, so each is checked by itself.
    /// </summary>
    private void ShowArrivalTexts(GlobalGameManager app)
    {
        var text = app.arrivalChest.completed + "/" + app.arrivalChest.target;
        if (arrivalChestInsideText != null)
        {
            arrivalChestInsideText.Text = text;
        }

        if (arrivalChestOutsideText != null)
        {
            arrivalChestOutsideText.Text = text;
        }
    }

    private static string Session() => Json.Write(new JsonObject { ["sessionId"] = WebServices.instance?.sessionId ?? "" });

    /// <summary>
    /// Without a WebServices instance nothing is sent and no reply follows.
    /// </summary>
    private void Send(RequestType type, string body) =>
        WebServices.instance?.SendRequest(type, body, true, true, OnServerResponseFound);
}
