/*
 * Fills one player entry from board data, from the player's own data or from the locally held
 * profile, and opens a profile on tap. Each Initialize method writes the texts, keeps _playerId
 * for ShowProfile and starts the picture download. Those with a balance to show hand it to
 * ShowAmount, which picks between an amount with icon and a bar measured against NewLeaderboard's
 * top amount. Downloads finish later through OnImageDownloaded and OnFrameDownloaded, which check
 * that the entry is still alive.
 */
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Competition;

/// <summary>One row of a board, a top place, the footer or the first-place pop-up; a tap opens the player's profile.</summary>
public sealed class LeaderBoardPlayer : Behaviour
{
    public Label rankTxt = null!;
    public Label userNameTxt = null!;
    public Image playerImage = null!;
    public Image playerFrame = null!;
    public Label balanceTxt = null!;
    public Image icon = null!;
    public Node AmountObj = null!;
    public Node barObj = null!;
    public Image barImg = null!;
    /// <summary>
    /// Empty means that no player is shown, and ShowProfile then does nothing.
    /// </summary>
    public string _playerId = "";

    private static GlobalGameManager? App => GlobalGameManager.instance;

    /// <summary>
    /// Read at the moment a bar is drawn and 0 without a live board, so the top amount must be set
    /// before the entries are filled.
    /// </summary>
    private static float TopAmount => NewLeaderboard.instance is { IsAlive: true } board ? board.topSpendAmt : 0;

    public void InitializePlayerData(int id, int IconType, LeaderBoardData data)
    {
        rankTxt.Text = id.ToString(CultureInfo.InvariantCulture);
        Utility.UpdateRTLText(userNameTxt, data.playerName);
        balanceTxt.Text = data.balance.ToString(CultureInfo.InvariantCulture);
        _playerId = data.playerId;
        // Hidden first because ShowAmount only ever turns the bar on; types 1 and 2 would
        // otherwise keep a bar left from earlier use. The frame is not loaded here but through
        // SetFrame.
        barObj.SetActive(false);
        ShowAmount(IconType, data.balance);
        Download(data.playerImg, data.playerName);
    }

    public void InitializeFooterData(string id, int IconType, LeaderBoardData data)
    {
        rankTxt.Text = id;
        Utility.UpdateRTLText(userNameTxt, data.playerName);
        balanceTxt.Text = data.balance.ToString(CultureInfo.InvariantCulture);
        _playerId = data.playerId;
        ShowAmount(IconType, data.balance);
        Download(data.playerImg, data.playerName);
        FrameOf((int)data.profileFrameId);
    }

    public void InitializeFooterData(string id, int IconType, SelfData data)
    {
        rankTxt.Text = id;
        Utility.UpdateRTLText(userNameTxt, data.playerName);
        // A missing balance leaves the text blank instead of showing 0, while the bar below treats
        // it as 0.
        balanceTxt.Text = data.balance is { } b ? b.ToString(CultureInfo.InvariantCulture) : "";
        _playerId = data.playerId;
        ShowAmount(IconType, data.balance ?? 0);
        Download(data.playerImg, data.playerName);
    }

    /// <summary>
    /// Fills the footer without a board entry, from the profile the app already holds. Type 2 takes
    /// the diamonds and type 1 the winning amount, and any other type shows an empty bar.
    /// </summary>
    public void InitializeBlankFooterData(string id, int IconType, PlayerPersonalDetails playerPersonalDetails)
    {
        rankTxt.Text = id;
        Utility.UpdateRTLText(userNameTxt, playerPersonalDetails.decodedUserName);
        _playerId = playerPersonalDetails.playerId ?? "";
        switch (IconType)
        {
            case 2:
                AmountObj.SetActive(true);
                barObj.SetActive(false);
                icon.Color = UiStyle.Diamond;
                balanceTxt.Text = playerPersonalDetails.diamond ?? "";
                break;
            case 1:
                AmountObj.SetActive(true);
                barObj.SetActive(false);
                icon.Color = UiStyle.Gold;
                balanceTxt.Text = playerPersonalDetails.winningAmount ?? "";
                break;
            default:
                AmountObj.SetActive(false);
                barObj.SetActive(true);
                barImg.FillAmount = 0;
                break;
        }

        Download(playerPersonalDetails.profilePicLink, playerPersonalDetails.decodedUserName);
        FrameOf(playerPersonalDetails.profileFrameId);
    }

    // The gold and diamond boards show the amount with its icon; the spending board a bar against the top place.
    private void ShowAmount(int iconType, double balance)
    {
        if (iconType is 1 or 2)
        {
            AmountObj.SetActive(true);
            icon.Color = iconType == 1 ? UiStyle.Gold : UiStyle.Diamond;
            return;
        }

        AmountObj.SetActive(false);
        barObj.SetActive(true);
        // A board whose top balance is 0 has nothing to measure against: its bars stay empty.
        var top = TopAmount;
        // A balance of 250 against a top of 1000 fills 0.25 of the bar; one above the top is held
        // at 1, and one below zero at 0.
        barImg.FillAmount = top > 0 ? Math.Clamp((float)(balance / top), 0f, 1f) : 0f;
    }

    public void SetFrame(LeaderBoardData data) => FrameOf((int)data.profileFrameId);

    private void FrameOf(int frameId)
    {
        // An id without frame data leaves the present frame as it is.
        if (App is not { } app || app.GetFrameData(frameId) is not { } frame)
            return;
        Log.Info("frameUrl ==> " + app.allFrameData.frameUrl + frame.imgName);
        ImageDownloader.WebImage.Instance?.DownloadTexture(app.allFrameData.frameUrl + frame.imgName, OnFrameDownloaded, true);
    }

    private void Download(string? url, string? name)
    {
        // Shown at once, so the entry has an avatar during the download and keeps it when there is
        // no address.
        UiStyle.ShowAvatar(playerImage, null, name);
        if (string.IsNullOrEmpty(url))
            return;
        ImageDownloader.WebImage.Instance?.DownloadTexture(url, t => OnImageDownloaded(t, true), true);
    }

    public void OnImageDownloaded(Texture? texture, bool isProfileDownload)
    {
        if (!IsAlive || !isProfileDownload)
            return;
        // A null texture falls back to the default picture. The name is read from the label, so it
        // is the one shown when the download ends.
        UiStyle.ShowAvatar(playerImage, texture ?? App?.defaultSprite, userNameTxt.Text);
    }

    public void OnFrameDownloaded(Texture? texture)
    {
        if (!IsAlive || texture == null)
            return;
        playerFrame.Texture = texture;
        // Turned on only after a texture has arrived, so a failed download does not bring up an
        // empty frame.
        playerFrame.Node.SetActive(true);
    }

    /// <summary>Empties the name and amount; the top place then opens no profile.</summary>
    public void ResetBal()
    {
        userNameTxt.Text = "";
        balanceTxt.Text = "";
        _playerId = "";
    }

    public void ShowProfile()
    {
        if (_playerId.Length == 0 || MainMenuController.instance is not { IsAlive: true } menu || App is not { } app)
            return;
        // The own entry leads to the own profile screen; any other id is stored first, so it is
        // set before the other player's screen opens.
        if (_playerId != app.playerPersonalDetails.playerId)
        {
            app.otherPlayerId = _playerId;
            menu.ShowScreen(MainMenuScreens.OtherPlayerProfile);
        }
        else
        {
            menu.ShowScreen(MainMenuScreens.PlayerProfile);
        }
    }
}
