/*
 * Shows the player's own record and sends its button presses to other screens and edit panels.
 * Awake adopts the app-wide record. Start subscribes to new records and pictures, paints what is
 * already known and then asks for fresh data. A record that arrives goes through
 * OnPlayerdetailsFound, which replaces the held one and redraws the labels, pictures, level block
 * and tier. What Start subscribes, OnDestroy has to remove, because the app and the static picture
 * event outlive the screen. The static instance lets the photo and frame screen save through this
 * one and update its pictures.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Tweens;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>
/// The own profile (<see cref="MainMenuScreens.PlayerProfile"/>): the player's record with its level, tiers and
/// counters, the edits of name, bio and gender saved to the back end, the received gifts with their resale, and
/// the ways to the photo and frame screen, the album, the likes, the badges and logout.
/// </summary>
public sealed partial class ProfileManager : Behaviour, IButtonHandler
{
    public const int BioLimit = 60;
    public const string DefaultBio = "Let's Play";

    /// <summary>
    /// Set in Awake and left in place by OnDestroy, so ProfilePicAndFrameManager tests IsAlive
    /// before it uses the reference.
    /// </summary>
    public static ProfileManager? instance { get; private set; }

    public Label diamondText = null!, coinTxt = null!, minuteTxt = null!, countryNameTxt = null!, userNameTxt = null!, playerIdTxt = null!,
        txtGender = null!, txtBio = null!, txtTotalWinPercent = null!, txtWins = null!, txtExpPoints = null!, txtLevel = null!, txtTotalMatch = null!,
        txtTotalLose = null!, txtTotalKill = null!, txtTotalKilledByOther = null!, txtShowCount = null!, editFieldHeadingText = null!;
    public Label? txtTotalLikes;
    public Image userProfileImage = null!, userProfileFrame = null!, LevelBar = null!, LevelTierBg = null!;
    /// <summary>
    /// Starts as a blank record so that the screen can draw without an app; Awake and
    /// OnPlayerdetailsFound replace it with the app's record.
    /// </summary>
    public PlayerPersonalDetails playerPersonalDetails = new();
    public AllBioPreDefinedText allBioPreDefinedText = new();
    public AllGifts? myGifts;
    public Node bioTextContainer = null!, GiftContent = null!, tierContainer = null!;
    public Node EditFieldScreen = null!, GenderSelectionScreen = null!;
    public Node[] selectedGenderCheckMark = [];
    public Button? GenderCnfBtn;
    public List<Node> allStatsInfo = [];
    public Node txtNoGift = null!, likeNotificationObj = null!, bindi = null!;
    public ClaimGiftScript claimGift = null!;
    /// <summary>
    /// The templates are factories, not nodes, because a list needs a fresh node for each row;
    /// UpdateTierScreen calls its own once per tier.
    /// </summary>
    public Func<Node> giftRowTemplate = () => ProfileUi.GiftRowTemplate(false);
    public Func<Node> bioRowTemplate = () => new Node("Bio");
    public Func<Node> tierRowTemplate = () => new Node("Tier");
    public Func<Node> badgePanel = () => new Node("Badges");

    private Action? _nameSubmit, _bioSubmit;

    /// <summary>Raised when a new picture of the player is in place; the screen shows it with its toast.</summary>
    public static event Action? OnProfilePictureUpdated;

    /// <summary>
    /// C# lets only the declaring class raise an event, so the photo and frame screen calls this
    /// once its upload has been accepted.
    /// </summary>
    public static void RaiseProfilePictureUpdated() => OnProfilePictureUpdated?.Invoke();

    /// <summary>
    /// Turns a destroyed manager into null, so that callers need a single null test. It is looked
    /// up anew on each use, since the app can go away while this screen lives.
    /// </summary>
    private static GlobalGameManager? App => GlobalGameManager.instance is { IsAlive: true } app ? app : null;

    protected override void Awake()
    {
        instance = this;
        if (App is { } app)
        {
            // Takes the app's reference, so that edits made here and on the photo and frame screen
            // land in one shared record.
            playerPersonalDetails = app.playerPersonalDetails;
            app.thisPlayerId = playerPersonalDetails.playerId ?? "";
        }

        // The first of two gift requests; Start schedules another through Set.
        RequestReceivedGifts();
    }

    protected override void Start()
    {
        if (App is { } app)
        {
            app.OnPlayerDataFound_Event += OnPlayerdetailsFound;
        }

        // The event is static and would go on holding, and calling, this screen after its end if
        // OnDestroy did not remove the handler.
        OnProfilePictureUpdated += ShowUpdatedPicture;
        EditFieldScreen.SetActive(false);
        GenderSelectionScreen.SetActive(false);
        // The photo is painted here and in ShowUpdatedPicture; UpdateProfileDetails loads the
        // frame but does not touch the photo.
        UiStyle.ShowAvatar(userProfileImage, playerPersonalDetails.GetProfile(), playerPersonalDetails.decodedUserName);
        if (playerPersonalDetails.GetFrame() is { } frame)
        {
            userProfileFrame.Texture = frame;
            userProfileFrame.Color = Engine.Core.Color.White;
        }

        // Paints the known record at once, so the labels are filled while the request made by
        // FetchUserData is still under way.
        OnPlayerdetailsFound(playerPersonalDetails);
        FetchUserData();
        Invoke(Set, 1f);
        WebServices.instance?.SendRequest(RequestType.GetUserAllBio, "{}", true, true, OnServerResponseFound);
        UpdateTierScreen();
        ResetStatInfo();
    }

    protected override void OnDestroy()
    {
        // The app may already be gone during teardown, and then there is no subscription left to
        // remove.
        if (App is { } app)
        {
            app.OnPlayerDataFound_Event -= OnPlayerdetailsFound;
        }

        OnProfilePictureUpdated -= ShowUpdatedPicture;
    }

    private void Set() => RequestReceivedGifts();

    /// <summary>
    /// The null-conditional call skips its arguments too, so the inner read of sessionId runs only
    /// when the service exists.
    /// </summary>
    private void RequestReceivedGifts() =>
        WebServices.instance?.SendRequest(RequestType.RecievedGifts, Json.Serialize(new { sessionId = WebServices.instance.sessionId }), true, true, OnServerResponseFound);

    public void FetchUserData() => App?.FetchUserData();

    public void ShowNotification(bool isShow) => likeNotificationObj.SetActive(isShow);

    /// <summary>
    /// Runs on the picture event. The uploader writes the new picture to the app's record before
    /// raising it, which is why the picture is read from the record here and not passed along.
    /// </summary>
    private void ShowUpdatedPicture()
    {
        UiStyle.ShowAvatar(userProfileImage, playerPersonalDetails.GetProfile(), playerPersonalDetails.decodedUserName);
        MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.profileText.updateSuccessfull, "Profile picture updated successfully"));
    }

    /// <summary>
    /// Routes a press by name. "stat3" loses its first four characters and opens statistic 3;
    /// "stat" with no readable number falls through to the next test. Badges, history and
    /// statistics are handled here and so do not take the menu's button lock.
    /// </summary>
    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "tierBadges":
                OpenBadges();
                break;
            case "history":
                ShowHistory();
                break;
            default:
                if (eventName.StartsWith("stat", StringComparison.Ordinal) && int.TryParse(eventName[4..], out var stat))
                {
                    OnClickStatIcon(stat);
                }
                else if (eventName is not ("Submit" or "Button" or "Option" or "plus" or "minus" or "confirm" or "Bio" or "Male" or "Female"))
                {
                    OnClickOnButton(eventName);
                }

                break;
        }
    }

    public void OnClickOnButton(string eventName)
    {
        // Drops the press when there is no live menu or the lock is not granted, so a quick second
        // tap cannot open or close a screen twice. The lock is taken before the name is looked at,
        // so an unknown name takes it too.
        if (MainMenuController.instance is not { IsAlive: true } menu || !menu.TryTakeButtonLock())
        {
            return;
        }

        switch (eventName)
        {
            case "back":
                menu.DestroyScreen(MainMenuScreens.PlayerProfile);
                break;
            case "changeProfile":
                menu.ShowScreen(MainMenuScreens.PlayerProfilePhoto_Frame);
                break;
            case "showAlbum":
                menu.ShowScreen(MainMenuScreens.PlayerProfileAlbum);
                break;
            case "likeProfile":
                menu.ShowScreen(MainMenuScreens.PlayerProfileLikes);
                break;
            case "share":
                menu.ShowScreen(MainMenuScreens.InviteFriends);
                break;
            case "signup":
                menu.ShowRegistrionScreen(RegistrationScreens.Registration);
                break;
            case "logout":
                // Nothing is logged out until the dialog's first callback runs. That may be much
                // later, so the callback looks up the app and the menu again and does not use the
                // captured menu.
                menu.ShowMessage(ProfileUi.T(GameText.gameTextData.messageText.logoutMessage, "Are you sure you want to logout?"), () =>
                {
                    App?.LogOut();
                    MainMenuController.instance?.ShowRegistrionScreen(RegistrationScreens.Registration);
                }, () => { }, "Yes", "No");
                break;
            case "editName":
                Utility.UpdateRTLText(editFieldHeadingText, ProfileUi.T(GameText.gameTextData.profileText.editNameHeading, "Update Name"));
                ShowEditField(true, "userName");
                break;
            case "editBoi":
                ShowEditField(true, "bio");
                break;
            case "closeField":
                ShowEditField(false, "");
                break;
            case "editGender":
                ShowGenderSelection(true);
                break;
            case "closeGender":
                ShowGenderSelection(false);
                break;
            case "submitGender":
                ShowGenderSelection(false);
                OnSaveData("", "", "", "");
                break;
            case "Badge":
                Account.NativeFunctionalityIntegration.SharedInstance.showToastMessage(ProfileUi.T(GameText.gameTextData.messageText.featureDevelopment, "Feature Under Development"));
                break;
            default:
                Log.Error("UnHandlled Event found in playerProfileManager = " + eventName);
                break;
        }
    }

    public void ShowHistory()
    {
        MatchServices.PlaySound(Sounds.Click);
        MainMenuController.instance?.ShowScreen(MainMenuScreens.VideoCallHistory);
    }

    /// <summary>The badge panel, opened from the tier picture.</summary>
    private void OpenBadges()
    {
        // Keeps a second tap from stacking another panel. The test goes by node name, so whatever
        // badgePanel returns has to be called "Badges" for it to work.
        if (Node.Find("Badges") is { IsAlive: true })
        {
            return;
        }

        badgePanel().SetParent(Node);
    }

    /// <summary>
    /// Entry point for a record, called by Start with the known one and by the app's event with a
    /// new one. The held reference is replaced first because UpdateProfileDetails reads the field.
    /// </summary>
    public void OnPlayerdetailsFound(PlayerPersonalDetails record)
    {
        playerPersonalDetails = record;
        UpdateProfileDetails();
        if (App is { } app)
        {
            bindi.SetActive(app.unreadLikesList.Count > 0 || app.unreadCommentsList.Count > 0);
            // This step can only hide the like notice; showing it is left to ShowNotification. The
            // marker above follows unread likes or comments in both directions.
            if (app.unseenProfileLikesList.Count == 0)
            {
                likeNotificationObj.SetActive(false);
            }
        }
    }

    private void UpdateProfileDetails()
    {
        var record = playerPersonalDetails;
        // SetFrame goes along as the callback, so the loaded frame is also kept in the record,
        // where GetFrame finds it the next time a screen opens.
        ProfileUi.LoadPicture(record.profileFrameLink, userProfileFrame, record.SetFrame);
        Utility.UpdateRTLText(playerIdTxt, ProfileUi.Format(GameText.gameTextData.formatText.profilePlayerId, "ID : {0}", record.playerId ?? ""));
        Utility.UpdateRTLText(userNameTxt, record.decodedUserName);
        Utility.UpdateRTLText(coinTxt, ConvertNumberInText.AbbreviateNumber(Parse(record.coins)));
        Utility.UpdateRTLText(diamondText, ConvertNumberInText.AbbreviateNumber(Parse(record.diamond)));
        if (txtTotalLikes != null)
        {
            Utility.UpdateRTLText(txtTotalLikes, record.likeCount.ToString(CultureInfo.InvariantCulture));
        }

        Utility.UpdateRTLText(txtGender, GenderText(record.gender));
        Utility.UpdateRTLText(txtBio, ShownBio(record.bio));
        Utility.UpdateRTLText(minuteTxt, Utility.GetMinute(record.videoSeconds));
        ShowLevel(record.experienceLevel, record.experiencePoint);
        // The tier is looked up with the stored level, not the displayed one, which is one higher
        // up to level 98. A tier with an image address loads it, one without is drawn locally, and
        // no tier at all leaves the background as it was.
        var tier = App?.GetTier(record.experienceLevel);
        if (tier is { image.Length: > 0 })
        {
            ProfileUi.LoadPicture(tier.image, LevelTierBg);
        }
        else if (tier != null)
        {
            LevelTierBg.Texture = TierPicture.Draw(tier);
            LevelTierBg.Color = Engine.Core.Color.White;
        }

        Utility.UpdateRTLText(txtTotalWinPercent, WinPercent(record.totalWin, record.totalLoss));
        // Matches are not stored as a count of their own but are the sum of wins and losses, the
        // same total WinPercent divides by.
        Utility.UpdateRTLText(txtTotalMatch, (record.totalWin + record.totalLoss).ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtWins, record.totalWin.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalLose, record.totalLoss.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalKill, record.totalTokenKilledByYou.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(txtTotalKilledByOther, record.totalTokenKilledByOther.ToString(CultureInfo.InvariantCulture));
        Utility.UpdateRTLText(countryNameTxt, App?.GetCountryName(record.country_code ?? "") ?? "");
    }

    /// <summary>
    /// Missing or malformed text counts as 0. The invariant culture makes "1.5" read as one and a
    /// half whatever the device language.
    /// </summary>
    private static float Parse(string? text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// No value shows nothing, "1" shows the male text, and any other non-empty value shows the
    /// female text.
    /// </summary>
    public static string GenderText(string? gender) => string.IsNullOrEmpty(gender) ? ""
        : gender == "1" ? ProfileUi.T(GameText.gameTextData.profileText.male, "Male")
        : ProfileUi.T(GameText.gameTextData.profileText.female, "Female");

    /// <summary>The bio as shown: decoded, and empty for none or for the "??e" an unreadable save leaves.</summary>
    public static string ShownBio(string? bio)
    {
        var text = string.IsNullOrEmpty(bio) ? "" : Utility.FromBase64String(bio);
        return text == "??e" ? "" : text;
    }

    /// <summary>The own win rate: 0 wins show 00%, 2 of 3 show 67%, 10 of 10 show 100%.</summary>
    public static string WinPercent(int wins, int losses)
    {
        var total = wins + losses;
        // The cast comes before the division, since 2 / 3 in whole numbers would be 0. The zero
        // test avoids dividing by an empty total, and the "00" format below pads to two digits: 1
        // win in 20 matches gives 5 and shows 05%.
        var rate = wins == 0 || total == 0 ? 0 : wins / (float)total * 100;
        return rate.ToString("00", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The level block: display level, the points of the level and the bar, from the level table.</summary>
    public (string Points, string Level, float Bar) LevelBlock(int level, int points)
    {
        // Without an app, each threshold is 0; the zero tests below then return an empty bar and
        // do not divide by zero.
        var end = App is { } app ? (Func<int, int>)app.GetEndExp : _ => 0;
        // The first level has no earlier threshold, so the points count from zero. With 30 points
        // and an end of 120, this gives "30/120", level "1" and a bar of 0.25.
        if (level <= 0)
        {
            var e0 = end(level);
            return ($"{points}/{e0}", (level + 1).ToString(CultureInfo.InvariantCulture), e0 == 0 ? 0 : points / (float)e0);
        }

        // Points are a running total, so the previous level's end is subtracted from both numbers.
        // At stored level 2 with ends of 100 and 300, 150 points give "50/200", level "3" and a
        // bar of 0.25.
        if (level <= 98)
        {
            var start = end(level - 1);
            var span = end(level) - start;
            var done = points - start;
            return ($"{done}/{span}", (level + 1).ToString(CultureInfo.InvariantCulture), span == 0 ? 0 : done / (float)span);
        }

        // From stored level 99 on there is no next threshold to show: the text is the plain point
        // total, the level is shown without the added one, and the bar is full.
        return (points.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), 1f);
    }

    private void ShowLevel(int level, int points)
    {
        var (text, shown, bar) = LevelBlock(level, points);
        Utility.UpdateRTLText(txtExpPoints, text);
        Utility.UpdateRTLText(txtLevel, shown);
        // Points below the level's start or past its end would give a fraction outside 0 to 1.
        // Only the bar is limited; the text keeps the real numbers.
        LevelBar.FillAmount = Math.Clamp(bar, 0, 1);
    }

    private void UpdateTierScreen()
    {
        // Cleared before filling, so that a repeated call does not add the same tiers twice.
        // Without an app the list simply stays empty.
        Utility.EmptyContainerImmediate(tierContainer);
        foreach (var tier in App?.allTierData.data ?? [])
        {
            var row = tierRowTemplate();
            row.SetParent(tierContainer);
            ProfileUi.SetText(row, "txtL", tier.startLevel + "-" + tier.endLevel);
            if (row.Find("L")?.GetComponent<Image>() is { } picture)
            {
                // Makes the same choice as UpdateProfileDetails, a loaded image or a drawn one, so
                // a tier looks alike in the list and behind the level.
                if (tier.image.Length > 0)
                {
                    ProfileUi.LoadPicture(tier.image, picture);
                }
                else
                {
                    picture.Texture = TierPicture.Draw(tier);
                    picture.Color = Engine.Core.Color.White;
                }
            }
        }
    }

    public void ResetStatInfo() => ProfileUi.ResetBubbles(allStatsInfo);

    public void OnClickStatIcon(int id)
    {
        MatchServices.PlaySound(Sounds.Click);
        ProfileUi.ShowBubble(this, allStatsInfo, id, ResetStatInfo);
    }
}
