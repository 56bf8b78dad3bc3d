using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;
using Brimvale.Match;
using Brimvale.Menu;
using Brimvale.Net;
using Brimvale.Platform;

namespace Brimvale.Profile;

public sealed partial class OtherPlayerProfilePanelHandler
{
    public Func<Node> giftRowTemplate = () => ProfileUi.GiftRowTemplate(false);

    private string? _shownGifts;

    /// <summary>The gift panel: the catalogue in reverse order, a requested gift marked and first, once.</summary>
    public void ShowSendGifts()
    {
        // The catalogue comes again after every like and price load: rows that would come out the same are kept, so
        // a tap pressing one when the reply lands still reaches it.
        var shown = Json.Serialize(allGifts.data) + "|" + string.Join(";", allGifts.data.Select(GiftRows.StorePrice)) + "|" + (App?.sendingGiftId ?? "");
        if (shown == _shownGifts && GiftContent.Children.Any(c => c.IsAlive))
        {
            return;
        }

        _shownGifts = shown;
        Utility.EmptyContainerImmediate(GiftContent);
        var marked = false;
        for (var i = allGifts.data.Count - 1; i >= 0; i--)
        {
            var gift = allGifts.data[i];
            var row = GiftRows.Build(giftRowTemplate(), gift, ProfileUi.T(GameText.gameTextData.profileText.sendText, "Send"));
            row.SetParent(GiftContent);
            if (GiftRows.Press(row) is { } press)
            {
                var price = GiftRows.StorePrice(gift);
                press.OnClick += gift.type switch
                {
                    GiftKinds.Gold or GiftKinds.Diamond => () => SendGift(gift.userGiftId, gift.coins, gift.type, "", "", ""),
                    GiftKinds.Video => () => SendGift(gift.userGiftId, 0, GiftKinds.Video, gift.inAppTitle, gift.GetTitle(ProfileUi.English), price),
                    _ => () => { }
                    ,
                };
            }

            var requested = !marked && App is { } app && app.sendingGiftId == gift.userGiftId.ToString(CultureInfo.InvariantCulture);
            row.Find("bg/sendIcon")?.SetActive(requested);
            if (requested)
            {
                marked = true;
                row.SetSiblingIndex(0);
                App!.sendingGiftId = "0";
            }
        }
    }

    public void SendGift(int giftId, double amt, int type, string productId, string name, string price)
    {
        PlayClick();
        Ask(ProfileUi.T(GameText.gameTextData.validationsText.askForSendGift, "Are you sure you want to send a gift?"),
            ProfileUi.T(GameText.gameTextData.profileText.sendText, "Send"), () => ConfirmGift(giftId, amt, type, productId, name, price));
    }

    private void ConfirmGift(int giftId, double amt, int type, string productId, string name, string price)
    {
        var record = App?.playerPersonalDetails;
        var insufficient = ProfileUi.T(GameText.gameTextData.validationsText.notCoinsToSendGift, "Insufficient balance to send gifts!");
        switch (type)
        {
            case GiftKinds.Diamond when amt > Number(record?.diamond):
                MatchServices.ShowToast(ProfileUi.T(GameText.gameTextData.validationsText.notDiamondToSendGift, insufficient));
                return;
            case GiftKinds.Gold when amt > Number(record?.coins):
                MatchServices.ShowToast(insufficient);
                return;
            case GiftKinds.Gold or GiftKinds.Diamond:
                SendGiftToUser(giftId, "", "", "");
                return;
            default:
                // The purchase keeps the gift and its receiver and sends it when the store delivers it.
                InAppIntegration.SharedInstance.BuyVideoForSendGift(productId, giftId.ToString(CultureInfo.InvariantCulture), name, price, selectedPlayerId);
                return;
        }
    }

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public void SendGiftToUser(int giftId, string rec1, string rec2, string transId) =>
        SendGiftTo(selectedPlayerId, giftId, rec1, rec2, transId);

    /// <summary>
    /// Sends a gift to a player over the side's socket; store billing calls it with the receipt of a bought video
    /// gift, also when the card that asked for it has closed since.
    /// </summary>
    public static void SendGiftTo(string receiver, int giftId, string rec1, string rec2, string transId)
    {
        var app = GlobalGameManager.instance;
        var payload = new
        {
            playerId = app?.playerPersonalDetails.playerId ?? "",
            userGiftId = giftId,
            otherPlayerId = receiver,
            receipt1 = rec1,
            receipt2 = rec2,
            transactionID = transId,
            gameSystemMsgUserId = double.TryParse(app?.sendingMsgGiftId, NumberStyles.Float, CultureInfo.InvariantCulture, out var message) ? message : 0,
        };
        if (MainMenuController.instance is { IsAlive: true } && MainMenuSocketController.instance is { IsAlive: true } menu)
        {
            menu.SendGiftRequest(payload);
        }
        else
        {
            SocketController.instance?.SendGift(payload);
        }
    }
}

/// <summary>The gift rows of the profile card, the request screen and the own profile, built one way.</summary>
public static class GiftRows
{
    public static Button? Press(Node row) => row.Find("Button")?.GetComponent<Button>();

    /// <summary>The store's price text of a video gift's product, or empty when the store knows none.</summary>
    public static string StorePrice(GiftData gift) => InAppIntegration.SharedInstance.GetProductPriceInString(gift.inAppTitle);

    /// <summary>Fills a row for a catalogue gift or a holding by its kind; the caption goes on its button.</summary>
    public static Node Build(Node row, GiftData gift, string caption, bool holding = false)
    {
        var icon = row.Find("bg/GiftIcon");
        icon?.Children.ElementAtOrDefault(0)?.SetActive(false);
        icon?.Children.ElementAtOrDefault(1)?.SetActive(false);
        row.Find("bg/txtVideoPrice")?.SetActive(false);
        if (Press(row) is { } button)
        {
            ProfileUi.SetCaption(button, caption);
        }

        ProfileUi.SetText(row, "TxtTitle", gift.GetTitle(ProfileUi.English));
        ProfileUi.LoadPicture(gift.image, icon?.GetComponent<Image>());
        var currency = row.Find("bg/icon");
        var amount = gift.coins.ToString(CultureInfo.InvariantCulture);
        if (holding)
        {
            if (currency?.GetComponent<Image>() is { } mark && gift.type is GiftKinds.Gold or GiftKinds.Diamond or GiftKinds.Video)
            {
                ProfileUi.SetCurrency(mark, gift.type);
            }

            ProfileUi.SetText(row, "bg/txtAmount", amount);
            return row;
        }

        switch (gift.type)
        {
            case GiftKinds.Gold or GiftKinds.Diamond:
                if (currency?.GetComponent<Image>() is { } mark)
                {
                    ProfileUi.SetCurrency(mark, gift.type);
                }

                ProfileUi.SetText(row, "bg/txtAmount", amount);
                break;
            case GiftKinds.Video:
                currency?.SetActive(false);
                row.Find("bg/txtAmount")?.SetActive(false);
                if (icon?.Children.ElementAtOrDefault(0) is { } value)
                {
                    value.SetActive(true);
                    if (value.GetComponent<Label>() is { } label)
                    {
                        Utility.UpdateRTLText(label, amount);
                    }
                }

                icon?.Children.ElementAtOrDefault(1)?.SetActive(true);
                row.Find("bg/txtVideoPrice")?.SetActive(true);
                ProfileUi.SetText(row, "bg/txtVideoPrice", StorePrice(gift));
                break;
        }

        return row;
    }
}
