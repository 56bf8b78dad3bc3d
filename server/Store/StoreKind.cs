namespace Brimvale.Server.Store;

/// <summary>The four kinds of cosmetic item; the word names the kind on the wire and prefixes its id key.</summary>
public enum StoreKind
{
    Dice,
    Token,
    Bubble,
    Theme,
}

public static class StoreKinds
{
    public static readonly StoreKind[] All = [StoreKind.Dice, StoreKind.Token, StoreKind.Bubble, StoreKind.Theme];

    public static string Word(this StoreKind kind) => kind switch
    {
        StoreKind.Dice => "dice",
        StoreKind.Token => "token",
        StoreKind.Bubble => "bubble",
        _ => "theme",
    };

    /// <summary>The item's id key in replies, purchases and the selection ("diceId").</summary>
    public static string IdKey(this StoreKind kind) => kind.Word() + "Id";

    public static StoreKind? FromWord(string word) => All.Cast<StoreKind?>().FirstOrDefault(k => k!.Value.Word() == word);
}
