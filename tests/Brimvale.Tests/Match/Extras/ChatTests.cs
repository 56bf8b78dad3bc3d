/*
 * Drives the emoji and chat panels with clicks and typing on a headless host, then checks what
 * they send and what the seat bubbles show. The constructor swaps the static send and voice-over
 * hooks for recorders that fill _sent, _channel and _voiceOvers; the seat recorder also hands the
 * message to the manager, so the sender's bubble reacts too. Incoming traffic goes the other way,
 * from Receive through the manager to a Bubble. The hooks outlive a test because they are static,
 * so Dispose has to put them back.
 */
using Brimvale.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Platform;
using RulesType = Brimvale.Rules.GameType;

namespace Brimvale.Tests.Match.Extras;

/// <summary>
/// The chat and emoji panels send what the player picks with the table's payloads, and a message from another
/// player is shown in the bubble of the seat it names; numbers from peers are checked before use.
/// </summary>
public sealed class ChatTests : IDisposable
{
    private const string ArabicText = "مرحبا يا صديقي";
    private readonly ExtrasFixture _f;
    private readonly List<(string To, string Title, string Desc)> _sent = [];
    private readonly List<(bool Emoji, string Text)> _channel = [];
    private readonly List<(int Index, bool English)> _voiceOvers = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the recorder replaced it.
    /// </summary>
    private readonly Action<int, bool> _voice = ChatBubble.PlayVoiceOver;

    public ChatTests()
    {
        // A stored tutorial end of 1 keeps the first-game tutorial from running over the panels.
        // User 7 sits at slot 0 and the opponent, addressed as 101 below, at slot 2.
        _f = new ExtrasFixture(new MatchSetup(GameMode.OFFLINE, RulesType.Classic, 2, UserId: "7"), tutoEnd: 1);
        // As the game socket does: shown on the sender's own side at once, then sent.
        ChatSender.SendMessage = (to, title, desc) =>
        {
            _f.Manager.ShowMessageAndChat("7", to, title, desc);
            _sent.Add((to, title, desc));
        };
        ChatSender.SendToTextChannel = (emoji, text) => _channel.Add((emoji, text));
        ChatBubble.PlayVoiceOver = (index, english) => _voiceOvers.Add((index, english));
    }

    public void Dispose()
    {
        _f.Dispose();
        ChatSender.Reset();
        ChatBubble.PlayVoiceOver = _voice;
    }

    private EmojiUIManager OpenEmojis()
    {
        // The 0.2 s step gives the screen time to open before it is looked up; Single then fails
        // unless exactly one live emoji screen exists.
        _f.Screens!.ShowScreen(InGameScreens.EmojiScreen, false);
        _f.Host.Step(0.2);
        return _f.Open(InGameScreens.EmojiScreen).Single().GetComponent<EmojiUIManager>()!;
    }

    private ChatScreenUiManager OpenChat()
    {
        _f.Screens!.ShowScreen(InGameScreens.Chat, false);
        _f.Host.Step(0.2);
        return _f.Open(InGameScreens.Chat).Single().GetComponent<ChatScreenUiManager>()!;
    }

    [Fact]
    public void The_tabs_hold_each_emoji_once_and_a_tap_sends_its_index()
    {
        var panel = OpenEmojis();
        var seen = new List<int>();
        // The tabs split the forty emojis in order: 0 to 10, 11 to 29 and 30 to 39. Joined, they
        // must give 0 to 39 with no gap or repeat.
        foreach (var (tab, count) in new[] { (0, 11), (1, 19), (2, 10) })
        {
            panel.LoadEmojis(tab);
            _f.Host.Frame();
            Assert.Equal(count, panel.emojisContainer!.Children.Count);
            // The index is read from the node's name: cutting the five letters of "Emoji" from
            // "Emoji12" leaves 12.
            seen.AddRange(panel.emojisContainer.Children.Select(c => int.Parse(c.Name["Emoji".Length..])));
            // The open tab's own button is disabled, so tab 1 gives true, false, true.
            Assert.Equal([tab != 0, tab != 1, tab != 2], panel.emojiTabs.Select(b => b.Interactable));
        }
        Assert.Equal(Enumerable.Range(0, 40), seen);

        panel.LoadEmojis(0);
        _f.Host.Frame();
        _f.Host.Driver.Click(panel.emojisContainer!.Find("Emoji3")!);
        // The seats get the bare index under title "c", while the text channel gets the same index
        // in Base64 with its emoji flag set.
        Assert.Equal([("7", "c", "3")], _sent);
        Assert.Equal([(true, Utility.ToBase64String("3"))], _channel);
        _f.Host.Step(0.3);
        Assert.Empty(_f.Open(InGameScreens.EmojiScreen));
        // The sender's own side shows the emoji at once.
        Assert.Equal(3, _f.Manager.playerBoardUI[0]!.GetComponent<ChatBubble>()!.ShownEmoji);
    }

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public void A_phrase_travels_as_Base64_with_its_marker(LanguageType language)
    {
        _f.Ggm.languageType = language;
        var panel = OpenEmojis();
        var phrase = language == LanguageType.English ? _f.Ggm.allPredefinedMsg[3] : _f.Ggm.allPredefinedArabicMsg[3];
        _f.Host.Driver.Click(panel.preDefinedMsgContainer!.Find("Phrase3")!);
        // The marker goes inside the encoded text, after a space, so the receiver can cut it off
        // and still learn which phrase was picked.
        var expected = Utility.ToBase64String(phrase + " PreID-3");
        Assert.Equal([("7", "m", expected)], _sent);
        Assert.Equal([(false, expected)], _channel);
        Assert.Equal(16, _f.Ggm.allPredefinedMsg.Count);
    }

    [Theory]
    [InlineData(ArabicText, true)]
    [InlineData("   ", false)]
    public void A_typed_message_goes_to_the_seats_and_the_text_channel_and_a_blank_one_nowhere(string typed, bool sent)
    {
        var chat = OpenChat();
        _f.Host.Driver.Click(chat.messageField.Node);
        _f.Host.Driver.Type(typed);
        _f.Host.Driver.Click(chat.Node.FindDeep("submit")!);
        // Text is trimmed before encoding. Three spaces trim to nothing, and in that case both
        // lists must stay empty.
        var encoded = Utility.ToBase64String(typed.Trim());
        Assert.Equal(sent ? [("7", "m", encoded)] : [], _sent);
        Assert.Equal(sent ? [(false, encoded)] : [], _channel);
        _f.Host.Step(0.3);
        // The screen stays for the next message, its field emptied when something went.
        Assert.Single(_f.Open(InGameScreens.Chat));
        // A refused message is left in the field as typed, blanks included.
        Assert.Equal(sent ? "" : typed, chat.messageField.Text);
    }

    [Theory]
    [InlineData("you IDIOT", "you i****")]
    [InlineData("stupidly fine", "s*****ly fine")]
    [InlineData("all good", "all good")]
    public void A_typed_message_is_masked_the_same_on_the_game_socket_and_the_text_channel(string typed, string sent)
    {
        // The word list is held in Base64. A match ignores case and may lie inside a longer word:
        // "stupidly" becomes "s*****ly". The masked word keeps one letter and its length, and
        // "IDIOT" comes out with a small i.
        _f.Ggm.allBadWord.data = [new BadWord { word = Utility.ToBase64String("idiot") }, new BadWord { word = Utility.ToBase64String("stupid") }];
        var chat = OpenChat();
        _f.Host.Driver.Click(chat.messageField.Node);
        _f.Host.Driver.Type(typed);
        _f.Host.Driver.Click(chat.Node.FindDeep("submit")!);
        Assert.Equal([("7", "m", Utility.ToBase64String(sent))], _sent);
        Assert.Equal([(false, Utility.ToBase64String(sent))], _channel);
    }

    [Fact]
    public void The_emoji_button_toggles_the_pop_up_whose_phrases_and_emojis_go_on_the_text_channel_only()
    {
        _f.Ggm.allBadWord.data = [new BadWord { word = Utility.ToBase64String("Good") }];
        var chat = OpenChat();
        // The field is still empty here, so submitting must send nothing.
        chat.OnClickOnButton("submit");
        Assert.Empty(_sent);
        chat.OnClickOnButton("emoji");
        Assert.True(chat.emojisPopup.ActiveSelf);
        chat.OnClickOnButton("emoji");
        Assert.False(chat.emojisPopup.ActiveSelf);

        // Picking a phrase closes the pop-up, so the button has to be pressed again before each
        // pick.
        chat.OnClickOnButton("emoji");
        _f.Host.Step(0.2);
        var raw = ChatPhrases.Of(LanguageType.English).Templates[0];
        _f.Host.Driver.Click(chat.phraseContainer.Children[0]);
        Assert.False(chat.emojisPopup.ActiveSelf);
        // A phrase goes as it stands, unmasked, and not to the seats.
        Assert.Equal([(false, Utility.ToBase64String(raw.Trim()))], _channel);

        chat.OnClickOnButton("emoji");
        chat.LoadEmojis(1);
        _f.Host.Step(0.2);
        _f.Host.Frame();
        // Cells of the earlier tab that are destroyed but still listed would spoil the count,
        // hence the IsAlive filter.
        Assert.Equal(19, chat.emojisContainer.Children.Count(c => c.IsAlive));
        Assert.Equal([true, false, true], chat.emojiTabs.Select(b => b.Interactable));
        _f.Host.Driver.Click(chat.emojisContainer.Children.Where(c => c.IsAlive).Last());
        // Tab 1 ends at emoji 29, so its last live cell must send 29.
        Assert.Equal((true, Utility.ToBase64String("29")), _channel[^1]);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// Builds the one-element JSON array the manager parses. The values are pasted in without
    /// escaping, so callers must pass text free of quotes and backslashes, as Base64 is.
    /// </summary>
    private void Receive(string from, string to, string title, string desc) =>
        _f.Manager.OnMessageFound($"[{{\"from\":\"{from}\",\"to\":\"{to}\",\"title\":\"{title}\",\"desc\":\"{desc}\"}}]");

    private ChatBubble Bubble(int slot) => _f.Manager.playerBoardUI[slot]!.GetComponent<ChatBubble>()!;

    /// <summary>
    /// A numbered marker is cut from the shown text even when its number is out of range: 99 lies
    /// beyond the sixteen phrases, so the text shows but no voice-over plays. "PreID-x" has no
    /// number, so it counts as ordinary text. A voiceOver of -1 stands for none expected.
    /// </summary>
    [Theory]
    [InlineData("typed Arabic", ArabicText, ArabicText, -1)]
    [InlineData("phrase 3", "Nice move! PreID-3", "Nice move!", 3)]
    [InlineData("phrase number outside the list", "Nice move! PreID-99", "Nice move!", -1)]
    [InlineData("marker without a number", "PreID-x", "PreID-x", -1)]
    public void A_received_chat_shows_at_the_seat_it_names(string _, string text, string shown, int voiceOver)
    {
        Receive("101", "101", "m", Utility.ToBase64String(text));
        _f.Host.Frame();
        var bubble = Bubble(2);
        Assert.True(bubble.messagePopUp.ActiveSelf);
        Assert.Equal(shown, bubble.messageText.Text);
        Assert.False(Bubble(0).messagePopUp.ActiveSelf);
        // The second value is true because the fixture's language defaults to English.
        Assert.Equal(voiceOver < 0 ? [] : [(voiceOver, true)], _voiceOvers);
        _f.Host.Step(1.3);
        Assert.False(bubble.messagePopUp.ActiveSelf);
    }

    /// <summary>
    /// Valid indices run from 0 to 39, so 40 is the first one refused; text that is not a number is
    /// refused as well. ShownEmoji stays at -1 while nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("40", -1)]
    [InlineData("-1", -1)]
    [InlineData("x", -1)]
    public void A_received_emoji_outside_the_forty_is_ignored(string index, int shown)
    {
        Receive("101", "101", "c", index);
        _f.Host.Frame();
        Assert.Equal(shown, Bubble(2).ShownEmoji);
        Assert.Equal(shown >= 0, Bubble(2).emojiPopup.ActiveSelf);
    }

    [Fact]
    public void With_game_chat_off_only_the_players_own_bubble_shows()
    {
        // The setting holds back what arrives from 101, but the message from user 7 at slot 0 must
        // still appear.
        _f.Ggm.settingsData.isGameChatOn = false;
        Receive("101", "101", "m", Utility.ToBase64String("hello"));
        _f.Manager.ShowMessageAndChat("7", "7", "m", Utility.ToBase64String("mine"));
        _f.Host.Frame();
        Assert.False(Bubble(2).messagePopUp.ActiveSelf);
        Assert.True(Bubble(0).messagePopUp.ActiveSelf);
        Assert.Equal("mine", Bubble(0).messageText.Text);
    }
}
