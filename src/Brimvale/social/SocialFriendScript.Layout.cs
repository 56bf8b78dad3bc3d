/*
 * Builds the node tree for the four kinds of social row and wires taps to the row's own handlers.
 * Each public template starts from Row, which makes the panel, photo and name that the kinds
 * share, then adds its own labels and buttons through Action. No player data goes in here: one of
 * the Init methods must fill the row before its handlers have a record to act on. Some children
 * are later looked up by name, so those names must match on both sides. Arabic mirrors a row by
 * switching the anchor side and the sign of the offset.
 */
using System.Numerics;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Social;

/// <summary>The row templates: friend, incoming request, blocked player and recent opponent.</summary>
public sealed partial class SocialFriendScript
{
    /// <summary>
    /// LineUpActions spreads the friend row's buttons over this width, so a new value moves them
    /// too.
    /// </summary>
    public const float RowWidth = 1000;
    public const float RowHeight = 170;
    /// <summary>
    /// Taller than RowHeight to hold the action line: those buttons are 80 high and end 18 above
    /// the bottom, so they take 142 to 222, just below the status text that ends at 84 + 50 = 134.
    /// </summary>
    public const float FriendRowHeight = 240;

    public static SocialFriendScript FriendRow(Node parent, LanguageType language)
    {
        var (row, script, rtl) = Row(parent, "Friend", language);
        var palette = UiStyle.Current;
        script.OnlineObj = row.Find("Avatar")!.AddChild("OnlineObj").Place(1f, 1f, 36, 36, -10, -10);
        script.OnlineObj.AddComponent(new Image { Color = Color.Hex("#3DCB6C"), CornerRadius = 18, OutlineColor = palette.Panel, OutlineThickness = 4, RaycastTarget = false });
        script.status = UiStyle.Label(row, "Status", "", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        script.status.Node.Place(rtl ? 1f : 0f, 0f, 300, 50, rtl ? -170 : 170, 84);
        // A friend has six actions: they get their own line under the name.
        row.SizeDelta = new Vector2(RowWidth, FriendRowHeight);
        // Row centres the photo vertically, which in this taller row would drop it beside the
        // buttons; here it moves up level with the name.
        script.profilePic.Node.Place(rtl ? 1f : 0f, 0f, 130, 130, rtl ? -20 : 20, 20);
        // The offsets Action derives from x do not last in this row, because LineUpActions places
        // the same buttons again below.
        var x = 0f;
        var actions = new[]
        {
            script.btnSpectact = Action(row, "btnSpectact", language, rtl, ref x, script.WatchFriend),
            script.likeBtn = Action(row, "likeBtn", language, rtl, ref x, () => script.Tasks("likeProfile")),
            Action(row, "goldBtn", language, rtl, ref x, () => script.Tasks("sendGold")),
            Action(row, "messageBtn", language, rtl, ref x, script.OnClickOnMessage),
            Action(row, "videoBtn", language, rtl, ref x, script.OnClickOnVideo),
            script.btnRequestGift = Action(row, "btnRequestGift", language, rtl, ref x, script.ShowRequestGift),
        };
        // The array order is the display order. LineUpActions works from this array, so a button
        // left out of it would keep the place Action gave it.
        script.actions = actions;
        script.LineUpActions();

        // Init finds this marker by the name icon2 and shows it when isGiftAvailable is not 0.
        var marker = script.btnRequestGift.Node.AddChild("icon2").Place(1f, 0f, 24, 24, -6, 6);
        marker.AddComponent(new Image { Color = UiStyle.Gold, CornerRadius = 12, RaycastTarget = false });
        marker.SetActive(false);
        script.notifyObj = row.Find("Avatar")!.AddChild("notifyObj").Place(1f, 0f, 30, 30, -6, 6);
        script.notifyObj.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 15, RaycastTarget = false });
        // Stays hidden until UpdateNotify sees an unreadCount other than 0.
        script.notifyObj.SetActive(false);
        // A tap on the name opens the chat window.
        script.txtName.RaycastTarget = true;
        var name = script.txtName.Node.AddComponent(new Button { EventName = "" });
        name.OnClick += script.OnClickOnName;
        return script;
    }

    /// <summary>
    /// Fill this row with Init, since OnAccept and OnReject read myFrienddata. The note runs from
    /// 170 to 610, and the two buttons with their gap start at 1000 - 20 - 352 = 628.
    /// </summary>
    public static SocialFriendScript RequestRow(Node parent, LanguageType language)
    {
        var (row, script, rtl) = Row(parent, "Request", language);
        var palette = UiStyle.Current;
        script.note = UiStyle.Label(row, "Note", "", UiStyle.SmallSize, palette.MutedText, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        script.note.Node.Place(rtl ? 1f : 0f, 0f, 440, 60, rtl ? -170 : 170, 96);
        var x = 0f;
        Action(row, "Reject", language, rtl, ref x, script.OnReject, primary: false, width: 170);
        Action(row, "Accept", language, rtl, ref x, script.OnAccept, width: 170);
        return script;
    }

    public static SocialFriendScript BlockedRow(Node parent, LanguageType language)
    {
        var (row, script, rtl) = Row(parent, "Blocked", language);
        var x = 0f;
        Action(row, "UnBlock", language, rtl, ref x, script.UnBlock, primary: false, width: 240);
        return script;
    }

    public static SocialFriendScript RecentRow(Node parent, LanguageType language)
    {
        var (row, script, rtl) = Row(parent, "Recent", language);
        var x = 0f;
        script.AddFriendBtn = Action(row, "AddFriendBtn", language, rtl, ref x, script.SendFriendRequest, width: 200);
        // Covers the add button once a request is pending. OnPendingListFound finds it by name and
        // switches it together with the button's Interactable.
        var sent = script.AddFriendBtn.Node.AddChild("Sent").Stretch();
        sent.AddComponent(new Image { Color = UiStyle.Current.Panel, CornerRadius = UiStyle.ButtonRadius, RaycastTarget = false });
        UiStyle.Label(sent, "Text", SocialTexts.Get("Sent", language), UiStyle.SmallSize, UiStyle.Current.MutedText).Node.Stretch();
        sent.SetActive(false);
        return script;
    }

    private static (Node Row, SocialFriendScript Script, bool Rtl) Row(Node parent, string kind, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var row = parent.AddChild(kind);
        row.SizeDelta = new Vector2(RowWidth, RowHeight);
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius, OutlineColor = palette.PanelEdge.WithAlpha(0.35f), OutlineThickness = 3 });
        // The language goes in at creation because LineUpActions reads it from the script to
        // choose the side.
        var script = row.AddComponent(new SocialFriendScript { language = language });
        script.profilePic = UiStyle.Avatar(row, "Avatar", 130);
        script.profilePic.Node.Place(rtl ? 1f : 0f, 0.5f, 130, 130, rtl ? -20 : 20, 0);
        // The photo opens the profile card.
        script.profilePic.RaycastTarget = true;
        script.profilePic.Node.AddComponent(new Button { EventName = "" }).OnClick += script.ShowProfile;
        script.txtName = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
        // 170 is the photo's inset of 20, its width of 130 and a gap of 20.
        script.txtName.Node.Place(rtl ? 1f : 0f, 0f, 380, 70, rtl ? -170 : 170, 24);
        return (row, script, rtl);
    }

    // The row's buttons line up from the far end, each a short word.
    private static Button Action(Node row, string name, LanguageType language, bool rtl, ref float x, Action onClick, bool primary = true, float width = 120)
    {
        // The name is both the node name and the SocialTexts key, so renaming a button also
        // changes which caption it looks up.
        var button = UiStyle.Button(row, name, SocialTexts.Get(name, language), UiStyle.Current, primary);
        button.EventName = "";
        var label = button.Node.Find("Text")?.GetComponent<Label>();
        if (label != null)
        {
            label.FontSize = UiStyle.SmallSize;
        }

        // The first button made sits outermost. In a request row Reject gets offset -20, x becomes
        // 170 + 12 = 182, and Accept gets -202.
        button.Node.Place(rtl ? 0f : 1f, 0.5f, width, 96, rtl ? 20 + x : -20 - x, 0);
        x += width + 12;
        button.OnClick += onClick;
        return button;
    }
}
