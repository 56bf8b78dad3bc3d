using Brimvale.Core;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Platform;

namespace Brimvale.Account;

/// <summary>
/// The bridge to the device's services as a desktop offers them: toasts in the window, shares copied to the
/// clipboard, web pages in the system browser, permissions granted.
/// </summary>
public sealed class NativeFunctionalityIntegration
{
    public static NativeFunctionalityIntegration SharedInstance { get; } = new();

    public const string GameLinkEnglish = "Download Brimvale to play & win! \n Please install from:";
    public const string GameLinkArabic = "قم بتحميل بريمفيل لتلعب وتربح!\n\nالرجاء التحمبل من:\n";

    public void showToastMessage(string? msg)
    {
        if (CustomToastMessage.instance is { IsAlive: true } toast)
        {
            toast.ShowNormalToastMessage(true, msg);
        }
    }

    public void ShareGameLink()
    {
        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
        Share((english ? GameLinkEnglish : GameLinkArabic) + GameConstant.GAME_INSTALL_URL);
    }

    public void ShareReferalCode(string roomCode)
    {
        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
        Share(english
            ? "I want to play Brimvale with you!Room ID: " + roomCode + "\nStart Game > Private & Local > Join > Enter Room ID\n\nPlease install from " + GameConstant.GAME_INSTALL_URL
            : "أريد أن ألعب بريمفيل معك! معرف الغرفة:" + roomCode + "\n ابدأ اللعبة> خاصة ومحلية> انضمام> أدخل معرف الغرفة\n الرجاء التحمبل من:\n" + GameConstant.GAME_INSTALL_URL);
    }

    /// <summary>Shares a room: the invitation text with its code, a line break and the link.</summary>
    public void ShareRoom(string link, string code) =>
        Share(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.gameTextData.chatRoomText.roomCodeInvite, code) + "\n" + link);

    public void giveRatings() => showToastMessage(GlobalGameManager.instance?.IsEnglishSelected() == false
        ? "شكراً لتقييمك بريمفيل!" : "Thank you for rating Brimvale!");

    /// <summary>
    /// The in-app web view of a phone: the system browser here, for web addresses only; false when nothing opened.
    /// A page no browser can show is told to the player, and <paramref name="cannotOpen"/> runs after that.
    /// </summary>
    public bool OpenWebView(string url, Action? cannotOpen = null) => OpenLink(url, cannotOpen);

    /// <summary>Opens a page in the device's browser; a page that cannot be shown is told to the player.</summary>
    public bool OpenLink(string url, Action? cannotOpen = null) => SystemBrowser.Open(url, () =>
    {
        showToastMessage(CannotOpenText(url));
        cannotOpen?.Invoke();
    });

    /// <summary>What the player is told when no browser can show a page: that it did not open, and where it is.</summary>
    public static string CannotOpenText(string url)
    {
        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
        if (!SystemBrowser.IsWebAddress(url, out _))
            return english ? "This page is not available." : "هذه الصفحة غير متاحة.";
        return (english ? "This link cannot be opened here: " : "تعذر فتح هذا الرابط هنا: ") + url;
    }

    /// <summary>The browser's page is the player's own to close; there is no view in the window to remove.</summary>
    public void DestroyWebView()
    {
    }

    public static bool HasPermission(string permission) => true;

    /// <summary>A picture from the pictures folder, at most 400 pixels wide; nothing when the grid is closed.</summary>
    public void LoadImageFromGallary(Action<Texture?> callBackMethod) =>
        GalleryPicker.Show(image => callBackMethod(image == null ? null : ToTexture(GalleryPicker.ScaleToMaxWidth(image))));

    /// <summary>A picture from the pictures folder at its own size.</summary>
    public void ChoosePhotoFromGallary(Action<Texture?> callBackMethod) =>
        GalleryPicker.Show(image => callBackMethod(image == null ? null : ToTexture(image)));

    /// <summary>A desktop has no camera to offer: the player is told, and the caller gets nothing.</summary>
    public void CaptureImageFromCamera(Action<Texture?> callBackMethod) =>
        showToastMessage(GlobalGameManager.instance?.IsEnglishSelected() == false ? "لا توجد كاميرا متاحة" : "No camera is available");

    private static Texture ToTexture(ImageData image) => new(image.Width, image.Height, image.Rgba);

    /// <summary>Copies the text for the player to paste; only a copy that took counts as shared.</summary>
    private void Share(string text)
    {
        var english = GlobalGameManager.instance?.IsEnglishSelected() != false;
        if (!DesktopClipboard.Copy(text))
        {
            showToastMessage(english ? "The text could not be copied" : "تعذّر نسخ النص");
            return;
        }

        showToastMessage(english ? "Copied to the clipboard" : "تم نسخ النص");
        GlobalGameManager.instance?.CompleteExtraMissions("ShareOnSocial", "1");
    }
}
