/*
 * Runs the photo album screen: it loads the photo list, fills the grid, opens one photo in detail
 * and tracks which likes and comments the owner has seen. Start subscribes to the record events
 * and calls Refresh; replies come back to OnServerResponseFound, which passes them to OnList or
 * OnComments by request type. Opening a tile leads through OpenFromGrid to ShowDetail, and the
 * thumbnails then switch photos through SelectThumb. Both set selectedAlbumData and
 * currentUsedImageId, which likes, comments, deletion and read marks rely on. Grid tiles and
 * thumbnails carry the photo id as their node name, and that name ties a node to its record.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>One album photo.</summary>
public sealed class AlbumData
{
    /// <summary>
    /// A value of 0 in isVerify means the photo still waits for approval, and 1 in isLiked lights
    /// the like mark.
    /// </summary>
    public int userGalleryImageId, userId, likes, isLiked, commentsCount, isVerify;
    public string userName = "", image = "";

    /// <summary>
    /// Missing fields become 0 or empty text instead of failing. The approval state may come as a
    /// true value or as a number; true is stored as 1 so that later code can compare and sort
    /// numbers.
    /// </summary>
    public static AlbumData From(JsonObject item) => new()
    {
        userGalleryImageId = JsonRead.Int(item, "userGalleryImageId", 0),
        userId = JsonRead.Int(item, "userId", 0),
        userName = JsonRead.Text(item, "userName", ""),
        likes = JsonRead.Int(item, "likes", 0),
        isLiked = JsonRead.Int(item, "isLiked", 0),
        commentsCount = JsonRead.Int(item, "commentsCount", 0),
        image = JsonRead.Text(item, "image", ""),
        isVerify = JsonRead.IsTrue(item, "isVerify") ? 1 : JsonRead.Int(item, "isVerify", 0),
    };
}

/// <summary>One comment under an album photo.</summary>
public sealed class CommentsData
{
    public int commentId, userGalleryImageId, playerId, fromPlayerId, readStatus, profileFrameId;
    /// <summary>
    /// The comment text is held as Base64, as received, and decoded when it is shown.
    /// </summary>
    public string comment = "", created = "", ppic = "", frameimg = "";
}

/// <summary>
/// The photo album (<see cref="MainMenuScreens.PlayerProfileAlbum"/>) of the player named by
/// <c>GlobalGameManager.thisPlayerId</c>: a grid of at most ten photos, a detail view with likes and comments,
/// and for the owner uploads, deletion and read marks.
/// </summary>
public sealed partial class AlbumManager : Behaviour, IAlbumManager, IButtonHandler
{
    public const int MaxPhotos = 10;

    public static AlbumManager? instance { get; private set; }

    /// <summary>
    /// Holds the whole list, photos awaiting approval included, while photoObjects holds the tiles
    /// drawn. For a visitor the two can differ in length, so match them by id and not by index.
    /// </summary>
    public List<AlbumData> albumData = [];
    /// <summary>
    /// Tells an album known to be empty from one whose list has not arrived; Pick applies the photo
    /// limit once this is true.
    /// </summary>
    public bool hasList;
    public List<Node> photoObjects = [];
    /// <summary>
    /// Kept as text because it is compared with node names and sent in requests.
    /// </summary>
    public string currentUsedImageId { get; set; } = "";
    /// <summary>
    /// Null means no photo is to be redrawn when a player record arrives; sending a like or comment
    /// in the own album sets it so.
    /// </summary>
    public AlbumData? selectedAlbumData;
    public Texture? selectedSprite;
    public int like = 1;
    public string loadingImageName = "";
    public List<CommentsData> comments = [];

    /// <summary>
    /// Build fills these before the component is attached; the code uses them without null checks.
    /// </summary>
    public Node grid = null!, AlbumScreen = null!, commentsPanel = null!, thumbnails = null!, commentRows = null!;
    public Label counter = null!, likesLabel = null!, lastComment = null!, messageLabel = null!;
    public Image enlarged = null!;
    public Node likeMark = null!;
    public Button likeButton = null!, deleteButton = null!, uploadButton = null!;
    public InputField commentField = null!;
    /// <summary>
    /// The templates must return a new node on each call, since the caller renames it and gives it
    /// a parent.
    /// </summary>
    public Func<Node> tileTemplate = () => new Node("Tile");
    public Func<Node> thumbTemplate = () => new Node("Thumb");
    public Func<Node> commentTemplate = () => new Node("Comment");

    /// <summary>
    /// Gives null for a game manager that is missing or already destroyed, so callers need just one
    /// null check.
    /// </summary>
    private static GlobalGameManager? App => GlobalGameManager.instance is { IsAlive: true } app ? app : null;

    /// <summary>
    /// Without a game manager this is false, so the screen then acts as a visitor's: no upload, no
    /// deletion, no read marks.
    /// </summary>
    private bool Own => App?.ifIsMyPlayer == true;

    private string MyId => App?.playerPersonalDetails.playerId ?? "";

    /// <summary>Whose album this is: the own id, or the shown player's.</summary>
    private string Owner => Own ? MyId : App?.thisPlayerId ?? "";

    /// <summary>
    /// Both panels start hidden, so the screen opens on the grid.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.AlbumManager = this;
        AlbumScreen.SetActive(false);
        commentsPanel.SetActive(false);
    }

    /// <summary>
    /// Subscribes before the first request goes out. The grid is emptied at once, and the delete
    /// and upload buttons are shown to the owner alone.
    /// </summary>
    protected override void Start()
    {
        if (MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.OnAlbumRefreshed += OnAlbumPhotoDataRefreshed;
        }

        if (App is { } app)
        {
            app.OnPlayerDataFound_Event += OnPlayerRecord;
        }

        Utility.EmptyContainerImmediate(grid);
        deleteButton.Node.SetActive(Own);
        uploadButton.Node.SetActive(Own);
        // The album asks for its list itself, the own album too.
        Refresh();
    }

    /// <summary>
    /// Undoes the subscriptions made in Start; otherwise the longer-lived socket and game manager
    /// would go on calling a destroyed screen.
    /// </summary>
    protected override void OnDestroy()
    {
        if (MainMenuSocketController.instance is { IsAlive: true } socket)
        {
            socket.OnAlbumRefreshed -= OnAlbumPhotoDataRefreshed;
        }

        if (App is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerRecord;
        }

        // Clears the link if it still points here. If a second album has registered since, its
        // link must survive the end of this one.
        if (ReferenceEquals(MenuSocketLinks.AlbumManager, this))
        {
            MenuSocketLinks.AlbumManager = null;
        }
    }

    /// <summary>
    /// A new player record can change the unread lists, so the photos are asked for again and an
    /// open detail view redraws its dots without waiting for that reply.
    /// </summary>
    private void OnPlayerRecord(PlayerPersonalDetails record)
    {
        Refresh();
        ShowNotification();
    }

    public void Refresh() => GetAlbumImages(Owner);

    /// <summary>
    /// If there is no WebServices instance the whole call is skipped, arguments included, so
    /// reading sessionId inside it cannot meet null.
    /// </summary>
    public void GetAlbumImages(string playerId) =>
        WebServices.instance?.SendRequest(RequestType.GetAlbumImages, Json.Serialize(new { sessionId = WebServices.instance.sessionId, playerId = Owner }),
            true, true, OnServerResponseFound);

    /// <summary>
    /// The reply goes to OnComments. In the own album the player's own id is sent, otherwise the
    /// game manager's otherPlayerId.
    /// </summary>
    public void GetComments(string playerId, string imageId) =>
        WebServices.instance?.SendRequest(RequestType.GetImageComments, Json.Serialize(new
        {
            sessionId = WebServices.instance.sessionId,
            playerId = Own ? MyId : App?.otherPlayerId ?? "",
            userUploadImageId = imageId,
        }), true, true, OnServerResponseFound);

    /// <summary>
    /// Lifts the lock that SendLikeToPhoto puts on the button.
    /// </summary>
    public void EnableLikeButton() => likeButton.Interactable = true;

    /// <summary>
    /// Maps the event names of the buttons to actions; a name without a case does nothing.
    /// </summary>
    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "back":
                MatchServices.PlaySound(Sounds.Click);
                // The profile reads its data again before this screen goes.
                if (ProfileManager.instance is { IsAlive: true } profile)
                {
                    profile.FetchUserData();
                }

                MainMenuController.instance?.DestroyScreen(MainMenuScreens.PlayerProfileAlbum);
                break;
            case "upload":
                LoadImageFromGallery("album");
                break;
            case "camera":
                CaptureImage("album");
                break;
            case "like":
                SendLikeToPhoto();
                break;
            case "send":
                SendCommentToPhoto();
                break;
            case "comments":
                OnClickToOpenComments();
                break;
            case "exit":
                // selectedAlbumData is kept, but ShowNotification also checks that the detail view
                // is active, so a closed view is not rebuilt.
                AlbumScreen.SetActive(false);
                commentsPanel.SetActive(false);
                break;
            case "delete":
                AskDelete();
                break;
        }
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        // On an error the screen stays as it was.
        if (errorMessage.Length > 0)
        {
            return;
        }

        // Anything but a JSON object becomes null here, which OnList and OnComments both accept.
        var reply = Json.Parse(serverResponse) as JsonObject;
        switch (requestType)
        {
            case RequestType.GetAlbumImages:
                OnList(reply);
                break;
            case RequestType.GetImageComments:
                OnComments(reply);
                break;
            case RequestType.DeleteAlbumImage:
                // The deleted photo's tile goes when the new list arrives; the detail view closes
                // now because its photo was the one deleted.
                Refresh();
                App?.FetchUserData();
                AlbumScreen.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Rebuilds the grid from a list reply. A missing data array counts as an empty list, and
    /// entries that are not objects are passed over.
    /// </summary>
    private void OnList(JsonObject? reply)
    {
        var list = (reply?["data"] as JsonArray ?? []).OfType<JsonObject>().Select(AlbumData.From).ToList();
        // Approved photos first, the server's order kept among equals.
        albumData = [.. list.OrderByDescending(p => p.isVerify)];
        // Set before the checks below, so a reply that draws no tiles leaves the counter at 0/10.
        Utility.UpdateRTLText(counter, "0/" + MaxPhotos);
        if (!SocketPayloadText.IsSuccess(reply))
        {
            return;
        }

        hasList = true;
        Utility.EmptyContainerImmediate(grid);
        photoObjects.Clear();
        // Tiles are drawn for 1 to 10 photos; with 0 or 11 the grid stays empty.
        if (albumData.Count == 0 || albumData.Count > MaxPhotos)
        {
            return;
        }

        foreach (var photo in albumData)
        {
            // Visitors do not see photos awaiting approval. Of six photos with two waiting, the
            // owner gets six tiles and 6/10, a visitor four tiles and 4/10.
            if (!Own && photo.isVerify == 0)
            {
                continue;
            }

            var tile = tileTemplate();
            // ShowDetail and OnAlbumPhotoDataRefreshed find the tile again by this name.
            tile.Name = photo.userGalleryImageId.ToString(CultureInfo.InvariantCulture);
            tile.SetParent(grid);
            tile.Find("VerifyUI")?.SetActive(photo.isVerify == 0);
            tile.Find("Notification")?.SetActive(IsUnreadLike(photo) || IsUnreadComment(photo));
            ProfileUi.SetText(tile, "Bottom/Text", photo.likes.ToString(CultureInfo.InvariantCulture));
            ProfileUi.SetText(tile, "Bottom/CommentText", photo.commentsCount.ToString(CultureInfo.InvariantCulture));
            var entry = photo;
            // The click handler is added in the load callback, so a tile opens once its picture is
            // there to enlarge.
            ProfileUi.LoadPicture(photo.image, tile.Find("Mask/Photo")?.GetComponent<Image>(), picture =>
            {
                if (selectedAlbumData?.userGalleryImageId == entry.userGalleryImageId)
                {
                    Utility.UpdateRTLText(likesLabel, entry.likes.ToString(CultureInfo.InvariantCulture));
                }

                tile.GetComponent<Button>()!.OnClick += () => OpenFromGrid(entry, picture);
            });
            photoObjects.Add(tile);
        }

        Utility.UpdateRTLText(counter, photoObjects.Count + "/" + MaxPhotos);
    }

    /// <summary>
    /// The unread lists hold photo ids as text, hence the conversion. Without a game manager the
    /// answer is false.
    /// </summary>
    private bool IsUnreadLike(AlbumData photo) => App?.unreadLikesList.Contains(photo.userGalleryImageId.ToString(CultureInfo.InvariantCulture)) == true;

    private bool IsUnreadComment(AlbumData photo) => App?.unreadCommentsList.Contains(photo.userGalleryImageId.ToString(CultureInfo.InvariantCulture)) == true;

    /// <summary>
    /// Opens a photo from the grid with the comments panel closed. It is the one caller that lets
    /// ShowDetail send a read mark, because here the player chose to look at the photo.
    /// </summary>
    private void OpenFromGrid(AlbumData photo, Texture picture)
    {
        selectedAlbumData = photo;
        selectedSprite = picture;
        MatchServices.PlaySound(Sounds.Click);
        AlbumScreen.SetActive(true);
        commentsPanel.SetActive(false);
        GetComments(Owner, photo.userGalleryImageId.ToString(CultureInfo.InvariantCulture));
        ShowDetail(photo, picture, readMarks: true);
    }

    /// <summary>The detail view of one photo; read marks go out only in the own album.</summary>
    private void ShowDetail(AlbumData photo, Texture? picture, bool readMarks)
    {
        // The strip is built anew on each call, so old thumbnails must go first or they would
        // appear twice.
        Utility.EmptyContainerImmediate(thumbnails);
        // Must be set before the end of this method, where the thumbnail lookup and SendReadMark
        // both use it.
        currentUsedImageId = photo.userGalleryImageId.ToString(CultureInfo.InvariantCulture);
        enlarged.Texture = picture;
        enlarged.Color = Engine.Core.Color.White;
        Utility.UpdateRTLText(likesLabel, photo.likes.ToString(CultureInfo.InvariantCulture));
        likeMark.SetActive(photo.isLiked == 1);
        foreach (var entry in albumData)
        {
            // Photos awaiting approval get no thumbnail. The owner can still open one from its
            // tile, and it is then enlarged with nothing selected in the strip.
            if (entry.isVerify == 0)
            {
                continue;
            }

            var tile = photoObjects.FirstOrDefault(t => t.Name == entry.userGalleryImageId.ToString(CultureInfo.InvariantCulture));
            var thumb = thumbTemplate();
            thumb.Name = entry.userGalleryImageId.ToString(CultureInfo.InvariantCulture);
            thumb.SetParent(thumbnails);
            if (thumb.Find("Outline/borders/Image")?.GetComponent<Image>() is { } image && tile?.Find("Mask/Photo")?.GetComponent<Image>() is { } source)
            {
                image.Texture = source.Texture;
                image.Color = Engine.Core.Color.White;
            }

            thumb.Find("SelectedImage")?.SetActive(entry.userGalleryImageId == photo.userGalleryImageId);
            thumb.Find("LikesNotification")?.SetActive(Own && IsUnreadLike(entry));
            thumb.Find("CommentsNotification")?.SetActive(Own && IsUnreadComment(entry));
            var chosen = entry;
            if (thumb.Find("Button")?.GetComponent<Button>() is { } press)
            {
                press.OnClick += () => SelectThumb(chosen, thumb);
            }
        }

        // Seeing the photo counts as seeing its likes, so the dot goes and a like mark is sent.
        // Comments are marked later, when their panel is opened.
        if (readMarks && Own && IsUnreadLike(photo))
        {
            thumbnails.Find(currentUsedImageId)?.Find("LikesNotification")?.SetActive(false);
            SendReadMark("", "1");
        }
    }

    /// <summary>
    /// Switches photos inside the open detail view. The strip stays as built; just the selection,
    /// picture, counts and comments change.
    /// </summary>
    private void SelectThumb(AlbumData entry, Node thumb)
    {
        likeMark.SetActive(entry.isLiked == 1);
        Utility.UpdateRTLText(likesLabel, entry.likes.ToString(CultureInfo.InvariantCulture));
        MatchServices.PlaySound(Sounds.Click);
        selectedAlbumData = entry;
        var picture = thumb.Find("Outline/borders/Image")?.GetComponent<Image>()?.Texture;
        selectedSprite = picture;
        // Set before GetComments and SendReadMark, which would otherwise name the previous photo.
        currentUsedImageId = entry.userGalleryImageId.ToString(CultureInfo.InvariantCulture);
        GetComments(Owner, currentUsedImageId);
        enlarged.Texture = picture;
        foreach (var other in thumbnails.Children)
        {
            other.Find("SelectedImage")?.SetActive(other == thumb);
        }

        commentsPanel.SetActive(false);
        // The dot itself records whether a mark is due: hiding it here means that choosing the
        // same thumbnail again sends none.
        if (Own && thumb.Find("LikesNotification") is { ActiveSelf: true } likes)
        {
            likes.SetActive(false);
            SendReadMark("", "1");
        }
    }

    /// <summary>After every record read while the detail view is open, it is built again for its photo.</summary>
    public void ShowNotification()
    {
        // The rebuild follows a data update and not a tap, so it sends no read marks.
        if (AlbumScreen.ActiveSelf && selectedAlbumData != null)
        {
            ShowDetail(selectedAlbumData, selectedSprite, readMarks: false);
        }
    }

    public void OnClickToOpenComments()
    {
        MatchServices.PlaySound(Sounds.Click);
        // The same button opens and closes the panel. The mark is sent on opening, and only while
        // the dot is still showing.
        commentsPanel.SetActive(!commentsPanel.ActiveSelf);
        if (commentsPanel.ActiveSelf && Own && thumbnails.Find(currentUsedImageId)?.Find("CommentsNotification") is { ActiveSelf: true } unread)
        {
            unread.SetActive(false);
            SendReadMark("1", "");
        }
    }

    /// <summary>
    /// Reports what the owner has seen on the current photo. "1" marks a kind as read and an empty
    /// string is passed for the other: ("1", "") for comments, ("", "1") for likes, ("1", "1") for
    /// both after a comment is deleted.
    /// </summary>
    private void SendReadMark(string readStatus, string likeStatus)
    {
        // Read marks belong to the album's owner; another player's album sends none.
        if (!Own)
        {
            return;
        }

        MainMenuSocketController.instance?.SendLikesAndCommentStatus(new { playerId = MyId, userGalleryImageId = currentUsedImageId, readStatus, likeStatus });
    }
}
