/*
 * Feeds hostile replies straight into GlobalGameManager.OnServerResponseFound, with no request
 * behind them. The constructor first fills the manager through the same handler with good replies,
 * then sets an account and a few settings by hand. One theory sends whole bodies that are not the
 * record, and compares a text of the manager's state and a snapshot of the stored records from
 * before and after the call. The other sends good samples with damaged values, where values may
 * change but lists must hold no null and lookups must still work. The rows carry names from
 * BadPayloads, and each test looks up the payload itself.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.BadInput;

/// <summary>The app singleton's reply handler (start-up catalogues, settings, the player record) against hostile replies.</summary>
public sealed class CatalogueBadReplyTests : IDisposable
{
    /// <summary>
    /// One reply per request kind that passes its success check. The constructor uses the samples
    /// to fill the manager, and the damage test uses them as the shape to damage, so a new kind
    /// added here joins both theories.
    /// </summary>
    private static readonly Dictionary<RequestType, string> _good = new()
    {
        [RequestType.GetBundleUrl] = """{"success":"1","data":[{"bucketUrl":"https://b.test/main"}]}""",
        [RequestType.GetUserCountry] = """{"success":"1","country":"SA"}""",
        [RequestType.GetTips] = """{"success":"1","data":[{"tipId":1,"title":"VGlw","description":"RG8gaXQ="}]}""",
        [RequestType.GetGifts] = """{"success":1,"data":[{"userGiftId":4,"title":"Rose","titleArabic":"","coins":"10","type":1,"image":"r.png","videoMinutesAmount":0}]}""",
        [RequestType.GetExpPointAllocations] = """{"success":"1","data":[{"experiencePintAllocationId":1,"title":"win","experienceVariable":"win","classicModePoints":5}]}""",
        [RequestType.GetTagList] = """{"success":"1","data":[{"tagId":12,"tagName":"Q2hhdA==","tagNameArabic":"","created":""}]}""",
        [RequestType.BadWords] = """{"success":"1","data":[{"gameBadWordId":1,"word":"bad"}]}""",
        [RequestType.GetSettings] = """{"success":1,"data":[{"iosVersion":"1.2","appStoreUrl":"https://store.test/app","sendGoldCommission":"5","sendGoldAccLimit":"100","minimumSend":"10","likeRewardCoin":"2","missionRefreshDimond":"3","missionRefreshLimit":"4","type1chatRoomBan":"60","type2chatRoomBan":"120"}]}""",
        [RequestType.GetPlayerDetails] = """{"success":1,"currentDate":"2026-04-01 10:00:00","data":{"id":77,"userName":"TmFtZQ==","playerId":"P77","balance":"50","diamond":"3","totalWin":"5","experienceLevel":"2","videoSeconds":"30.5","registrationType":"1","lastGoldChestClaimDateTime":"2026-03-01 09:00:00","unreadImg":[{"userGalleryImageId":3}]}}""",
    };

    private readonly RestTestHost _test = new();
    private readonly GlobalGameManager _manager;
    private readonly List<string> _logs = [];

    /// <summary>
    /// xUnit makes a new instance for each theory row, so the whole set-up runs again per row and
    /// no reply sees what an earlier row left in the manager.
    /// </summary>
    public CatalogueBadReplyTests()
    {
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        Templates.Unregister("Splash");
        _manager = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        _test.Host.Frame(0);
        // Set after the first frame, so lines logged while the manager starts up stay out of the
        // list that the tests search.
        Log.Sink = (_, m) => _logs.Add(m);
        foreach (var (kind, reply) in _good)
        {
            // The player record is left out because the account is set by hand below.
            if (kind != RequestType.GetPlayerDetails)
            {
                _manager.OnServerResponseFound(kind, reply, true, "");
            }
        }

        // These values differ from the ones in the good samples (commission 7 against 5, country
        // AE against SA, user 55 against 77), so a field written by a reply that should have been
        // refused shows up in the comparison.
        _manager.bundleUrl = "https://b.test/old";
        _manager.selectedCode = "AE";
        _manager.sendCoinCommission = 7;
        _manager.missionRefreshDiamond = 9;
        _manager.SetUserId("55");
        _manager.playerPersonalDetails.playerId = "P55";
        _manager.playerPersonalDetails.coins = "120";
        PlayerPrefsData.StorePlayerPersonalDetails(_manager.playerPersonalDetails);
    }

    public static TheoryData<RequestType, string> KindsAndBodies()
    {
        // Nine kinds times seventeen bodies give 153 rows. Only the body's name goes into the row,
        // which keeps payloads such as the 10,000 nested brackets out of the test names.
        var rows = new TheoryData<RequestType, string>();
        foreach (var kind in _good.Keys)
        {
            foreach (var body in BadPayloads.Bodies.Keys)
            {
                rows.Add(kind, body);
            }

        }

        return rows;
    }

    public static TheoryData<RequestType, string> KindsAndDamages()
    {
        var rows = new TheoryData<RequestType, string>();
        foreach (var kind in _good.Keys)
        {
            foreach (var damage in BadPayloads.Damages.Keys)
            {
                rows.Add(kind, damage);
            }
        }

        return rows;
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    [Theory]
    [MemberData(nameof(KindsAndBodies))]
    public void A_reply_that_is_not_the_record_changes_nothing_and_is_logged(RequestType kind, string body)
    {
        var text = BadPayloads.Bodies[body];
        if (kind == RequestType.GetBundleUrl)
        {
            _manager.bundleUrl = ""; // a failed reply clears the address on purpose
        }

        // Both pictures are taken after the address is cleared above. The bundle reply clears it
        // on failure, so starting from an empty address lets the same equality check serve every
        // kind.
        var stored = StoredRecords.Snapshot();
        var before = State();

        _manager.OnServerResponseFound(kind, text, true, "");

        Assert.Equal(before, State());
        Assert.Equal(stored, StoredRecords.Snapshot());
        AssertNoNullEntries();
        if (kind is not (RequestType.GetGifts or RequestType.GetSettings))
        {
            // The gifts and the settings fail quietly; every other kind says so in the log.
            Assert.Contains(_logs, l => l.Contains("Failed", StringComparison.Ordinal) || l.Contains("Unable", StringComparison.Ordinal)
                                        || l.Contains("Unhandled", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(KindsAndDamages))]
    public void A_succeeded_reply_with_damaged_values_keeps_every_record_readable(RequestType kind, string damage)
    {
        // Only the top-level success key is kept. With "negative numbers" the tips sample becomes
        // success "1" and one entry whose tipId, title and description are each -2147483648, so
        // the handler passes its check and then meets the damage.
        var text = BadPayloads.Damage(_good[kind], damage, "success");

        _manager.OnServerResponseFound(kind, text, true, "");

        AssertNoNullEntries();
        StoredRecords.AssertReadable();
        // The results are thrown away, since the damage may have replaced the ids; what matters is
        // that the lookups do not throw. Tag 12 and gift 4 are the ids in the good samples the
        // constructor loaded.
        _ = _manager.GetTag("12");
        _ = _manager.GetGiftData(4);
        _ = _manager.GetLevelBgUrl(_manager.playerPersonalDetails.experienceLevel);
    }

    // Everything the handler may touch, as one text.
    private string State() => string.Join("|", Json.Serialize(_manager.allTip), Json.Serialize(_manager.allGifts),
        Json.Serialize(_manager.allExpPointAllocation), Json.Serialize(_manager.allChatRoomTags), Json.Serialize(_manager.allBadWord),
        _manager.bundleUrl, _manager.selectedCode, _manager.sendCoinCommission, _manager.missionRefreshDiamond,
        _manager.currentVersionPlaying, GameConstant.GAME_INSTALL_URL, _manager.USER_ID, _manager.playerPersonalDetails.ToStoredJson(),
        _test.Web.lastGoldChestClaimDateTime, _test.Web.currentServerDateTime);

    private void AssertNoNullEntries()
    {
        StoredRecords.AssertNoNullEntries(_manager.allTip, "tips");
        StoredRecords.AssertNoNullEntries(_manager.allGifts, "gifts");
        StoredRecords.AssertNoNullEntries(_manager.allExpPointAllocation, "points");
        StoredRecords.AssertNoNullEntries(_manager.allChatRoomTags, "tags");
        StoredRecords.AssertNoNullEntries(_manager.allBadWord, "bad words");
    }
}
