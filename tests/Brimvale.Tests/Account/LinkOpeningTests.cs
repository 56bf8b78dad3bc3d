/*
 * Checks what happens when the game asks the machine to show a web page. The theory narrows PATH
 * to a temporary folder holding either a small script or nothing, and counts how often
 * SystemBrowser.Open calls back. The other test records the addresses through
 * SystemBrowser.Override instead. PATH and the override belong to the whole process, so both are
 * put back afterwards.
 */
using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Platform;

namespace Brimvale.Tests.Account;

/// <summary>A link the machine cannot open is reported to the player, whether the opener is missing or fails.</summary>
public sealed class LinkOpeningTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _bin = new();
    /// <summary>
    /// Read when the instance is made, before a test changes PATH, so that Dispose can restore it.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _host.Dispose();
        _bin.Dispose();
    }

    [Theory]
    [InlineData("no opener on the machine", null, true)]
    [InlineData("an opener that finds no browser", 3, true)]
    [InlineData("an opener that shows the page", 0, false)]
    public void The_player_hears_when_a_page_cannot_be_shown(string why, int? openerExit, bool told)
    {
        // The opener is a shell script with Unix file modes, so on Windows the case ends here with
        // nothing checked.
        if (OperatingSystem.IsWindows())
            return;
        if (openerExit is { } code)
        {
            // The script takes the name of the platform's own opener. With a null exit code no
            // file is written and the folder stays empty.
            var opener = Path.Combine(_bin.Path, OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nexit {code}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        }

        // With only this folder in PATH the machine's real opener is not found by name. The script
        // still runs, as it names /bin/sh in full and "exit" is built into the shell.
        Environment.SetEnvironmentVariable("PATH", _bin.Path);
        var heard = 0;

        SystemBrowser.Open("https://example.org/terms", () => heard++);

        // The opener's exit arrives from its own thread; frames hand it to the main thread.
        var deadline = DateTime.UtcNow.AddSeconds(told ? 10 : 1);
        // A case that expects the call ends as soon as it comes. One that expects none runs its
        // full second, to catch a late call.
        while (heard == 0 && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            _host.Frame();
        }

        Assert.True((told ? 1 : 0) == heard, why);
    }

    [Fact]
    public async Task The_terms_and_privacy_words_of_the_sign_up_menu_open_their_pages_when_pressed()
    {
        // The game brings its own host, so this one goes first. Dispose calls it again after the
        // test, so a second call must do no harm.
        _host.Dispose();
        Environment.SetEnvironmentVariable("PATH", _path);
        await using var game = await Brimvale.Tests.Menu.MenuTestHost.StartAsync();
        var opened = new List<Uri>();
        SystemBrowser.Override = opened.Add;
        try
        {
            game.Boot();
            var menu = game.SignUpMenu();
            // The addresses the settings reply would carry.
            var companion = Brimvale.Account.LoginScreenScript.instance!;
            companion.TandCURL = "https://example.org/terms";
            companion.privacyURL = "https://example.org/privacy";
            game.Click(menu.Find("Content/TermsRow/Links/TermsLink"));
            game.Host.Step(0.2);
            game.Click(menu.Find("Content/TermsRow/Links/PrivacyLink"));

            // The order counts too: terms first, then privacy, as they were pressed.
            Assert.Equal(["https://example.org/terms", "https://example.org/privacy"], opened.Select(u => u.AbsoluteUri));
        }
        finally
        {
            SystemBrowser.Override = null;
        }
    }
}
