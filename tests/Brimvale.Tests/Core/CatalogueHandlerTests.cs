/*
 * Feeds replies straight into GlobalGameManager and checks what it keeps, announces and sends
 * back. The constructor builds the manager on a RestTestHost while offline, then goes online, so
 * that requests seen by the test handler come from the test itself. Replies enter through Reply,
 * without a network round trip; outgoing requests are collected in Handler.Seen, and tests wait
 * for them with WaitForRequests before reading. The daily-task tests also need a live match
 * controller, since the blob is sent through its reply handler.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;

namespace Brimvale.Tests.Core;

/// <summary>The app singleton's reply handler, the lookups in its lists, the daily-task blob and logout.</summary>
public sealed class CatalogueHandlerTests : IDisposable
{
    /// <summary>
    /// A new host for each test, as xUnit builds the class again for every case; requests and
    /// manager state do not carry over through it.
    /// </summary>
    private readonly RestTestHost _test = new();
    private readonly GlobalGameManager _manager;

    public CatalogueHandlerTests()
    {
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        // Without a splash template the manager added below has no splash scene to show, so none
        // runs beside the tests.
        Templates.Unregister("Splash");
        // Started offline, so the start-up requests stay out of the way of the replies fed in here.
        _test.Online = false;
        // The manager is added by hand instead of through GameBoot, and the frame after it lets
        // its start-up run while the host is still offline. Setting Online before that frame would
        // let the start-up requests out.
        _manager = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        _test.Host.Frame(0);
        _test.Online = true;
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    // The blob goes out with the reply handler of a live screen manager or match controller.
    private void WithMatchController()
    {
        _test.Host.Root.AddChild("Match").AddComponent<Brimvale.Match.InGameManager>();
        _test.Host.Frame(0);
    }

    /// <summary>
    /// Calls the handler as the web layer would for a finished request. The error text is empty
    /// unless a test plays a failed request.
    /// </summary>
    private void Reply(RequestType kind, string response, string error = "") => _manager.OnServerResponseFound(kind, response, true, error);

    [Theory]
    [InlineData("{\"success\":\"1\",\"data\":[{\"bucketUrl\":\"https://b.test/main\"}]}", "https://b.test/main")]
    [InlineData("{\"success\":1,\"data\":[{\"bucketUrl\":\"https://b.test/main\"}]}", "https://b.test/main")] // 1 reads as "1"
    [InlineData("{\"success\":0}", "")]
    [InlineData("{\"success\":true,\"data\":[{\"bucketUrl\":\"https://b.test/main\"}]}", "")] // true is not "1"
    [InlineData("", "")] // the empty answer of a time-out
    public void The_bundle_location_is_taken_only_from_a_reply_whose_success_reads_1(string response, string expected)
    {
        // The old value shows the difference between keeping and clearing: a reply that is not a
        // success sets the location to an empty string and does not leave the previous one.
        _manager.bundleUrl = "old";
        Reply(RequestType.GetBundleUrl, response);
        Assert.Equal(expected, _manager.bundleUrl);
    }

    [Fact]
    public void A_failed_catalogue_reply_keeps_the_catalogue_and_raises_nothing()
    {
        var raised = new List<RequestType>();
        _manager.OnCatalogueFound_Event += raised.Add;
        // The id arrives as the number 12 but is looked up as the text "12" below. The tag name is
        // Base64 text.
        Reply(RequestType.GetTagList, "{\"success\":\"1\",\"data\":[{\"tagId\":12,\"tagName\":\"Q2hhdA==\"}]}");
        var tags = _manager.allChatRoomTags;

        // Two kinds of failure: a refusal by the server, whose empty data would wipe the list if
        // it were used, and a request that ran out of retries with no answer at all.
        Reply(RequestType.GetTagList, "{\"success\":0,\"data\":[]}");
        Reply(RequestType.GetTagList, "", WebServices.RETRY_EXCEEDED_MESSAGE);

        // Same compares the reference, so even an equal list built anew would fail. The event list
        // holds a single entry, from the first reply.
        Assert.Same(tags, _manager.allChatRoomTags);
        Assert.Equal([RequestType.GetTagList], raised);
        Assert.NotNull(_manager.GetTag("12"));
        // Ids are compared as text, so a leading zero makes a different id.
        Assert.Null(_manager.GetTag("012"));
    }

    [Fact]
    public void A_player_reply_fills_the_record_with_the_defaults_of_absent_keys()
    {
        PlayerPersonalDetails? announced = null;
        _manager.OnPlayerDataFound_Event += p => announced = p;
        // Set beforehand, because the reply leaves out the mobile number and an absent key must
        // not reset it.
        _manager.playerPersonalDetails.mobileNo = "0501234567";
        // Mixes the odd forms a field can take: an empty balance becomes "0", the word null as
        // gender becomes an empty string, the unknown login number 7 becomes guest, and the number
        // 12 becomes the text "12". The all-zero date reads as null for the last spin but as an
        // empty string for the gold chest.
        Reply(RequestType.GetPlayerDetails, """
            {"success":1,"currentDate":"2026-04-01 10:00:00","data":{"id":77,"userName":"NAME","playerId":"P77",
            "balance":"","gender":"null","registrationType":"7","lastSpinClaimedTime":"0000-00-00 00:00:00","diamond":12,
            "totalWin":"5","videoSeconds":"30.5","lastGoldChestClaimDateTime":"0000-00-00 00:00:00","unreadImg":[{"userGalleryImageId":3}]}}
            """.Replace("NAME", Utility.ToBase64String("عائشة")));

        var p = _manager.playerPersonalDetails;
        // The event hands out the manager's own record, not a copy, so listeners see later changes
        // too.
        Assert.Same(p, announced);
        Assert.Equal(("عائشة", "P77", "0", "", "12"), (p.decodedUserName, p.playerId, p.coins, p.gender, p.diamond));
        Assert.Equal((LoginType.guest, (string?)null, 5, 30.5), (p.registrationType, p.lastSpinClaimedTime, p.totalWin, p.videoSeconds));
        Assert.Equal("0501234567", p.mobileNo); // absent: unchanged
        Assert.Equal("77", _manager.USER_ID);
        Assert.True(_manager.ifIsMyPlayer);
        Assert.Equal(["3"], _manager.unreadCommentsList);
        // The reply's currentDate also sets the server clock kept by the web services.
        Assert.Equal(new DateTime(2026, 4, 1, 10, 0, 0), _test.Web.currentServerDateTime);
        Assert.Equal("", _test.Web.lastGoldChestClaimDateTime);
    }

    /// <summary>
    /// A refused reply with a proper data object still refills the unread list, here with 9, though
    /// the record stays as it was. When data is a plain string or the reply is not JSON, the list
    /// stays empty as well.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":0,\"data\":{\"playerId\":\"X\",\"balance\":\"999\",\"unreadImg\":[{\"userGalleryImageId\":9}]}}", true)]
    [InlineData("{\"success\":1,\"data\":\"oops\"}", false)]
    [InlineData("not json", false)]
    public void A_failed_player_reply_changes_nothing_of_the_record(string response, bool countersRefilled)
    {
        var announced = 0;
        _manager.OnPlayerDataFound_Event += _ => announced++;
        _manager.playerPersonalDetails.coins = "10";
        // The snapshot is taken after coins was set to 10, so the 999 in the first reply would
        // show up as a difference in the stored JSON.
        var before = _manager.playerPersonalDetails.ToStoredJson();

        Reply(RequestType.GetPlayerDetails, response);

        Assert.Equal(before, _manager.playerPersonalDetails.ToStoredJson());
        Assert.Equal(0, announced);
        Assert.Equal("-1", _manager.USER_ID);
        Assert.Equal(countersRefilled ? ["9"] : [], _manager.unreadCommentsList);
    }

    [Fact]
    public void The_lookups_find_nothing_before_their_lists_arrive_and_fall_back_for_levels()
    {
        // No list has arrived yet, so these lookups must answer with false, null or an empty
        // string instead of throwing.
        Assert.False(_manager.IsPlayerBlocked("P1"));
        Assert.Null(_manager.GetFriendsData("P1"));
        Assert.Equal("", _manager.GetLevelBgUrl(4));
        Assert.False(_manager.IsMeAvailableInSpectList());

        _manager.allLevelData.data = [new() { xp = 100 }, new() { xp = 250 }, new() { xp = 600 }];
        _manager.allTierData.data = [new() { startLevel = 1, endLevel = 4, image = "bronze" }, new() { startLevel = 5, endLevel = 9, image = "silver" }];
        // Indexes 0 to 2 give their own xp; 3 and -1 lie outside the list and fall back to the
        // first entry, 100.
        Assert.Equal([100, 250, 600, 100, 100], new[] { 0, 1, 2, 3, -1 }.Select(_manager.GetEndExp));
        Assert.Equal("silver", _manager.GetLevelBgUrl(4)); // the tier that holds level 5
    }

    /// <summary>
    /// The task starts at 4 of 5. Adding 3 or 9 would pass the target, so both stop at 5. In
    /// pass-and-play a token kill leaves it at 4 and nothing is sent, while time on the mic counts
    /// in any mode.
    /// </summary>
    [Theory]
    [InlineData(DailyTaskType.KillToken, GameMode.LOCAL_PLAYER, 2, 4, false)] // not counted in pass-and-play
    [InlineData(DailyTaskType.StayOnMic, GameMode.PlAY_WITH_FRIENDS, 1, 5, true)] // counted in every mode
    [InlineData(DailyTaskType.KillToken, GameMode.ONLINE, 3, 5, true)] // capped at the target
    [InlineData(DailyTaskType.KillToken, GameMode.ONLINE, 9, 5, true)]
    public void A_counted_event_updates_its_tasks_and_sends_the_whole_blob(DailyTaskType type, GameMode mode, int amount, int expected, bool sent)
    {
        WithMatchController();
        _manager.gameMode = mode;
        // A task is found by its no, which is the enum value plus one. If the two drift apart, the
        // event updates no task.
        _manager.SetDailyTasks([new DailyTask { dailyTaskId = 8, no = (int)type + 1, myValue = 4, target = 5 }], new ArrivalChestCheck());
        _test.Web.sessionId = "S1";

        _manager.UpdateDailyTask(type, amount);
        if (sent)
        {
            _test.Handler.WaitForRequests(1);
        }

        Assert.Equal(expected, _manager.dailyTaskList[0].myValue);
        Assert.Equal(sent ? 1 : 0, _test.Handler.Seen.Count);
        if (sent)
        {
            var body = Json.Parse(_test.Handler.Seen[0].BodyText)!.AsObject();
            Assert.Equal("S1", JsonRead.Text(body, "sessionId", ""));
            // The body carries the complete blob as one text value, not only the task that
            // changed.
            Assert.Equal(_manager.BuildDailyTaskBlob(), JsonRead.Text(body, "data", ""));
        }
    }

    [Fact]
    public void The_blob_waits_for_the_task_list_of_this_run_and_token_end_also_fills_the_arrival_chest()
    {
        WithMatchController();
        // Neither call may send anything, because SetDailyTasks has not run yet; sending now would
        // replace the stored progress with an empty list.
        _manager.UpdateDailyTask(DailyTaskType.WinLudo, 1);
        _manager.UpdateArrivalChest(2);
        _test.Host.Frame(0);
        Assert.Empty(_test.Handler.Seen); // an empty list never overwrites what the back end holds

        _manager.SetDailyTasks([], new ArrivalChestCheck { target = 10, completed = 1 });
        // The blob is two JSON texts joined by @: first the task array, then the arrival chest.
        Assert.StartsWith("[]@", _manager.BuildDailyTaskBlob());
        // The number 8 ties this task to TokenEnd, so the one event below moves the task from 0 to
        // 1 and the chest from 1 to 2.
        _manager.dailyTaskList.Add(new DailyTask { no = 8, target = 1, Currentdate = new DateTime(2026, 2, 3, 4, 5, 6), title = "Home" });
        _manager.UpdateDailyTask(DailyTaskType.TokenEnd, 1);
        _test.Handler.WaitForRequests(1);

        // Compared as exact text, so key order, the date format and the spelling of each key are
        // all part of what is checked. The chest reads 2, which shows that the UpdateArrivalChest
        // call made before the list arrived was not added later.
        Assert.Equal(
            "[{\"dailyTaskId\":0,\"dailyTaskTypeId\":0,\"title\":\"Home\",\"myValue\":1,\"target\":1,\"no\":8,\"type\":0,\"chestType\":0," +
            "\"Currentdate\":\"2026-02-03T04:05:06\",\"isRewardCollected\":false}]@{\"target\":10,\"completed\":2}",
            _manager.BuildDailyTaskBlob());
        // Task and chest change together in a single request, not one request for each.
        Assert.Single(_test.Handler.Seen);
    }

    [Fact]
    public void Logout_forgets_the_login_and_the_whole_stored_player_record()
    {
        _test.Web.token2 = "login-token";
        _test.Web.sessionId = "S1";
        var p = _manager.playerPersonalDetails;
        (p.playerId, p.diamond, p.coins, p.mobileNo, p.decodedUserName) = ("P9", "40", "500", "0501", "Old");
        // Writes the record to the preferences as well, so the logout has something stored to
        // clear and not only values in memory.
        _manager.SetPlayerPersonalDetails(p);
        _manager.SetUserId("9");

        _manager.LogOut();

        var record = _manager.playerPersonalDetails;
        Assert.Equal(("", "", "0", "0", ""), (_test.Web.token2, _test.Web.sessionId, record.coins, record.diamond, record.decodedUserName));
        Assert.True(string.IsNullOrEmpty(record.playerId));
        Assert.Equal("-1", _manager.USER_ID);
        Assert.Equal("user", _manager.playerProgressData.profilePicture);
        // Looks at the stored text itself: a player id left there would come back at the next
        // start even with the memory cleared.
        Assert.DoesNotContain("P9", PlayerPrefsData.GetString(PrefsKey.PlayerPersonalData, ""));
    }

    [Fact]
    public void The_progress_record_reaches_the_back_end_when_asked_to()
    {
        _manager.SetUserId("41");
        // The second argument asks for the upload besides the local change.
        _manager.SetPlayerProgressData(new PlayerProgressData { profilePicture = "p3" }, true);
        _test.Handler.WaitForRequests(1);

        var seen = _test.Handler.Seen[0];
        // The address table is indexed by the numeric value of RequestType, so the order of the
        // enum and of the table must stay in step.
        Assert.Equal(GameConstant.GAME_URLS[(int)RequestType.UpdatePlayerProgressData], seen.Url);
        var body = Json.Parse(seen.BodyText)!.AsObject();
        Assert.Equal("41", JsonRead.Text(body, "userId", ""));
        // The progress record travels as JSON text inside a string field, which is why it is read
        // with Text and searched for the picture name.
        Assert.Contains("p3", JsonRead.Text(body, "playerProgress", ""));
    }

    /// <summary>
    /// The numbers are a mapping of their own and must not be replaced by a cast of the enum;
    /// custom gives 0.
    /// </summary>
    [Theory]
    [InlineData(LoginType.guest, 3)]
    [InlineData(LoginType.facebook, 1)]
    [InlineData(LoginType.google, 2)]
    [InlineData(LoginType.apple, 4)]
    [InlineData(LoginType.custom, 0)]
    public void The_newer_login_numbers_account_kinds_its_own_way(LoginType kind, int code) =>
        Assert.Equal(code, GlobalGameManager.getLoginTypeIndex(kind));

    [Fact]
    public void Country_lookups_answer_from_the_list_in_use()
    {
        Assert.Equal("United Arab Emirates", _manager.GetCountryName("AE"));
        Assert.Equal(9, _manager.GetCountryMobileNumberLenght("AE"));
        // An unknown country still gets a number length, 11, while its name and sprite come back
        // as null.
        Assert.Equal(11, _manager.GetCountryMobileNumberLenght("ZZ"));
        Assert.Equal("SA", _manager.GetCountryCode("Saudi Arabia"));
        Assert.Null(_manager.GetCountryName("ZZ"));
        Assert.NotNull(_manager.GetCountrySprite("AE", false));
        Assert.Null(_manager.GetCountrySprite("ZZ", false));
        // With the flag set, a sprite is found even for an empty code; without it, the unknown
        // code above gives none.
        Assert.NotNull(_manager.GetCountrySprite("", true));

        // Changing the language changes the list in use, so the same kind of lookup now answers
        // with the Arabic name.
        _manager.languageType = LanguageType.Arabic;
        Assert.Equal("السعودية", _manager.GetCountryName("SA"));
    }
}
