namespace Brimvale.Server.Wallet;

/// <summary>What a paid package adds to a balance: gold, diamonds and video seconds.</summary>
public sealed record PackageCredit(long Gold, long Diamond, double VideoSeconds);

/// <summary>Where an order stands: issued and waiting for its report, credited (or spent on a gift), or refused.</summary>
public enum OrderState
{
    Pending,
    Credited,
    Refused,
}

/// <summary>One order of the recharge history.</summary>
public sealed record OrderRow(string OrderId, string ProductId, string Kind, string Price, string Currency, OrderState State, string Created);

public enum CreditOutcome
{
    Credited,
    AlreadyCredited,
    Refused,
    NoSuchOrder,
}

public enum GoldPurchaseOutcome
{
    Bought,
    ShortBalance,
}

/// <summary>
/// The ledger of store orders, shared with the video gifts that spend them: each order issued once, credited or
/// spent at most once, in the same transaction as the balances it moves.
/// </summary>
public interface IWalletStore
{
    void AddOrder(string orderId, long accountId, string productId, WalletKind kind, string price, string currency);

    OrderState? State(string orderId, long accountId);

    /// <summary>Credits a pending order of this account and product, with its consumption, in one transaction.</summary>
    CreditOutcome Credit(string orderId, long accountId, string productId, PackageCredit credit);

    /// <summary>Marks a pending order refused; false when it is not pending.</summary>
    bool Refuse(string orderId, long accountId);

    /// <summary>A package priced in gold: the price taken and the package credited at once; a retry is answered from the first.</summary>
    (GoldPurchaseOutcome Outcome, string? EarlierReply) BuyWithGold(long accountId, long goldPrice, PackageCredit credit, string reference, string requestId,
        Func<GoldPurchaseOutcome, string> reply);

    /// <summary>An account's orders, newest first, one page.</summary>
    List<OrderRow> History(long accountId, int page, int pageSize);
}
