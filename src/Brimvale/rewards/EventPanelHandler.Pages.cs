/*
 * Builds the daily task, arrival chest, gold chest and level reward parts of the events panel and
 * handles the replies to their claims. A press turns its button off or hides it where needed, then
 * sends a request through Send; the reply comes back through OnServerResponseFound, which passes
 * it to the matching On… method here. Task and arrival progress live on the shared
 * GlobalGameManager, so the handlers change that state first, save it with SaveBlob, and then
 * redraw from it. Gold chest timing belongs to the menu hub, and level data is read from the game
 * manager each time the rows are built.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Store;

namespace Brimvale.Rewards;

/// <summary>The daily tasks, the two chests and the level rewards of the events panel.</summary>
public sealed partial class EventPanelHandler
{
    // ---- Daily tasks ----

    public void RebuildTasks()
    {
        // The old rows must go before the list is cleared, because the list holds the references
        // used to destroy them. InstantiateDailyTaskPrefab only appends, so calling it without
        // this step would leave the earlier rows in place.
        foreach (var row in dailyTaskPrefabGameobjects)
        {
            Node.Destroy(row);
        }

        dailyTaskPrefabGameobjects.Clear();
        InstantiateDailyTaskPrefab();
    }

    public void InstantiateDailyTaskPrefab()
    {
        if (App is not { } app)
        {
            return;
        }

        // The sorted list replaces the shared one, so a row's index and a task's index in
        // app.dailyTaskList agree. OnTasksUpgraded also matches tasks by position and relies on a
        // stable order.
        app.dailyTaskList = app.dailyTaskList.OrderBy(t => t.no).ToList();
        for (var i = 0; i < app.dailyTaskList.Count; i++)
        {
            var task = app.dailyTaskList[i];
            // A for loop has one variable shared by its closures, so the handler needs its own
            // copy; with i itself, each press would read the index left after the loop, which
            // equals Count.
            var position = i;
            var row = BuildTaskRow(task, i);
            if (row.Find("Right/Collect")?.GetComponent<Button>() is { } collect)
            {
                collect.OnClick += () =>
                {
                    collect.Interactable = false;
                    // The task is read from the list at press time, not taken from the build, so a
                    // slot that has been replaced sends its present id and chest type.
                    var now = app.dailyTaskList[position];
                    collectDailyTask(now.dailyTaskId, now.chestType);
                };
            }

            if (row.Find("Right/Go")?.GetComponent<Button>() is { } go)
            {
                go.OnClick += () => GoInGame(RewardTexts.GoTarget(task.no));
            }

            dailyTaskPrefabGameobjects.Add(row);
        }
    }

    public void collectDailyTask(int dailyTaskId, int chestType) =>
        Send(RequestType.ClaimDailyTask, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["dailyTaskId"] = dailyTaskId, ["chestType"] = chestType }));

    /// <summary>
    /// Only 1 (online play) and 2 (chat) lead anywhere; another number, or a missing menu hub, does
    /// nothing.
    /// </summary>
    public static void GoInGame(int where)
    {
        if (MenuHandller.instance is not { IsAlive: true } hub)
        {
            return;
        }

        if (where == 1)
        {
            hub.OnClickOnButton("online");
        }
        else if (where == 2)
        {
            hub.OnClickOnFooterButton((int)FooterElements.CHAT);
        }
    }

    /// <summary>The level the next upgrade asks for: one up from the last, never above 3.</summary>
    public static int NextUpgradeLevel(int level) => level <= 2 ? level + 1 : level;

    private void UpgradeDailyTask()
    {
        if (App is not { } app)
        {
            return;
        }

        // The floor of 1 makes an unset level count as the first: 0 becomes 1 and asks for 2, 1
        // asks for 2, 2 asks for 3, and 3 stays at 3.
        app.UpgradeDailyTaskLevel = NextUpgradeLevel(Math.Max(1, app.UpgradeDailyTaskLevel));
        Send(RequestType.UpgradeDailyTask, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["level"] = app.UpgradeDailyTaskLevel }));
    }

    // A task counts as collected only once the back end has paid it.
    private void OnTaskClaimed(JsonObject reply)
    {
        if (App is not { } app)
        {
            return;
        }

        var gold = JsonRead.Int(reply, "gold", 0);
        var id = JsonRead.Int(reply, "dailyTaskId", 0);
        foreach (var task in app.dailyTaskList.Where(t => t.dailyTaskId == id))
        {
            task.isRewardCollected = true;
        }

        // Saving comes after the flags are set so that the blob carries the collected state, and
        // the rebuild then draws the rows from the same list.
        SaveBlob(app);
        RebuildTasks();
        ClaimAmountScript.instance?.ShowCoinClaim(true, gold, null, null);
        app.FetchUserData();
    }

    private void OnTasksUpgraded(JsonObject reply)
    {
        if (App is not { } app)
        {
            return;
        }

        // Server time is preferred for the new tasks; the device's UTC clock serves only when no
        // server time is held.
        var now = WebServices.instance?.currentServerDateTime ?? DateTime.UtcNow;
        var fresh = DailyTaskManager.FromReply(reply["data"] as JsonArray, now);
        // Tasks are merged by position and the shorter list sets the end. With five held tasks and
        // three fresh ones, slots 0 to 2 may change while 3 and 4 stay. A collected task keeps its
        // slot, so its paid state is not lost.
        for (var i = 0; i < fresh.Count && i < app.dailyTaskList.Count; i++)
        {
            if (!app.dailyTaskList[i].isRewardCollected)
            {
                app.dailyTaskList[i] = fresh[i];
            }
        }

        SaveBlob(app);
        RebuildTasks();
        app.FetchUserData();
    }

    // ---- Arrival chest ----

    public void CheckArrivalChestStatus()
    {
        if (App is not { } app)
        {
            return;
        }

        var chest = app.arrivalChest;
        // The clamp is written back to the shared chest, so a negative count is corrected for
        // later readers and saves too, not just for this drawing.
        chest.completed = Math.Max(0, chest.completed);
        arrivalChestText.Text = Format(Texts.formatText.arrivalChestTarget, "{0}/{1} Arrival", chest.completed, chest.target);
        if (DailyTaskManager.instance is { IsAlive: true } manager)
        {
            if (manager.arrivalChestInsideText != null)
            {
                manager.arrivalChestInsideText.Text = arrivalChestText.Text;
            }
        }

        // The bar and the claim button exclude each other. At 3 of 10 the bar shows and is filled
        // to 0.3; the cast to float matters, since integer division would give 0. At 10 of 10 the
        // button takes its place.
        if (chest.completed < chest.target)
        {
            arrivalChestClaimButton.SetActive(false);
            arrivalChestBar.SetActive(true);
            arrivalChestFillAmountInside.FillAmount = chest.target > 0 ? (float)chest.completed / chest.target : 0;
        }
        else
        {
            arrivalChestClaimButton.SetActive(true);
            arrivalChestBar.SetActive(false);
            if (chest.completed != 0)
            {
                arrivalChestFillAmountInside.FillAmount = 1;
            }
        }
    }

    private void OnArrivalChestOpened(JsonObject reply)
    {
        // The chest opens only on a JSON boolean true in "status"; a missing value, a number or a
        // text ends the method before any progress is spent.
        if (App is not { } app || reply["status"] is not JsonValue status || !status.TryGetValue<bool>(out var opened) || !opened)
        {
            return;
        }

        var data = reply["data"] as JsonObject;
        ClaimAmountScript.instance?.ShowCoinDiamondClaim(true, JsonRead.Int(data, "gold", 0), JsonRead.Int(data, "diamond", 0), null, null);
        ClaimAmountScript.instance?.ShowFragments(RewardScreens.ChestFragments(data));
        arrivalChestClaimButton.SetActive(false);
        arrivalChestBar.SetActive(true);
        // Only one target's worth is spent, so a surplus carries over: 12 of 10 leaves 2. The
        // closing CheckArrivalChestStatus decides what is visible from the new count, so 25 of 10
        // leaves 15 and shows the claim button again.
        app.arrivalChest.completed -= app.arrivalChest.target;
        SaveBlob(app);
        app.FetchUserData();
        CheckArrivalChestStatus();
    }

    // ---- Gold chest ----

    private void ClaimGoldChest(string type)
    {
        // The claim is turned off before sending; the reply or a refusal then refreshes the chest
        // through the hub.
        if (MenuHandller.instance is { IsAlive: true } hub)
        {
            hub.DisableGoldChestClaim(false);
        }

        // The first chest in the list is the one claimed, and id 0 is sent when no chest data is
        // held.
        var chest = MainMenuController.instance?.goldChestData.data.FirstOrDefault();
        Send(RequestType.TwoHourChestClaim, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["goldChestId"] = chest?.goldChestId ?? 0, ["type"] = type }));
    }

    private void RaiseGoldChest()
    {
        // This check only spares a request that can't be paid for. Having exactly the cost is
        // enough, and without a hub the cost counts as 0.
        var cost = MenuHandller.instance is { IsAlive: true } hub ? hub.minusDiamondAmount : 0;
        if (Diamonds() < cost)
        {
            Toast(Text(Texts.messageText.notEnoughDiamond, "Not enough diamonds! Go to the store to buy diamonds."));
            return;
        }

        ClaimGoldChest("Raised");
    }

    private void OnGoldChestReply(JsonObject reply)
    {
        var message = JsonRead.Text(reply, "message", "");
        var gold = JsonRead.Text(reply, "getGold", "0");
        Log.Info(message);
        var hub = MenuHandller.instance is { IsAlive: true } h ? h : null;
        // The reply kind is told by the exact message text, so these strings must match the back
        // end's letter for letter. Another message is just shown as a toast.
        switch (message)
        {
            case "Claimed successfully":
                if (hub != null)
                {
                    // The countdown starts again at the chest's full time.
                    hub.chestTimer = hub.maxChestTimeLimit;
                    hub.isClaimChestAvailable = false;
                    hub.DisableGoldChestClaim(false);
                    hub.ShowGoldChestRemainingTime();
                    hub.GetMissions("", false);
                }

                var chest = MainMenuController.instance?.goldChestData.data.FirstOrDefault();
                raisePanel.SetActive(true);
                // Shown explicitly because the raised branch below hides this node, and the same
                // panel is used again for the next claim.
                raisePanel.Find("Raise")?.SetActive(true);
                getGoldText.Text = "+ " + gold;
                raiseGoldText.Text = Format(Texts.formatText.raiseChestText, "Cost {0} diamond to raise your bonus {1} coins UP TO {2}X",
                    hub?.minusDiamondAmount ?? 0, gold, chest?.maxRaise ?? 0);
                App?.FetchUserData();
                break;
            case "Raised claimed successfully":
                getGoldText.Text = "+ " + gold;
                raisePanel.Find("Raise")?.SetActive(false);
                App?.FetchUserData();
                break;
            default:
                Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(message);
                break;
        }
    }

    // ---- Level rewards ----

    public void BuildLevelRows()
    {
        // The children are copied first so that destroying a row can't disturb the walk.
        foreach (var old in levelContainer.Children.ToList())
        {
            Node.Destroy(old);
        }

        // Without a loaded profile the level is 0, which keeps rewards for level 1 and up locked.
        var level = App?.playerPersonalDetails?.experienceLevel ?? 0;
        foreach (var entry in App?.allLevelData.data ?? [])
        {
            // A level that gives no gold, diamonds or fragments gets no row.
            if (entry.gold == 0 && entry.diamond == 0 && !entry.Fragments().Any())
            {
                continue;
            }

            var row = BuildLevelRow(entry);
            var button = row.Find("Collect Button")!.GetComponent<Button>()!;
            // Despite its name, the value 1 is handled as already collected: the button goes and
            // the collected mark appears.
            if (entry.isCanClaimed == 1)
            {
                button.Node.SetActive(false);
                button.Interactable = false;
                row.Find("collected")?.SetActive(true);
                continue;
            }

            // Reaching the level is enough: at level 5, rows for 5 and below can be pressed and
            // the row for 6 can't.
            button.Interactable = level >= entry.level;
            var claim = entry;
            button.OnClick += () =>
            {
                button.Interactable = false;
                OnCollectReward(claim);
            };
        }
    }

    public void OnCollectReward(LevelData level)
    {
        Send(RequestType.ClaimLevelRewards, Json.Write(new JsonObject
        {
            ["sessionId"] = SessionId(),
            ["xpToLevelId"] = level.xpToLevelId,
            ["diceId"] = level.diceId,
            ["tokenId"] = level.tokenId,
            ["bubbleId"] = level.bubbleId,
            ["themeId"] = level.themeId,
        }));
        // The analytics event goes out with the claim request, so it counts presses and not
        // confirmed rewards.
        var (amounts, types) = level.RewardTexts();
        FirebaseEventScript.SendFireBaseEvent_LevelReward(FirebaseEvents.level_up_reward, amounts, types);
    }

    // Written with this panel's own handler, which reads the reply as the arrival check needs.
    private void SaveBlob(GlobalGameManager app) =>
        Send(RequestType.DailyTaskSet, Json.Write(new JsonObject { ["sessionId"] = SessionId(), ["data"] = app.BuildDailyTaskBlob() }));

    /// <summary>
    /// The invariant culture keeps the text independent of the device's language.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
