using System.Text.RegularExpressions;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Account;

/// <summary>Linking a number, Facebook and Google from Settings, headless against the local back end.</summary>
public sealed class AccountBindingFlowTests : IAsyncLifetime
{
    private readonly StringWriter _log = new();
    private TextWriter _console = null!;
    private MenuTestHost _game = null!;
    private readonly List<(string Name, double At)> _events = [];
    private readonly Dictionary<LoginType, string> _tokens = [];

    public async Task InitializeAsync()
    {
        // The back end has no SMS gateway: its log is where the one-time code is read.
        _console = Console.Out;
        Console.SetOut(TextWriter.Synchronized(_log));
        _game = await MenuTestHost.StartAsync();
        _game.Devices.SignIn = (provider, done) => LocalSignIn.Request((int)provider, "layla@example.com", "Layla", "layla-secret", (id, name, token) =>
        {
            _tokens[provider] = token;
            done(id, name, token);
        });
        _game.Devices.Attributed = name => _events.Add((name, _game.Host.ManualClock.Seconds));
    }

    public async Task DisposeAsync()
    {
        await _game.DisposeAsync();
        Console.SetOut(_console);
    }

    /// <summary>What the panel's country picker leaves behind when the player confirms a country.</summary>
    private static void ChooseCountry(BindAccountScript panel, string code)
    {
        panel.countryPicker!.selectedCode = code;
        panel.SetMobileNumberLimit(code);
    }

    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    private Node OpenSettings(bool boot = true)
    {
        if (boot)
        {
            _game.Boot();
        }

        _game.PressSignIn("guest");
        var hub = _game.WaitForHub();
        _game.Click(hub.Node.Find("ChestStrip/settings"));
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && _game.Screen(MainMenuScreens.Settings) == s.Node);
        _game.Host.Step(0.2);
        return _game.Screen(MainMenuScreens.Settings)!;
    }

    private BindAccountScript OpenPanel(Node settings)
    {
        _game.Click(settings.FindDeep("bindAccount"));
        _game.Host.Step(0.2);
        var panel = BindAccountScript.Instance!;
        Assert.True(panel.Node.ActiveInHierarchy);
        return panel;
    }

    private void Press(BindAccountScript panel, string name)
    {
        _game.Click(panel.Node.FindDeep(name));
        _game.Host.Step(0.2);
    }

    private string CodeFor(string mobile, int nth)
    {
        var pattern = new Regex($@"One-time code for mobile {mobile}: (\d{{6}})");
        _game.PumpUntil(() => pattern.Matches(_log.ToString()).Count >= nth);
        return pattern.Matches(_log.ToString())[nth - 1].Groups[1].Value;
    }

    /// <summary>Types the number, asks for the code, types the code from the log and verifies.</summary>
    /// <summary>Asks for a code and sends it; <paramref name="settle"/> steps past the press, which a test timing the replies must not.</summary>
    private void BindNumber(BindAccountScript panel, string mobile, int nth = 1, bool settle = true)
    {
        panel.registerMobileField!.Text = mobile;
        Press(panel, "registerMobile");
        _game.PumpUntil(() => panel.TimerObject!.ActiveSelf || Message().Length > 0);
        if (Message().Length > 0)
        {
            return;
        }

        // Past the loading screen's closing animation, which still takes taps.
        _game.Host.Step(0.2);
        panel.OtpField!.Text = CodeFor(mobile, nth);
        if (settle)
        {
            Press(panel, "otpVerify");
        }
        else
        {
            _game.Click(panel.Node.FindDeep("otpVerify"));
        }
    }

    /// <summary>A login of the record's kind as the game sends it, with the provider token for a social one; the reply's data.</summary>
    private System.Text.Json.Nodes.JsonObject LoginAs(PlayerPersonalDetails record, LoginType kind)
    {
        var was = record.registrationType;
        record.registrationType = kind;
        var body = Json.SerializeToNode(LoginDataOnSignup.ForRecord(record))!.AsObject();
        record.registrationType = was;
        if (_tokens.TryGetValue(kind, out var token))
        {
            body["providerToken"] = token;
        }

        var reply = "";
        WebServices.instance!.SendRequest(RequestType.Login, Json.Write(body), false, false, (_, text, _, _) => reply = text);
        _game.PumpUntil(() => reply.Length > 0);
        return Json.Parse(reply)!.AsObject();
    }

    [Fact]
    public void A_guest_links_a_number_Facebook_and_Google_keeps_his_account_and_then_sees_the_summary()
    {
        var settings = OpenSettings();
        var record = _game.App.playerPersonalDetails;
        var (userId, playerId, coins) = (_game.App.USER_ID, record.playerId, record.coins);
        var panel = OpenPanel(settings);
        Assert.True(panel.AllBindScreens[(int)BindScreenType.MainBindScreen].ActiveSelf);
        var token = WebServices.instance!.token2;

        ChooseCountry(panel, "AE");
        // Not stepped past the press: a fast reply would land inside the step and the timing would start late.
        BindNumber(panel, "501234567", settle: false);
        // The link's own login hands over the new token in the frame its reply arrives.
        _game.PumpUntil(() => WebServices.instance!.token2 != token);
        var loggedInAt = _game.Host.ManualClock.Seconds;
        Assert.DoesNotContain(_events, e => e.Name == nameof(FirebaseEvents.app_registration));
        _game.Host.Step(1.1);
        var linked = Assert.Single(_events, e => e.Name == nameof(FirebaseEvents.app_registration));
        Assert.InRange(linked.At - loggedInAt, 0.95, 1.05);
        Assert.Equal((userId, playerId, coins), (_game.App.USER_ID, record.playerId, record.coins));
        Assert.Equal("501234567", record.mobileNo);

        Press(panel, "fb");
        _game.PumpUntil(() => !string.IsNullOrEmpty(record.socialId) && !_game.Menu.IsScreenActive(MainMenuScreens.LoadingScreen));
        Press(panel, "googleLogin");
        _game.PumpUntil(() => panel.AllBindScreens[(int)BindScreenType.BindedScreen].ActiveSelf);
        _game.PumpUntil(() => _events.Count(e => e.Name == nameof(FirebaseEvents.app_registration)) == 3);
        Assert.StartsWith("local-2-", record.socialId);
        Assert.StartsWith("local-3-", record.googleId);
        Assert.Equal("50 123 4567", panel.txtMobileNumber!.Text);
        Assert.Equal(record.decodedUserName, panel.txtGoogleName!.Text);
        Assert.Equal((userId, playerId), (_game.App.USER_ID, record.playerId));

        // Each of the three now reaches the same player with the same balances.
        foreach (var kind in new[] { LoginType.custom, LoginType.facebook, LoginType.google })
        {
            var data = LoginAs(record, kind)["data"]!.AsObject();
            Assert.Equal((userId, playerId, coins), (JsonRead.Text(data, "id", ""), JsonRead.Text(data, "playerId", ""), JsonRead.Text(data, "balance", "")));
        }
    }
}
