/*
 * Shows a player's call history and lets them send a complaint about one call. Build creates the
 * whole screen and wires its widgets into the component; Start then requests the history, and the
 * reply makes ShowRows replace the list's contents with one CallRow per call. A row's complaint
 * button opens the shared form for that call's id, and submitting it sends a second request. Both
 * replies return through OnServerResponseFound, which tells them apart by request type.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Messaging;

/// <summary>
/// The player's past calls, incoming and outgoing, as the back end lists them, and a complaint of up to 200
/// letters about one of them.
/// </summary>
public sealed class VideoCallHistoryScript : Behaviour
{
    /// <summary>
    /// Caps the input field, and also supplies the counter's total and the threshold for the toast.
    /// </summary>
    public const int ComplaintLimit = 200;

    public PlayerPersonalDetails playerPersonalDetails = new();
    public Node callRecordContainer = null!;
    public AllCallHistory allCallHistory = new();
    public Node ComplaintScreen = null!;
    public InputField complaintField = null!;
    public Button submitButton = null!;
    public Label txtShowCount = null!;
    /// <summary>
    /// The complaint as last edited. Submitting sends this copy instead of reading the input field,
    /// so it must be cleared whenever the form opens.
    /// </summary>
    public string message = "";

    /// <summary>
    /// Set by Build and read when the reply arrives, so that rows are laid out in the same
    /// direction as the screen around them.
    /// </summary>
    private LanguageType _language;
    /// <summary>
    /// The handler now attached to the submit button, kept because a lambda can be detached only
    /// through the same delegate.
    /// </summary>
    private Action? _submit;

    protected override void Start()
    {
        // Must be set before the reply is handled, since ShowRows compares each call with this
        // player's id to tell incoming from outgoing.
        playerPersonalDetails = GlobalGameManager.instance?.playerPersonalDetails ?? new PlayerPersonalDetails();
        // If WebServices.instance is null the whole call is skipped, arguments included, so
        // reading sessionId inside it cannot fail on null; the list then stays empty.
        WebServices.instance?.SendRequest(RequestType.GetCallHistory, Json.Serialize(new { sessionId = WebServices.instance.sessionId }), true, true, OnServerResponseFound);
    }

    public void Close()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.VideoCallHistory);
    }

    private void OnServerResponseFound(RequestType type, string response, bool isShowErrorMessage, string errorMessage)
    {
        // A reply can arrive after the screen was closed, when its widgets must no longer be
        // touched.
        if (!IsAlive)
            return;
        // A transport error or empty body is only logged. For a complaint this means the form,
        // hidden on submitting, stays hidden with no message.
        if (errorMessage.Length > 0 || response.Length == 0)
        {
            Log.Info("Unhandled server response found in " + type);
            return;
        }
        var reply = Json.Parse(response);
        if (type == RequestType.GetCallHistory)
        {
            // An unsuccessful or unreadable history leaves the current list and data as they are.
            if (SocketPayloadTextIsSuccess(reply) && Json.TryDeserialize<AllCallHistory>(reply, out var history) && history is not null)
            {
                allCallHistory = history;
                ShowRows();
            }
            return;
        }
        if (type != RequestType.VideoCallComplaint)
            return;
        if (SocketPayloadTextIsSuccess(reply))
        {
            CustomToastMessage.instance?.ShowNormalToastMessage(true, GameText.gameTextData.messageText.complaintSent);
            // The id is ignored when hiding, so 0 serves as a filler.
            ShowComplaintScreen(false, 0);
        }
        else
        {
            // Prefers the reply's own message, and falls back to a fixed sentence when the reply
            // is not an object or yields no text.
            var text = reply is System.Text.Json.Nodes.JsonObject o ? Net.SocketPayloadText.TextOf(o["message"]) : "";
            MainMenuController.instance?.ShowMessage(text.Length > 0 ? text : "The complaint could not be sent.", null, "OK");
        }
    }

    private static bool SocketPayloadTextIsSuccess(System.Text.Json.Nodes.JsonNode? reply) => Net.SocketPayloadText.IsSuccess(reply);

    /// <summary>
    /// Rebuilds the list from allCallHistory, clearing old rows first so that a repeat does not
    /// duplicate them. Widgets are found by the node names given in CallRow, so the two methods
    /// must change together.
    /// </summary>
    private void ShowRows()
    {
        Utility.EmptyContainerImmediate(callRecordContainer);
        foreach (var call in allCallHistory.data)
        {
            var row = CallRow(callRecordContainer, UiStyle.Current, _language == LanguageType.Arabic);
            // The other party is the one to name and picture. For player 7, a call from 3 to 7 is
            // incoming and shows playerName, while one from 7 to 9 is outgoing and shows
            // toPlayerName.
            var incoming = call.toPlayerId == playerPersonalDetails.playerId;
            row.Find("call")!.SetActive(!incoming);
            row.Find("rec")!.SetActive(incoming);
            var name = incoming ? call.playerName : call.toPlayerName;
            Utility.UpdateRTLText(row.Find("Username")!.GetComponent<Label>()!, name);
            row.Find("Duration")!.GetComponent<Label>()!.Text = Utility.GetMinute(call.callDuration);
            // SpecifyKind labels the time as UTC without shifting it, and ToLocalTime then
            // converts: 22:00 appears as 01:00 the next day at UTC+3.
            var modified = DateTime.SpecifyKind(call.Modified, DateTimeKind.Utc).ToLocalTime();
            row.Find("Date")!.GetComponent<Label>()!.Text =
                modified.ToString("d", CultureInfo.CurrentCulture) + ", " + modified.ToString("t", CultureInfo.CurrentCulture);
            var photo = row.Find("ProfilePhotoMask/ProfilePhoto")!.GetComponent<Image>()!;
            // Draws the avatar without a texture first, so the row is complete while the download
            // runs and stays so if there is no address or the download gives null.
            UiStyle.ShowAvatar(photo, null, name);
            var url = incoming ? call.playerImg : call.toPlayerImg;
            if (url.Length > 0 && ImageDownloader.WebImage.Instance is { IsAlive: true } web)
            {
                web.DownloadTexture(url, texture =>
                {
                    // The row may have been cleared or the screen closed before the picture
                    // arrives, hence the check on the photo itself.
                    if (texture is not null && photo.IsAlive)
                        UiStyle.ShowAvatar(photo, texture, name);
                }, true);
            }
            // The handler captures this row's id, which ties the single shared form to the right
            // call when it opens.
            var callingId = call.callingId;
            row.Find("Complaint")!.GetComponent<Button>()!.OnClick += () => ShowComplaintScreen(true, callingId);
        }
    }

    /// <summary>
    /// Opens the form empty for one call, or just hides it. Opening enables the submit button
    /// again, because OnSubmitComplaint leaves it disabled.
    /// </summary>
    public void ShowComplaintScreen(bool show, int callingId)
    {
        ComplaintScreen.SetActive(show);
        if (!show)
            return;
        complaintField.Text = "";
        message = "";
        txtShowCount.Text = "0/" + ComplaintLimit.ToString(CultureInfo.InvariantCulture);
        submitButton.Interactable = true;
        // The earlier opening's call is forgotten: one complaint, about this call.
        if (_submit is not null)
            submitButton.OnClick -= _submit;
        _submit = () => OnSubmitComplaint(callingId, submitButton);
        submitButton.OnClick += _submit;
    }

    /// <summary>
    /// Keeps message and the counter in step with the field. Length counts UTF-16 units, so an
    /// emoji outside the basic plane counts as two.
    /// </summary>
    public void OnEditingComplaint(InputField field)
    {
        message = field.Text;
        txtShowCount.Text = message.Length.ToString(CultureInfo.InvariantCulture) + "/" + ComplaintLimit.ToString(CultureInfo.InvariantCulture);
        // The toast appears on reaching the limit, not on passing it: 199 shows nothing, 200 does.
        if (message.Length >= ComplaintLimit)
            NativeFunctionalityIntegration.SharedInstance.showToastMessage(GameText.gameTextData.validationsText.complaintTextLimitFull);
    }

    public void OnSubmitComplaint(int callingId, Button button)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        // Disabling and hiding come before the request, so a second press cannot send the same
        // complaint twice.
        button.Interactable = false;
        ComplaintScreen.SetActive(false);
        // Trimming serves this test alone: a text of spaces is refused without a request, while an
        // accepted one is sent with its outer spaces. After a refusal the form stays closed and
        // must be opened again from a row.
        if (message.Trim().Length == 0)
        {
            MainMenuController.instance?.ShowMessage(GameText.gameTextData.validationsText.notBlankComplaint, null, "OK");
            return;
        }
        WebServices.instance?.SendRequest(RequestType.VideoCallComplaint, Json.Serialize(new
        {
            sessionId = WebServices.instance.sessionId,
            callingId = callingId.ToString(CultureInfo.InvariantCulture),
            description = message,
        }), true, true, OnServerResponseFound);
    }

    /// <summary>
    /// Assembles the screen and returns its root. The component is created early so that button
    /// handlers can refer to it, and its widget fields are filled further down; ShowRows and
    /// ShowComplaintScreen depend on those assignments.
    /// </summary>
    public static Node Build(LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = new Node("VideoCallHistory").Stretch();
        UiStyle.Background(root, palette);
        var screen = root.AddComponent(new VideoCallHistoryScript { _language = language });

        var header = UiStyle.Panel(root, "Header", palette).Node;
        header.AnchorMin = new Vector2(0, 0);
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(0, 150);
        var title = UiStyle.Label(header, "Title", rtl ? "سجل المكالمات" : "Call History", UiStyle.HeadingSize, palette.Text);
        title.Node.Stretch(200, 0, 200, 0);
        var close = UiStyle.IconButton(header, "Close", GameIcon.Close, palette);
        close.Node.Place(1f, 0.5f, 110, 110, -UiStyle.Space(4), 0);
        // Close plays the click itself, so the button's own sound is switched off to avoid hearing
        // it twice.
        close.PlaysClickSound = false;
        close.OnClick += screen.Close;
        UiStyle.Mirror(close.Node, rtl);

        var list = Widgets.VerticalList(root, "Calls", UiStyle.Space(2));
        // The top inset is the header's height of 150 plus a margin; change it along with the
        // header.
        list.Node.Stretch(UiStyle.Space(4), 150 + UiStyle.Space(3), UiStyle.Space(4), UiStyle.Space(3));
        screen.callRecordContainer = list.Content;

        var pop = UiStyle.PopUp(root, "ComplaintScreen", rtl ? "شكوى" : "Complaint", palette, 960, 820);
        var big = pop.Body.AddChild("BigPopup").Stretch();
        var field = Widgets.InputField(big, "InputField", rtl ? "اكتب شكواك" : "Write your complaint", Color.White, palette.Text);
        // The 240 left free at the bottom holds the counter and the submit button.
        field.Node.Stretch(0, 0, 0, 240);
        field.CharacterLimit = ComplaintLimit;
        field.TextComponent.HorizontalAlignment = HorizontalAlign.Auto;
        field.OnValueChanged += _ => screen.OnEditingComplaint(field);
        // This starting text is replaced by ShowComplaintScreen before the form is shown.
        var count = UiStyle.Label(big, "Count", "0/200", UiStyle.SmallSize, palette.MutedText);
        count.Node.Place(rtl ? 0f : 1f, 1f, 260, 60, 0, -160);
        var submit = UiStyle.Button(big, "Submit", rtl ? "إرسال" : "Submit", palette);
        submit.Node.Place(0.5f, 1f, 420, UiStyle.ButtonHeight);
        submit.Node.Pivot = new Vector2(0.5f, 1f);
        var cancel = UiStyle.IconButton(pop.Window.Node, "Close", GameIcon.Close, palette);
        cancel.Node.Place(1f, 0f, 96, 96, -UiStyle.Space(4), UiStyle.Space(4));
        cancel.OnClick += () => screen.ShowComplaintScreen(false, 0);
        UiStyle.Mirror(cancel.Node, rtl);
        screen.ComplaintScreen = pop.Root;
        screen.complaintField = field;
        screen.submitButton = submit;
        screen.txtShowCount = count;
        pop.Root.SetActive(false);

        // The wrapper and the back handler get the same screen id that Close destroys, so keep the
        // three alike.
        MenuScreenTemplates.Wrap(root, MainMenuScreens.VideoCallHistory);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.VideoCallHistory });
        return root;
    }

    /// <summary>
    /// Creates an empty row of fixed height whose child names are the lookup keys used in ShowRows;
    /// renaming one breaks that lookup. Right-to-left swaps the sides of the photo, texts and
    /// button.
    /// </summary>
    private static Node CallRow(Node parent, ThemePalette palette, bool rtl)
    {
        var row = parent.AddChild("CallRecord");
        row.SizeDelta = new Vector2(0, 190);
        row.AddComponent(new LayoutElement { PreferredHeight = 190 });
        row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.PanelRadius });
        var photoMask = row.AddChild("ProfilePhotoMask");
        photoMask.Place(rtl ? 1f : 0f, 0.5f, 140, 140, rtl ? -UiStyle.Space(3) : UiStyle.Space(3), 0);
        photoMask.Pivot = new Vector2(rtl ? 1f : 0f, 0.5f);
        UiStyle.Avatar(photoMask, "ProfilePhoto", 140);
        var name = UiStyle.Label(row, "Username", "", UiStyle.BodySize, palette.Text);
        // The inset of 180 clears the 140 photo and 300 clears the complaint button and duration
        // opposite. Vertically the name fills 20 to 90 of the 190, and the date below it 100 to
        // 170.
        name.Node.Stretch(rtl ? 300 : 180, 20, rtl ? 180 : 300, 100);
        name.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var date = UiStyle.Label(row, "Date", "", UiStyle.SmallSize, palette.MutedText);
        date.Node.Stretch(rtl ? 300 : 180, 100, rtl ? 180 : 300, 20);
        date.HorizontalAlignment = rtl ? HorizontalAlign.Right : HorizontalAlign.Left;
        var duration = UiStyle.Label(row, "Duration", "", UiStyle.SmallSize, palette.Text);
        duration.Node.Place(rtl ? 0f : 1f, 0f, 260, 70, rtl ? UiStyle.Space(3) : -UiStyle.Space(3), 20);
        duration.Node.Pivot = new Vector2(rtl ? 0f : 1f, 0f);
        // This label and the incoming one share the same spot, so ShowRows must hide one of them.
        var outgoing = UiStyle.Label(row, "call", rtl ? "صادرة" : "Outgoing", UiStyle.SmallSize, UiStyle.Diamond);
        outgoing.Node.Place(0.5f, 0f, 300, 60, 0, 20);
        var incoming = UiStyle.Label(row, "rec", rtl ? "واردة" : "Incoming", UiStyle.SmallSize, UiStyle.Gold);
        incoming.Node.Place(0.5f, 0f, 300, 60, 0, 20);
        var complaint = UiStyle.Button(row, "Complaint", rtl ? "شكوى" : "Complain", palette, primary: false);
        complaint.Node.Place(rtl ? 0f : 1f, 1f, 240, 80, rtl ? UiStyle.Space(3) : -UiStyle.Space(3), -UiStyle.Space(2));
        complaint.Node.Pivot = new Vector2(rtl ? 0f : 1f, 1f);
        return row;
    }
}
