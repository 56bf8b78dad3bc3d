/*
 * Shows other players' rooms as cards under four tabs, all drawn from the one room list that
 * ChatRoomSocketHandler holds. OnSelectTab stores the tab; for Recent it asks the web service
 * first and draws when the reply comes, for the others it draws at once. OnAllChatRoomDetailsFound
 * does the drawing and also handles the room list event, so a new list redraws the open tab. The
 * event is heard only between OnEnable and OnDisable.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Rooms;

/// <summary>The My tab: rooms visited recently, rooms the player is a member of, rooms he follows, rooms of his country.</summary>
public sealed class MyActivitiesScript : Behaviour
{
    /// <summary>
    /// The last good reply for Recent. Its ids only pick rooms out of the room list, so a recent
    /// room missing from that list gets no card.
    /// </summary>
    public AllRecentRoom allRecentRoom = new();
    public List<Button> allActivityTab = [];
    public Node myRoomActivityTransform = null!;
    public int selectedTabIndex;

    public static Node Build(Node pages, LanguageType language)
    {
        var palette = UiStyle.Current;
        var page = pages.AddChild("My").Stretch();
        var script = new MyActivitiesScript();
        var tabs = page.AddChild("ActivityTabs").Place(0.5f, 0f, 1000, 90, 0, 0);
        string[] names = ["Recent", "Member", "Following", "Country"];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = UiStyle.Button(tabs, names[i], RoomTexts.Get(names[i]), palette, primary: false);
            // Arabic runs the tabs from the right: Recent (i = 0) gets slot 3 and x = 3 * 253 =
            // 759, but still selects index 0.
            var slot = language == LanguageType.Arabic ? names.Length - 1 - i : i;
            tab.Node.Place(0f, 0.5f, 240, 84, slot * 253, 0);
            script.allActivityTab.Add(tab);
            // A copy for each turn: the handlers would otherwise share the loop variable, which is
            // 4 by the time of a click.
            var index = i;
            tab.OnClick += () => script.OnSelectTab(index);
        }

        var list = Widgets.VerticalList(page, "Rooms", UiStyle.Space(2));
        list.Node.Stretch(0, 110, 0, 0);
        script.myRoomActivityTransform = list.Content;
        page.AddComponent(script);
        return page;
    }

    protected override void OnEnable()
    {
        if (ChatRoomSocketHandler.instance is { IsAlive: true } rooms)
        {
            rooms.OnAllChatRoomFound_Event += OnAllChatRoomDetailsFound;
        }

        OnSelectTab(0);
    }

    protected override void OnDisable()
    {
        // No IsAlive test, unlike OnEnable, so a handler that is no longer alive is let go of as
        // well.
        if (ChatRoomSocketHandler.instance is { } rooms)
        {
            rooms.OnAllChatRoomFound_Event -= OnAllChatRoomDetailsFound;
        }
    }

    public void OnSelectTab(int index)
    {
        index = Math.Clamp(index, 0, 3);
        for (var i = 0; i < allActivityTab.Count; i++)
        {
            allActivityTab[i].Interactable = i != index;
            if (allActivityTab[i].Node.Find("Text")?.GetComponent<Label>() is { } text)
            {
                text.Color = ChatRoomUiManager.TabColour(i == index);
            }
        }

        selectedTabIndex = index;
        if (index == 0)
        {
            WebServices.instance?.SendRequest(RequestType.GetMyActivityRooms,
                Json.Serialize(new { sessionId = WebServices.instance.sessionId, type = 1 }), true, true, OnServerResponseFound);
            return;
        }

        Draw();
    }

    public void OnServerResponseFound(RequestType type, string text, bool showError, string error)
    {
        if (error.Length > 0 || type != RequestType.GetMyActivityRooms)
        {
            return;
        }

        if (Json.TryDeserialize<AllRecentRoom>(text, Json.CaseInsensitiveOptions, out var recent) && recent.success == 1)
        {
            // The player may have changed tabs while waiting; Draw goes by selectedTabIndex, so
            // the tab open now is the one drawn.
            allRecentRoom = recent;
            Draw();
            return;
        }

        Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(JsonRead.Text(Json.Parse(text) as System.Text.Json.Nodes.JsonObject, "message", ""));
    }

    private void Draw() => OnAllChatRoomDetailsFound(ChatRoomSocketHandler.instance?.GetAllChatRooms() ?? new AllChatRoom());

    public void OnAllChatRoomDetailsFound(AllChatRoom list)
    {
        // Cards are rebuilt from nothing on each call, or those of the previous tab would stay.
        ChatRoomUiManager.Empty(myRoomActivityTransform);
        var country = GlobalGameManager.instance?.playerPersonalDetails.country_code ?? "";
        foreach (var room in list.data.Where(r => !r.IsMyRoom()))
        {
            // The numbers follow the order of the names in Build; the last arm is Country.
            var shown = selectedTabIndex switch
            {
                0 => allRecentRoom.data.Any(r => r.chatRoomId == room.chatRoomId),
                1 => room.IsMyMember(),
                2 => room.IsMeFollowing(),
                _ => room.country == country,
            };
            if (shown)
            {
                RoomChannel.Card(myRoomActivityTransform, room);
            }
        }
    }
}
