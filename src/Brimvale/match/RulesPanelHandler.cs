/*
 * Builds the rules screen in one language and switches between its pages. Build creates a scroll
 * list for each entry of RulesPage.All, leaves them all hidden and hands them to the handler;
 * Start then picks the opening page, and CheckRuleType changes it later. Both go through ShowPage,
 * which relies on a page's index in the array being its RuleType number.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Match;

/// <summary>
/// The rules screen: one scrollable page per <see cref="RuleType"/>, of which the one the opener chose in
/// <c>GlobalGameManager.ruleType</c> shows (the Night rules during a Night match).
/// </summary>
public sealed class RulesPanelHandler : Behaviour
{
    public ScrollView? rulesPanelScrollRect;
    public Node[] pages = [];
    public Label? heading;
    public LanguageType language;

    /// <summary>The page on show.</summary>
    public RuleType ShownType { get; private set; }

    protected override void Start()
    {
        MatchServices.PlaySound(Sounds.Click);
        var app = GlobalGameManager.instance;
        // A Night match overrides the opener's choice; without a GlobalGameManager the page falls
        // back to ModeRules.
        var type = app is { isPlayingNightLudo: true } ? RuleType.NightLudoRules : app?.ruleType ?? RuleType.ModeRules;
        ShowPage(type);
    }

    /// <summary>Shows the page of a <see cref="RuleType"/> value; other values change nothing.</summary>
    public void CheckRuleType(int type)
    {
        // ShowPage indexes the array unchecked, so the range is tested here: with 15 pages, 0 to
        // 14 pass and 15 is ignored without a click sound.
        if (type < 0 || type >= pages.Length)
            return;
        MatchServices.PlaySound(Sounds.Click);
        ShowPage((RuleType)type);
    }

    public void OnClickOnClose()
    {
        MatchServices.PlaySound(Sounds.Click);
        // A root made by Build carries a ScreenScript and is toggled off; a node without one is
        // destroyed instead.
        if (Node.GetComponent<ScreenScript>() is { } screen)
            screen.ToggleScreen(false);
        else
            Node.Destroy(Node);
    }

    private void ShowPage(RuleType type)
    {
        ShownType = type;
        for (var i = 0; i < pages.Length; i++)
            pages[i].SetActive(i == (int)type);
        rulesPanelScrollRect = pages[(int)type].GetComponent<ScrollView>();
        // Resetting the position on each showing keeps a page from reopening where it was last
        // scrolled to.
        if (rulesPanelScrollRect is { } scroll)
            scroll.VerticalNormalizedPosition = 1f;
        // A page missing from the rules file has an empty title, which leaves the heading blank.
        var title = RulesPage.All(language)[(int)type].Title;
        if (heading is { } label)
            Utility.UpdateRTLText(label, title, language);
    }

    /// <summary>The screen template of one language, for the match side (and the menu's own rules screen).</summary>
    public static Node Build(LanguageType language, ScreenCategory category = ScreenCategory.InGame)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var popUp = UiStyle.PopUp(new Node("Holder"), "RulesScreen", "", palette, 960, 1500);
        // The holder serves only to build the pop-up; detaching the root lets the caller place it.
        popUp.Root.SetParent(null);
        var handler = popUp.Root.AddComponent(new RulesPanelHandler { language = language, heading = popUp.Heading });
        popUp.Heading.Node.SizeDelta = new Vector2(-260, 96);

        var close = UiStyle.IconButton(popUp.Window.Node, "Close", GameIcon.Close, palette);
        close.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(4), UiStyle.Space(4));
        UiStyle.Mirror(close.Node, rtl);
        // OnClickOnClose plays the click itself, so the button's own sound would double it.
        close.PlaysClickSound = false;
        close.OnClick += handler.OnClickOnClose;

        var texts = RulesPage.All(language);
        handler.pages = new Node[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var scroll = Widgets.VerticalList(popUp.Body, ((RuleType)i).ToString(), UiStyle.Space(4));
            scroll.Node.Stretch();
            if (scroll.Content.GetComponent<VerticalLayoutGroup>() is { } group)
            {
                group.ChildControlHeight = true;
                group.Padding = new Padding(0, UiStyle.Space(2), 0, UiStyle.Space(4));
            }
            foreach (var paragraph in texts[i].Paragraphs)
            {
                var label = Widgets.Label(scroll.Content, "Paragraph", "", palette.Text, UiStyle.BodySize);
                label.WordWrap = true;
                label.RaycastTarget = false;
                label.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
                label.VerticalAlignment = VerticalAlign.Top;
                Utility.UpdateRTLText(label, "• " + paragraph, language);
            }
            // Pages start hidden, and ShowPage turns on the chosen one.
            scroll.Node.SetActive(false);
            handler.pages[i] = scroll.Node;
        }

        popUp.Root.AddComponent(new ScreenScript
        {
            screenCategory = category,
            inGameScreens = InGameScreens.RulesScreen,
            mainMenuScreen = MainMenuScreens.Rules,
        });
        return popUp.Root;
    }
}
