/*
 * Builds the social panel once and stores the nodes that the handler later fills, shows or hides
 * in its fields. Build makes the tab bar and one content panel per tab, then the add-friend,
 * request and block-list overlays, which start hidden. Bind sends a button's tap to OnClickButton
 * under an event name, while the tab buttons go to OnClickOnSocialButtons. List and Overlay each
 * return the node the handler needs later: the rows' container and the overlay's root. The handler
 * is attached to its node only at the end, when its fields are filled.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Social;

/// <summary>The SOCIAL panel's template: the tab bar, the four tab panels and the three overlay panels.</summary>
public sealed partial class SocialPanelHandler
{
    /// <summary>
    /// Builds the panel's content into the hub's SOCIAL panel. The handler sits on <paramref name="alwaysActive"/>
    /// (the hub's root), so it receives the socket's replies while another footer tab is shown.
    /// </summary>
    public static SocialPanelHandler Build(Node panel, Node alwaysActive, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var hub = new SocialPanelHandler { language = language };
        // Captions are looked up once, while building, in the language passed in.
        string T(string key) => SocialTexts.Get(key, language);

        var tabs = panel.AddChild("Tabs").Place(0.5f, 0f, 1032, 110, 0, 0);
        hub.socialTopButtons = new Button[4];
        hub.socialPanels = new Node[4];
        // The top inset of 130 clears the 110 high tab bar and leaves a gap of 20.
        var content = panel.AddChild("Content").Stretch(24, 130, 24, 0);
        for (var i = 0; i < 4; i++)
        {
            // Only the position is mirrored: in Arabic tab 0 goes to slot 3, at 3 * 260 + 6 = 786.
            // The arrays keep their order, so an index still means the same tab.
            var slot = rtl ? 3 - i : i;
            // A copy made inside the loop for the handler to capture. Capturing i itself would
            // make each tab act as number 4, because a for loop shares one variable between its
            // rounds.
            var tab = (SocialElements)i;
            var button = UiStyle.Button(tabs, "tab:" + i, T("tab:" + i), palette, primary: false);
            button.EventName = "";
            button.Node.Place(0f, 0.5f, 250, 96, slot * 260 + 6, 0);
            button.OnClick += () => hub.OnClickOnSocialButtons(tab);
            hub.socialTopButtons[i] = button;
            // Panels are stored by the numeric value of SocialElements, so the enum must keep its
            // tabs at 0 to 3. Build leaves the four panels active and selects none.
            hub.socialPanels[i] = content.AddChild(tab.ToString()).Stretch();
        }

        // Social-network friends: the local sign-in has none, so the panel says so and offers adding by id.
        var fb = hub.socialPanels[(int)SocialElements.FB_FRIENDS];
        UiStyle.Label(fb, "StandIn", T("FbStandIn"), UiStyle.BodySize, palette.MutedText).Node.Place(0.5f, 0f, 940, 220, 0, 60);
        Bind(hub, UiStyle.Button(fb, "AddById", T("AddById"), palette), "addFriend").Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 320);
        hub.FbFriendsScreen = fb.AddChild("FbFriendsScreen").Stretch();
        // Hidden from the start, so the text and the add-by-id button are what this tab shows.
        hub.FbFriendsScreen.SetActive(false);

        var friends = hub.socialPanels[(int)SocialElements.GAME_FRIENDS];
        var bar = friends.AddChild("Toolbar").Place(0.5f, 0f, 1032, 100, 0, 0);
        hub.txtNumberOfFriends = UiStyle.Label(bar, "Counter", "0/300", UiStyle.HeadingSize, palette.Text);
        hub.txtNumberOfFriends.Node.Place(rtl ? 1f : 0f, 0.5f, 200, 90);
        // Each name serves as node name, caption key and event name, so changing one means
        // changing SocialTexts and OnClickButton too.
        var names = new[] { "addFriend", "showFriendRequest", "showBlockList", "sendGold" };
        for (var i = 0; i < names.Length; i++)
        {
            var slot = rtl ? names.Length - 1 - i : i;
            Bind(hub, UiStyle.Button(bar, names[i], T(names[i]), palette, primary: i == 0), names[i]).Node.Place(0f, 0.5f, 200, 90, 210 + slot * 206, 0);
        }

        // The top of 116 keeps the list below the 100 high toolbar, with a gap of 16.
        hub.myFriendsContainer = List(friends, "myFriendsContainer", 116);

        var messages = hub.socialPanels[(int)SocialElements.MESSAGE];
        UiStyle.Label(messages, "Line", T("MessagesLine"), UiStyle.BodySize, palette.MutedText).Node.Place(0.5f, 0f, 940, 160, 0, 40);
        Bind(hub, UiStyle.Button(messages, "showSystemMessage", T("showSystemMessage"), palette), "showSystemMessage")
            .Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 230);
        var likes = Bind(hub, UiStyle.Button(messages, "likeRewards", T("likeRewards"), palette, primary: false), "likeRewards");
        likes.Node.Place(0.5f, 0f, 600, UiStyle.ButtonHeight, 0, 380);
        hub.profileLikeNotification = likes.Node.AddChild("Dot").Place(1f, 0f, 30, 30, -16, 10);
        hub.profileLikeNotification.AddComponent(new Image { Color = new Color(0.9f, 0.2f, 0.2f), CornerRadius = 15, RaycastTarget = false });
        // The dot is a child of the likes button, so it moves with it; it stays hidden until the
        // handler turns it on.
        hub.profileLikeNotification.SetActive(false);

        hub.recentPlayerContainer = List(hub.socialPanels[(int)SocialElements.RECENT], "recentPlayerContainer", 0);

        hub.SendRequestScreen = Overlay(panel, "SendRequestScreen", T("AddFriendTitle"), palette, out var addBody);
        hub.playerIdField = Widgets.InputField(addBody, "playerIdField", T("PlayerId"), palette.BackgroundBottom.WithAlpha(0.2f), palette.Text);
        hub.playerIdField.Node.Place(0.5f, 0f, 760, 110, 0, 40);
        // Accepts a whole number only, and the limit below stops the entry at 12 characters.
        hub.playerIdField.ContentType = ContentType.IntegerNumber;
        hub.playerIdField.CharacterLimit = 12;
        Bind(hub, UiStyle.Button(addBody, "requestAddFriend", T("requestAddFriend"), palette), "requestAddFriend")
            .Node.Place(0.5f, 0f, 520, UiStyle.ButtonHeight, 0, 200);
        CloseButton(hub, addBody, "closeAddFriend", palette, language);

        hub.FriendRequestScreen = Overlay(panel, "FriendRequestScreen", T("RequestsTitle"), palette, out var requestBody);
        // The 150 left free at the bottom is where CloseButton puts its button, so the rows do not
        // scroll behind it. The block list does the same.
        hub.pendingRequestContainer = List(requestBody, "pendingRequestContainer", 0, bottom: 150);
        CloseButton(hub, requestBody, "closeFriendRequest", palette, language);

        hub.BlockListScreen = Overlay(panel, "BlockListScreen", T("BlockedTitle"), palette, out var blockBody);
        hub.BlockedFriendContainer = List(blockBody, "BlockedFriendContainer", 0, bottom: 150);
        CloseButton(hub, blockBody, "closeBlockList", palette, language);

        hub.chatWindowParent = panel;
        // Attached last, so the component never runs with half its nodes missing. It sits outside
        // the panel and keeps working while the panel is hidden.
        alwaysActive.AddComponent(hub);
        return hub;
    }

    // The hub's own buttons bypass the main hub's event names: they act here only.
    private static Button Bind(SocialPanelHandler hub, Button button, string eventName)
    {
        button.EventName = "";
        // Returns the same button after hooking it up, so callers can place it or keep it in the
        // same statement.
        button.OnClick += () => hub.OnClickButton(eventName);
        return button;
    }

    private static Node List(Node parent, string name, float top, float bottom = 0)
    {
        var scroll = Widgets.VerticalList(parent, name + "Scroll", UiStyle.Space(2));
        scroll.Node.Stretch(0, top, 0, bottom);
        scroll.Content.Name = name;
        // Returns the scroll's content and not the scroll, because rows must be added there to be
        // laid out and scrolled. The content takes the plain name and the scroll node the name
        // with Scroll added.
        return scroll.Content;
    }

    /// <summary>
    /// Hands back two nodes: the returned root is what the handler shows and hides, while body is
    /// where the caller puts its controls.
    /// </summary>
    private static Node Overlay(Node panel, string name, string heading, ThemePalette palette, out Node body)
    {
        var root = panel.AddChild(name).Stretch();
        root.AddComponent(new Image { Color = UiStyle.Backdrop });
        var window = UiStyle.Panel(root, "Window", palette).Node;
        window.Stretch(0, 0, 0, 0);
        var title = UiStyle.Label(window, "Heading", heading, UiStyle.HeadingSize, palette.Text);
        title.Node.Place(0.5f, 0f, 960, 100, 0, 20);
        // The body starts at 140, below the heading that runs from 20 to 120.
        body = window.AddChild("Body").Stretch(24, 140, 24, 24);
        // Building goes on inside the hidden root; callers still add their content to body
        // afterwards.
        root.SetActive(false);
        return root;
    }

    private static void CloseButton(SocialPanelHandler hub, Node body, string eventName, ThemePalette palette, LanguageType language)
    {
        var close = Bind(hub, UiStyle.Button(body, eventName, SocialTexts.Get("Close", language), palette, primary: false), eventName);
        // Anchored to the bottom edge, so it stays there whatever the height of the body.
        close.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight, 0, -16);
    }
}
