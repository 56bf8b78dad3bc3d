namespace Brimvale.Account;

/// <summary>The attribution senders: the events the install-attribution service gets beside the analytics.</summary>
public static class AppsFlyerEventScript
{
    public static void SendAppsFlyerEvent_BuyPackage(FirebaseEvents mEventname, string mOrderId, string mPackName, string mBuyType, string mBuyAmount, string mCurrency) =>
        FirebaseEventScript.SendAttributionOfPackage(mEventname, mOrderId, mPackName, mBuyType, mBuyAmount, mCurrency);
}
