/*
 * Shows the gift catalogue as a grid of rows and sends a gift request to the friend whose id was
 * current when the screen started. Build makes the node tree and attaches the script; Start then
 * asks for the store products and the catalogue. Either answer redraws the whole grid from
 * allGifts. A press on a row passes through a confirmation message before the request goes out
 * over the menu socket.
 */
using System.Text.Json.Nodes;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

/// <summary>Asking a friend for a gift (<see cref="MainMenuScreens.RequestGiftScreen"/>): every gift of the catalogue, video gifts too.</summary>
public sealed class RequestGiftScript : Behaviour, IRequestGiftScript, IButtonHandler
{
    public static RequestGiftScript? instance { get; private set; }

    public Node giftContainer = null!;
    public AllGifts allGifts = new();
    public string selectedPlayerId = "";
    /// <summary>
    /// Called once per gift, so it must return a new node each time; Build replaces this
    /// left-to-right default with one that follows the language.
    /// </summary>
    public Func<Node> rowTemplate = () => ProfileUi.GiftRowTemplate(false);

    protected override void Awake()
    {
        instance = this;
        MenuSocketLinks.RequestGiftScript = this;
    }

    protected override void Start()
    {
        selectedPlayerId = GlobalGameManager.instance?.otherPlayerId ?? "";
        // Subscribed before LoadProducts, so a notification raised during that call is not missed.
        InAppIntegration.SharedInstance.OnProductsLoaded += ShowRequestGiftsList;
        InAppIntegration.SharedInstance.LoadProducts();
        WebServices.instance?.SendRequest(RequestType.GetGifts, "{}", true, true, OnServerResponseFound);
    }

    protected override void OnDestroy()
    {
        InAppIntegration.SharedInstance.OnProductsLoaded -= ShowRequestGiftsList;
        // Clears the link only while it still points here, since the Awake of a newer screen may
        // already have replaced it.
        if (ReferenceEquals(MenuSocketLinks.RequestGiftScript, this))
        {
            MenuSocketLinks.RequestGiftScript = null;
        }
    }

    void IButtonHandler.OnButtonClick(string eventName, Button button)
    {
        if (eventName == "back")
        {
            OnBackClick();
        }
    }

    public void OnServerResponseFound(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (errorMessage.Length > 0 || serverResponse.Length == 0)
        {
            Log.Info("Request gift: no catalogue");
            return;
        }

        // The catalogue is replaced only when the reply parses, reports success and deserializes;
        // otherwise the previous list stays on show.
        if (Json.Parse(serverResponse) is JsonObject reply && SocketPayloadText.IsSuccess(reply) && Json.TryDeserialize<AllGifts>(reply, out var gifts))
        {
            allGifts = gifts;
            ShowRequestGiftsList();
        }
    }

    /// <summary>The catalogue in reverse order, each row asking for its gift.</summary>
    public void ShowRequestGiftsList()
    {
        // Rows are rebuilt from nothing, because this runs for the product event as well as the
        // catalogue reply and would otherwise add duplicates.
        Utility.EmptyContainerImmediate(giftContainer);
        // Counts down, so three gifts give rows for indexes 2, 1, 0.
        for (var i = allGifts.data.Count - 1; i >= 0; i--)
        {
            var gift = allGifts.data[i];
            var row = GiftRows.Build(rowTemplate(), gift, ProfileUi.T(GameText.gameTextData.profileText.requestText, "Request"));
            row.Find("bg/sendIcon")?.SetActive(false);
            row.SetParent(giftContainer);
            if (gift.type is GiftKinds.Gold or GiftKinds.Diamond or GiftKinds.Video && GiftRows.Press(row) is { } press)
            {
                // The gift variable is declared inside the loop, so each handler keeps the id of
                // its own row.
                press.OnClick += () => RequestGift(gift.userGiftId);
            }
        }
    }

    public void RequestGift(int giftId) =>
        MainMenuController.instance?.ShowMessage(
            ProfileUi.T(GameText.gameTextData.validationsText.AreYouSureText, "You are requesting a gift from friend, please confirm!"),
            () => RequestGiftFromUser(giftId), () => { },
            ProfileUi.T(GameText.gameTextData.messageText.Yes, "Yes"), ProfileUi.T(GameText.gameTextData.messageText.No, "No"));

    /// <summary>
    /// Runs only from the confirming answer; the anonymous object's member names are part of the
    /// payload, so renaming one changes what is sent.
    /// </summary>
    public void RequestGiftFromUser(int giftId) =>
        MainMenuSocketController.instance?.GiftRequest(new
        {
            playerId = GlobalGameManager.instance?.playerPersonalDetails.playerId ?? "",
            giftId,
            toPlayerId = selectedPlayerId,
        });

    public void OnBackClick() => MainMenuController.instance?.DestroyScreen(MainMenuScreens.RequestGiftScreen);

    public static Node Build(LanguageType language)
    {
        var rtl = language == LanguageType.Arabic;
        var (root, window, close) = ProfileUi.Window(nameof(MainMenuScreens.RequestGiftScreen), rtl ? "طلب هدية" : "Request a Gift", rtl);
        // Must match the name tested in OnButtonClick, or the close button does nothing.
        close.EventName = "back";
        var grid = window.AddChild("Gifts").Stretch(UiStyle.Space(5), 140, UiStyle.Space(5), UiStyle.Space(5));
        grid.AddComponent(new GridLayoutGroup { CellSize = new System.Numerics.Vector2(270, 390), Spacing = new System.Numerics.Vector2(24, 24) });
        MenuScreenTemplates.Wrap(root, MainMenuScreens.RequestGiftScreen);
        root.AddComponent(new BackToClose { screen = MainMenuScreens.RequestGiftScreen });
        root.AddComponent(new RequestGiftScript { giftContainer = grid, rowTemplate = () => ProfileUi.GiftRowTemplate(rtl) });
        return root;
    }
}
