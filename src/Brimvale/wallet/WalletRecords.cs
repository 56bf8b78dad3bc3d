/*
 * Holds the wallet's package catalogues as plain data: four reply envelopes, each with a success
 * value, a message and a list of package records. System.Text.Json fills public fields only when
 * its options include fields, so these types need such options to be read in full. SpecialPackData
 * is the one record that works on assignment, decoding its titles as they are set.
 */
using Brimvale.Core;

namespace Brimvale.Wallet;

/// <summary>A gold package: <c>goldGet</c> the base amount, <c>finalGold</c> what is bought, <c>amount</c> the sort key.</summary>
public sealed class InAppCoin
{
    public double goldId;
    public string goldTitle = "";
    public double goldGet;
    public string amountTitle = "";
    public double amount;
    public double discount;
    public double finalGold;
    public string inAppTitle = "";
}

/// <summary>A diamond package, with the same roles as a gold one.</summary>
public sealed class InAppDiamond
{
    public double diamondId;
    public string diamondTitle = "";
    public double diamondGet;
    public string amountTitle = "";
    public double amount;
    public double discount;
    public double finalDiamond;
    public string inAppTitle = "";
}

/// <summary>A video-minute package; <c>gold</c> is bonus gold, <c>purchaseType</c> 1 a package priced in gold.</summary>
public sealed class InAppVideoMinute
{
    public double videoMinuteId;
    public string minutes = "";
    public double purchaseGold;
    public double gold;
    public string amountTitle = "";
    public double amount;
    public double purchaseType;
    public string inAppTitle = "";

    /// <summary>
    /// Accepts whole numbers only: "30" gives 30, while "30.5", an empty text or a value beyond the
    /// int range gives 0.
    /// </summary>
    public int WholeMinutes() => int.TryParse(minutes, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 0;
}

/// <summary>A special pack; its titles arrive as Base64 and are kept decoded beside.</summary>
public sealed class SpecialPackData
{
    private string _title = "";
    private string _titleArabic = "";

    public double specialPackId;
    public double gold;
    public double diamond;
    public double videoMinutes;
    public double amount;
    public double discount;
    public double finalAmount;
    public double status;
    public string inAppTitle = "";

    public string title
    {
        get => _title;
        set
        {
            // A null title is stored as empty text, so the getter never returns null. Decoding
            // here keeps decodedTitle in step with the raw title, since nothing else sets it.
            _title = value ?? "";
            decodedTitle = Utility.FromBase64String(_title);
        }
    }

    public string titleArabic
    {
        get => _titleArabic;
        set
        {
            _titleArabic = value ?? "";
            decodedTitleArabic = Utility.FromBase64String(_titleArabic);
        }
    }

    /// <summary>
    /// Derived from title, so it is kept out of the JSON in both directions.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string decodedTitle { get; private set; } = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public string decodedTitleArabic { get; private set; } = "";

    /// <summary>
    /// Returns text decoded earlier by the setters; a title that was never set gives an empty
    /// string.
    /// </summary>
    public string GetSpecialTitle(bool IsEnglish) => IsEnglish ? decodedTitle : decodedTitleArabic;
}

public sealed class AllInappCoins
{
    public double success;
    public bool status;
    public string message = "";
    /// <summary>
    /// Starts as an empty list so that a reply without this key can still be enumerated; an
    /// explicit JSON null would replace it with null.
    /// </summary>
    public List<InAppCoin> data = [];
    public double firstBuyCoinsBonus;
    public double firstBuyDiamondBonus;
}

public sealed class AllInappDiamond
{
    public double success;
    public bool status;
    public string message = "";
    public List<InAppDiamond> data = [];
    public double firstBuyDiamondBonus;
    public double firstBuyCoinsBonus;
}

public sealed class AllInappVideoMinute
{
    public double success;
    public bool status;
    public string message = "";
    public List<InAppVideoMinute> data = [];
}

public sealed class AllSpecialPack
{
    public double success;
    public bool status;
    public string message = "";
    public List<SpecialPackData> data = [];
}
