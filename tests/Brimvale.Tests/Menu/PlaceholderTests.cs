using System.Text.RegularExpressions;
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu;

/// <summary>A screen not built yet shows its human title in the player's language and a line that it is coming.</summary>
public sealed partial class PlaceholderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void No_placeholder_shows_a_type_name(LanguageType language)
    {
        foreach (var screen in Enum.GetValues<MainMenuScreens>())
        {
            var root = MenuScreenTemplates.Placeholder(screen, language);
            root.SetParent(_host.Root);
            var texts = root.GetComponentsInChildren<Label>().Select(l => l.Text).Where(t => t.Length > 0).ToList();
            var heading = root.Find("Window/Heading")!.GetComponent<Label>()!.Text;
            var coming = root.Find("Window/Coming")!.GetComponent<Label>()!.Text;

            Assert.All(texts, t => Assert.False(Identifier().IsMatch(t), $"{screen} shows '{t}'"));
            Assert.NotEqual("", heading);
            Assert.NotEqual("", coming);
            Assert.Equal(language == LanguageType.Arabic, heading.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\uFE70'));
            root.DestroyImmediate();
        }
    }

    // A run-together word (SendGold, PlayerProfile) or an underscore is a developer's name, not a title.
    [GeneratedRegex("[a-z][A-Z]|_")]
    private static partial Regex Identifier();
}
