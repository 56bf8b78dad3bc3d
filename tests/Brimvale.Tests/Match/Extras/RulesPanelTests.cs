/*
 * Opens the rules screen in a running match and compares what it displays with the page data for
 * the chosen language. Match builds the scene, Open shows the screen and returns its handler, and
 * AssertShows checks one page in full. The panel takes its first page from the app singleton, so a
 * test has to set ruleType and the Night flag before calling Open.
 */
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.Extras;

/// <summary>The rules screen opens on the page its opener chose and shows every one of the fifteen pages, in both languages.</summary>
public sealed class RulesPanelTests
{
    private static ExtrasFixture Match(LanguageType language) =>
        new(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 2, UserId: "7"), language, tutoEnd: 1);

    private static RulesPanelHandler Open(ExtrasFixture f)
    {
        f.Screens!.ShowScreen(InGameScreens.RulesScreen, true);
        f.Host.Step(0.2);
        return f.Open(InGameScreens.RulesScreen).Single().GetComponent<RulesPanelHandler>()!;
    }

    /// <summary>
    /// The enum's value indexes both the page data and the panel's page nodes, so the two must keep
    /// the same order. Exactly one node may be active, and each paragraph must appear as its own
    /// label with a bullet in front.
    /// </summary>
    private static void AssertShows(RulesPanelHandler panel, RuleType type, LanguageType language)
    {
        var page = RulesPage.All(language)[(int)type];
        Assert.Equal(type, panel.ShownType);
        Assert.Single(panel.pages, p => p.ActiveSelf);
        Assert.True(panel.pages[(int)type].ActiveSelf);
        Assert.Equal(page.Title, panel.heading!.Text);
        var shown = panel.pages[(int)type].GetComponent<ScrollView>()!.Content.Children.Select(c => c.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(page.Paragraphs.Select(p => "• " + p), shown);
    }

    [Theory]
    [InlineData(LanguageType.English, RuleType.MagicRule)]
    [InlineData(LanguageType.Arabic, RuleType.LuckyRules)]
    [InlineData(LanguageType.English, RuleType.ArrivalChest)]
    public void The_panel_opens_on_the_chosen_page_and_pages_through_all_fifteen(LanguageType language, RuleType chosen)
    {
        using var f = Match(language);
        f.Ggm.ruleType = chosen;
        var panel = Open(f);
        AssertShows(panel, chosen, language);

        foreach (var type in Enum.GetValues<RuleType>())
        {
            var page = RulesPage.All(language)[(int)type];
            Assert.False(string.IsNullOrWhiteSpace(page.Title), type + " has no title");
            Assert.NotEmpty(page.Paragraphs);
            // One check serves both languages: an Arabic page must contain Arabic text, and an
            // English page must contain none in its title or paragraphs.
            Assert.Equal(language == LanguageType.Arabic, Utility.IsArabic(page.Title + string.Concat(page.Paragraphs)));
            panel.CheckRuleType((int)type);
            AssertShows(panel, type, language);
        }

        // With fifteen pages the last index is 14, so 15 is the first value out of range; the
        // panel must end on LuckyRules instead of failing.
        panel.CheckRuleType(15);
        Assert.Equal(RuleType.LuckyRules, panel.ShownType);
    }

    [Fact]
    public void A_Night_match_opens_on_the_Night_rules_and_the_top_bar_opens_the_mode_rules()
    {
        using var f = Match(LanguageType.English);
        // The Night flag outranks the stored choice: ruleType says StoreRules, yet the Night page
        // must open.
        f.Ggm.isPlayingNightLudo = true;
        f.Ggm.ruleType = RuleType.StoreRules;
        AssertShows(Open(f), RuleType.NightLudoRules, LanguageType.English);

        f.Host.Driver.Click(f.Open(InGameScreens.RulesScreen).Single().FindDeep("Close")!);
        f.Host.Step(0.3);
        Assert.Empty(f.Open(InGameScreens.RulesScreen));

        // With the flag still set, the Night page would come up again and hide the effect of the
        // top-bar button, which has to write ModeRules itself.
        f.Ggm.isPlayingNightLudo = false;
        f.Host.Driver.Click(f.Scene!.Find("TopBar/showRules")!);
        f.Host.Step(0.3);
        Assert.Equal(RuleType.ModeRules, f.Ggm.ruleType);
        Assert.Equal(RuleType.ModeRules, f.Open(InGameScreens.RulesScreen).Single().GetComponent<RulesPanelHandler>()!.ShownType);
    }
}
