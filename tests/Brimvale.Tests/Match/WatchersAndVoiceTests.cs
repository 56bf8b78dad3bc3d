/*
 * Opens a two-seat match on a NetTestHost and hands it seat entries, speaker volumes and watcher
 * lists directly, then reads the panels and the messages that go out. xUnit uses the public
 * constructor; tests that need a spectator, another mode or a chosen chat setting build a second
 * instance through the private one. Chat is caught in _sent through ChatSender.SendMessage, and
 * gifts are read from SocketController's request list. The voice manager and the chat and dice
 * hooks are static, so Dispose resets them.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Match;
using Brimvale.Net;
using Brimvale.Platform;
using Brimvale.Tests.Net;
using RulesType = Brimvale.Rules.GameType;
using ScriptedRandom = Brimvale.Tests.Rules.ScriptedRandom;

namespace Brimvale.Tests.Match;

/// <summary>
/// An online two-seat match on the manual clock (the local player "12" in slot 0, a bot in slot 2): the
/// seats' voice marks and buttons, the watcher panel, and the bots' chatter.
/// </summary>
public sealed class WatchersAndVoiceTests : IDisposable
{
    private const string Me = "12";
    /// <summary>
    /// Must parse as a uint, because the voice manager keys its volumes and speaker reports by
    /// number.
    /// </summary>
    private const string Bot = "2000000001";
    private readonly NetTestHost _net;
    private readonly InGameManager _match;
    private readonly List<(string To, string Title, string Desc)> _sent = [];

    public WatchersAndVoiceTests() : this(spectating: false)
    {
    }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a test class.
    /// </summary>
    private WatchersAndVoiceTests(bool spectating, bool chatOn = true, GameMode mode = GameMode.ONLINE)
    {
        // Replaced before the match opens, so it never meets mutes or volumes left by an earlier
        // test.
        VoiceChatManager.Instance = new VoiceChatManager();
        _net = new NetTestHost(mode);
        // Both flags are set before OpenMatch, so whatever the match reads of them while opening
        // is already right.
        _net.Ggm.IsGameSpecting = spectating;
        _net.Ggm.settingsData.isGameChatOn = chatOn;
        _match = _net.OpenMatch(new MatchSetup(mode, RulesType.Classic, 2, Me));
        ChatSender.SendMessage = (to, title, desc) => _sent.Add((to, title, desc));
        // The entries arrive as an array inside an array, [[bot, me]]. The bot is listed first,
        // yet the local player still gets slot 0 and the bot slot 2.
        _match.OnPlayerDataFound("[" + new JsonArray(Entry(Bot, "Bot"), Entry(Me, "Real")).ToJsonString() + "]");
        _net.Step(0.3);
    }

    public void Dispose()
    {
        ChatSender.Reset();
        _net.Dispose();
        DiceScript.SendDiceRequest = null;
        VoiceChatManager.Instance = new VoiceChatManager();
    }

    /// <summary>
    /// A complete seat record in which only the id and the type vary. The playerId is the user id
    /// with a P in front, so "12" becomes "P12", and the tableId "1000" returns as the voice
    /// channel's name.
    /// </summary>
    private static JsonObject Entry(string userId, string type) => new()
    {
        ["userId"] = userId,
        ["playerId"] = "P" + userId,
        ["userName"] = "N" + userId,
        ["image"] = "",
        ["profileFrame"] = "",
        ["tableId"] = "1000",
        ["isStart"] = true,
        ["playerType"] = type,
        ["totalLifes"] = 3,
        ["killCount"] = 0,
        ["selectedDiceTokenBubbleTheme"] = "",
        ["isturn"] = false,
        ["holdPosition"] = new JsonArray(),
        ["isWin"] = false,
        ["winPosition"] = 0,
        ["status"] = "Active",
        ["fourToken"] = new JsonArray(),
        ["goldenDiceCount"] = 0,
    };

    /// <summary>
    /// Valid for slots 0 and 2, the two that this match fills.
    /// </summary>
    private SeatPanel Panel(int slot) => _match.playersScript[slot]!.Panel!;

    /// <summary>
    /// Names are sent in Base64 and the panel decodes them, so watcher P7 is listed as "WP7".
    /// </summary>
    private static List<SpectatData> Watchers(params string[] ids) =>
        ids.Select(id => new SpectatData { playerId = id, userName = Utility.ToBase64String("W" + id), gameType = "TwoAndFour" }).ToList();

    /// <summary>
    /// Only whole steps of 41 count, so 100 lights two bars and not three.
    /// </summary>
    public static TheoryData<string, int, int> Volumes => new()
    {
        { "a quiet voice of exactly 5 is not speaking", 5, 0 },
        { "one bar per 41", 41, 1 },
        { "100 lights two bars", 100, 2 },
        { "255 lights every bar", 255, SeatPanel.SpeakingBars },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_report_lights_the_speaking_seat_only(string name, int volume, int bars)
    {
        // The name only labels the case in the test results.
        _ = name;
        Assert.Equal("1000", VoiceChatManager.Instance.ChannelName);
        // The own seat is lit first, so its 0 below proves that a report without it turns its bars
        // off.
        Panel(0).IndicateSpeaking(true, 255);

        VoiceChatManager.Instance.ReportSpeakers(new Dictionary<uint, int> { [uint.Parse(Bot)] = volume });

        Assert.Equal(bars, Panel(2).LitBars);
        Assert.Equal(0, Panel(0).LitBars);
        // Counts the bar nodes that are really switched on, so LitBars cannot disagree with what
        // is drawn.
        Assert.Equal(bars, Panel(2).MicBg.Children.Count(c => c.Name.StartsWith("bar", StringComparison.Ordinal) && c.ActiveSelf));
    }

    [Fact]
    public void Muting_a_seat_silences_its_voice_and_muting_again_restores_it()
    {
        var bot = Panel(2);
        var voice = VoiceChatManager.Instance;
        _net.Host.Driver.Click(bot.MicButton.Node);
        Assert.True(bot.isMuted);
        // Muting sets the user's playback volume to 0, and unmuting sets it to 100.
        Assert.Equal(0, voice.UserVolumes[uint.Parse(Bot)]);
        _net.Host.Driver.Click(bot.MicButton.Node);
        Assert.False(bot.isMuted);
        Assert.Equal(100, voice.UserVolumes[uint.Parse(Bot)]);
        // The local player's own seat has no mute.
        Assert.False(Panel(0).MicButton.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_own_seat_chats_and_sends_emojis_and_the_other_takes_gifts(bool chatOn)
    {
        using var t = new WatchersAndVoiceTests(spectating: false, chatOn);
        var mine = t.Panel(0);
        var other = t.Panel(2);
        // The setting governs the chat button alone; the emoji button stays in both cases.
        Assert.Equal(chatOn, mine.ChatButton.ActiveSelf);
        Assert.True(mine.EmojiButton.ActiveSelf);
        Assert.False(mine.GiftButton.ActiveSelf);
        Assert.False(other.ChatButton.ActiveSelf || other.EmojiButton.ActiveSelf);
        Assert.True(other.GiftButton.ActiveSelf);
    }

    [Fact]
    public void The_voice_buttons_mark_follows_the_microphone_mute()
    {
        var mark = _match.spectatorPanel!.MutedMark;
        Assert.False(mark.ActiveSelf);
        _net.Host.Driver.Click(_match.spectatorPanel.VoiceButton);
        Assert.True(mark.ActiveSelf);
        Assert.True(VoiceChatManager.Instance.IsMicMuted);
        _net.Host.Driver.Click(_match.spectatorPanel.VoiceButton);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void The_eye_button_shows_with_watchers_and_opens_and_closes_the_panel()
    {
        var panel = _match.spectatorPanel!;
        Assert.False(panel.EyeButton.ActiveSelf);

        _net.Ggm.OnSpectFound(Watchers("P7", "P8"));
        Assert.True(panel.EyeButton.ActiveSelf);
        Assert.Equal("2", panel.Counter.Text);
        Assert.False(panel.Panel.ActiveSelf);

        _net.Host.Frame(0);
        _net.Host.Driver.Click(panel.EyeButton);
        Assert.True(panel.Panel.ActiveSelf);
        Assert.Equal(["P7", "P8"], panel.Container.Children.Select(c => c.Name));
        Assert.Equal("WP7", panel.Container.Find("P7/Name")!.GetComponent<Brimvale.Engine.Ui.Label>()!.Text);
        _net.Host.Driver.Click(panel.EyeButton);
        Assert.False(panel.Panel.ActiveSelf);

        // Opened again, so the empty list that follows has to close the panel itself.
        _net.Host.Driver.Click(panel.EyeButton);
        _net.Ggm.OnSpectFound([]);
        Assert.False(panel.Panel.ActiveSelf);
        Assert.Equal("0", panel.Counter.Text);
    }

    [Fact]
    public void A_watcher_has_no_voice_button_and_no_remove_buttons()
    {
        using var t = new WatchersAndVoiceTests(spectating: true);
        // P7 is a friend at a public table, which would earn a remove button if the local player
        // were not watching. P12 is the local player's own id.
        t._net.Ggm.allFriendsData.data.Add(new FriendData { playerId = "P7" });
        t._net.Ggm.OnSpectFound(Watchers("P7", "P12"));
        var panel = t._match.spectatorPanel!;
        Assert.False(panel.VoiceButton.ActiveSelf);
        Assert.All(panel.Container.Children, c => Assert.False(c.Find("remove")!.ActiveSelf));
    }

    /// <summary>
    /// At a public table friendship decides, at a private one having created the room does. The
    /// last row is a friend and still gets no button, because the local player only joined.
    /// </summary>
    public static TheoryData<string, GameMode, bool, bool, bool> RemoveRights => new()
    {
        // name, mode, the watcher is a friend, the local player joined (not created) the room, offered
        { "a friend watching a public table", GameMode.ONLINE, true, false, true },
        { "a stranger watching a public table", GameMode.ONLINE, false, false, false },
        { "anyone watching the creator's private table", GameMode.PlAY_WITH_FRIENDS, false, false, true },
        { "a private table the local player only joined", GameMode.PlAY_WITH_FRIENDS, true, true, false },
    };

    [Theory]
    [MemberData(nameof(RemoveRights))]
    public void The_remove_button_is_offered_to_the_creator_of_a_private_table_and_on_friends_elsewhere(string name, GameMode mode, bool friend, bool joined, bool offered)
    {
        _ = name;
        using var t = new WatchersAndVoiceTests(spectating: false, mode: mode);
        // Set before the watcher list arrives, because the buttons are checked straight after it
        // with no further step.
        t._net.Ggm.isRoomJoining = joined;
        if (friend)
            t._net.Ggm.allFriendsData.data.Add(new FriendData { playerId = "P7" });
        t._net.Ggm.OnSpectFound(Watchers("P7"));
        Assert.Equal(offered, t._match.spectatorPanel!.Container.Find("P7/remove")!.ActiveSelf);
    }

    /// <summary>
    /// The first draw decides whether the bot speaks: 0 and 3 do, 4 does not. The second picks the
    /// kind: 6 gives a gift, 5 an emoji. The third picks the item: a gift's number is the draw plus
    /// one, so 3 sends gift 4, while emoji 11 is sent as drawn.
    /// </summary>
    public static TheoryData<string, int[], string> Chatter => new()
    {
        { "six times in ten the bots keep quiet", [4], "" },
        { "a draw of 6 or more sends the local player a gift", [0, 6, 3], "gift 4" },
        { "below 6 the bot sends an emoji", [3, 5, 11], "emoji 11" },
    };

    [Theory]
    [MemberData(nameof(Chatter))]
    public void At_a_turn_switch_the_rival_bot_sometimes_sends_an_emoji_or_a_gift(string name, int[] draws, string expected)
    {
        _ = name;
        _match.ChatterRandom = new ScriptedRandom(draws);
        var socket = SocketController.instance!;
        // Drops the requests and messages of the set-up, so what is found below comes from the
        // turn switch.
        socket.socketRequest.Clear();
        _sent.Clear();

        _match.SwitchTurn(false, Bot, 0);

        // Null when no gift was sent; the text below then falls back to the first chat message, or
        // to an empty string for silence.
        var gift = socket.socketRequest.LastOrDefault(r => r.emitEvent == "sendGiftToUserInTable")?.jsonDataToBeSend;
        var said = gift is not null
            ? "gift " + gift["giftIndex"]
            : _sent.Count > 0 ? "emoji " + _sent[0].Desc : "";
        Assert.Equal(expected, said);
        if (gift is not null)
        {
            // The gift goes out in the bot's name, with the local player as its receiver.
            Assert.Equal("P" + Bot, gift["playerId"]?.ToString());
            Assert.Equal("P12", _net.Ggm.otherPlayerId);
        }
        if (_sent.Count > 0)
            Assert.Equal((Bot, "c"), (_sent[0].To, _sent[0].Title));
    }

    [Fact]
    public void A_watcher_never_speaks_for_the_bots()
    {
        using var t = new WatchersAndVoiceTests(spectating: true);
        // In a played match these draws would send an emoji: 0 speaks and 3 is below 6. An empty
        // list therefore shows that watching is what silences the bot.
        t._match.ChatterRandom = new ScriptedRandom(0, 3, 5);
        // The inner instance took over ChatSender.SendMessage when it was built, so its own list
        // is the one to watch.
        t._sent.Clear();
        t._match.SwitchTurn(false, Bot, 0);
        Assert.Empty(t._sent);
    }
}
