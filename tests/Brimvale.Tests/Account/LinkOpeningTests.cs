using Brimvale.Engine.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Platform;

namespace Brimvale.Tests.Account;

/// <summary>A link the machine cannot open is reported to the player, whether the opener is missing or fails.</summary>
public sealed class LinkOpeningTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _bin = new();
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
        if (OperatingSystem.IsWindows())
            return;
        if (openerExit is { } code)
        {
            var opener = Path.Combine(_bin.Path, OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nexit {code}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        }

        Environment.SetEnvironmentVariable("PATH", _bin.Path);
        var heard = 0;

        SystemBrowser.Open("https://example.org/terms", () => heard++);

        // The opener's exit arrives from its own thread; frames hand it to the main thread.
        var deadline = DateTime.UtcNow.AddSeconds(told ? 10 : 1);
        while (heard == 0 && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => MainThread.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            _host.Frame();
        }

        Assert.True((told ? 1 : 0) == heard, why);
    }
}
