/*
 * Builds two menu views in code: the paged instructions and the VIP pop-up. Build reuses the
 * placeholder screen's window, hides its picture and line, adds labels and arrows, and routes the
 * button clicks to OnClickOnButton, which moves screenBar and redraws through ShowPage. The page
 * number is derived from screenBar, so that one field is the paging state. The pop-up works
 * through a static Show that adds it to the main menu's layer, and its close click asks the menu
 * controller to show the main menu.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Platform;

namespace Brimvale.Menu;

/// <summary>The how-to-play screen: nine instruction pages stepped with Next and Previous.</summary>
public sealed class HotToPlayScript : Behaviour
{
    /// <summary>
    /// One page's share of the 0 to 1 strip: nine pages have eight steps between them, and 1 / 8 is
    /// 0.125. It must change together with the number of pages in HowToPlayPages, or the last page
    /// cannot be reached or is reached too early.
    /// </summary>
    public const float PageStep = 0.125f;

    /// <summary>The strip's position, 0 (first page) to 1 (last page).</summary>
    public float screenBar;
    public Label pageTitle = null!;
    public Label pageText = null!;
    public Label pageNumber = null!;
    public LanguageType language;

    public static Node Build(LanguageType language)
    {
        // The back callback is handed over before the script exists, so it captures this variable,
        // which is filled in further down; until then a click does nothing.
        HotToPlayScript? self = null;
        var root = MenuScreenTemplates.Placeholder(MainMenuScreens.HowToPlay, language, () => self?.OnClickOnButton("back"));
        var window = root.Find("Window")!;
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        Utility.UpdateRTLText(window.Find("Heading")!.GetComponent<Label>(), rtl ? "طريقة اللعب" : "How to play");
        // The pages take the place of the placeholder's picture and line.
        window.Find("Icon")?.SetActive(false);
        window.Find("Coming")?.SetActive(false);
        var script = self = new HotToPlayScript { language = language };
        script.pageTitle = UiStyle.Label(window, "PageTitle", "", UiStyle.HeadingSize, palette.Accent);
        script.pageTitle.Node.Place(0.5f, 0f, 860, 90, 0, 190);
        script.pageText = UiStyle.Label(window, "Page", "", UiStyle.BodySize, palette.Text);
        script.pageText.Node.Stretch(UiStyle.Space(8), 300, UiStyle.Space(8), 380);
        script.pageNumber = UiStyle.Label(window, "PageNumber", "", UiStyle.SmallSize, palette.MutedText);
        script.pageNumber.Node.Place(0.5f, 1f, 300, UiStyle.ButtonHeight, 0, -200);
        // Previous sits on the reading side's start: left in English, right in Arabic.
        var previous = UiStyle.IconButton(window, "Pre", rtl ? GameIcon.Next : GameIcon.Previous, palette);
        previous.Node.Place(rtl ? 1f : 0f, 1f, 200, UiStyle.ButtonHeight, rtl ? -UiStyle.Space(6) : UiStyle.Space(6), -200);
        var next = UiStyle.IconButton(window, "Next", rtl ? GameIcon.Previous : GameIcon.Next, palette, primary: true);
        next.Node.Place(rtl ? 0f : 1f, 1f, 200, UiStyle.ButtonHeight, rtl ? UiStyle.Space(6) : -UiStyle.Space(6), -200);
        previous.OnClick += () => script.OnClickOnButton("Pre");
        next.OnClick += () => script.OnClickOnButton("Next");
        // The labels are assigned before the script is attached, because Start writes to them
        // through ShowPage.
        root.AddComponent(script);
        return root;
    }

    /// <summary>
    /// Rounds to the nearest step: 0.375 / 0.125 is 3, the fourth page, shown as "4 / 9". The index
    /// counts from zero.
    /// </summary>
    public int Page => (int)MathF.Round(screenBar / PageStep);

    protected override void Start() => ShowPage();

    public void OnClickOnButton(string eventName)
    {
        var menu = MainMenuController.instance;
        // The lock is only asked for when a live menu exists, and a click that cannot take it
        // changes nothing. Every button here goes through this gate, back included.
        if (menu is not { IsAlive: true } || !menu.TryTakeButtonLock())
        {
            Log.Info("Button locked.");
            return;
        }

        switch (eventName)
        {
            case "back":
                menu.ShowScreen(MainMenuScreens.Settings);
                break;
            case "Next" when screenBar < 1:
                screenBar = MathF.Min(1, screenBar + PageStep);
                break;
            case "Pre" when screenBar > 0:
                screenBar = MathF.Max(0, screenBar - PageStep);
                break;
            // Reached by Next on the last page and Pre on the first: known names with nowhere to
            // go, kept apart so that they are not logged as unknown actions.
            case "Next" or "Pre":
                break;
            default:
                Log.Info($"How to play: no action for \"{eventName}\".");
                break;
        }

        ShowPage();
    }

    private void ShowPage()
    {
        // Page text and number both come from Page, so they cannot disagree about the position.
        var (title, text) = HowToPlayPages.Page(Page, language);
        Utility.UpdateRTLText(pageTitle, title);
        Utility.UpdateRTLText(pageText, text);
        var number = (Page + 1).ToString(CultureInfo.InvariantCulture) + " / " + HowToPlayPages.Count.ToString(CultureInfo.InvariantCulture);
        Utility.UpdateRTLText(pageNumber, language == LanguageType.Arabic ? "الصفحة " + number : "Page " + number);
    }
}

/// <summary>
/// The VIP pop-up: it offers the VIP room, and its only action goes back to the main menu. It sits in the hub's
/// layer, so showing the main menu again is what closes it.
/// </summary>
public sealed class ludoVipHandler : Behaviour
{
    public const string NodeName = "LudoVipPopUp";

    /// <summary>
    /// Returns null, adding nothing, when there is no live menu, when the main menu has no layer,
    /// or when a live pop-up of this name is already there. The last check keeps repeated taps from
    /// stacking copies.
    /// </summary>
    public static Node? Show()
    {
        if (MainMenuController.instance is not { IsAlive: true } menu || menu.LayerOfScreen(MainMenuScreens.MainMenu) is not { } layer
            || layer.Find(NodeName) is { IsAlive: true })
        {
            return null;
        }

        var language = GlobalGameManager.instance?.languageType ?? LanguageType.English;
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        var popUp = UiStyle.PopUp(layer, NodeName, rtl ? "غرفة VIP" : "VIP Room", palette, 900, 1000);
        var handler = popUp.Root.AddComponent(new ludoVipHandler());
        var crown = popUp.Body.AddChild("Crown").Place(0.5f, 0f, 200, 120, 0, UiStyle.Space(4));
        crown.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 24, RaycastTarget = false });
        UiStyle.Label(crown, "Text", "VIP", UiStyle.TitleSize, UiStyle.OnAccent).Node.Stretch();
        var text = UiStyle.Label(popUp.Body, "Text", rtl
            ? "طاولات برهانات أعلى، ولاعبون من المستوى نفسه، ومكافآت خاصة بأعضاء VIP."
            : "High-stake tables, players of your own level and rewards for VIP members only.", UiStyle.BodySize, palette.Text);
        // The bottom margin is the button's height plus spacing, which keeps the text clear of the
        // close button.
        text.Node.Stretch(UiStyle.Space(4), 200, UiStyle.Space(4), UiStyle.ButtonHeight + UiStyle.Space(6));
        var close = UiStyle.Button(popUp.Body, "close", rtl ? "إغلاق" : "Close", palette);
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -UiStyle.Space(2));
        close.OnClick += () => handler.ClickHandle("close");
        return popUp.Root;
    }

    public void ClickHandle(string eventName)
    {
        if (eventName == "close" && MainMenuController.instance is { IsAlive: true } menu)
        {
            menu.ShowScreen(MainMenuScreens.MainMenu, true);
        }
    }
}
