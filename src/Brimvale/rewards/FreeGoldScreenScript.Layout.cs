/*
 * Builds the free-gold panel and the rows inside it, and refreshes rows that stay on screen. Build
 * makes the hidden panel once, with its heading, back button and scrolling list, and attaches the
 * script that the rest of the class drives. BuildRow makes the parts of one row and ends in
 * FillRow, which sets what depends on the player's progress; a kept row goes through FillRow
 * alone. FillRow finds the parts by the names BuildRow gave them, so the two must agree on those
 * names. Arabic mirrors the layout from right to left.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Rewards;

/// <summary>The free-gold panel's template, carried hidden by the hub, and its rows.</summary>
public sealed partial class FreeGoldScreenScript
{
    /// <summary>
    /// A null icon means the row draws the first letter of its activity name on the coloured disc
    /// instead, so Google shows "G".
    /// </summary>
    private static readonly (ActivityType Kind, Color Colour, GameIcon? Icon)[] Pictures =
    [
        (ActivityType.FaceBook, Color.Hex("#3B5998"), null),
        (ActivityType.Mobile, Color.Hex("#4FB07A"), null),
        (ActivityType.Google, Color.Hex("#DB4437"), null),
        (ActivityType.SpinWheel, Color.Hex("#F2A93B"), GameIcon.Spin),
        (ActivityType.InviteFrieneds, Color.Hex("#2AA7A0"), GameIcon.Invite),
        (ActivityType.LevelUp, Color.Hex("#8E6BD8"), GameIcon.Level),
        (ActivityType.DailyReward, Color.Hex("#3D8FE0"), GameIcon.Tick),
        (ActivityType.GoldChest, UiStyle.Gold, GameIcon.Chest),
        (ActivityType.AddFriends, Color.Hex("#D6609A"), GameIcon.Invite),
        (ActivityType.ArravalChest, UiStyle.Diamond, GameIcon.Chest),
        (ActivityType.Lucky7, Color.Hex("#D7263D"), GameIcon.Ranks),
        (ActivityType.Apple, Color.Hex("#222222"), null),
    ];

    public static FreeGoldScreenScript Build(Node hubRoot, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var panel = hubRoot.AddChild(PanelName).Stretch();
        // The panel is switched off before the script joins it, so the requests in OnEnable wait
        // until Show turns the panel on.
        panel.SetActive(false);
        UiStyle.DimmedBackdrop(panel);
        var window = UiStyle.Panel(panel, "Window", palette).Node;
        window.Stretch(UiStyle.Space(3), UiStyle.Space(12), UiStyle.Space(3), UiStyle.Space(12));
        var title = UiStyle.Label(window, "Heading", "", UiStyle.TitleSize, palette.Text);
        Utility.UpdateRTLText(title, Menu.MenuTexts.Get("freeGold", language), language);
        title.Node.Place(0.5f, 0f, 700, 110, 0, UiStyle.Space(3));
        var back = UiStyle.IconButton(window, "Back", GameIcon.Close, palette);
        back.EventName = "";
        back.Node.Place(rtl ? 0f : 1f, 0f, 100, 100, rtl ? UiStyle.Space(3) : -UiStyle.Space(3), UiStyle.Space(3));
        var list = Widgets.VerticalList(window, "Scroll", UiStyle.Space(2));
        list.Node.Stretch(UiStyle.Space(3), 140, UiStyle.Space(3), UiStyle.Space(3));
        list.Content.Name = "freeGoldContainer";
        // Language and list node are set in the initialiser, so the script already has both when
        // it is attached.
        var script = panel.AddComponent(new FreeGoldScreenScript { language = language, freeGoldContainer = list.Content });
        back.OnClick += script.OnClickOnBack;
        return script;
    }

    /// <summary>
    /// Makes the parts of a row but does not connect its button; ShowRows adds the click handler,
    /// because it owns the table the handler reads.
    /// </summary>
    private Node BuildRow(FreeGoldDataList data, RowState state)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = freeGoldContainer.AddChild(data.activity);
        row.SizeDelta = new Vector2(0, 170);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge, OutlineThickness = 3 });
        var graphic = row.AddChild("EventGraphic").Place(rtl ? 1f : 0f, 0.5f, 120, 120, rtl ? -20 : 20, 0);
        // FirstOrDefault gives an all-zero tuple when no entry matches, so the alpha test tells a
        // found picture from a missing one. An activity name outside the enum leaves the row
        // without a picture.
        if (Enum.TryParse<ActivityType>(data.activity, out var kind) && Pictures.FirstOrDefault(p => p.Kind == kind) is { Colour.A: > 0 } picture)
        {
            graphic.AddComponent(new Image { Color = picture.Colour, CornerRadius = 60, RaycastTarget = false });
            if (picture.Icon is { } icon)
                GameIcons.Add(graphic, icon, 76, Color.White);
            else
                UiStyle.Label(graphic, "Letter", data.activity[..1], UiStyle.TitleSize, Color.White).Node.Stretch();
        }

        var description = UiStyle.Label(row, "Description", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        Utility.UpdateRTLText(description, rtl ? data.decodedTitleArabic : data.decodedTitle, language);
        // The text keeps 160 clear on the picture's side (20 margin, 120 picture, 20 gap) and 290
        // on the button's side (20 margin, 250 button, 20 gap). Arabic swaps the two.
        description.Node.Stretch(rtl ? 290 : 160, 10, rtl ? 160 : 290, 60);
        var amounts = row.AddChild("Rewards").Stretch(rtl ? 290 : 160, 110, rtl ? 160 : 290, 10);
        // An amount of zero gets no label. The diamond label keeps its 200 offset even when there
        // is no gold label beside it.
        if (data.reward > 0)
            UiStyle.Label(amounts, "Gold", "+" + data.reward, UiStyle.SmallSize, UiStyle.Gold, rtl ? HorizontalAlign.Right : HorizontalAlign.Left).Node.Place(rtl ? 1f : 0f, 0.5f, 200, 50);
        if (data.diamond > 0)
            UiStyle.Label(amounts, "Diamond", "+" + data.diamond, UiStyle.SmallSize, UiStyle.Diamond, rtl ? HorizontalAlign.Right : HorizontalAlign.Left).Node.Place(rtl ? 1f : 0f, 0.5f, 200, 50, rtl ? -200 : 200, 0);
        // The primary look is chosen here and FillRow does not change it, which is why ShowRows
        // builds a new row when Claims changes.
        var action = UiStyle.Button(row, "ActionButton", "", palette, primary: state.Claims);
        action.EventName = "";
        action.Node.Place(rtl ? 0f : 1f, 0.5f, 250, 100, rtl ? 20 : -20, 0);
        var red = action.Node.AddChild("red").Place(1f, 0f, 32, 32, -4, 4);
        red.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 16, RaycastTarget = false });
        foreach (var name in Markers)
        {
            // Each marker takes the same place as the button, since FillRow shows one or the
            // other.
            var marker = row.AddChild(name).Place(rtl ? 0f : 1f, 0.5f, 250, 100, rtl ? 20 : -20, 0);
            var linked = name.StartsWith("Linked", StringComparison.Ordinal);
            GameIcons.Add(marker, GameIcon.Tick, 70, new Color(0.2f, 0.75f, 0.4f)).Place(rtl ? 1f : 0f, 0.5f, 70, 70);
            UiStyle.Label(marker, "Text", RewardTexts.Get(linked ? "Linked" : "Collected", language), UiStyle.SmallSize, palette.MutedText).Node.Stretch(70, 0, 0, 0);
        }

        FillRow(row, data, state);
        return row;
    }

    private static readonly string[] Markers = ["ClaimedIcon", "ClaimedIconArabic", "LinkedIcon", "LinkedIconArabic"];

    // What changes on a row as the player links, collects and levels: its caption, its marker and the collected marks.
    private void FillRow(Node row, FreeGoldDataList data, RowState state)
    {
        var rtl = language == LanguageType.Arabic;
        var action = row.Find("ActionButton")!;
        Utility.UpdateRTLText(action.Find("Text")?.GetComponent<Label>(), state.Caption == null ? "" : CaptionText(state.Caption));
        action.Find("red")!.SetActive(state.Marker);
        // Account rows read "Linked" once claimed, while other rows read "Collected".
        var linkRow = data.activity is nameof(ActivityType.FaceBook) or nameof(ActivityType.Mobile) or nameof(ActivityType.Google);
        foreach (var name in Markers)
        {
            var linked = name.StartsWith("Linked", StringComparison.Ordinal);
            var arabic = name.EndsWith("Arabic", StringComparison.Ordinal);
            // The kind and the language must both match, so no more than one marker shows. A
            // claimed Google row in Arabic shows LinkedIconArabic, and a claimed SpinWheel row in
            // English shows ClaimedIcon. A claimed Apple row shows none.
            row.Find(name)!.SetActive(data.IsRewardClaimed && linked == linkRow && arabic == rtl && (linkRow || data.activity != nameof(ActivityType.Apple)));
        }

        // A claimed row gives its place to the marker, and a row without a caption has nothing to
        // press.
        action.SetActive(!data.IsRewardClaimed && state.Caption != null);
    }
}
