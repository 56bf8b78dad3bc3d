/*
 * Checks the pop-up notices: plain toasts, player notices, calls, and team and chat room
 * invitations. Each test shows a notice through the CustomToastMessage singleton that the booted
 * host provides, moves the clock with Host.Step, and reads the popup's active flag, its texts and
 * the music volume. Showing a notice lowers the music to 0.1, and closing or answering it brings
 * back 1. The timing tests depend on a close that is scheduled per toast and is not cancelled by a
 * later one.
 */
using Brimvale.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Tests.Core;

public sealed class ToastTests : IDisposable
{
    private readonly AppTestHost _app = new AppTestHost().Boot();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looks the singleton up at each use, so it is valid only after the field initialiser above
    /// has booted the app.
    /// </summary>
    private CustomToastMessage Toast => CustomToastMessage.instance!;

    private float MusicVolume => SoundManager.instance!.bgMusic.volume;

    [Fact]
    public void A_plain_toast_stays_exactly_4_s_with_the_music_lowered()
    {
        Toast.ShowNormalToastMessage(true, "Gift received");

        Assert.Equal(0.1f, MusicVolume);
        // 3.99 s is just inside the four seconds and the further 0.02 s ends at 4.01, so the two
        // checks enclose the moment of closing.
        _app.Host.Step(3.99);
        Assert.True(Toast.ToastMessagePopup.ActiveSelf);
        _app.Host.Step(0.02);
        Assert.False(Toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal(1f, MusicVolume);
    }

    [Fact]
    public void A_second_toast_is_cut_off_when_the_first_toasts_close_runs_and_its_own_close_runs_later()
    {
        Toast.ShowNormalToastMessage(true, "first");
        _app.Host.Step(3);
        Toast.ShowNormalToastMessage(true, "second");
        Assert.Equal("second", Toast.txtMessage.Text);

        // The first toast was shown at 0 s and closes at 4 s. The clock now stands at 4.01 s, so
        // that close hides the second toast after only about one second.
        _app.Host.Step(1.01);
        Assert.False(Toast.ToastMessagePopup.ActiveSelf);

        Toast.ShowNormalToastMessage(true, "third");
        // The clock reaches 7.01 s. The second toast, shown at 3 s, has its close at 7 s, and that
        // hides the third one, whose own close would come only at about 8 s.
        _app.Host.Step(3.0);
        Assert.False(Toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal(1f, MusicVolume);
    }

    [Fact]
    public void An_empty_toast_keeps_the_previous_text_but_still_shows_and_closes()
    {
        Toast.ShowNormalToastMessage(true, "kept");
        _app.Host.Step(4.1);

        // An empty message leaves the label untouched, yet the popup opens and its close is
        // scheduled as for other toasts.
        Toast.ShowNormalToastMessage(true, "");

        Assert.True(Toast.ToastMessagePopup.ActiveSelf);
        Assert.Equal("kept", Toast.txtMessage.Text);
        _app.Host.Step(4.01);
        Assert.False(Toast.ToastMessagePopup.ActiveSelf);
    }

    [Theory]
    [InlineData("<color=red>free gold</color>")]
    [InlineData("<b>hi</b> <size=200>")]
    public void Texts_from_players_are_shown_as_typed_without_acting_on_markup(string message)
    {
        Toast.ShowNormalToastMessage(true, message);

        // The tags stay in the text, and with RichText off the label draws them as plain
        // characters.
        Assert.Equal(message, Toast.txtMessage.Text);
        Assert.False(Toast.txtMessage.RichText);
    }

    [Fact]
    public void The_player_notice_closes_itself_and_gives_the_music_back()
    {
        // The player's name is passed as Base64 and decoded for display, while the message beside
        // it is plain text.
        Toast.ShowPlayerToastMessage(true, Utility.ToBase64String("Sara"), "started a match", "", "");

        Assert.Equal("Sara", Toast.txtPlayerName.Text);
        Assert.Equal(0.1f, MusicVolume);
        _app.Host.Step(4.05);
        Assert.False(Toast.PlayerRecievePopup.ActiveSelf);
        Assert.Equal(1f, MusicVolume);
    }

    [Fact]
    public void A_call_while_video_chat_is_off_shows_nothing()
    {
        _app.Manager.settingsData.isVideoChatOn = false;

        // The setting is checked when the notice is requested, so neither the popup nor the
        // lowered music ever starts.
        Toast.ShowCallToastMessage(true, "Omar", "is calling", "");

        Assert.False(Toast.VideoCallActionTostMsg.ActiveSelf);
        Assert.Equal(1f, MusicVolume);
    }

    [Fact]
    public void Answering_a_call_hides_the_notice_and_answers_with_join()
    {
        var hub = _app.Host.Root.AddChild("GlobalChatManager").AddComponent<Brimvale.Messaging.GlobalChatManager>();
        var socket = _app.Host.Root.AddChild("MainMenuSocketController").AddComponent<Brimvale.Net.MainMenuSocketController>();
        var client = new Brimvale.Tests.Net.FakeSocketClient(new Brimvale.Net.SocketClientOptions { Url = "http://127.0.0.1:9" });
        // The client is connected and accepted before the controller receives it, so the answer
        // can go out at once and appear in Sent.
        client.Connect();
        client.Accept();
        socket.socketManager = client;
        hub.MyCallingId = 7;
        Toast.ShowCallToastMessage(true, "Omar", "is calling", "");
        Assert.True(Toast.VideoCallActionTostMsg.ActiveSelf);
        Assert.Equal("Join", Toast.txtJoinBtn.Text);
        _app.Host.Step(0.5);

        // Clicking by node path also tests that the button is wired to the answer. The calling id
        // 7 set above must come back in the message, with callAction 1 for joining.
        _app.Host.Driver.Click("CustomToastMessage/VideoCallActionTostMsg/JoinBtn");

        Assert.Equal([("videoCallRequestAction", "{\"playerId\":\"\",\"callingId\":7,\"callAction\":1}")], client.Sent);
        Assert.False(Toast.VideoCallActionTostMsg.ActiveSelf);
        Assert.Equal(1f, MusicVolume);
    }

    // With the menu the team screen opens and joins a second later (the team invitation tests walk that road).
    [Fact]
    public void Accepting_a_team_invite_without_the_menu_restores_the_music_and_joins_nothing()
    {
        Toast.ShowTeamInviteToastMessage(true, Utility.ToBase64String("TEAM MODE"), "join us", "", "", "Mode : 2", "Bet : 100");
        Assert.Equal("TEAM MODE", Toast.txtTeamTitle.Text);

        Toast.AcceptTeamInvite();

        Assert.Equal(1f, MusicVolume);
        Assert.Equal(GameMode.TEAM, _app.Manager.gameMode);
        // Waits beyond the one second after which a join would follow, to show that none is
        // pending.
        _app.Host.Step(1.1);
        Assert.Null(Brimvale.Menu.TeamSelectionScript.instance);
    }

    [Fact]
    public void A_notice_without_a_picture_shows_the_default_picture()
    {
        // The default picture has to be in place before the notice is shown, since the empty
        // picture argument makes the notice fall back to it.
        _app.Manager.defaultSprite = new Brimvale.Engine.Rendering.Texture(1, 1, new byte[4]);

        Toast.ShowChatRoomInviteToastMessage(true, "Ali", "invites you", "", "", "room-9");

        Assert.Same(_app.Manager.defaultSprite, Toast.frdInvitePlayerPic.Texture);
        Assert.Equal("room-9", Toast.chatRoomId);
    }

    [Theory]
    [InlineData("Ali Khan", "AK")]
    [InlineData("سارة", "س")]
    [InlineData("", "?")]
    public void Without_any_picture_a_notice_shows_the_initials_on_a_disc(string name, string initials)
    {
        // With neither a picture nor a default set here, the first letters of the name are used:
        // two words give two letters, one word gives one, and an empty name gives a question mark.
        Toast.ShowCallToastMessage(true, name, "is calling", "");

        Assert.Null(Toast.frdPic.Texture);
        Assert.Equal(initials, Toast.frdPic.Node.Find("Initials")!.GetComponent<Label>()!.Text);
    }
}
