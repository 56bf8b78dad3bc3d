/*
 * Checks watching from both ends, with the back end's table, the client's match scene and a
 * ScriptedPeer's received events compared against each other. Each test starts a back end, brings
 * up a table, lets one side watch it, and waits by stepping or pumping the client until the
 * awaited state shows, since server and sockets run at their own pace. The scripted players join
 * but never call PlayAsync, so they only hold a seat or a watcher's place. Two helpers read the
 * outcome: Lists for a peer's latest watcher list, MessageOnScreen for the client's open question.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Server.Game;
using Brimvale.Tests.Menu;

namespace Brimvale.Tests.Online;

/// <summary>
/// Watching a table through the real local back end: a scripted player watches the client's table and the
/// client, as its owner, removes it with the panel's button; the client watches a scripted player's table and
/// is sent back to the menu when that player removes it; and the booted game asks to watch from the menu.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class SpectatorOnlineTests
{
    /// <summary>
    /// Tests the player ids in the newest watcher list the peer has received; earlier lists are
    /// ignored. Before the first list arrives the result is false, even for a test that expects an
    /// empty list.
    /// </summary>
    private static bool Lists(ScriptedPeer peer, Func<string[], bool> test) =>
        peer.Seen.Where(e => e.Event == "spectatorObject").Select(e => e.Payload.EnumerateArray().Select(s => s.GetProperty("playerId").GetString()!).ToArray()).LastOrDefault() is { } last && test(last);

    /// <summary>
    /// Looks through the children of the message layer for a live node that carries a
    /// MessageScript. It gives null when the UI is missing or no longer alive, so it can be polled
    /// while waiting for a question to open.
    /// </summary>
    private static MessageScript? MessageOnScreen() =>
        InGameUiManager.instance is { IsAlive: true } ui
        && ui.screenLayers[(int)InGameUiManager.GetScreenLayer(InGameScreens.Message)].Children
            .FirstOrDefault(c => c.IsAlive && c.GetComponent<MessageScript>() is not null) is { } shown
            ? shown.GetComponent<MessageScript>()
            : null;

    [Fact]
    public async Task A_watcher_of_the_clients_table_is_listed_and_the_owner_removes_it_with_the_panels_button()
    {
        // The voice manager is held in a static property, so each test installs a new one and does
        // not inherit the state of an earlier test.
        VoiceChatManager.Instance = new VoiceChatManager();
        await using var back = await OnlineBackEnd.StartAsync();
        back.LogIn("watched-owner", roomId: "1", players: 2);
        back.OpenMatch(withScreens: true);
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the match never started");
        var tableId = back.Server.Tables.Single().Id;
        back.Match.Node.Find("SearchingScreen")?.SetActive(false);
        await using var watcher = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "watched-peer", tableId, isSpectator: true);

        var panel = back.Match.spectatorPanel!;
        Assert.True(back.StepUntil(() => panel.Container.Find(watcher.PlayerId) is not null, 30), "the watcher never showed");
        Assert.True(panel.EyeButton.ActiveSelf);
        Assert.Equal("1", panel.Counter.Text);
        // The watcher's own copy of the list can arrive after ours.
        Assert.True(back.StepUntil(() => Lists(watcher, l => l.SequenceEqual([watcher.PlayerId])), 30), "the watcher never saw the list");
        // The watcher is no friend of ours: a public table offers no remove button then.
        Assert.False(panel.Container.Find(watcher.PlayerId + "/remove")!.ActiveSelf);

        // Being on the friends list is what makes the remove button available here; it was
        // inactive for the same watcher just above. The entry goes in before the panel is opened.
        back.App.allFriendsData.data.Add(new FriendData { playerId = watcher.PlayerId });
        back.Rest.Host.Driver.Click(panel.EyeButton);
        Assert.True(panel.Panel.ActiveSelf);
        var remove = panel.Container.Find(watcher.PlayerId + "/remove")!;
        Assert.True(remove.ActiveSelf);
        back.Rest.Host.Driver.Click(remove.Find("btnRemove")!);
        // Nothing goes before the owner says yes.
        Assert.True(back.StepUntil(() => MessageOnScreen() is not null, 30), "no question");
        var question = MessageOnScreen()!;
        Assert.StartsWith("Kick ", question.descText.Text);
        // The row is still there while the question is open; OnClickOnYes is what starts the
        // removal.
        Assert.NotNull(panel.Container.Find(watcher.PlayerId));
        question.OnClickOnYes();
        // Both ends must agree: the watcher has received an empty list and our counter is back to
        // 0. The two messages travel separately, so neither one alone is enough.
        Assert.True(back.StepUntil(() => Lists(watcher, l => l.Length == 0) && panel.Counter.Text == "0", 30), "the watcher was not removed");
        Assert.False(panel.Panel.ActiveSelf);
        Assert.Null(panel.Container.Find(watcher.PlayerId));
        Assert.Empty(back.Server.Tables.Single().Watchers);
    }

    [Fact]
    public async Task The_booted_game_asks_from_the_menu_to_watch_a_table_and_its_match_scene_seats_it_as_a_watcher()
    {
        VoiceChatManager.Instance = new VoiceChatManager();
        await using var game = await MenuTestHost.StartAsync(sockets: OnlineBackEnd.Quick);
        game.Boot();
        game.PressSignIn("guest");
        game.WaitForHub();
        // A connected socket does not yet mean that the server has registered the login, so the
        // wait also asks the server whether this user is online.
        game.PumpUntil(() => MainMenuSocketController.instance is { socketManager.Connected: true } && game.Server!.Game.IsOnline(game.App.USER_ID));
        await using var owner = await ScriptedPeer.JoinAsync(game.Server!.RestUrl, game.Server.SocketUrl, MenuTestHost.AppToken, "menu-watch-owner", "1");
        game.PumpUntil(() => game.Server.Tables.SingleOrDefault() is { Phase: TablePhase.Running });
        var table = game.Server.Tables.Single();

        // Who is watched and the spectating flag are set before the request goes out, and the
        // table is already running by then.
        game.App.watchingPlayerId = owner.PlayerId;
        game.App.IsGameSpecting = true;
        MainMenuSocketController.instance!.SendSpectRequest(double.Parse(table.Id, System.Globalization.CultureInfo.InvariantCulture));

        game.PumpUntil(() => InGameManager.instance is { IsAlive: true, IsSeated: true }, 30);
        var match = InGameManager.instance!;
        Assert.Equal(GameMode.ONLINE, game.App.gameMode);
        Assert.Equal(table.Id, game.App.matchDetails.roomId);
        Assert.Equal(owner.UserId, match.playersScript[0]!.playerDetails.userId);
        // The owner sits in slot 0 and no seat belongs to the client, which is how a watcher
        // differs from a player in the match scene.
        Assert.Null(match.GetMyPlayerObject());
        // The watch moved from the menu socket, closed for the match, to the game socket.
        game.PumpUntil(() => table.Watchers.Count == 1 && game.App.IsMeAvailableInSpectList());
        Assert.Equal(game.App.USER_ID, table.Watchers.Single().Login.UserId);
        Assert.True(Lists(owner, l => l.SequenceEqual([game.App.playerPersonalDetails.playerId])));
    }

    [Fact]
    public async Task A_client_watching_a_table_is_seated_from_its_list_and_sent_back_to_the_menu_when_removed()
    {
        VoiceChatManager.Instance = new VoiceChatManager();
        await using var back = await OnlineBackEnd.StartAsync();
        var toast = back.Rest.Host.Root.AddChild("Toasts").AddComponent(new CustomToastMessage());
        await using var owner = await ScriptedPeer.JoinAsync(back.Server.RestUrl, back.Server.SocketUrl, OnlineBackEnd.AppToken, "watching-owner", "1");
        // No client match is open yet that could be stepped, so this waits in real time, looking
        // every 20 milliseconds for at most 10 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (back.Server.Tables.SingleOrDefault() is not { Phase: TablePhase.Running } && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        var table = back.Server.Tables.Single();

        back.LogIn("watching-client", roomId: table.Id, players: 2);
        // The flag is set after the login and before the match opens, so that the client comes in
        // as a watcher and not as a player.
        back.App.IsGameSpecting = true;
        back.OpenMatch();
        Assert.True(back.StepUntil(() => back.Match.IsSeated, 30), "the watcher was never seated");

        // Seated as the list has it, the owner in the first slot; no seat is the watcher's own, and it has no voice button.
        Assert.Equal(owner.UserId, back.Match.playersScript[0]!.playerDetails.userId);
        // The two players of this table sit in slots 0 and 2, and the second seat was filled by a
        // bot because nobody else joined.
        Assert.True(back.Match.playersScript[2]!.playerDetails.IsBot);
        Assert.Null(back.Match.GetMyPlayerObject());
        Assert.False(back.Match.spectatorPanel!.VoiceButton.ActiveSelf);
        Assert.True(back.StepUntil(() => back.App.IsMeAvailableInSpectList(), 30), "the watcher never saw itself listed");
        // The watcher's voice channel is named by the table id.
        Assert.Equal(table.Id, VoiceChatManager.Instance.ChannelName);

        var left = false;
        // The handler is attached before the kick is sent, so the event cannot be missed.
        back.Match.LeftMatch += () => left = true;
        // The userId field of this event carries the watcher's player id, not its user id.
        await owner.EmitAsync("kickOut", new { userId = back.App.playerPersonalDetails.playerId, tableId = table.Id });

        Assert.True(back.StepUntil(() => left, 30), "the removed watcher stayed");
        Assert.Contains("kicked out", toast.txtMessage.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(table.Watchers);
    }
}
