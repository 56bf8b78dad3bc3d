/*
 * Runs the tip strip against a stubbed network and reads the text it shows as the manual clock
 * moves on. The constructor replaces the static internet, send and message hooks and fills the
 * shared tip list; Dispose restores the hooks. Strip builds a strip, catches its one request and
 * answers it at once, after which a test steps the clock by whole tip lengths.
 */
using Brimvale.Core;
using Brimvale.Match;

namespace Brimvale.Tests.Match.Extras;

/// <summary>The tip strip asks for the tips, then shows the shared list 1.2 s a tip: round and round on the splash, once elsewhere.</summary>
public sealed class TipScriptTests : IDisposable
{
    /// <summary>
    /// A null setup makes the fixture skip the match scene, leaving the host, the app singleton and
    /// the sounds.
    /// </summary>
    private readonly ExtrasFixture _f = new(null);
    private readonly Func<bool> _internet = TipScript.IsInternetAvailable;
    private readonly Action<RequestType, string, ServerResponseCallback> _send = TipScript.SendRequest;
    private readonly Action _noInternet = TipScript.ShowNoInternetMessage;
    private readonly List<(RequestType Type, string Body, ServerResponseCallback Callback)> _requests = [];
    private int _noInternetShown;

    public TipScriptTests()
    {
        TipScript.IsInternetAvailable = () => true;
        TipScript.SendRequest = (type, body, callback) => _requests.Add((type, body, callback));
        TipScript.ShowNoInternetMessage = () => _noInternetShown++;
        // The second tip has an empty Arabic title and the third sets none.
        _f.Ggm.allTip.data =
        [
            new Tip { tipsId = 1, title = Utility.ToBase64String("Roll a 6 to start"), titleArabic = Utility.ToBase64String("ارم 6 لتبدأ") },
            new Tip { tipsId = 2, title = Utility.ToBase64String("Stars are safe"), titleArabic = "" },
            new Tip { tipsId = 3, title = Utility.ToBase64String("Kill to get home") },
        ];
    }

    public void Dispose()
    {
        TipScript.IsInternetAvailable = _internet;
        TipScript.SendRequest = _send;
        TipScript.ShowNoInternetMessage = _noInternet;
        _f.Dispose();
    }

    /// <summary>
    /// Scene and language are set before the strip is built. The first frame lets it send its
    /// request, the callback delivers the reply, and the second frame lets it react. Assert.Single
    /// demands exactly one recorded request, so a second call in a test must clear the list first.
    /// </summary>
    private TipScript Strip(GameScenes scene, LanguageType language = LanguageType.English, string reply = "{\"success\":1}")
    {
        _f.Ggm.currentScene = scene;
        _f.Ggm.languageType = language;
        var strip = TipScript.Build(_f.Host.Root);
        _f.Host.Frame();
        var (type, body, callback) = Assert.Single(_requests);
        Assert.Equal((RequestType.GetTips, "{}"), (type, body));
        callback(type, reply, true, "");
        _f.Host.Frame();
        return strip;
    }

    [Fact]
    public void On_the_splash_the_tips_go_round_and_elsewhere_the_last_one_stays()
    {
        var splash = Strip(GameScenes.Splash);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The text is read before the clock moves, so the fourth reading comes after three
            // tips, or 3.6 s, when the list has started again.
            seen.Add(splash.txtTips!.Text);
            _f.Host.Step(TipScript.TipSeconds);
        }
        Assert.Equal(["Roll a 6 to start", "Stars are safe", "Kill to get home", "Roll a 6 to start", "Stars are safe"], seen);

        _requests.Clear();
        var menu = Strip(GameScenes.MainMenu);
        // Six tip lengths are twice the whole list, so a strip that went round would not have
        // stayed put. ShownTip counts from 0, so 2 is the third tip.
        _f.Host.Step(TipScript.TipSeconds * 6);
        Assert.Equal("Kill to get home", menu.txtTips!.Text);
        Assert.Equal(2, menu.ShownTip);
    }

    [Fact]
    public void An_Arabic_tip_without_its_title_shows_an_empty_strip()
    {
        // An empty Arabic title leaves the strip blank for that tip; the English title is not used
        // in its place.
        var strip = Strip(GameScenes.MainMenu, LanguageType.Arabic);
        Assert.Equal("ارم 6 لتبدأ", strip.txtTips!.Text);
        _f.Host.Step(TipScript.TipSeconds);
        Assert.Equal("", strip.txtTips.Text);
    }

    /// <summary>
    /// The tips are already in the shared list, so it is the reply that decides: a success of 0, a
    /// reply without that field and unreadable text all leave ShownTip at -1.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":0}")]
    [InlineData("{\"status\":true}")]
    [InlineData("not json")]
    public void A_failed_reply_shows_nothing(string reply)
    {
        var strip = Strip(GameScenes.Splash, reply: reply);
        _f.Host.Step(3);
        Assert.Equal(-1, strip.ShownTip);
    }

    [Fact]
    public void Offline_the_strip_asks_for_nothing_and_the_no_internet_message_shows()
    {
        // Strip cannot be used here, because it insists on a request having been made.
        TipScript.IsInternetAvailable = () => false;
        TipScript.Build(_f.Host.Root);
        _f.Host.Frame();
        Assert.Empty(_requests);
        Assert.Equal(1, _noInternetShown);
    }
}
