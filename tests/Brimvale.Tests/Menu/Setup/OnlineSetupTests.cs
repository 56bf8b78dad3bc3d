/*
 * Walks the online set-up in a booted game with a signed-in guest, opened through the hub's own
 * button. InitializeAsync leaves each test on the colour selection screen with the two-seat rooms
 * already listed. Seat and variant clicks bring in a new room list, so the tests pump until the
 * expected rooms are there before they go on. Results are read from RoomSelectionScript and from
 * App, whose matchDetails describes the coming match.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>The online set-up from the hub's button to the in-game scene, against the local back end's room list.</summary>
public sealed class OnlineSetupTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub().OnClickOnButton("online");
        // The screen can exist before its rooms do, so the wait is for a non-empty list, not just
        // for a live instance.
        _game.PumpUntil(() => RoomSelectionScript.instance is { IsAlive: true } list && list.roomsList.Count > 0);
        _game.Host.Step(0.2);
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private Node Screen => _game.Screen(MainMenuScreens.ColorSelection)!;

    private static RoomSelectionScript List => RoomSelectionScript.instance!;

    [Fact]
    public void Choosing_a_four_seat_room_sets_the_match_descriptor_and_loads_the_in_game_scene()
    {
        _game.Click(Screen.Find("bg/Players/Four"));
        // The two-seat rooms are still listed at the moment of the click, so a count alone would
        // pass at once on the old list; checking the ids waits for the four-seat one.
        _game.PumpUntil(() => List.roomsList.Count > 0 && List.roomsList.All(r => r.roomId is "4" or "5"));
        _game.Host.Step(0.2);
        // The guest's 1000 gold: the 1000 room is not below it, so the 200 room is chosen.
        Assert.Equal("200", List.roomsList[List.showingRoomIndex].entryAmount);
        _game.Click(Screen.Find("bg/Room/Plus"));
        // Plus steps from the 200 room to the 1000 room, which is the last of the two, so the
        // button then goes dead.
        Assert.Equal("1000", List.roomsList[List.showingRoomIndex].entryAmount);
        Assert.False(Screen.Find("bg/Room/Plus")!.GetComponent<Brimvale.Engine.Ui.Button>()!.Interactable);
        _game.Click(Screen.Find("bg/Room/Minus"));
        _game.Click(Screen.Find("bg/Modes/Master"));
        // Master has a single four-seat room, so going there and back to Classic makes the list
        // shrink to one and grow to two again before play is pressed.
        _game.PumpUntil(() => List.roomsList.Count == 1 && List.roomsList[0].roomId == "7");
        _game.Click(Screen.Find("bg/Modes/Classic"));
        _game.PumpUntil(() => List.roomsList.Count == 2);
        _game.Host.Step(0.2);
        _game.Click(Screen.Find("bg/Colors/RED"));
        _game.Host.Step(0.2);

        _game.Click(Screen.Find("bg/PlayButton"));
        _game.PumpUntil(() => _game.App.currentScene == GameScenes.InGame);

        var match = _game.App.matchDetails;
        Assert.Equal(GameMode.ONLINE, _game.App.gameMode);
        Assert.Equal(0, _game.App.playingMode);
        Assert.Equal(4, match.numberOfPlayers);
        Assert.Equal(BoardColors.RED, match.userChoosenColor);
        // Four seats at 200 make 800; less the commission of 10 per cent it is 720, split 70 / 30
        // into 504 and 216.
        Assert.Equal(("4", "200", "504", "216", "10"), (match.roomId, match.entryAmount, match.winnigAmount, match.secWinningAmount, match.commission));
        Assert.Equal("4", match.playingRoomData?.roomId);
        // The descriptor and App must hold the very same room object, not two equal ones.
        Assert.Same(match.playingRoomData, _game.App.currentPlayingRoom);
    }

    [Fact]
    public void Two_seats_list_only_their_rooms_and_a_fee_above_the_balance_asks_to_buy_gold()
    {
        Assert.Equal(["100", "500", "2500"], List.allRoomsListEntry);
        // With 1000 gold the dearest fee below the balance is 500, at index 1. Its pot is 1000,
        // less a tenth is 900, and with two seats the second place wins nothing.
        Assert.Equal(1, List.showingRoomIndex);
        Assert.Equal(("900", "0"), (List.roomsList[1].winningAmount, List.roomsList[1].secondWinAmt));

        // Plus moves to the 2500 room, which the guest's 1000 gold cannot pay for.
        _game.Click(Screen.Find("bg/Room/Plus"));
        _game.Host.Step(0.2);
        _game.Click(Screen.Find("bg/PlayButton"));
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Message) != null);
        Assert.Equal(GameScenes.MainMenu, _game.App.currentScene);
        // A refused play must leave no room in the descriptor, as well as staying in the menu.
        Assert.Null(_game.App.matchDetails.roomId);
    }

    [Fact]
    public void The_back_key_closes_the_set_up_and_leaves_the_hub()
    {
        _game.Host.Driver.PressBack();
        _game.Host.Step(0.5);
        Assert.Null(_game.Screen(MainMenuScreens.ColorSelection));
        Assert.True(MenuHandller.instance is { IsAlive: true });
        // Back must close the set-up without raising a message on the hub.
        Assert.Null(_game.Screen(MainMenuScreens.Message));
        Assert.Equal(GameScenes.MainMenu, _game.App.currentScene);
    }
}
