using System.Globalization;
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Input;
using Brimvale.Engine.Media;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;

namespace Brimvale.Account;

/// <summary>
/// What the support ticket, the player report and the message report share: the reasons the back end lists as
/// check rows, a description, a picture from the gallery (or the app's default one), and one multipart post.
/// </summary>
public abstract partial class ReportForm : Behaviour, IButtonHandler
{
    public LanguageType language;
    public Node ProtestPrefSpawnPos = null!;
    public InputField descriptionText = null!;
    public List<int> protestIDContainer = [];
    public string idString = "";
    public bool isOptionSelected;
    public Texture? UplodedScreenShot;
    public Image? screenShotImage;
    public Node? RemoveIndication;
    public string loadingImageName = "";
    public Button? sendButton;

    /// <summary>The reported player (player and message reports).</summary>
    public string playerId = "";

    /// <summary>Whether a post is on its way; send waits for its answer.</summary>
    public bool IsSending { get; private set; }

    protected abstract RequestType ReasonRequest { get; }

    protected abstract string ReasonType { get; }

    protected virtual bool SingleChoice => false;

    protected abstract string SuccessMessage { get; }

    protected abstract string NoReasonMessage { get; }

    /// <summary>The Arabic label of a reason; the support ticket shows a blank even for a missing title.</summary>
    protected virtual string ArabicLabel(string titleArabic) => titleArabic.Length == 0 ? "" : " " + Utility.FromBase64String(titleArabic);

    protected virtual bool NeedsDescription => true;

    protected virtual string ReportMessage => "";

    /// <summary>The description as it is sent; a form may frame what the player typed.</summary>
    protected virtual string Description => descriptionText.Text;

    protected abstract void OnSent();

    public abstract void OnClickedOnBackButton();

    /// <summary>The look of a chosen row.</summary>
    public Color TickedLook => UiStyle.Current.Accent;

    /// <summary>The look of a row not chosen, which differs between the theme families.</summary>
    public static Color UntickedLook =>
        ThemeIndex.IsBlueFamily(GlobalGameManager.instance?.playerSelectedBcakgroundImageIndex ?? 0)
            ? UiStyle.Blue.MutedText.WithAlpha(0.35f) : UiStyle.Green.MutedText.WithAlpha(0.35f);

    protected override void Start()
    {
        var body = Json.Serialize(new { type = ReasonType });
        WebServices.instance?.SendRequest(ReasonRequest, body, true, true, OnServerResponseFound);
    }

    protected override void Update()
    {
        if (GameInput.BackPressed && Node.GetComponent<ScreenScript>() is { } wrapper && !InFront(wrapper))
        {
            OnClickedOnBackButton();
        }
    }

    private static bool InFront(ScreenScript wrapper) =>
        wrapper.GetScreenType() is Platform.MainMenuScreens screen && MainMenuController.instance is { IsAlive: true } menu
            ? menu.IsAnyScreenPresentInFront(screen)
            : false;

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Unhandled server response found in " + requestType);
            return;
        }

        if (requestType != ReasonRequest)
        {
            return;
        }

        Utility.EmptyContainerImmediate(ProtestPrefSpawnPos);
        var reply = Json.Parse(serverResponse) as JsonObject;
        if (JsonRead.Text(reply, "success", "") != "1" || reply?["data"] is not JsonArray reasons)
        {
            Log.Info("Protest Failed------");
            return;
        }

        var english = GlobalGameManager.instance?.IsEnglishSelected() ?? true;
        for (var i = reasons.Count - 1; i >= 0; i--)
        {
            if (reasons[i] is not JsonObject reason)
            {
                continue;
            }

            var id = JsonRead.Int(reason, "protestId", 0);
            var label = english
                ? " " + Utility.FromBase64String(JsonRead.Text(reason, "title", ""))
                : ArabicLabel(JsonRead.Text(reason, "titleArabic", ""));
            var row = BuildReasonRow(ProtestPrefSpawnPos, id, label, english);
            if (row.Find("Select")?.GetComponent<Button>() is { } select)
            {
                select.OnClick += () => SelectComplainedOption(row, id);
            }
        }

        OnRowsBuilt();
    }

    protected virtual void OnRowsBuilt()
    {
    }

    /// <summary>Whether a row shows the ticked look.</summary>
    public bool IsTicked(Node row) => row.Find("Select")?.GetComponent<Image>() is { } image && image.Color == TickedLook;

    protected void SetLook(Node row, bool ticked)
    {
        if (row.Find("Select")?.GetComponent<Image>() is { } image)
        {
            image.Color = ticked ? TickedLook : UntickedLook;
        }

        row.Find("Select/Tick")?.SetActive(ticked);
    }

    public virtual void SelectComplainedOption(Node row, int id)
    {
        var chosen = IsTicked(row);
        SetLook(row, !chosen);
        if (chosen)
        {
            protestIDContainer.Remove(id);
        }
        else
        {
            protestIDContainer.Add(id);
        }

        isOptionSelected = !chosen;
        RebuildIdString();
    }

    protected void RebuildIdString() =>
        idString = string.Concat(protestIDContainer.Select(i => i.ToString(CultureInfo.InvariantCulture) + ","));

    public void LoadImageFromGallary(string imageName)
    {
        loadingImageName = imageName;
        NativeFunctionalityIntegration.SharedInstance.LoadImageFromGallary(picture =>
        {
            if (picture == null || !IsAlive)
            {
                return;
            }

            UplodedScreenShot = picture;
            if (screenShotImage != null)
            {
                screenShotImage.Texture = picture;
                screenShotImage.Node.SetActive(true);
            }

            RemoveIndication?.SetActive(true);
        });
    }

    public void RemoveUploadedImage()
    {
        UplodedScreenShot = null;
        screenShotImage?.Node.SetActive(false);
        RemoveIndication?.SetActive(false);
    }

    /// <summary>The first failed check's message, or null when the form may go.</summary>
    public string? Validate()
    {
        if (idString.Length == 0)
        {
            return NoReasonMessage;
        }

        return NeedsDescription && descriptionText.Text.Length == 0 ? GameText.gameTextData.validationsText.discriptionEmpty : null;
    }

    /// <summary>The multipart form as the back end reads it, fields in their fixed order.</summary>
    public WebForm BuildForm()
    {
        var form = new WebForm();
        form.AddField("sessionId", WebServices.instance?.sessionId ?? "");
        form.AddField("protestId", idString.TrimEnd(','));
        form.AddField("description", Utility.ToBase64String(Description));
        form.AddField("reportedPlayerId", this is SupportScript ? "" : playerId);
        form.AddField("reportMessage", Utility.ToBase64String(ReportMessage));
        form.AddBinaryData("screenshot", ScreenshotPng(), "screenshot.png", "image/png");
        return form;
    }

    /// <summary>The attached picture as PNG, or the app's default report picture when none is attached.</summary>
    public byte[] ScreenshotPng()
    {
        var picture = UplodedScreenShot ?? GlobalGameManager.instance?.defaultReportPng ?? DefaultReportPicture.Texture();
        return ImageCodec.EncodePng(new ImageData(picture.Width, picture.Height, (byte[])picture.Rgba.Clone()));
    }

    public void SendProtestDataToServer()
    {
        // One post at a time: a second press while the first is on its way would file a second ticket.
        if (IsSending)
        {
            return;
        }

        if (Validate() is { } problem)
        {
            ShowMessage(problem, null);
            return;
        }

        IsSending = true;
        if (sendButton != null)
        {
            sendButton.Interactable = false;
        }

        WebServices.instance?.SendFormDataRequest(RequestType.SubmitSupportQuery, BuildForm(), ResponseOfSubmitData, withTimeOut: true);
    }

    public void ResponseOfSubmitData(string serverResponse, bool isNetworkError)
    {
        IsSending = false;
        if (sendButton is { IsAlive: true })
        {
            sendButton.Interactable = true;
        }

        if (!IsAlive)
        {
            return;
        }

        var reply = isNetworkError || serverResponse.Length == 0 ? null : Json.Parse(serverResponse) as JsonObject;
        if (reply == null || JsonRead.Text(reply, "success", "") != "1")
        {
            Log.Info(reply == null ? "Unhandled server response found" : "Protest Failed------");
            // The form stays filled; the player is told, so he can send again.
            var why = JsonRead.Text(reply, "message", "");
            ShowMessage(why.Length > 0 ? why : isNetworkError && serverResponse.Length > 0 ? serverResponse
                : GameText.gameTextData.errorText.responseNotFound, null);
            return;
        }

        descriptionText.Text = "";
        OnSent();
    }

    /// <summary>A one-button message on this side's pop-up.</summary>
    protected virtual void ShowMessage(string text, Action? onOk) => MainMenuController.instance?.ShowMessage(text, onOk, "OK");

    public void CloseScreen() => Node.Destroy(Node);

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        switch (eventName)
        {
            case "send":
                SendProtestDataToServer();
                break;
            case "attach":
                LoadImageFromGallary("screenshot");
                break;
            case "remove":
                RemoveUploadedImage();
                break;
            case "back":
                OnClickedOnBackButton();
                break;
            case "close":
                CloseScreen();
                break;
        }
    }
}

/// <summary>The record of feedback some back ends take; no form here sends it.</summary>
public sealed class SubmitFeedBackData
{
    public string? userId;
    public string? message;
}
