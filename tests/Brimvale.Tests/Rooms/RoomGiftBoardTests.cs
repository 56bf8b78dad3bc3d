/*
 * Checks the gift leaderboards in two ways. One test opens the board from the room browser and
 * reads the back end's seeded data, switching board and period by clicks. The other opens it the
 * same way, then hands a made-up reply to OnBoard to check ranking and layout with known numbers.
 * Both turn the rows and the podium into short strings, so order, name and amount are compared at
 * once.
 */
using System.Text.Json;
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Platform;
using Brimvale.Rooms;

namespace Brimvale.Tests.Rooms;

/// <summary>The gift boards from the room browser, through the real back end, and how a board is drawn.</summary>
[Trait("Category", "BackEnd")]
public sealed class RoomGiftBoardTests
{
    private static GiftLeaderbaordScreen Open(RoomFlowHost host)
    {
        var lobby = host.OpenRooms();
        host.Game.Click(lobby.Node.FindDeep("leaderboard"));
        // The board counts as open only when its data has arrived and no LoadingScreen node is
        // left in the scene; the screen itself can exist before either is true.
        host.Game.PumpUntil(() => host.Game.Screen(MainMenuScreens.GiftLeaderboard)?.GetComponent<GiftLeaderbaordScreen>() is { } b && b.allChatRoomLeaderboard.data.Count > 0
            && host.Game.Host.Root.FindDeep("LoadingScreen") == null, 30);
        return host.Game.Screen(MainMenuScreens.GiftLeaderboard)!.GetComponent<GiftLeaderbaordScreen>()!;
    }

    /// <summary>
    /// Gives "rank name diamonds" for each live row, in display order; the live check leaves out
    /// rows already destroyed by a redraw.
    /// </summary>
    private static string[] Rows(GiftLeaderbaordScreen board) =>
        [.. board.roomLeaderBoardTransfrom.Children.Where(c => c.IsAlive).Select(c => c.GetComponent<GiftLeaderboardData>()!)
            .Select(r => r.txtRankNumber!.Text + " " + r.txtName.Text + " " + r.txtDiamond.Text)];

    /// <summary>
    /// Podium places are fixed objects that are switched on and off, so the filter is on activity:
    /// two entries give two strings.
    /// </summary>
    private static string[] Podium(GiftLeaderbaordScreen board) =>
        [.. board.topRecordsObj.Where(p => p.Node.ActiveSelf).Select(p => p.txtRankNumber!.Text + " " + p.txtName.Text + " " + p.txtDiamond.Text)];

    [Fact]
    public async Task The_seeded_boards_open_full_from_the_browser_and_an_empty_period_finds_no_record()
    {
        await using var host = await RoomFlowHost.StartAsync();
        var board = Open(host);
        var entries = board.allChatRoomLeaderboard.data;
        Assert.True(entries.Count >= 12);
        Assert.Equal(entries.Count, Rows(board).Length);
        // Names may hold spaces, but the rank comes first, so the part before the first space is
        // the rank. Ranks must run from 1 without gaps.
        Assert.Equal(Enumerable.Range(1, entries.Count).Select(i => i.ToString()), Rows(board).Select(r => r.Split(' ')[0]));
        Assert.Equal(Rows(board).Take(3), Podium(board));
        Assert.Equal("Majlis Al Khaleej", board.topRecordsObj[0].txtName.Text);

        host.Game.Click(board.buttons[2].Node);
        // The wait is on the players' own list, because the room list filled earlier would satisfy
        // it at once.
        host.Game.PumpUntil(() => board.allGiftsPlayerLeaderboard.data.Count > 0 && host.Game.Host.Root.FindDeep("LoadingScreen") == null, 30);
        Assert.True(Rows(board).Length > 3);

        // This week's bounds come from the settings; a week without gifts finds none and empties the board.
        host.Game.App.startOfWeek = "2001-01-01 00:00:00";
        host.Game.App.endOfWeek = "2001-01-07 23:59:59";
        host.Game.Click(board.filterButtons[1].Node);
        host.Game.PumpUntil(() => host.Message() == "No record found", 30);
        Assert.Empty(Rows(board));
        Assert.Empty(Podium(board));
        Assert.Equal("--", board.footer.txtRankNumber!.Text);
    }

    /// <summary>
    /// Names follow the input position, so 10, 40, 30, 20 belong to A, B, C, D and sort to B, C, D,
    /// A. With two entries the podium holds both and the row list stays empty. Equal amounts still
    /// get ranks 1 to 4 and keep their incoming order, so the sort must be stable.
    /// </summary>
    public static TheoryData<string, int[], string[], string[]> Boards => new()
    {
        { "four entries: a podium and four rows", [10, 40, 30, 20], ["1 B 40", "2 C 30", "3 D 20"], ["1 B 40", "2 C 30", "3 D 20", "4 A 10"] },
        { "two entries: a podium only", [5, 9], ["1 B 9", "2 A 5"], [] },
        { "ties keep the server's order", [7, 7, 7, 7], ["1 A 7", "2 B 7", "3 C 7"], ["1 A 7", "2 B 7", "3 C 7", "4 D 7"] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task A_board_ranks_by_diamonds_with_the_best_three_on_the_podium(string shows, int[] diamonds, string[] podium, string[] rows)
    {
        // Only a label that tells the cases apart in the test results.
        _ = shows;
        await using var host = await RoomFlowHost.StartAsync();
        var board = Open(host);
        // Names are sent in Base64 and expected back as plain letters, so the board has to decode
        // them.
        var reply = JsonSerializer.Serialize(new
        {
            success = 1,
            status = true,
            message = "",
            data = diamonds.Select((d, i) => new { playerId = "7" + i, playerName = Utility.ToBase64String(((char)('A' + i)).ToString()), profileFrameId = 0, Diamonds = d, playerImg = "" }),
        });
        board.OnBoard(RequestType.GetRoomGiftPlayerLeaderboard, reply, true, "");
        host.Game.Host.Frame();
        Assert.Equal(podium, Podium(board));
        Assert.Equal(rows, Rows(board));
    }
}
