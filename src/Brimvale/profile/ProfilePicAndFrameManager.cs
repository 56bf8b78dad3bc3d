/*
 * Fetches the stock photos and frames, builds a clickable row for each entry and carries out the
 * player's choice. A photo is saved as soon as it is tapped. A frame is only previewed:
 * PreviewFrame stores its id, price, type and texture in fields, and BuyFrame and
 * WearPreviewedFrame read them later, so a preview has to come first. Owned frames are applied
 * through ProfileManager's save, while others are bought with a request whose answer returns to
 * OnServerResponseFound. Pictures from the gallery or camera are shown at once, uploaded, and put
 * back if the upload fails.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>One entry of the stock-photo or frame catalogue of the photo and frame screen.</summary>
public sealed class PhotoProfileStore
{
    public int id;
    public string image = "";
    /// <summary>
    /// Null until the picture has loaded, and it stays null for an entry without an image name.
    /// </summary>
    public Texture? spr;
    /// <summary>
    /// BuyFrame reads type as the way to pay: 1 takes coins, 2 takes diamonds and 3 leads to the
    /// reward tower. For dayType, 1 is a purchase without a term, 3 is unlocked by level, and other
    /// values are a purchase for the given days. An isBuy of 0 means the frame is not yet owned.
    /// </summary>
    public int type, dayType, days, levelViseUnlock, level, isBuy;
    /// <summary>
    /// Null when the back end sends no price; PreviewFrame then offers the frame for use without
    /// buying.
    /// </summary>
    public string? amount;
}

/// <summary>One catalogue of the photo and frame screen with its rows.</summary>
public sealed class PhotoSaveData
{
    public List<PhotoProfileStore> photoList = [];
    /// <summary>
    /// Runs parallel to photoList: rows[i] shows photoList[i]. Both lists must be cleared and
    /// filled together, since the tick and picture loops pair them by index.
    /// </summary>
    public List<Node> rows = [];
    public Func<Node> template = () => new Node("Row");
    public Node container = null!;
    public string url = "";
}

/// <summary>
/// Photos and frames (<see cref="MainMenuScreens.PlayerProfilePhoto_Frame"/>): a stock photo saved at once, a
/// picked picture uploaded, and the frame shop whose preview stays a preview until a frame is applied or bought.
/// </summary>
public sealed partial class ProfilePicAndFrameManager : Behaviour, IButtonHandler
{
    public static ProfilePicAndFrameManager? instance { get; private set; }

    public PhotoSaveData profilePics = new(), profileFrames = new();
    public Image selectedProfilePic = null!, selectedProfileFrame = null!;
    public Button frameBuyButton = null!;
    /// <summary>
    /// Id and type of the previewed frame, written by PreviewFrame and used when the action button
    /// is pressed.
    /// </summary>
    public int _frameId, _frameType;
    public string? _framePrice;
    public Label txtFrameInfo = null!;
    public int myDefaultFrameId;
    /// <summary>
    /// Says what a picked picture is for. It is set before the picker opens and checked when the
    /// picture comes back.
    /// </summary>
    public string loadingImageName = "";

    /// <summary>
    /// The handler now on the action button, kept because a lambda can be unsubscribed only through
    /// the same delegate instance.
    /// </summary>
    private Action? _buy;
    private Texture? _previewSprite;

    private static GlobalGameManager? App => GlobalGameManager.instance is { IsAlive: true } app ? app : null;

    /// <summary>
    /// Without a live app, each read gives a new blank record, so reads yield defaults and writes
    /// are lost. This spares the callers a null test.
    /// </summary>
    private static PlayerPersonalDetails Record => App?.playerPersonalDetails ?? new PlayerPersonalDetails();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var session = Json.Serialize(new { sessionId = WebServices.instance?.sessionId ?? "" });
        WebServices.instance?.SendRequest(RequestType.GetProfileFrame, session, true, true, OnServerResponseFound);
        WebServices.instance?.SendRequest(RequestType.GetProfilePhoto, session, true, true, OnServerResponseFound);
        UiStyle.ShowAvatar(selectedProfilePic, Record.GetProfile(), Record.decodedUserName);
        // The layout leaves the frame image clear, so the colour has to be set along with the
        // texture for a worn frame to show.
        if (Record.GetFrame() is { } frame)
        {
            selectedProfileFrame.Texture = frame;
            selectedProfileFrame.Color = Engine.Core.Color.White;
        }

        // The first frame in the app's list counts as the default one, which PreviewFrame never
        // offers for sale. With an empty list the id is 0.
        myDefaultFrameId = App?.allFrameData.data.FirstOrDefault()?.profileFrameId ?? 0;
        // Hidden until a frame is previewed, since before that there is no frame id or price to
        // act on.
        frameBuyButton.Node.SetActive(false);
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "close":
                DestroyPanel();
                break;
            case "gallery":
                LoadImageFromGallary("user_photo");
                break;
            case "camera":
                CaptureImage("user_photo");
                break;
        }
    }

    public void DestroyPanel()
    {
        MatchServices.PlaySound(Sounds.Click);
        Node.Destroy(Node);
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // A transport error or an empty body is logged and ends here, before anything is parsed.
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Error("Unhandled server response found in " + requestType);
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        // The cast gives null for an answer that is not a JSON object. The uses of reply! below
        // count on such an answer having been turned away here.
        if (!SocketPayloadText.IsSuccess(reply))
        {
            // A refused purchase is the one refusal explained to the player here, and the action
            // button is released so that the purchase can be tried again. Other refusals end
            // without a message.
            if (requestType == RequestType.BuyProfileFrame)
            {
                MainMenuController.instance?.ShowMessage(JsonRead.Text(reply, "message", ""), null, "OK");
                frameBuyButton.Interactable = true;
            }

            return;
        }

        switch (requestType)
        {
            case RequestType.GetProfilePhoto:
                SaveProfileData(reply!, profilePics, true);
                break;
            case RequestType.GetProfileFrame:
                SaveProfileData(reply!, profileFrames, false);
                break;
            case RequestType.UpdateProfile:
                // SetProfilePic has already put the chosen photo in this preview, so its texture
                // is the one stored in the record.
                Record.SetProfile(selectedProfilePic.Texture);
                App?.FetchUserData();
                if (ProfileManager.instance is { IsAlive: true } profile)
                {
                    UiStyle.ShowAvatar(profile.userProfileImage, selectedProfilePic.Texture, Record.decodedUserName);
                }

                MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.profileText.updateSuccessfull, "Profile picture updated successfully"));
                break;
            case RequestType.BuyProfileFrame:
                // The back end's id wins; the previewed id is used if the answer carries none.
                Record.profileFrameId = JsonRead.Int(reply, "profileFrameId", _frameId);
                frameBuyButton.Interactable = true;
                // The frame texture goes into the record before the record is handed to the app in
                // the next step, so whoever listens there finds the new frame.
                WearPreviewedFrame();
                App?.SetPlayerPersonalDetails(Record);
                App?.FetchUserData();
                // Reads the frames again, so that the new isBuy value replaces the old one and the
                // tick moves to the frame now worn.
                WebServices.instance?.SendRequest(RequestType.GetProfileFrame, Json.Serialize(new { sessionId = WebServices.instance.sessionId }), true, true, OnServerResponseFound);
                MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.profileText.frame_updateSuccessfull, "Photo frame updated successfully"));
                break;
        }
    }

    private void SaveProfileData(JsonObject reply, PhotoSaveData catalogue, bool isPhoto)
    {
        // The catalogue can arrive more than once, for example after a purchase. Entries, nodes
        // and the node list are dropped together to keep the index pairing.
        catalogue.photoList.Clear();
        foreach (var row in catalogue.rows)
        {
            Node.Destroy(row);
        }

        catalogue.rows.Clear();
        // A missing or non-array "data" gives an empty catalogue, and elements that are not
        // objects are skipped.
        foreach (var item in (reply["data"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var entry = new PhotoProfileStore { id = JsonRead.Int(item, isPhoto ? "profilePhotoId" : "profileFrameId", 0), image = JsonRead.Text(item, "image", "") };
            if (!isPhoto)
            {
                entry.type = JsonRead.Int(item, "type", 0);
                entry.dayType = JsonRead.Int(item, "dayType", 0);
                entry.days = JsonRead.Int(item, "days", 0);
                entry.levelViseUnlock = JsonRead.Int(item, "levelViseUnlock", 0);
                entry.level = JsonRead.Int(item, "level", 0);
                entry.isBuy = JsonRead.Int(item, "isBuy", 0);
                // The price is kept as text, for the caption and for parsing in BuyFrame. A
                // missing amount stays null, which PreviewFrame tells apart from a price of "0".
                entry.amount = item["amount"] is JsonValue amount ? SocketPayloadText.TextOf(amount) : null;
            }

            catalogue.photoList.Add(entry);
            var node = catalogue.template();
            node.SetParent(catalogue.container);
            // The loop creates a new entry each time round, so each row's handler keeps its own
            // entry.
            node.GetComponent<Button>()!.OnClick += () => SetProfilePic(entry, isPhoto);
            // Cell creates the tick visible, so it is switched off here first and then switched on
            // again for the row that matches the record.
            Chosen(node.Find(isPhoto ? "TickMark" : "Frame/TickMark")?.GetComponent<Button>(), false);
            if (isPhoto && entry.id == Record.profilePhotoId && node.Find("TickMark")?.GetComponent<Button>() is { } tick)
            {
                Chosen(tick, true);
            }
            else if (!isPhoto && entry.id == Record.profileFrameId && node.Find("Frame/TickMark")?.GetComponent<Button>() is { } frameTick)
            {
                Chosen(frameTick, true);
                frameBuyButton.Node.SetActive(false);
                Utility.UpdateRTLText(txtFrameInfo, ProfileUi.T(GameText.gameTextData.profileText.DefaultFrame, "Classic profile frame"));
            }

            catalogue.rows.Add(node);
        }

        catalogue.url = JsonRead.Text(reply, isPhoto ? "imgUrl" : "frameUrl", "");
        // Pictures load in a second pass, once the address prefix is known and the rows exist. The
        // prefix is joined directly to the image name, so any separator has to come from the back
        // end. The callback writes to the entry of its own round, even if loads finish out of
        // order.
        for (var i = 0; i < catalogue.photoList.Count; i++)
        {
            var entry = catalogue.photoList[i];
            if (entry.image.Length == 0)
            {
                continue;
            }

            var image = catalogue.rows[i].Find(isPhoto ? "Mask/Photo" : "Frame")?.GetComponent<Image>();
            ProfileUi.LoadPicture(catalogue.url + entry.image, image, t => entry.spr = t);
        }
    }

    public void SetProfilePic(PhotoProfileStore entry, bool isPhoto)
    {
        if (isPhoto)
        {
            // Written before OnSaveData runs, because that method takes the photo id from the
            // record and not from a parameter.
            Record.profilePhotoId = entry.id;
            // Limits the click to one sound per tap: the first row that is not the chosen one
            // plays it, the rest stay silent. A catalogue holding just the chosen photo plays
            // none.
            var clicked = false;
            for (var i = 0; i < profilePics.photoList.Count; i++)
            {
                var tick = profilePics.rows[i].Find("TickMark")?.GetComponent<Button>();
                if (profilePics.photoList[i].id == entry.id)
                {
                    UiStyle.ShowAvatar(selectedProfilePic, entry.spr, Record.decodedUserName);
                    // The chosen texture is kept both in the app-wide static and in the record,
                    // since screens read either of them.
                    GlobalGameManager.userProfileSprite = entry.spr;
                    Record.SetProfile(entry.spr);
                    Chosen(tick, true);
                    OnSaveData();
                }
                else
                {
                    Chosen(tick, false);
                    if (!clicked)
                    {
                        MatchServices.PlaySound(Sounds.Click);
                        clicked = true;
                    }
                }
            }

            return;
        }

        PreviewFrame(entry);
    }

    /// <summary>
    /// Shows a frame in the preview with what may be done with it; the frame the player wears elsewhere stays as it
    /// is until one is applied or bought.
    /// </summary>
    private void PreviewFrame(PhotoProfileStore entry)
    {
        var clicked = false;
        // Walks all rows, not just the tapped one, so that the tick of the frame previewed before
        // is cleared.
        for (var i = 0; i < profileFrames.photoList.Count; i++)
        {
            var tick = profileFrames.rows[i].Find("Frame/TickMark")?.GetComponent<Button>();
            if (profileFrames.photoList[i].id != entry.id)
            {
                Chosen(tick, false);
                if (!clicked)
                {
                    MatchServices.PlaySound(Sounds.Click);
                    clicked = true;
                }

                continue;
            }

            // Shown first for any previewed frame; the branch for frames unlocked by level hides
            // it again below.
            frameBuyButton.Node.SetActive(true);
            selectedProfileFrame.Texture = entry.spr;
            // An image with no texture would show as a plain block, so a frame that has not loaded
            // is made clear.
            selectedProfileFrame.Color = entry.spr == null ? Engine.Core.Color.Clear : Engine.Core.Color.White;
            _previewSprite = entry.spr;
            Chosen(tick, true);

            var icon = frameBuyButton.Node.Find("Image")!;
            // The currency mark may still be showing from an earlier frame. It is hidden here, and
            // only the branch with a price brings it back.
            icon.SetActive(false);
            var isDefault = entry.id == myDefaultFrameId;
            // Three things together make a frame something to obtain: it is not owned, it has a
            // price, and it is not the default. If any one fails, the else branch offers "Update".
            // For example, isBuy 0, amount "500", dayType 1 and type 1 give the caption "500" with
            // "Purchase to obtain".
            if (entry.isBuy == 0 && entry.amount != null && !isDefault)
            {
                // Frames unlocked by level cannot be bought, so the button is hidden and only the
                // needed level is shown.
                if (entry.dayType == 3)
                {
                    frameBuyButton.Node.SetActive(false);
                    Utility.UpdateRTLText(txtFrameInfo, ProfileUi.Format(GameText.gameTextData.profileText.availableReachLevel, "Available on reaching level {0}", entry.level));
                }
                else
                {
                    // The term is named unless dayType is 1: a dayType of 2 with 7 days reads
                    // "Purchase for 7 days".
                    Utility.UpdateRTLText(txtFrameInfo, entry.dayType == 1
                        ? ProfileUi.T(GameText.gameTextData.profileText.purchaseToObtain, "Purchase to obtain")
                        : ProfileUi.Format(GameText.gameTextData.profileText.purchaseForDays, "Purchase for {0} days", entry.days));
                    icon.SetActive(entry.type is >= 1 and <= 3);
                    if (icon.GetComponent<Image>() is { } mark)
                    {
                        // Type 3 is not a currency in BuyFrame but the way to the reward tower,
                        // and SetCurrency is given 0 for it; types 1 and 2 go through unchanged.
                        ProfileUi.SetCurrency(mark, entry.type == 3 ? 0 : entry.type);
                    }

                    SetButton(entry.amount, () => BuyFrame(true));
                }
            }
            else
            {
                SetButton(ProfileUi.T(GameText.gameTextData.messageText.UpdateBtn, "Update"), () => BuyFrame(false));
                Utility.UpdateRTLText(txtFrameInfo, isDefault
                    ? ProfileUi.T(GameText.gameTextData.profileText.DefaultFrame, "Classic profile frame")
                    : ProfileUi.T(GameText.gameTextData.profileText.availableToUse, "Available to use"));
            }

            // The press comes later, so the values BuyFrame needs are remembered here. Nothing is
            // written to the record yet, which keeps a preview from changing the worn frame.
            _frameId = entry.id;
            _framePrice = entry.amount;
            _frameType = entry.type;
        }
    }

    /// <summary>The chosen row's tick is not interactable, and only it shows.</summary>
    private static void Chosen(Button? tick, bool chosen)
    {
        if (tick != null)
        {
            // The flag doubles as the chosen state and keeps the current row's tick from being
            // pressed. The disc and its icon are switched separately, since clearing the disc's
            // colour leaves the icon visible.
            tick.Interactable = !chosen;
            tick.Node.Find("Icon")?.SetActive(chosen);
            if (tick.Node.GetComponent<Image>() is { } image)
            {
                image.Color = chosen ? UiStyle.Current.Accent : Engine.Core.Color.Clear;
            }
        }
    }

    private void SetButton(string caption, Action press)
    {
        ProfileUi.SetText(frameBuyButton.Node, "Text", caption);
        // Handlers add up, so the last one is taken off first. Without this, previewing two frames
        // and pressing once would run the action twice.
        if (_buy != null)
        {
            frameBuyButton.OnClick -= _buy;
        }

        _buy = press;
        frameBuyButton.OnClick += press;
    }

    /// <summary>The previewed frame becomes the one the player wears, here and on every screen.</summary>
    private void WearPreviewedFrame()
    {
        GlobalGameManager.userProfileFrameSprite = _previewSprite;
        Record.SetFrame(_previewSprite);
        // The open profile screen is changed only when there is a texture, so it does not end up
        // with an empty white frame.
        if (ProfileManager.instance is { IsAlive: true } profile && _previewSprite != null)
        {
            profile.userProfileFrame.Texture = _previewSprite;
            profile.userProfileFrame.Color = Engine.Core.Color.White;
        }
    }

    public void BuyFrame(bool isBuy)
    {
        if (!isBuy)
        {
            // The save call passes no frame id, so the id goes into the record beforehand. The old
            // one is kept to undo this if the save fails.
            var previous = Record.profileFrameId;
            Record.profileFrameId = _frameId;
            frameBuyButton.Interactable = false;
            if (ProfileManager.instance is not { IsAlive: true } profile)
            {
                frameBuyButton.Interactable = true;
                return;
            }

            profile.OnSaveData("", "", "", "", saved =>
            {
                // The answer may come after this screen has closed, so the button is touched only
                // while it is alive.
                if (frameBuyButton.IsAlive)
                {
                    frameBuyButton.Interactable = true;
                }

                if (saved)
                {
                    WearPreviewedFrame();
                    MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.profileText.frame_updateSuccessfull, "Photo frame updated successfully"));
                }
                else
                {
                    // A refused save puts the old id back, so the record again names the frame
                    // still being worn.
                    Record.profileFrameId = previous;
                }
            });
            return;
        }

        // A price that is not a whole number becomes the largest int, so the balance tests below
        // refuse the purchase and do not treat the frame as free.
        var price = int.TryParse(_framePrice, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : int.MaxValue;
        var menu = MainMenuController.instance;
        // The order matters: the cases that test the balance stand before the plain "1 or 2" case,
        // which is reached only with enough money. At a price of 500, a balance of 499 gets the
        // wallet offer and exactly 500 goes on to the purchase. Types other than 1, 2 and 3 do
        // nothing.
        switch (_frameType)
        {
            case 3:
                // Frames from the reward tower are not bought here. Both profile screens are
                // closed and the tower is opened, with no request sent.
                menu?.DestroyScreen(MainMenuScreens.PlayerProfile);
                menu?.DestroyScreen(MainMenuScreens.PlayerProfilePhoto_Frame);
                menu?.ShowScreen(MainMenuScreens.RewardTower);
                break;
            case 2 when Whole(Record.diamond) < price:
                menu?.ShowMessage(ProfileUi.T(GameText.gameTextData.validationsText.notEnoughDiamondBuyFrame, "Insufficient Diamonds!"), () =>
                {
                    MainMenuController.instance?.ShowScreen(MainMenuScreens.Wallet);
                    MainMenuController.instance!.walletElement = WalletElement.DIAMONDS;
                }, () => { }, ProfileUi.T(GameText.gameTextData.messageText.BuyDiamondBtn, "Buy Diamond"), ProfileUi.T(GameText.gameTextData.messageText.Cancel, "Cancel"));
                break;
            case 1 when Whole(Record.coins) < price:
                menu?.ShowMessage(ProfileUi.T(GameText.gameTextData.validationsText.notEnoughGoldBuyFrame, "Not enough Gold"), () =>
                {
                    MainMenuController.instance?.ShowScreen(MainMenuScreens.Wallet);
                    MainMenuController.instance!.walletElement = WalletElement.GOLD;
                }, () => { }, ProfileUi.T(GameText.gameTextData.messageText.BuyGoldBtn, "Buy Gold"), ProfileUi.T(GameText.gameTextData.messageText.Cancel, "Cancel"));
                break;
            case 1 or 2:
                // Locked while the purchase is under way, because a second press would carry a new
                // request id and count as another purchase. OnServerResponseFound releases it on
                // success and on a refusal.
                frameBuyButton.Interactable = false;
                // The retry after a time-out resends this body, so the back end charges its request id once.
                var purchase = new { sessionId = WebServices.instance?.sessionId, profileFrameId = _frameId, isLevelBuy = "No", requestId = Guid.NewGuid().ToString("N") };
                WebServices.instance?.SendRequest(RequestType.BuyProfileFrame, Json.Serialize(purchase), true, true, OnServerResponseFound);
                break;
        }
    }

    /// <summary>
    /// Balances are text and may have a fraction, which is cut so that it never counts towards a
    /// price: "499.9" gives 499. Unreadable text gives 0, and so fails any positive price.
    /// </summary>
    private static long Whole(string? text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? (long)Math.Floor(v) : 0;

    /// <summary>
    /// Sends the profile fields from the record, so a change has to be in the record before the
    /// call. Name and country go as Base64, a missing name goes as an empty text, and the photo and
    /// frame are sent by id. The answer returns to OnServerResponseFound as UpdateProfile.
    /// </summary>
    public void OnSaveData()
    {
        var record = Record;
        var body = new UpdateProfileData
        {
            sessionId = WebServices.instance?.sessionId,
            user_name = string.IsNullOrEmpty(record.decodedUserName) ? "" : Utility.ToBase64String(record.decodedUserName),
            country_name = Utility.ToBase64String(App?.GetCountryName(record.country_code ?? "") ?? ""),
            country_code = record.country_code,
            phoneCode = record.phoneCode,
            bioStatusId = "",
            gender = record.gender ?? "",
            bio = "",
            profileImg = record.profilePhotoId.ToString(CultureInfo.InvariantCulture),
            profileFrame = record.profileFrameId.ToString(CultureInfo.InvariantCulture),
        };
        WebServices.instance?.SendRequest(RequestType.UpdateProfile, Json.Serialize(body), true, true, OnServerResponseFound);
    }

    public void LoadImageFromGallary(string imageName)
    {
        MatchServices.PlaySound(Sounds.Click);
        // Set before the picker opens, because OnImageLoadedSuccessfully accepts a picture only
        // under the name "user_photo".
        loadingImageName = imageName;
        Account.NativeFunctionalityIntegration.SharedInstance.LoadImageFromGallary(picture =>
        {
            // No picture means nothing was chosen, and the current one stays as it is.
            if (picture != null)
            {
                OnImageLoadedSuccessfully(picture);
            }
        });
    }

    public void CaptureImage(string imageName)
    {
        MatchServices.PlaySound(Sounds.Click);
        loadingImageName = imageName;
        // Joins the gallery path at OnImageLoadedSuccessfully, so both sources are shown, uploaded
        // and undone in the same way.
        Account.NativeFunctionalityIntegration.SharedInstance.CaptureImageFromCamera(picture =>
        {
            if (picture != null)
            {
                OnImageLoadedSuccessfully(picture);
            }
        });
    }

    public void OnImageLoadedSuccessfully(Texture? imageSprite)
    {
        if (imageSprite == null)
        {
            return;
        }

        if (loadingImageName != "user_photo")
        {
            Log.Error("Unahndled Image name found in OnImageLoadedSuccessfully");
            return;
        }

        // Read before the next line overwrites it, since this is what a failed upload goes back
        // to. The record's picture stands in when no app-wide one is set.
        var previous = GlobalGameManager.userProfileSprite ?? Record.GetProfile();
        GlobalGameManager.userProfileSprite = imageSprite;
        // Shown before the upload is answered, so the player sees the picture at once;
        // ResponseOfSubmitFormData reverses this on failure.
        Show(imageSprite);
        UploadImageToServer(imageSprite, previous);
    }

    private void Show(Texture? picture)
    {
        UiStyle.ShowAvatar(selectedProfilePic, picture, Record.decodedUserName);
        // The profile screen can be open beneath this one, and its avatar is kept the same as the
        // preview.
        if (ProfileManager.instance is { IsAlive: true } profile)
        {
            UiStyle.ShowAvatar(profile.userProfileImage, picture, Record.decodedUserName);
        }
    }

    private void UploadImageToServer(Texture picture, Texture? previous)
    {
        // The pixels for the PNG are read from a duplicate, while the picture itself goes on to
        // the reply handler and into the record.
        var copy = Utility.DuplicateTexture(picture)!;
        var form = new WebForm();
        form.AddField("sessionId", WebServices.instance?.sessionId ?? "");
        form.AddBinaryData("profile", ImageCodec.EncodePng(new ImageData(copy.Width, copy.Height, copy.Rgba)), "profile.png", "image/png");
        // The new and the old picture travel with the callback, so the answer works with the pair
        // that belongs to this upload and not with whatever the fields hold by then.
        WebServices.instance?.SendFormDataRequest(RequestType.UploadImage, form, (text, failed) => ResponseOfSubmitFormData(text, failed, picture, previous));
    }

    /// <summary>An upload the back end took reads the record again; any other answer tells the player and puts the old picture back.</summary>
    private void ResponseOfSubmitFormData(string serverResponse, bool isShowErrorMessage, Texture picture, Texture? previous)
    {
        var reply = Json.Parse(serverResponse) as JsonObject;
        // Both are needed: the transfer must have worked and the back end must have accepted the
        // picture.
        if (!isShowErrorMessage && SocketPayloadText.IsSuccess(reply))
        {
            // The record gets the picture before the event is raised, because ProfileManager's
            // handler redraws from the record.
            Record.SetProfile(picture);
            App?.FetchUserData();
            ProfileManager.RaiseProfilePictureUpdated();
            return;
        }

        Log.Error("Unhandled server response found");
        // The app-wide picture is restored even if this screen has closed meanwhile; the avatars
        // are redrawn only while it is alive.
        GlobalGameManager.userProfileSprite = previous;
        if (IsAlive)
        {
            Show(previous);
        }

        // A JSON object brings the back end's own message; anything else gets the general text.
        MatchServices.ShowToast(reply != null ? JsonRead.Text(reply, "message", "") : ProfileUi.T(GameText.gameTextData.errorText.responseNotFound, "Server response not found."));
    }
}
