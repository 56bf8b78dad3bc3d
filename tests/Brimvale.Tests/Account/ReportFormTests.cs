/*
 * Drives the support, player and message report forms through the running menu and checks the
 * tickets that the local back end stored. Open signs in a guest, brings up one form and waits for
 * its reasons; Choose presses reason rows, and the test then presses send and pumps frames until a
 * message or a ticket appears. Tickets reads the server's store directly, so a result is checked
 * on both sides. Each test gets its own host and picture folder, while the static gallery folder
 * is swapped in InitializeAsync and put back in DisposeAsync.
 */
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Menu;
using Brimvale.Messaging;
using Brimvale.Platform;
using Brimvale.Server.Endpoints;
using Brimvale.Tests.Menu;
using Microsoft.Extensions.DependencyInjection;

namespace Brimvale.Tests.Account;

/// <summary>The support ticket, the player report and the message report, sent to the local back end and read back there.</summary>
public sealed class ReportFormTests : IAsyncLifetime
{
    private MenuTestHost _game = null!;
    private readonly TempFolder _pictures = new();
    private Func<string> _galleryFolder = null!;

    public async Task InitializeAsync()
    {
        _game = await MenuTestHost.StartAsync();
        // The picker's folder is static, so the old function is kept before the replacement makes
        // the gallery list only this test's pictures.
        _galleryFolder = GalleryPicker.Folder;
        GalleryPicker.Folder = () => _pictures.Path;
    }

    public async Task DisposeAsync()
    {
        GalleryPicker.Folder = _galleryFolder;
        await _game.DisposeAsync();
        _pictures.Dispose();
    }

    public enum Form
    {
        Support,
        Player,
        Message,
    }

    /// <summary>
    /// Gives an empty string while no message screen is up, which lets the tests pump until the
    /// length is above zero.
    /// </summary>
    private string Message() => _game.Screen(MainMenuScreens.Message)?.GetComponent<MessageScript>()?.messageText.Text ?? "";

    /// <summary>
    /// Looks up the signed-in player's tickets in the server's own service container, with no REST
    /// call. USER_ID must be numeric by then, because long.Parse throws on anything else.
    /// </summary>
    private List<SupportTicket> Tickets() =>
        _game.Server!.Services.GetRequiredService<SupportStore>().Of(long.Parse(_game.App.USER_ID, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A signed-in guest with the form open and its reasons listed. The support ticket comes from Settings.</summary>
    private ReportForm Open(Form form, string reportedPlayer = "", bool signIn = true)
    {
        if (signIn)
        {
            _game.Boot();
            _game.PressSignIn("guest");
            _game.WaitForHub();
        }

        // Finds the form by its shared ReportForm type, so one wait serves the three kinds, and
        // passes over a form that is no longer alive.
        ReportForm? Live() => _game.Host.Root.GetComponentsInChildren<ReportForm>().FirstOrDefault(f => f.IsAlive);
        switch (form)
        {
            case Form.Support:
                // Settings can already be open when a test opens a second ticket, and then the hub
                // button is not pressed again.
                if (_game.Screen(MainMenuScreens.Settings) == null)
                {
                    _game.Click(MenuHandller.instance!.Node.Find("ChestStrip/settings"));
                }

                // The static instance and the node shown on the layer must be the same object;
                // otherwise the click below could go to a Settings screen that is not the one on
                // display.
                _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } s && _game.Screen(MainMenuScreens.Settings) == s.Node);
                _game.Host.Step(0.2);
                _game.Click(SettingsManager.Instance!.Node.FindDeep("support"));
                break;
            case Form.Player:
                _game.Menu.ShowScreen(MainMenuScreens.UserReportScreen);
                break;
            case Form.Message:
                // The message report takes its player and text from the chat manager, so both are
                // set before the screen is shown.
                var chat = GlobalChatManager.instance!;
                chat.reportingPlayerId = reportedPlayer;
                chat.reportedMessage = "You play like a bot";
                _game.Menu.ShowScreen(MainMenuScreens.MessageReportScreen);
                break;
        }

        // The form can exist before its reasons do. Waiting for the first row keeps Choose from
        // looking for a row that has not been made yet.
        _game.PumpUntil(() => Live() is { } f && f.ProtestPrefSpawnPos.Children.Count > 0);
        _game.Host.Step(0.3);
        var open = Live()!;
        if (form == Form.Player)
        {
            // The profile card that opens this form names the player first; it comes with the profiles.
            open.playerId = reportedPlayer;
        }

        return open;
    }

    /// <summary>
    /// Presses the rows in the given order, repeats included. Each row is named by its reason id,
    /// so id 21 is found as the child "21"; an id that is not listed fails the test here.
    /// </summary>
    private void Choose(ReportForm form, params int[] ids)
    {
        foreach (var id in ids)
        {
            _game.Click(form.ProtestPrefSpawnPos.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Find("Select"));
        }
    }

    /// <summary>Another guest signed up over REST; his player id.</summary>
    private async Task<string> OtherPlayer()
    {
        // The registration goes straight to the back end with the app token and its own device id,
        // so it makes an account apart from the guest in the menu.
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", MenuTestHost.AppToken);
        var body = new StringContent("{\"registrationType\":\"0\",\"deviceId\":\"device-other\",\"phoneCode\":\"+971\"}", System.Text.Encoding.UTF8, "application/json");
        var reply = await (await http.PostAsync(GameConstant.GAME_URLS[(int)RequestType.Registration], body)).Content.ReadAsStringAsync();
        return JsonRead.Text(Json.Parse(reply)!["data"]!.AsObject(), "playerId", "");
    }

    /// <summary>
    /// Support reasons toggle: 3, 5, 3 adds 3, adds 5 and takes 3 away, leaving 5. The message
    /// report holds one reason: 41 then 42 leaves 42, and pressing 42 twice keeps it.
    /// </summary>
    [Theory]
    [InlineData(Form.Support, new[] { 3, 5, 3 }, new[] { 5 })]
    [InlineData(Form.Support, new[] { 5, 3 }, new[] { 5, 3 })]
    [InlineData(Form.Support, new[] { 1, 2, 4 }, new[] { 1, 2, 4 })]
    [InlineData(Form.Message, new[] { 41, 42 }, new[] { 42 })]
    [InlineData(Form.Message, new[] { 42, 42 }, new[] { 42 })]
    public void The_reasons_go_in_the_order_they_were_chosen(Form kind, int[] presses, int[] sent)
    {
        var form = Open(kind);
        Choose(form, presses);
        form.descriptionText.Text = "It froze";

        _game.Click(form.sendButton!.Node);
        _game.PumpUntil(() => Tickets().Count == 1);

        Assert.Equal(sent, Tickets()[0].ProtestIds);
        // The form keeps its choice as text with a comma after each id, the last one too: 5 then 3
        // gives "5,3,".
        Assert.Equal(string.Concat(sent.Select(i => i + ",")), form.idString);
    }

    /// <summary>
    /// The last column names the expected refusal, and an empty one means the report is accepted.
    /// In the message report, reason 51 needs a description while 41 goes without one.
    /// </summary>
    [Theory]
    [InlineData(Form.Support, new int[0], "x", "selectOption")]
    [InlineData(Form.Support, new[] { 3 }, "", "discriptionEmpty")]
    [InlineData(Form.Player, new int[0], "x", "selectOption")]
    [InlineData(Form.Player, new[] { 21 }, "", "discriptionEmpty")]
    [InlineData(Form.Message, new int[0], "", "selectReportOption")]
    [InlineData(Form.Message, new[] { 51 }, "", "discriptionEmpty")]
    [InlineData(Form.Message, new[] { 41 }, "", "")]
    public void A_form_is_checked_before_it_goes(Form kind, int[] reasons, string description, string refusal)
    {
        var form = Open(kind);
        Choose(form, reasons);
        form.descriptionText.Text = description;

        _game.Click(form.sendButton!.Node);
        // Both outcomes end in a message, so this one wait serves refused and accepted rows alike.
        _game.PumpUntil(() => Message().Length > 0);

        var texts = GameText.gameTextData;
        var expected = refusal switch
        {
            "selectOption" => texts.validationsText.selectOption,
            "discriptionEmpty" => texts.validationsText.discriptionEmpty,
            "selectReportOption" => texts.chatRoomText.selectReportOption,
            _ => texts.chatRoomText.reportedSuccess,
        };
        Assert.Equal(expected, Message());
        // A refusal must leave the store empty; the accepted row must leave exactly one ticket.
        Assert.Equal(refusal.Length == 0 ? 1 : 0, Tickets().Count);
    }

    [Fact]
    public async Task Other_is_the_last_reason_of_the_message_report_and_the_shown_message_goes_as_it_was_shown()
    {
        // The reported player has to exist on the server, since the ticket is expected to carry a
        // ReportedAccountId.
        var reported = await OtherPlayer();
        var form = Open(Form.Message, reported);
        Assert.Equal("51", form.ProtestPrefSpawnPos.Children[^1].Name);
        Assert.Equal(["43", "42", "41", "51"], form.ProtestPrefSpawnPos.Children.Select(c => c.Name));

        Choose(form, 51);
        form.descriptionText.Text = "Rude";
        _game.Click(form.sendButton!.Node);
        _game.PumpUntil(() => Message().Length > 0);

        var ticket = Assert.Single(Tickets());
        Assert.Equal(("You play like a bot", "Rude"), (ticket.ReportMessage, ticket.Description));
        Assert.Equal([51], ticket.ProtestIds);
        Assert.NotNull(ticket.ReportedAccountId);
        // An accepted report clears the description, unlike a refused one, which keeps it.
        Assert.Equal("", form.descriptionText.Text);
        _game.Host.Step(0.3);
        // Pressing OK on the success message is what closes the report screen, so the check for
        // its absence comes after it.
        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
        _game.Host.Step(0.3);
        Assert.Null(_game.Screen(MainMenuScreens.MessageReportScreen));
    }

    [Fact]
    public void Without_a_picture_the_default_one_goes_and_a_picked_one_goes_at_most_400_wide()
    {
        var form = Open(Form.Support);
        Choose(form, 1);
        form.descriptionText.Text = "First";
        _game.Click(form.sendButton!.Node);
        _game.PumpUntil(() => Tickets().Count == 1);
        // The server saves the picture to a file, and decoding that file shows what was really
        // uploaded, here the default picture at its own size.
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(Tickets()[0].ScreenshotPath), out var fallback));
        Assert.Equal((DefaultReportPicture.Width, DefaultReportPicture.Height), (fallback.Width, fallback.Height));

        _game.Host.Step(0.3);
        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
        _game.Host.Step(0.3);
        // The same guest goes on without a new sign-in, so the next ticket joins the first in his
        // list and the count reaches 2.
        form = Open(Form.Support, signIn: false);
        // The picture has four bytes a pixel and must be in the folder before the gallery opens.
        // At 1200 by 900 it is three times too wide for the limit of 400, so it arrives as 400 by
        // 300 with its shape kept.
        File.WriteAllBytes(Path.Combine(_pictures.Path, "shot.png"), ImageCodec.EncodePng(new ImageData(1200, 900, new byte[1200 * 900 * 4])));
        Choose(form, 2);
        form.descriptionText.Text = "Second";
        _game.Click(form.Node.FindDeep("attach"));
        _game.Host.Step(0.2);
        // The folder holds a single picture, so the gallery's first entry is the one just written.
        _game.Click(_game.Host.Root.FindDeep("Picture0"));
        Assert.True(form.RemoveIndication!.ActiveSelf);
        _game.Click(form.sendButton!.Node);
        _game.PumpUntil(() => Tickets().Count == 2);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(Tickets()[1].ScreenshotPath), out var picked));
        Assert.Equal((400, 300), (picked.Width, picked.Height));
    }

    [Fact]
    public void A_double_press_posts_one_ticket_and_send_waits_for_the_answer()
    {
        var form = Open(Form.Support);
        Choose(form, 4);
        form.descriptionText.Text = "Cannot log in";

        // The three attempts follow each other with no frame stepped in between. The direct
        // SendProtestDataToServer call goes past the disabled button, so the form itself has to
        // refuse a second send while the first is under way.
        form.sendButton!.Click();
        Assert.False(form.sendButton.Interactable);
        form.SendProtestDataToServer();
        form.sendButton.Click();
        _game.PumpUntil(() => Message().Length > 0);
        // Gives a second ticket time to reach the store before the count is checked.
        _game.Host.Step(0.5);

        Assert.Single(Tickets());
        Assert.Equal(GameText.gameTextData.messageText.complaintSent, Message());
        Assert.True(form.sendButton.Interactable);
        _game.Host.Step(0.3);
        _game.Click(_game.Screen(MainMenuScreens.Message)!.FindDeep("OkButton"));
        // After OK on a sent support ticket the player lands back on a live Settings screen.
        _game.PumpUntil(() => SettingsManager.Instance is { IsAlive: true } && _game.Screen(MainMenuScreens.Settings) != null);
    }

    [Fact]
    public void A_refused_report_is_told_and_the_form_stays_filled()
    {
        // No account has this player id, so the refusal comes from the server and not from the
        // form's own checks.
        var form = Open(Form.Player, reportedPlayer: "99999999");
        Choose(form, 21, 23);
        form.descriptionText.Text = "Cheats";

        _game.Click(form.sendButton!.Node);
        _game.PumpUntil(() => Message().Length > 0);

        Assert.Equal("No such player", Message());
        // The text and the chosen reasons survive the refusal, so the player can send again
        // without filling the form anew.
        Assert.Equal(("Cheats", "21,23,"), (form.descriptionText.Text, form.idString));
        Assert.True(form.sendButton.Interactable);
        Assert.Empty(Tickets());
    }

    [Fact]
    public void An_upload_with_no_answer_stops_after_the_REST_time_out_and_says_so()
    {
        var form = Open(Form.Support);
        Choose(form, 1);
        form.descriptionText.Text = "Still waiting";
        // A back end that takes the connection and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The real number is known only once the listener
        // has started, so the address is built after this.
        silent.Start();
        try
        {
            var url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            // The addresses change only now, because signing in and listing the reasons needed the
            // real back end.
            GameConstant.SetBaseUrls(url, url);
            _game.Click(form.sendButton!.Node);
            // Stops one second short of the limit, where the upload must still be running. The
            // next step of 1.5 seconds ends half a second past it, so the two checks bracket the
            // time-out.
            _game.Host.Step(GameConstant.API_TIME_OUT_LIMIT - 1);
            Assert.True(form.IsSending);
            Assert.Equal("", Message());

            _game.Host.Step(1.5);
            Assert.False(form.IsSending);
            Assert.Equal(WebServices.RETRY_EXCEEDED_MESSAGE, Message());
            Assert.True(form.sendButton.Interactable);
            Assert.Equal("Still waiting", form.descriptionText.Text);
        }
        finally
        {
            silent.Stop();
        }
    }
}
