/*
 * Feeds hostile replies to the reply handlers of many screens on a headless menu, calling each
 * handler directly. The table of replies pairs a handler name with a request kind and a good
 * reply, and both theories build their rows from it. Open turns the name into a callback by
 * building the screen that owns it, then clears any message left by the start-up. One theory sends
 * bodies that are not the record and expects the account to stay the same and the failure to show
 * in the way Failure lists. The other sends damaged samples and checks that the lists and stored
 * records can still be read.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.BadInput;

/// <summary>
/// The reply handlers of the menu, the sign-up screens, Lucky 7, the room list, the saved games, the tips strip,
/// the splash loader and the match end, each fed hostile replies directly on a headless menu.
/// </summary>
public sealed class MenuReplyBadInputTests : IDisposable
{
    /// <summary>
    /// The player record shared by the login samples and the match-end sample. Its id, player id,
    /// balance and session differ from those the constructor sets, so a record taken over by
    /// mistake shows up in Account.
    /// </summary>
    private const string Player = """{"id":"77","userName":"TmFtZQ==","playerId":"P77","balance":"50","mainWallet":"5","winWallet":"5","diamond":"3","sessionId":"s-2","country_code":"SA","phoneCode":"966","profileImg":"http://img.test/p.png","frameImg":"","lastGoldChestClaimDateTime":"2026-03-01 09:00:00"}""";

    // Handler, request kind and a reply that takes its success path.
    private static readonly (string Handler, RequestType Kind, string Good)[] _replies =
    [
        ("menu", RequestType.Login, $$"""{"status":true,"token":"t-2","currentDate":"2026-04-01 10:00:00","data":{{Player}}}"""),
        ("menu", RequestType.GetSettings, """{"success":1,"data":[{"version":"1","playStoreUrl":"https://store.test","sendGoldCommission":"5","minimumSend":"10"}]}"""),
        ("menu", RequestType.GetProfileFrame, """{"status":true,"frameUrl":"http://f.test/","data":[{"profileFrameId":3,"isBuy":0,"dayType":3,"level":0}]}"""),
        ("menu", RequestType.BuyProfileFrame, """{"success":1}"""),
        ("menu", RequestType.CheckXPLevel, """{"status":true}"""),
        ("menu", RequestType.GetXPLevels, """{"status":true,"data":[{"level":1,"xp":100}]}"""),
        ("menu", RequestType.UserTiers, """{"status":true,"data":[{"startLevel":1,"endLevel":5,"image":"t.png"}]}"""),
        ("menu", RequestType.GetNewGoldChest, """{"status":true,"data":[{"chestId":1,"time":"60"}]}"""),
        ("menu", RequestType.GetChatRoomTheme, """{"status":true,"data":[{"themeId":1,"image":"x.png"}]}"""),
        ("menu", RequestType.UpdateProfile, """{"success":1}"""),
        ("hub", RequestType.GetSettings, """{"success":1,"data":[{"maintainance":"0","arrivalTarget":"5","endOfWeek":"2026-04-05"}]}"""),
        ("sign-up", RequestType.GetSettings, """{"success":"1","data":[{"privacyPolicyUrl":"https://p.test","termsAndConditionUrl":"https://t.test"}]}"""),
        ("sign-up", RequestType.Registration, """{"success":1,"message":"Otp send","otpExpireSec":60,"isnew":1}"""),
        ("sign-up", RequestType.Login, $$"""{"status":true,"token":"t-2","data":{{Player}}}"""),
        ("sign-up", RequestType.OtpVerification, """{"success":1,"playerId":"77"}"""),
        ("login", RequestType.GetSettings, """{"success":"1","data":[{"privacyPolicyUrl":"https://p.test","termsAndConditionUrl":"https://t.test"}]}"""),
        ("login", RequestType.LoginNew, $$"""{"status":true,"data":{{Player}}}"""),
        ("lucky", RequestType.AllEntryPrice, """{"success":1,"status":true,"data":[{"amount":100},{"amount":500}]}"""),
        ("lucky", RequestType.RolledDiceHistory, """{"success":1,"status":true,"data":[{"rollDiceNumber":7}]}"""),
        ("lucky", RequestType.UpdateRollWinPrice, """{"success":1}"""),
        ("rooms", RequestType.GetRoomDetails, """{"status":true,"data":[{"roomId":"1","entryFee":"100","commision":"10","players":"2","isQuick":"0"}]}"""),
        ("saved games", RequestType.GetLocalGames, """{"success":1,"data":[{"id":3,"created":"2026-03-01 09:00:00","gameData":"[]"}]}"""),
        ("tips", RequestType.GetTips, """{"success":"1","data":[]}"""),
        ("splash", RequestType.GetBundleUrl, """{"success":"1","data":[{"bucketUrl":"http://b.test/main"}]}"""),
        ("match end", RequestType.GetPlayerDetails, $$"""{"success":1,"data":{{Player}}}"""),
    ];

    /// <summary>
    /// The host, the app singleton and the log lines belong to one theory row, since xUnit makes a
    /// new instance of the class for each.
    /// </summary>
    private readonly RestTestHost _test = new();
    private readonly List<string> _logs = [];
    private readonly GlobalGameManager _app;

    public MenuReplyBadInputTests()
    {
        GameConstant.SetBaseUrls("http://rest.test", "http://tournament.test");
        // Set before the manager and the menu are built, so requests they send while starting
        // already meet this responder and the replies under test come from the direct calls.
        _test.Handler.Respond = ScriptedHandler.Never;
        Templates.Unregister("Splash");
        _app = _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        MenuScene.Build().SetParent(_test.Host.Root);
        _test.Host.Frame(0);
        // Set after the frame that starts the manager and the menu, so their first log lines are
        // not searched by the tests.
        Log.Sink = (_, m) => _logs.Add(m);
        // The account is put in the manager, in the stored preferences and in the REST client,
        // because Account compares these places. Session s-1 and token t-1 differ from the s-2 and
        // t-2 in the samples.
        _app.SetUserId("55");
        _app.playerPersonalDetails.playerId = "P55";
        _app.playerPersonalDetails.coins = "120";
        _app.SetPlayerPersonalDetails(_app.playerPersonalDetails);
        _test.Web.sessionId = "s-1";
        _test.Web.token2 = "t-1";
    }

    public void Dispose()
    {
        _test.Dispose();
        // The constructor took the Splash template out of the static register, so the scenes are
        // registered again for the tests that run afterwards.
        GameBoot.RegisterScenes();
    }

    public static TheoryData<string, RequestType, string> HandlersAndBodies()
    {
        // Twenty-five replies times seventeen bodies give 425 rows. The handler name is part of
        // the row because kinds repeat: GetSettings is listed for the menu, the hub, the sign-up
        // and the login.
        var rows = new TheoryData<string, RequestType, string>();
        foreach (var (handler, kind, _) in _replies)
        {
            foreach (var body in BadPayloads.Bodies.Keys)
            {
                rows.Add(handler, kind, body);
            }
        }

        return rows;
    }

    public static TheoryData<string, RequestType, string> HandlersAndDamages()
    {
        var rows = new TheoryData<string, RequestType, string>();
        foreach (var (handler, kind, _) in _replies)
        {
            foreach (var damage in BadPayloads.Damages.Keys)
            {
                rows.Add(handler, kind, damage);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(HandlersAndBodies))]
    public void A_reply_that_is_not_the_record_keeps_the_account_and_shows_its_failure(string handler, RequestType kind, string body)
    {
        // The screen is opened before the account and labels are read, so whatever opening it
        // changes is not blamed on the reply.
        var callback = Open(handler);
        var before = Account();
        var screen = Screen(handler);
        var shown = Live(MainMenuScreens.Message);

        callback(kind, BadPayloads.Bodies[body], true, "");
        // Read before the step, while a message raised by the reply is still fresh. It must be
        // another node than the one seen before the call, so an old message does not count.
        var message = Live(MainMenuScreens.Message) is { } live && live != shown;
        // A second of game time lets work that the handler put off to later frames happen before
        // the checks.
        _test.Host.Step(1);

        AssertWhole();
        if (BadPayloads.ClaimingSuccess.Contains(body))
        {
            return; // an odd success may empty a list; it must still leave everything readable
        }

        // Whether the body parses to an object matters for the sign-up and login screens. For a
        // sign-up Registration, {} means "logged out" while the literal null means "message"; for
        // a sign-up Login, {} means "quiet" and null again means "message".
        var failure = Failure(handler, kind, Json.Parse(BadPayloads.Bodies[body]) is System.Text.Json.Nodes.JsonObject);
        if (failure == "logged out")
        {
            // A refused sign-up returns to a guest: the stored record is a guest's and still reads.
            Assert.Equal("-1", _app.USER_ID);
            return;
        }

        Assert.Equal(before, Account());
        // Failure returns either one of two fixed words or a piece of text to look for in the log.
        // The last case takes any other value as that text, such as "Failed------" for the tips
        // and the splash.
        switch (failure)
        {
            case "message":
                Assert.True(message, "no message told the player");
                break;
            case "quiet":
                Assert.False(message, "a message came up");
                // The screen is compared only for quiet failures, since a message adds labels of
                // its own.
                Assert.Equal(screen, Screen(handler));
                break;
            case var line:
                Assert.Contains(_logs, l => l.Contains(line, StringComparison.Ordinal));
                break;
        }
    }

    // How each handler fails: a message to the player, a line in the log, or a screen left as it was.
    private static string Failure(string handler, RequestType kind, bool readsAsObject) => (handler, kind) switch
    {
        ("menu", RequestType.Login) or ("rooms", _) => "message",
        ("sign-up", RequestType.Registration) when readsAsObject => "logged out",
        ("sign-up", not RequestType.GetSettings) or ("login", RequestType.LoginNew) when !readsAsObject => "message",
        ("tips", _) or ("splash", _) => "Failed------",
        ("match end", _) => "Un",
        _ => "quiet",
    };

    [Theory]
    [MemberData(nameof(HandlersAndDamages))]
    public void A_succeeded_reply_with_damaged_values_keeps_every_record_readable(string handler, RequestType kind, string damage)
    {
        var callback = Open(handler);
        // The search needs both the handler and the kind, as the kind alone would find the menu's
        // GetSettings sample for the hub as well.
        var good = _replies.First(r => r.Handler == handler && r.Kind == kind).Good;

        // Keeping success and status at the top level gets the reply past the handler's check,
        // whichever of the two it reads. The token and the fields of the player record below them
        // are damaged.
        callback(kind, BadPayloads.Damage(good, damage, "success", "status"), true, "");
        _test.Host.Step(1);

        AssertWhole();
        // The account is not compared here, because a reply that claims success may change it. The
        // user id may become another value but not an empty one.
        Assert.False(string.IsNullOrEmpty(_app.USER_ID), "the user id was wiped");
    }

    private ServerResponseCallback Open(string handler)
    {
        var callback = Build(handler);
        // Whatever the start-up put up goes first, so a message afterwards is the reply's own.
        MainMenuController.instance!.DestroyScreen(MainMenuScreens.Message);
        _test.Host.Step(1);
        return callback;
    }

    /// <summary>
    /// Turns a handler name from the table into the method that takes the reply. Most screens are
    /// built fresh under the host's root, while "menu" uses the controller that the constructor's
    /// scene brought up.
    /// </summary>
    private ServerResponseCallback Build(string handler)
    {
        var root = _test.Host.Root;
        switch (handler)
        {
            case "menu":
                return MainMenuController.instance!.OnServerResponseFound;
            case "hub":
                return Add(MenuHandller.Build(LanguageType.English)).GetComponent<MenuHandller>()!.OnServerResponseFound;
            case "sign-up":
                return Add(RegistrationManager.Build(LanguageType.English)).GetComponent<RegistrationManager>()!.OnServerResponseFound;
            case "login":
                // The script is searched for among the children where the screen's own node is not
                // the one looked up; First throws if the template no longer holds one, so the row
                // fails instead of testing nothing.
                return Add(RegistrationTemplates.Build(RegistrationScreens.SignUpMenu, LanguageType.English)).GetComponentsInChildren<LoginScreenScript>().First().OnServerResponseFound;
            case "lucky":
                return Add(LuckyScene.Build()).GetComponentsInChildren<LuckyDiceRoll>().First().OnServerResponseFound;
            case "rooms":
                return Add(OnlinePlayerSelectionScript.Build(LanguageType.English)).GetComponentsInChildren<RoomSelectionScript>().First().OnServerResponseFound;
            case "saved games":
                return Add(PrivateLocalPlayerSelection.Build(LanguageType.English)).GetComponent<PrivateLocalPlayerSelection>()!.OnServerResponseFound;
            case "tips":
                return TipScript.Build(root).OnServerResponseFound;
            case "splash":
                var loader = root.AddChild("Splash").AddComponent(new BundleWebLoader());
                _test.Host.Frame(0);
                return loader.OnServerResponseFound;
            // Any name without a case of its own ends here, "match end" included, so a new handler
            // in the table needs its case above.
            default:
                return MatchEnd.OnPlayerDetails;
        }

        // Runs a frame of zero seconds after the screen joins the tree and before its script is
        // fetched, so the screen has been through a frame when the reply arrives.
        Node Add(Node screen)
        {
            screen.SetParent(root);
            _test.Host.Frame(0);
            return screen;
        }
    }

    // What the handler's own screen shows: every label text under it.
    private string Screen(string handler)
    {
        // Labels are taken from the whole tree, not just the handler's screen, and only live ones
        // in an active branch count. The number at the end counts live children of the menu's
        // layers, so a popup without any label also changes the text.
        var menu = MainMenuController.instance!;
        var labels = _test.Host.Root.GetComponentsInChildren<Brimvale.Engine.Ui.Label>().Where(l => l.IsAlive && l.Node.ActiveInHierarchy);
        return handler + ":" + string.Join("|", labels.Select(l => l.Text)) + ":" + menu.screenLayers.Sum(l => l.Children.Count(c => c.IsAlive));
    }

    /// <summary>
    /// Searches the layers for a screen of the given type that is not on its way out; a message
    /// already hiding counts as gone. Gives null when there is none.
    /// </summary>
    private Node? Live(MainMenuScreens screen) =>
        MainMenuController.instance!.screenLayers.SelectMany(l => l.Children).FirstOrDefault(c =>
            c.GetComponent<ScreenScript>() is { } s && Equals(s.GetScreenType(), screen) && !s.IsHiding());

    // The account as stored and as the REST client holds it.
    private string Account() => string.Join("|", _app.USER_ID, _app.playerPersonalDetails.ToStoredJson(),
        PlayerPrefsData.GetString(PrefsKey.PlayerPersonalData, ""), _test.Web.sessionId, _test.Web.token2,
        Json.Serialize(_app.allFrameData), Json.Serialize(_app.allLevelData), Json.Serialize(_app.allTierData),
        Json.Serialize(_app.allChatRoomTheme), _app.sendCoinCommission, _app.sendMinimumCoinLimit);

    private void AssertWhole()
    {
        // An exception that escaped a handler is known by a line with both " failed: " and a stack
        // trace in it; other failure lines are allowed.
        Assert.DoesNotContain(_logs, l => l.Contains(" failed: ", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
        StoredRecords.AssertNoNullEntries(_app.allFrameData, "frames");
        StoredRecords.AssertNoNullEntries(_app.allLevelData, "levels");
        StoredRecords.AssertNoNullEntries(_app.allTierData, "tiers");
        StoredRecords.AssertNoNullEntries(_app.allChatRoomTheme, "themes");
        // Level 1 and frame 3 are the ids in the good samples. The results are dropped, as the
        // searches only have to finish without throwing.
        _ = _app.GetEndExp(1);
        _ = _app.GetLevelBgUrl(1);
        _ = _app.GetFrameData(3);
        StoredRecords.AssertReadable();
    }
}
