/*
 * Takes pass-and-play from the hub to the local match scene, both for new games and for saves held
 * by the back end. InitializeAsync opens the private screen and moves it to the Local tab, where
 * each test begins. The tests fill in names or pick a saved row, press play or resume, and wait
 * for the InGameLocal scene. What the match will use is then read from App: player names, variant,
 * seat count and saved-game id. Saves are made by posting to the back end directly, through Save.
 */
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Tests.Menu.Setup;

/// <summary>Pass-and-play from the hub's button to the local match scene, and the saved games the back end keeps.</summary>
public sealed class PassAndPlaySetupTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        _game.Boot();
        _game.PressSignIn("guest");
        _game.WaitForHub().OnClickOnButton("Private");
        _game.PumpUntil(() => PrivateLocalPlayerSelection.instance is { IsAlive: true } && _game.Screen(MainMenuScreens.PrivateLocalScreen) != null);
        _game.Host.Step(0.2);
        // The hub asked for pass-and-play, but the screen opens on the friends tab.
        Assert.Equal(GameMode.PlAY_WITH_FRIENDS, _game.App.gameMode);
        // The tests use the local panel's fields and buttons, so the tab is switched here once for
        // all of them.
        Press("bg/Tabs/Local");
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    private Node Screen => _game.Screen(MainMenuScreens.PrivateLocalScreen)!;

    private static PrivateLocalPlayerSelection Selection => PrivateLocalPlayerSelection.instance!;

    /// <summary>
    /// Clicks a node of the private screen and runs 0.2 s so that the click's effects are in place
    /// before the next step. The path is resolved against the open screen, so this cannot be used
    /// after the scene has changed.
    /// </summary>
    private void Press(string path)
    {
        _game.Click(Screen.Find(path));
        _game.Host.Step(0.2);
    }

    /// <summary>
    /// Empties the field first, then clicks it and types, so the result does not depend on the name
    /// shown before. Passing an empty name leaves the field cleared, which is how the tests ask for
    /// a default name.
    /// </summary>
    private void TypeName(int field, string name)
    {
        var input = Screen.Find("bg/LocalPlayerScreen/Names/Name" + field)!.GetComponent<InputField>()!;
        input.Text = "";
        _game.Click(input.Node);
        _game.Host.Driver.Type(name);
        _game.Host.Frame();
    }

    [Fact]
    public void Three_named_players_load_the_local_match_with_those_names_and_no_old_save()
    {
        // An id left over from an earlier choice; starting a new game must clear it, which the
        // check for an empty SelectedGameId relies on.
        _game.App.SelectedGameId = "41";
        Press("bg/LocalPlayerScreen/Seats/3");
        TypeName(0, "Amal");
        TypeName(1, "Badr");
        // Left empty, the third field yields "Player 3" in the match.
        TypeName(2, "");
        Assert.False(Screen.Find("bg/LocalPlayerScreen/Names/Name3")!.ActiveSelf);

        Press("bg/LocalPlayerScreen/play");
        _game.PumpUntil(() => _game.App.currentScene == GameScenes.InGameLocal);

        Assert.Equal(["Amal", "Badr", "Player 3"], _game.App.playername);
        Assert.Equal(GameMode.LOCAL_PLAYER, _game.App.gameMode);
        Assert.Equal(3, _game.App.matchDetails.numberOfPlayers);
        Assert.Equal(BoardColors.BLUE, _game.App.matchDetails.userChoosenColor);
        Assert.Equal("", _game.App.SelectedGameId);
        Assert.False(_game.App.isPlaySavedLocalGame);
        // The match's own set-up must read the same names back from App, not only the menu's copy.
        Assert.Equal(["Amal", "Badr", "Player 3"], MatchSetup.FromGlobal(_game.App).PlayerNames!);
    }

    [Fact]
    public void Typing_into_a_field_that_shows_its_default_name_replaces_it_and_a_typed_name_stays()
    {
        var first = Screen.Find("bg/LocalPlayerScreen/Names/Name0")!.GetComponent<InputField>()!;
        Assert.Equal("Player 1", first.Text);
        _game.Click(first.Node);
        _game.Host.Driver.Type("Amal");
        _game.Host.Frame();
        Assert.Equal("Amal", first.Text);

        // Moving to another field and back shows the difference: "Player 1" was a default and was
        // replaced, while "Amal" was typed, so the next "a" is added to it.
        _game.Click(Screen.Find("bg/LocalPlayerScreen/Names/Name2")!);
        _game.Click(first.Node);
        _game.Host.Driver.Type("a");
        _game.Host.Frame();
        Assert.Equal("Amala", first.Text);
    }

    [Fact]
    public void Two_seats_with_cleared_names_take_the_defaults_from_fields_0_and_2()
    {
        Press("bg/Modes/Master");
        // With two seats the names come from fields 0 and 2, yet the second default is numbered by
        // seat: field 2 gives "Player 2", not "Player 3".
        TypeName(0, "");
        TypeName(2, "");
        Press("bg/LocalPlayerScreen/play");
        _game.PumpUntil(() => _game.App.currentScene == GameScenes.InGameLocal);
        Assert.Equal(["Player 1", "Player 2"], _game.App.playername);
        Assert.Equal(1, _game.App.playingMode);
    }

    [Fact]
    public void A_saved_game_is_listed_resumed_with_its_seats_and_variant_and_a_deleted_one_cannot_be_resumed()
    {
        // The token leaves out isKilledAnyToken on purpose of the later check, which expects a
        // missing flag to read as false. The playingMode of 2 is what the resumed match must take
        // over.
        var seats = """[{"userId":"1","userName":"Amal","isturn":false,"tokenColor":"BLUE","playingMode":2,"fourToken":[{"tokenIndex":0,"position":5}]},"""
            + """{"userId":"2","userName":"Badr","isturn":true,"tokenColor":"GREEN","playingMode":2,"fourToken":[]}]""";
        Save(seats);
        // The second save differs only in its first player's name, which is enough to tell the two
        // rows apart.
        Save(seats.Replace("Amal", "Cala"));

        Press("bg/LocalPlayerScreen/showLocalGame");
        // Waits for the data and for the live rows built from it, since the rows are what gets
        // clicked.
        _game.PumpUntil(() => Selection.allLocalGames.Count == 2 && Selection.savedGameContainer!.Children.Count(c => c.IsAlive) == 2);
        // Sorted by the first player's name, so rows[0] is Amal's game and rows[1] Cala's,
        // whatever order the back end lists them in.
        var rows = Selection.savedGameContainer!.Children.Where(c => c.IsAlive)
            .OrderBy(r => r.Find("PlayerContainer/Player0/txtName")!.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(GameText.gameTextData.gameTypeText.Quick, rows[0].Find("txtType")!.GetComponent<Label>()!.Text);
        Assert.False(rows[0].Find("PlayerContainer/Player2")!.ActiveSelf);
        Assert.False(Selection.allLocalGames[0].playerGamedata[0].fourToken[0].isKilledAnyToken);

        // Deleting the chosen game leaves nothing chosen, so resume asks for a choice.
        _game.Click(rows[1]);
        Press("SavedGameScreen/Window/Body/Buttons/deleteRecord");
        Assert.Single(Selection.allLocalGames);
        // The screen and App each expose a list of saves, and a deletion must show in both.
        Assert.Equal(Selection.allLocalGames.Select(g => g.id), _game.App.allLocalGames.Select(g => g.id));
        Press("SavedGameScreen/Window/Body/Buttons/playFromGameRecord");
        _game.PumpUntil(() => _game.Screen(MainMenuScreens.Message) != null);
        Assert.Equal(GameScenes.MainMenu, _game.App.currentScene);
        // The message is taken down and given time to go before the row is clicked.
        _game.Menu.DestroyScreen(MainMenuScreens.Message);
        _game.Host.Step(0.5);

        // Read while the menu is still up, to be compared with SelectedGameId after the scene has
        // changed.
        var id = Assert.Single(Selection.allLocalGames).id;
        _game.Click(rows[0]);
        Press("SavedGameScreen/Window/Body/Buttons/playFromGameRecord");
        _game.PumpUntil(() => _game.App.currentScene == GameScenes.InGameLocal);
        Assert.True(_game.App.isPlaySavedLocalGame);
        Assert.Equal(id.ToString(), _game.App.SelectedGameId);
        Assert.Equal(["Amal", "Badr"], _game.App.playername);
        // No variant was pressed in this test, so 2 can only come from the save.
        Assert.Equal(2, _game.App.playingMode);
        Assert.Equal(2, _game.App.matchDetails.numberOfPlayers);
        Assert.Equal(["Amal", "Badr"], _game.App.playingCurrentSavedGame.Select(s => s.userName));
    }

    /// <summary>
    /// Stores a game under the guest's session and returns only when the back end has confirmed it.
    /// The seats travel as a string inside the JSON body, so they are escaped once more by the
    /// serializer. A reply without success 1 leaves done false and the pump still waiting.
    /// </summary>
    private void Save(string gameData)
    {
        var done = false;
        var body = Json.Serialize(new { id = "", sessionId = WebServices.instance!.sessionId, gameData });
        WebServices.instance.SendRequest(RequestType.SaveLocalPlayerGame, body, false, false, (_, reply, _, _) => done = reply.Contains("\"success\":1"));
        _game.PumpUntil(() => done);
    }
}
