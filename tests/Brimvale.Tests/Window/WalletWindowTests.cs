/*
 * Walks a single booted window through the purchase screens in one long sequence, where each step
 * starts from the screen the step before left open. Buttons and items are triggered by direct
 * calls, RunUntil then draws frames until the expected node or screen appears, and Screenshot
 * saves the result under a name ending in the window's suffix. The asserts check that screens
 * arrive in time; the pictures themselves are not compared with anything.
 */
using Brimvale.Core;
using Brimvale.Engine.Hosting;
using Brimvale.Engine.Storage;
using Brimvale.Menu;
using Brimvale.Platform;
using Brimvale.Server;
using Brimvale.Store;
using Brimvale.Wallet;
using static Brimvale.Tests.Window.WindowFrames;

namespace Brimvale.Tests.Window;

/// <summary>The wallet, its purchase sheet, the claim after a purchase, the older wallet and the recharge history, drawn in both languages.</summary>
[Trait("Category", "Window")]
public sealed class WalletWindowTests
{
    private const string AppToken = "wallet-window-app-token";

    [Theory]
    [InlineData(LanguageType.English)]
    [InlineData(LanguageType.Arabic)]
    public async Task The_wallet_screens_draw_in_a_window(LanguageType language)
    {
        // The language is part of the device id, for example "wallet-window-English", so the two
        // cases do not share a guest.
        var device = "wallet-window-" + language;
        await using var window = await HubWindow.OpenAsync(AppToken, device, language);
        var server = window.Server;
        var suffix = window.Suffix;
        var host = window.Host;
        // Boot also waits for the products, because the wallet opened below is expected to list
        // items from them.
        window.Boot(alsoUntil: () => InAppIntegration.SharedInstance.HasProducts);
        // A condition that is never true makes RunUntil a plain pause that keeps drawing, here for
        // one second; its false result is ignored on purpose.
        RunUntil(host, () => false, 1);
        var menu = MainMenuController.instance!;
        MenuHandller.instance!.OnClickOnButton("walletGold");
        // Waits for content and not just for the screen, since specialItems[0] is indexed further
        // down.
        Assert.True(RunUntil(host, () => NewInAppScript.Insatnce is { IsAlive: true } w && w.videoContainer.Children.Count > 0 && w.specialItems.Count > 0, 30), "no wallet");
        var wallet = NewInAppScript.Insatnce!;
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "wallet-gold" + suffix);
        wallet.OnNext();
        RunUntil(host, () => false, 1);
        Screenshot(host, "wallet-diamonds" + suffix);
        wallet.OnNext();
        RunUntil(host, () => false, 1);
        Screenshot(host, "wallet-video" + suffix);

        wallet.specialItems[0].ActionOnBuy();
        RunUntil(host, () => false, 1);
        Screenshot(host, "wallet-special-detail" + suffix);
        // The detail is hidden directly, then two OnPrevious calls undo the two OnNext calls
        // above, so the gold page is showing again before its item is bought.
        wallet.SpecialBuyScreen.SetActive(false);
        wallet.OnPrevious();
        wallet.OnPrevious();
        RunUntil(host, () => false, 1);

        wallet.goldContainer.Children[2].GetComponent<InAppItemScript>()!.ActionOnBuy();
        Assert.True(RunUntil(host, () => host.Root.Find(PurchaseSheet.NodeName) is { IsAlive: true }, 10), "no sheet");
        RunUntil(host, () => false, 1);
        Screenshot(host, "wallet-purchase-sheet" + suffix);
        host.Root.Find(PurchaseSheet.NodeName)!.FindDeep("Confirm")!.GetComponent<Brimvale.Engine.Ui.Button>()!.Click();
        Assert.True(RunUntil(host, () => ClaimAmountScript.instance is { IsAlive: true } c && c.ScreenObj.ActiveSelf, 30), "no claim");
        RunUntil(host, () => false, 0.8);
        Screenshot(host, "wallet-claim" + suffix);
        ClaimAmountScript.instance!.OnClaimButton();
        // Draws for one second longer than ClaimHideSeconds, so the claim's hiding time has passed
        // before the next purchase starts.
        RunUntil(host, () => false, ClaimAmountScript.ClaimHideSeconds + 1);

        wallet.diamondContainer.Children[0].GetComponent<InAppItemScript>()!.ActionOnBuy();
        // The sheet is found by the same node name as the first one, so that one must be gone by
        // now for this wait to prove anything.
        Assert.True(RunUntil(host, () => host.Root.Find(PurchaseSheet.NodeName) is { IsAlive: true }, 10), "no second sheet");
        RunUntil(host, () => false, 0.5);
        host.Root.Find(PurchaseSheet.NodeName)!.FindDeep("Cancel")!.GetComponent<Brimvale.Engine.Ui.Button>()!.Click();
        Assert.True(RunUntil(host, () => menu.IsScreenActive(MainMenuScreens.Message), 10), "no failure message");
        RunUntil(host, () => false, 1);
        Screenshot(host, "wallet-transaction-failed" + suffix);
        menu.DestroyScreen(MainMenuScreens.Message);
        menu.DestroyScreen(MainMenuScreens.Wallet);
        RunUntil(host, () => false, 1);

        // The older wallet's template, where the wallet screen would stand.
        menu.walletElements = WalletElement.GOLD;
        var older = WalletHandler.Build(language);
        // The layer enum value is the index into screenLayers, which puts this node on the layer
        // the menu uses for its Wallet screen.
        older.SetParent(menu.screenLayers[(int)MainMenuController.GetScreenLayer(MainMenuScreens.Wallet)]);
        Assert.True(RunUntil(host, () => older.GetComponent<WalletHandler>()!.goldContainer.Children.Count > 0, 30), "no older wallet");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "wallet-older" + suffix);
        // This node was built here and not opened through the menu, so it is destroyed directly
        // instead of with DestroyScreen.
        Brimvale.Engine.Core.Node.Destroy(older);
        RunUntil(host, () => false, 0.5);

        MenuHandller.instance!.OnClickOnButton("gameRecord_Withdraw");
        Assert.True(RunUntil(host, () => TransactionRecord.instance is { IsAlive: true }, 10), "no records");
        RunUntil(host, () => false, 1);
        TransactionRecord.instance!.OnClickOnButton("history");
        // The instance is read again on each frame, and the picture waits for at least one history
        // row.
        Assert.True(RunUntil(host, () => TransactionRecord.instance!.historyContainer.Children.Count > 0, 30), "no history");
        RunUntil(host, () => false, 1.5);
        Screenshot(host, "wallet-history" + suffix);
    }
}
