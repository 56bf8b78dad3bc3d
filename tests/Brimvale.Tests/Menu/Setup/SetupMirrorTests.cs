using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>In Arabic the set-up rows read from the right: the first choice of each row sits where English has its last.</summary>
public sealed class SetupMirrorTests
{
    [Theory]
    [InlineData("online seats", "bg/Players/Two", "bg/Players/Four")]
    [InlineData("online variants", "bg/Modes/Classic", "bg/Modes/Quick")]
    [InlineData("online colours", "bg/Colors/BLUE", "bg/Colors/RED")]
    public void The_online_set_up_rows_mirror_in_Arabic(string row, string first, string last)
    {
        var english = OnlinePlayerSelectionScript.Build(LanguageType.English);
        var arabic = OnlinePlayerSelectionScript.Build(LanguageType.Arabic);

        float X(Node screen, string path) => screen.Find(path)!.AnchoredPosition.X;
        Assert.True(X(english, first) < X(english, last), row);
        Assert.True(X(arabic, first) == X(english, last) && X(arabic, last) == X(english, first), row);
    }
}
