/*
 * Builds the missions screen's node tree in code and fills the handler's fields along the way.
 * Build creates the handler early, because the click events are bound to its methods, and attaches
 * it to the root last. The parallel arrays, indexed daily, weekly, one-time, feed the tab
 * switching in ActiveScreen as well as the containers and counters that FillMissionData uses. No
 * mission rows are made here, so the lists stay empty until mission data arrives.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rewards;

/// <summary>The missions screen's template: three tabs (daily, weekly, one-time), claim-all, refresh and the info panel.</summary>
public sealed partial class MissionsHandler
{
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = RewardScreens.Frame(MainMenuScreens.Missions, language, out var window, out var body, out var back);
        var handler = new MissionsHandler { language = language };
        back.OnClick += handler.OnClickOnBackButton;
        root.AddComponent(new BackToClose { screen = MainMenuScreens.Missions, back = handler.OnClickOnBackButton });
        var info = UiStyle.IconButton(window, "Info", GameIcon.Info, palette);
        info.Node.Place(rtl ? 1f : 0f, 0f, 100, 100, rtl ? -UiStyle.Space(3) : UiStyle.Space(3), UiStyle.Space(3));
        info.OnClick += handler.MissionsInfo;

        var tabs = body.AddChild("Tabs").Place(0.5f, 0f, 1000, 100, 0, 0);
        var names = new[] { "Daily", "Weekly", "OneTime" };
        handler.screens = new Node[names.Length];
        handler.windowButtons = new Button[names.Length];
        var counts = new Label[names.Length];
        var containers = new Node[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Arabic lays the tabs out from the right: index 0 goes to slot 2, at offset 680,
            // instead of slot 0. A 320-wide tab and a 20 gap give the 340 step, so three tabs take
            // 2 * 340 + 320 = 1000, the width of the strip.
            var slot = rtl ? names.Length - 1 - i : i;
            var tab = UiStyle.Button(tabs, names[i], RewardTexts.Get("tab:" + names[i], language), palette, primary: false);
            tab.EventName = "";
            tab.Node.Place(0f, 0.5f, 320, 92, slot * 340, 0);
            // ActiveScreen looks this highlight up by the name "Image"; under another name it
            // would no longer be switched with the tab.
            var selected = tab.Node.AddChild("Image").Stretch(4, 4, 4, 4);
            selected.AddComponent(new Image { Color = palette.Accent, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
            selected.SetAsFirstSibling();
            var badge = tab.Node.AddChild("Count").Place(1f, 0f, 52, 52, -6, 6);
            badge.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 26, RaycastTarget = false });
            counts[i] = UiStyle.Label(badge, "Text", "0", UiStyle.SmallSize, Color.White);
            counts[i].Node.Stretch();
            // Stays hidden until ShowCount receives a value above zero.
            badge.SetActive(false);
            // A for loop shares one i between its passes, so a lambda capturing i would pass 3
            // from every tab; the copy keeps each tab's own index.
            var index = i;
            tab.OnClick += () => handler.ActiveScreen(index);
            handler.windowButtons[i] = tab;
            var page = body.AddChild(names[i] + "Page").Stretch(0, 120, 0, UiStyle.ButtonHeight + UiStyle.Space(3));
            var list = Widgets.VerticalList(page, "Scroll", UiStyle.Space(2));
            list.Node.Stretch();
            list.Content.Name = names[i] + "Missions";
            containers[i] = list.Content;
            handler.screens[i] = page;
        }

        (handler.dailyMissionsContainer, handler.weeklyMissionsContainer, handler.oneTimeMissionsContainer) = (containers[0], containers[1], containers[2]);
        (handler.dailyCompletedMissions, handler.weeklyCompletedMissions, handler.oneTimeCompletedMissions) = (counts[0], counts[1], counts[2]);

        var buttons = body.AddChild("Buttons").Place(0.5f, 1f, 1000, UiStyle.ButtonHeight, 0, 0);
        buttons.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        handler.claimAllButton = UiStyle.Button(buttons, "ClaimAll", RewardTexts.Get("ClaimAll", language), palette);
        handler.claimAllButton.EventName = "";
        handler.claimAllButton.Node.Place(rtl ? 1f : 0f, 0.5f, 440, UiStyle.ButtonHeight);
        handler.claimAllButton.OnClick += handler.OnClaimAll;
        // The caption starts empty because it carries the refresh price, which FillMissionData
        // writes.
        handler.refreshMissionsButton = UiStyle.Button(buttons, "Refresh", "", palette, primary: false);
        handler.refreshMissionsButton.EventName = "";
        handler.refreshMissionsButton.Node.Place(rtl ? 0f : 1f, 0.5f, 520, UiStyle.ButtonHeight);
        handler.refreshMissionsButton.OnClick += handler.OnRefreshButton;

        handler.infoPanel = RewardScreens.InfoPanel(root, RewardTexts.Get("MissionsInfoHeading", language), RewardTexts.Get("MissionsInfo", language), language,
            handler.CloseMissionsInfo);
        // Start reads screens, windowButtons and refreshMissionsButton through ActiveScreen, so
        // the handler is attached only once they are set.
        root.AddComponent(handler);
        return root;
    }
}
