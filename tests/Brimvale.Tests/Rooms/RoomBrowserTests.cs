using Brimvale.Core;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Rooms;

namespace Brimvale.Tests.Rooms;

/// <summary>The browser's lists cut from one room list: fed to the live chat-room screen of a signed-in game.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomBrowserTests
{
    private static object Room(int id, string owner, string country = "AE", string tag = "1") => new
    {
        chatRoomId = id,
        title = Utility.ToBase64String("Room " + id),
        playerCount = 1,
        playerId = owner,
        imgUrl = "",
        tags = tag,
        country,
        announcement = "",
        totalSeats = 5,
        chatRoomThemeId = 0,
    };

    private static void List(RoomFlowHost host, params object[] rooms) =>
        host.Feed(MainMenuSocketEvetns.GET_CHAT_ROOM, new { status = true, success = 1, message = "", data = rooms });

    [Fact]
    public async Task Tabs_search_filters_and_activity_tabs_cut_the_one_room_list_as_the_browser_promises()
    {
        await using var host = await RoomFlowHost.StartAsync();
        var lobby = host.OpenRooms();
        var me = host.MyPlayerId;
        // The searched owner prefix: the back end's own random id must not share it, or the own room matches too.
        var p = me.StartsWith("12", StringComparison.Ordinal) ? "13" : "12";
        host.Game.App.playerPersonalDetails.country_code = "SA";
        List(host, Room(1, p, "AE", "0"), Room(2, p + "0", "SA", "2"), Room(3, p + "34567", "KW", "2"), Room(4, "312", "SA", "3"), Room(5, me, "SA", "2"));

        // Explore leaves the own room to its slot.
        Assert.Equal(["1", "2", "3", "4"], Drawn(host, lobby.exploreRoomContainer));
        Assert.Equal(["5"], Drawn(host, lobby.myRoom));

        // Hot: the player's country first, each group in the list's order.
        lobby.OpenPanel(1);
        WaitForServersList(host);
        List(host, Room(1, p, "AE", "0"), Room(2, p + "0", "SA", "2"), Room(3, p + "34567", "KW", "2"), Room(4, "312", "SA", "3"), Room(5, me, "SA", "2"));
        Assert.Equal(["2", "4", "1", "3"], Drawn(host, lobby.screens[1].GetComponent<Brimvale.Engine.Ui.ScrollView>()!.Content));

        // Search by the owner's id: a prefix, the own room included.
        lobby.OpenPanel(ChatRoomUiManager.SearchPage);
        Search(lobby, p);
        Assert.Equal(["1", "2", "3"], Drawn(host, lobby.exploreRoomContainer));
        Search(lobby, me);
        Assert.Equal(["5"], Drawn(host, lobby.exploreRoomContainer));
        Search(lobby, "999999");
        host.Game.Host.Step(0.2);
        Assert.Null(host.Message());
        Search(lobby, "9999999");
        host.Game.PumpUntil(() => host.Message() != null);
        Assert.Equal("Chatroom not found!", host.Message());
        host.CloseMessage();
        Assert.Empty(Drawn(host, lobby.exploreRoomContainer));

        // A country chosen after a tag wins the filter screen.
        lobby.SearchField.SetTextWithoutNotify("");
        lobby.SelectTag(new Tags { tagId = 2, tagName = Utility.ToBase64String("Music"), tagNameArabic = Utility.ToBase64String("موسيقى") });
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.FilterRoomScreen) != null);
        var filter = host.Game.Screen(MainMenuScreens.FilterRoomScreen)!.GetComponent<FilterRoom>()!;
        host.Game.Host.Step(0.2);
        Assert.Equal(["2", "3"], Drawn(host, filter.RoomContainer));
        lobby.OnSelectCountry("SA");
        host.Game.Host.Step(0.5);
        filter = host.Game.Screen(MainMenuScreens.FilterRoomScreen)!.GetComponent<FilterRoom>()!;
        filter.OnAllChatRoomDetailsFound(ChatRoomSocketHandler.instance!.GetAllChatRooms());
        Assert.Equal(["2", "4"], Drawn(host, filter.RoomContainer));
        host.Game.Menu.DestroyScreen(MainMenuScreens.FilterRoomScreen);

        // The activity tabs keep the room list's order and skip rooms it does not hold.
        lobby.OpenPanel(2);
        WaitForServersList(host);
        List(host, Room(1, p, "AE", "0"), Room(2, p + "0", "SA", "2"), Room(3, p + "34567", "KW", "2"), Room(4, "312", "SA", "3"), Room(5, me, "SA", "2"));
        var activities = lobby.screens[2].GetComponent<MyActivitiesScript>()!;
        host.Feed(MainMenuSocketEvetns.GET_MEMBER_FOLLOW_ROOMS, new { status = true, success = 1, data = new { memberRooms = Array.Empty<object>(), followRoom = Array.Empty<object>() } });
        activities.allRecentRoom = new AllRecentRoom { success = 1, data = [new() { chatRoomId = 4 }, new() { chatRoomId = 77 }, new() { chatRoomId = 1 }, new() { chatRoomId = 5 }] };
        activities.selectedTabIndex = 0;
        activities.OnAllChatRoomDetailsFound(ChatRoomSocketHandler.instance!.GetAllChatRooms());
        Assert.Equal(["1", "4"], Drawn(host, activities.myRoomActivityTransform));
        activities.OnSelectTab(1);
        Assert.Empty(Drawn(host, activities.myRoomActivityTransform));
        activities.OnSelectTab(2);
        Assert.Empty(Drawn(host, activities.myRoomActivityTransform));
        host.Feed(MainMenuSocketEvetns.GET_MEMBER_FOLLOW_ROOMS, new
        {
            status = true,
            success = 1,
            data = new { memberRooms = new[] { new { chatRoomId = 3, playerId = 1, isMember = 1, isFollow = 0 } }, followRoom = Array.Empty<object>() },
        });
        activities.OnSelectTab(1);
        Assert.Equal(["3"], Drawn(host, activities.myRoomActivityTransform));
        activities.OnSelectTab(3);
        Assert.Equal(["2", "4"], Drawn(host, activities.myRoomActivityTransform));

        // Tag "0" reads "All" in both languages; a known tag its name in the language; an unknown one nothing.
        var app = host.Game.App;
        app.allChatRoomTags = new AllChatRoomTags { data = [new Tags { tagId = 2, tagName = Utility.ToBase64String("Music"), tagNameArabic = Utility.ToBase64String("موسيقى") }] };
        var language = app.languageType;
        foreach (var (inLanguage, tag, shown) in new (LanguageType, string, string?)[]
                 {
                     (LanguageType.English, "0", "All"), (LanguageType.Arabic, "0", "الكل"), (LanguageType.English, "2", "Music"),
                     (LanguageType.Arabic, "2", "موسيقى"), (LanguageType.English, "99", null),
                 })
        {
            app.languageType = inLanguage;
            Assert.Equal(shown, RoomTexts.TagName(tag));
        }

        app.languageType = language;
    }

    // A tab asks the back end for the list; the fed one goes in once that answer is in.
    private static void WaitForServersList(RoomFlowHost host) =>
        host.Game.PumpUntil(() => ChatRoomSocketHandler.instance!.GetAllChatRooms().data.Count >= 12, 30);

    // Emptied lists go at the end of the frame.
    private static string[] Drawn(RoomFlowHost host, Brimvale.Engine.Core.Node container)
    {
        host.Game.Host.Frame();
        return RoomFlowHost.Cards(container);
    }

    private static void Search(ChatRoomUiManager lobby, string text)
    {
        lobby.SearchField.SetTextWithoutNotify(text);
        lobby.OnSearchEndEdit();
    }
}
