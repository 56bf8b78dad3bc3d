/*
 * Shares the game link on a host whose clipboard can be made to fail, then checks the clipboard
 * text, the toast and the mission requests that went out. The constructor sets up just the manager
 * and the toast, without the game's whole start.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Tests.Core;

namespace Brimvale.Tests.Account;

/// <summary>Sharing on a desktop: the text goes to the window's clipboard, and only a copy that took counts.</summary>
public sealed class NativeBridgeTests : IDisposable
{
    private readonly RestTestHost _test = new();

    public NativeBridgeTests()
    {
        // The template registry is shared by the process, so Dispose registers the scenes again
        // for the tests that follow.
        Templates.Unregister("Splash");
        _test.Online = false;
        _test.Host.Root.AddChild("GlobalGameManager").AddComponent<GlobalGameManager>();
        _test.Host.Root.AddChild("Toasts").AddComponent<CustomToastMessage>();
        _test.Host.Frame(0);
        _test.Online = true;
    }

    public void Dispose()
    {
        _test.Dispose();
        GameBoot.RegisterScenes();
    }

    [Theory]
    [InlineData(true, "Copied to the clipboard", 1)]
    [InlineData(false, "The text could not be copied", 0)]
    public void A_share_copies_the_link_and_counts_only_when_the_clipboard_took_it(bool clipboard, string told, int missions)
    {
        _test.Host.ClipboardWorks = clipboard;

        NativeFunctionalityIntegration.SharedInstance.ShareGameLink();
        // A successful share sends a request that must be waited for. A failed one has nothing to
        // wait for, so one frame is enough.
        if (missions > 0)
        {
            _test.Handler.WaitForRequests(1);
        }
        else
        {
            _test.Host.Frame(0);
        }

        Assert.Equal(clipboard ? NativeFunctionalityIntegration.GameLinkEnglish + GameConstant.GAME_INSTALL_URL : "", _test.Host.ClipboardText);
        Assert.Equal(told, CustomToastMessage.instance!.txtMessage.Text);
        Assert.Equal(missions, _test.Handler.Seen.Count(r => r.Url.EndsWith(GameConstant.GAME_URLS[(int)RequestType.CompleteMission], StringComparison.Ordinal)));
    }
}
