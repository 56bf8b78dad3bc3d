using System.Text.Json.Nodes;
using Brimvale.Account;
using Brimvale.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Store;

namespace Brimvale.Wallet;

public sealed partial class NewInAppScript
{
    /// <summary>
    /// The back end's answer to a purchase report. It reaches the player whether or not a wallet screen is still
    /// shown: the toast, the sound and the claim pop-up of what was credited, then the player record read again.
    /// The amounts are the reported purchase's own (the store's remembered ones when none are given).
    /// </summary>
    public static void OnPurchaseReport(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage, PurchaseAmounts? amounts)
    {
        var wallet = Insatnce is { IsAlive: true } shown ? shown : null;
        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (ShowError(isShowErrorMessage, serverResponse, errorMessage))
            return;
        wallet?.Invoke(wallet.CloseLoading, LoadingCloseDelay);
        var billing = InAppIntegration.SharedInstance;
        amounts ??= new PurchaseAmounts(billing.purchasingCoin, billing.purchasingDiamond, billing.purchasingVideo, billing.purchasingItemName, billing.payingAmount);
        var reply = Json.Parse(serverResponse) as JsonObject;
        var texts = GameText.gameTextData.walletText;
        if (JsonRead.Int(reply, "success", 0) != 1)
        {
            // A purchase credited already, delivered again after its answer was lost, is not a failure to the player.
            if (JsonRead.Text(reply, "reason", "") != "replayed")
                CustomToastMessage.instance?.ShowNormalToastMessage(true, Or(texts.failedToPurchaseText, "Transaction failed"));
            Log.Info("No Record Found");
            return;
        }

        var gold = (int)Math.Truncate(amounts.Coin);
        var claim = ClaimAmountScript.instance is { IsAlive: true } popUp ? popUp : null;
        string toast;
        string kind;
        switch (requestType)
        {
            case RequestType.BuyGold:
                (toast, kind) = (Or(texts.coinPurchase, "Gold has been purchased"), "Gold");
                claim?.ShowCoinClaim(true, gold, null, null);
                break;
            case RequestType.BuyDiamond:
                (toast, kind) = (Or(texts.diamondPurchase, "Diamond has been purchased"), "Diamond");
                claim?.ShowDiamondClaim(true, amounts.Diamond, null, null);
                break;
            case RequestType.BuyVideoPackage:
                (toast, kind) = (Or(texts.VideoPackagePurchase, "Purchase Successful for Video Package"), "Video_Minute");
                if (gold == 0 && amounts.Video != 0)
                    claim?.ShowVideoClaim(true, amounts.Video, null, null);
                else if (gold != 0 && amounts.Video == 0)
                    claim?.ShowCoinClaim(true, gold, null, null);
                else
                    claim?.ShowCoinVideoClaim(true, gold, amounts.Video, null, null);
                break;
            default:
                (toast, kind) = (Or(texts.SpecialPackagePurchase, "Package has been purchased"), "Special_Pack");
                claim?.ShowCoinVideoDiamondClaim(true, amounts.Coin, amounts.Diamond, amounts.Video, true, null, null, null);
                break;
        }

        CustomToastMessage.instance?.ShowNormalToastMessage(true, toast);
        SoundManager.instance?.PlaySound(Sounds.InAppSuccess);
        GlobalGameManager.instance?.FetchUserData();
        FirebaseEventScript.SendFireBaseEvent_BuyItems(FirebaseEvents.buy_accessories, kind, amounts.ItemName, "completed", "NA", amounts.PayingAmount);
    }

    /// <summary>An error text or an empty reply, shown in the message pop-up; true when handling stops there.</summary>
    private static bool ShowError(bool isShowErrorMessage, string serverResponse, string errorMessage)
    {
        if (!isShowErrorMessage)
            return false;
        if (!string.IsNullOrEmpty(errorMessage))
        {
            MainMenuController.instance?.ShowMessage(errorMessage, null, "OK");
            return true;
        }

        if (string.IsNullOrEmpty(serverResponse))
        {
            MainMenuController.instance?.ShowMessage(Or(GameText.gameTextData.errorText.responseNotFound, "Server response not found."), null, "OK");
            return true;
        }

        return false;
    }
}
