namespace Brimvale.Server.Store;

public enum PurchaseOutcome
{
    Bought,
    AlreadyOwned,
    ShortBalance,
}

/// <summary>What each player owns of the store's items, their fragments and their saved selection.</summary>
public interface ICosmeticStore
{
    IReadOnlySet<int> Owned(long accountId, StoreKind kind);

    /// <summary>The fragments the player holds per item id; an item missing here holds its seeded start.</summary>
    IReadOnlyDictionary<int, int> Fragments(long accountId, StoreKind kind);

    /// <summary>Charges the item's own price and records the ownership, both or neither.</summary>
    PurchaseOutcome Buy(long accountId, StoreItem item);

    /// <summary>Keeps the player's selection text as the player record and the match lists return it.</summary>
    void SaveSelection(long accountId, string text);
}
