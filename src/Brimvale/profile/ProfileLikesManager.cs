/*
 * Shows who liked the local player's profile and lets the player like back, claim a reward or open
 * the liker's profile. Build assembles the screen and gives the component its container and row
 * factory; Start then requests the list, and OnResponseFound clears the container and fills one
 * row per like. A claim runs from GetRewards to ClaimReward, whose reply requests the list again,
 * so rows are rebuilt from the back end's answer and not patched in place.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;
using Color = Brimvale.Engine.Core.Color;

namespace Brimvale.Profile;

/// <summary>One like of the local player's profile, as the likes list carries it.</summary>
public sealed class ProfileLikesData
{
    public int likeRewardId;
    /// <summary>
    /// Base64 text; Fill decodes it before it reaches a label.
    /// </summary>
    public string user_name = "";
    /// <summary>
    /// The liker: Fill uses this id for the block check, the friend lookup, the profile to open and
    /// the target of a like back.
    /// </summary>
    public int fromPlayerId;
    public int playerId;
    public string profilePic = "";
    public string profileFrame = "";
    public int profileFrameId;
    public int isLiked;
    public int isLikeBack;
}

/// <summary>The likes list reply.</summary>
public sealed class ProfileLikesRoot
{
    public int success;
    public bool status;
    public string message = "";
    public List<ProfileLikesData> data = [];
}

/// <summary>
/// The players who liked the local player's profile (<see cref="MainMenuScreens.PlayerProfileLikes"/>): like back,
/// claim the like's reward, open the liker's card.
/// </summary>
public sealed class ProfileLikesManager : Behaviour, IProfileLikesManager, IButtonHandler
{
    public static ProfileLikesManager? instance { get; private set; }

    public Node profileLikesContainer = null!;
    public ProfileLikesRoot profileLikesRoot = new();
    /// <summary>
    /// A factory and not a shared node, because each like needs a row of its own to parent and
    /// attach handlers to. The default lays out left to right; Build replaces it with one that
    /// knows the language's direction.
    /// </summary>
    public Func<Node> rowTemplate = () => Row(false);

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.ProfileLikesManager = this;
    }

    protected override void Start()
    {
        if (ProfileManager.instance is { IsAlive: true } profile)
        {
            profile.ShowNotification(false);
        }

        GetProfileLikes("1");
    }

    protected override void OnDestroy()
    {
        // Unpublishes only itself. If a newer screen has already registered in its own Awake, the
        // older one's destruction must not clear that link.
        if (ReferenceEquals(MenuSocketLinks.ProfileLikesManager, this))
        {
            MenuSocketLinks.ProfileLikesManager = null;
        }
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        if (eventName == "back")
        {
            OnClickToGoBack();
        }
    }

    public void OnClickToGoBack() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.PlayerProfileLikes);

    /// <summary>
    /// The request body takes its keys from the anonymous object, so renaming the isLikeSeen
    /// parameter would rename the key too. With no WebServices instance the whole call, arguments
    /// included, is skipped.
    /// </summary>
    public void GetProfileLikes(string isLikeSeen) =>
        WebServices.instance?.SendRequest(RequestType.AllProfileLikes, Json.Serialize(new
        {
            sessionId = WebServices.instance.sessionId,
            playerId = GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "",
            isLikeSeen,
        }), true, true, OnResponseFound);

    public void OnResponseFound(RequestType reqType, string serverResponse, bool showErrorMessage, string errorMessage)
    {
        // Leaves before anything is cleared, so after a failed refresh the rows already on screen
        // stay.
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Likes: no reply to " + reqType);
            return;
        }

        var reply = Json.Parse(serverResponse) as JsonObject;
        if (reqType != RequestType.AllProfileLikes)
        {
            return;
        }

        // Runs before the success check, so the user record is refreshed even when the list itself
        // is refused.
        GlobalGameManager.instance?.FetchUserData();
        if (!SocketPayloadText.IsSuccess(reply) || !Json.TryDeserialize<ProfileLikesRoot>(reply, out var root))
        {
            return;
        }

        profileLikesRoot = root;
        // Index 0 drops all the earlier rows. The list is requested again after each claim, and
        // without this every reply would append a second copy.
        EmptyContainer(profileLikesContainer, 0);
        foreach (var like in root.data)
        {
            var row = rowTemplate();
            row.SetParent(profileLikesContainer);
            Fill(row, like);
        }
    }

    /// <summary>
    /// Call once per new row: the handlers are added with += and a second call would make each
    /// press act twice. The row must hold LikeBack, Reward and ProfilePic buttons under BG, while
    /// the frame, cover and photo are looked up as optional.
    /// </summary>
    private void Fill(Node row, ProfileLikesData like)
    {
        var name = Utility.FromBase64String(like.user_name);
        ProfileUi.SetText(row, "BG/PlayerId/Text", name);
        var from = like.fromPlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The roles swap for a like back: the like's playerId becomes the sender and its
        // fromPlayerId the receiver. A like from 7 to 3 sends playerId "3" and toPlayerId "7".
        row.Find("BG/LikeBack")!.GetComponent<Button>()!.OnClick += () =>
            SendLikeToProfile(like.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture), from, 1);
        var reward = row.Find("BG/Reward")!.GetComponent<Button>()!;
        reward.OnClick += () => GetRewards(reward, like.likeRewardId);
        row.Find("BG/ProfilePic")!.GetComponent<Button>()!.OnClick += () =>
        {
            // Checked at the press and not while filling, so a block made after the list was drawn
            // still counts.
            if (GlobalGameManager.instance?.IsPlayerBlocked(from) == true)
            {
                MainMenuController.instance?.ShowMessage(ProfileUi.T(GameText.gameTextData.messageText.blockedMessage, "Player is blocked by you."), null, "OK");
            }
            else if (MainMenuController.instance is { IsAlive: true })
            {
                ShowProfile(from);
            }
        };
        var friend = GlobalGameManager.instance?.GetFriendsData(from);
        // The cover needs both a live social panel and a friend record with a non-zero isLike; a
        // liker without a record keeps it hidden.
        row.Find("BG/LikeBackInActive")?.SetActive(MenuSocketLinks.SocialPanelHandler is { IsAlive: true } && friend is { isLike: not 0 });
        ProfileUi.LoadPicture(like.profileFrame, row.Find("BG/Frame")?.GetComponent<Image>());
        if (row.Find("BG/ProfilePic/Image")?.GetComponent<Image>() is { } photo)
        {
            // The avatar is set from the name first, so the row has something to show while the
            // picture loads; the callback then hides Initials so it does not stay over the photo.
            UiStyle.ShowAvatar(photo, null, name);
            ProfileUi.LoadPicture(like.profilePic, photo, _ => photo.Node.Find("Initials")?.SetActive(false));
        }
    }

    public void SendLikeToProfile(string playerId, string toPlayerId, int likeBackStatus) =>
        MainMenuSocketController.instance?.SendLikeToProfile(new { playerId, toPlayerId, isLikeBack = likeBackStatus });

    /// <summary>
    /// Shows a like's reward in the claim pop-up, whose claim button claims it; the button waits for the back end,
    /// which pays once.
    /// </summary>
    public void GetRewards(Button button, int likeRewardId)
    {
        var claim = new { sessionId = WebServices.instance?.sessionId ?? "", likeRewardId };
        // With the pop-up alive, the claim body goes to it and comes back through the callback, so
        // this method must return without claiming itself. Only the direct path asks for a toast,
        // since no pop-up shows the amount there.
        if (Store.ClaimAmountScript.instance is { IsAlive: true } popUp)
        {
            popUp.ShowCoinClaim(true, GlobalGameManager.instance?.likeRewardCoin ?? 0, body => ClaimReward(button, body, false), claim);
            return;
        }
        ClaimReward(button, claim, true);
    }

    private void ClaimReward(Button button, object body, bool toast)
    {
        // Switched off before sending so a second press cannot send the same claim while the first
        // is pending. After a success it stays off until the refreshed list replaces the row.
        button.Interactable = false;
        WebServices.instance?.SendRequest(RequestType.LikeRewards, Json.Serialize(body), true, true,
            (type, response, flag, error) =>
            {
                var reply = Json.Parse(response) as JsonObject;
                if (error.Length == 0 && SocketPayloadText.IsSuccess(reply))
                {
                    if (toast)
                    {
                        MatchServices.PlaySound(Sounds.CollectCoinDiamond);
                        MatchServices.ShowToast("+" + JsonRead.Text(reply, "coins", "") + " " + (ProfileUi.English ? "gold" : "ذهب"));
                    }
                }
                else
                {
                    MainMenuController.instance?.ShowMessage(error.Length > 0 ? error : JsonRead.Text(reply, "message", ""), null, "OK");
                    // Another refresh may have destroyed this row while the reply was on its way.
                    if (button.IsAlive)
                    {
                        button.Interactable = true;
                    }
                }

                // Requested after success and refusal alike, so the rows and the balance follow
                // the back end and not a local guess.
                GetProfileLikes("1");
                GlobalGameManager.instance?.FetchUserData();
            });
    }

    public void ShowProfile(string otherPlayerId)
    {
        if (GlobalGameManager.instance is { } app)
        {
            // Stored before the screen opens, because ShowScreen is given no player id.
            app.otherPlayerId = otherPlayerId;
        }

        MainMenuController.instance?.ShowScreen(MainMenuScreens.OtherPlayerProfile);
    }

    /// <summary>
    /// Keeps the first index children and destroys the rest: with five children and index 2, the
    /// first two stay and three go.
    /// </summary>
    public static void EmptyContainer(Node transform, int index)
    {
        // ToArray takes a snapshot, since detaching a child changes the collection being walked.
        foreach (var child in transform.Children.Skip(index).ToArray())
        {
            child.SetParent(null);
            Node.Destroy(child);
        }
    }

    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var (root, window, close) = ProfileUi.Window(nameof(MainMenuScreens.PlayerProfileLikes), rtl ? "الإعجابات" : "Likes", rtl);
        // Must equal the string OnButtonClick compares with.
        close.EventName = "back";
        var list = Widgets.VerticalList(window, "List", 16);
        list.Node.Stretch(UiStyle.Space(4), 130, UiStyle.Space(4), UiStyle.Space(4));
        MenuScreenTemplates.Wrap(root, MainMenuScreens.PlayerProfileLikes);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.PlayerProfileLikes });
        // The container and factory are set in the initializer, before the component is attached,
        // so they are in place by the time Start sends the request.
        root.AddComponent(new ProfileLikesManager { profileLikesContainer = list.Content, rowTemplate = () => Row(rtl) });
        return root;
    }

    /// <summary>
    /// Fill finds these nodes by path, such as BG/PlayerId/Text, so a renamed node here must be
    /// renamed there as well.
    /// </summary>
    private static Node Row(bool rtl)
    {
        var palette = UiStyle.Current;
        var row = new Node("Like");
        row.SizeDelta = new Vector2(900, 170);
        row.AddComponent(new LayoutElement { PreferredHeight = 170 });
        var bg = row.AddChild("BG").Stretch();
        bg.AddComponent(new Image { Color = palette.BackgroundBottom.WithAlpha(0.25f), CornerRadius = UiStyle.PanelRadius });
        // Mirrors a left-to-right position for Arabic. The like-back button, 180 wide at 520,
        // moves to 880 - 520 - 180 = 180.
        float X(float x, float w) => rtl ? 880 - x - w : x;
        var pic = UiStyle.Button(bg, "ProfilePic", "", palette, primary: false);
        pic.Node.Place(0f, 0.5f, 140, 140, X(16, 140), 0);
        pic.Node.GetComponent<Image>()!.Color = Color.Clear;
        var avatar = UiStyle.Avatar(pic.Node, "Image", 112);
        avatar.Node.Place(0.5f, 0.5f, 112, 112);
        // Lies exactly over the picture button, so it must not take raycasts or it would swallow
        // the presses meant for the picture.
        bg.AddChild("Frame").Place(0f, 0.5f, 140, 140, X(16, 140), 0).AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        var name = bg.AddChild("PlayerId").Place(0f, 0.5f, 330, 80, X(176, 330), 0);
        UiStyle.Label(name, "Text", "", UiStyle.BodySize, palette.Text).Node.Stretch();
        var back = UiStyle.Button(bg, "LikeBack", rtl ? "إعجاب" : "Like back", palette);
        back.Node.Place(0f, 0.5f, 180, 96, X(520, 180), 0);
        // Shares the like-back button's place and size so that it covers it when Fill switches it
        // on.
        var inactive = bg.AddChild("LikeBackInActive").Place(0f, 0.5f, 180, 96, X(520, 180), 0);
        inactive.AddComponent(new Image { Color = palette.Panel.WithAlpha(0.85f), CornerRadius = UiStyle.ButtonRadius });
        UiStyle.Label(inactive, "Text", rtl ? "تم" : "Liked", UiStyle.SmallSize, palette.MutedText).Node.Stretch();
        inactive.SetActive(false);
        var reward = UiStyle.Button(bg, "Reward", "", palette);
        reward.Node.Place(0f, 0.5f, 160, 96, X(712, 160), 0);
        ProfileUi.SetCaption(reward, "+" + (GlobalGameManager.instance?.likeRewardCoin ?? 0));
        ProfileUi.CurrencyMark(reward.Node, "Coin", GiftKinds.Gold, 36).Node.Place(0f, 0.5f, 36, 36, 10, 0);
        return row;
    }
}
