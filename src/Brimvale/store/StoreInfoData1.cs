using Brimvale.Core;
using Brimvale.Engine.Rendering;

namespace Brimvale.Store;

/// <summary>One cosmetic item as the back end offers it to the player.</summary>
public class StoreInfoData1
{
    public int id;
    /// <summary>The kind word: "dice", "token", "bubble" or "theme".</summary>
    public string name = "";
    /// <summary>The title as received (Base64 of its UTF-8 text).</summary>
    public string title = "";
    public string image = "";
    /// <summary>The price in diamonds as integer text.</summary>
    public string diamond = "0";
    public int level;
    public int isBuy;
    public int isLock;
    public Texture? img;
    public string? blueTokenUrl;
    public string? yellowToeknUrl;
    public string? grennTokenUrl;
    public string? redTokenUrl;
    public string? boardUrl;
    public string? boardBgUrl;
    public int fragment;
    public int currentFragment;
    public bool isSelected;
}

/// <summary>A store page's item: the catalogue's item with its titles decoded in both languages.</summary>
public sealed class StoreInfoData : StoreInfoData1
{
    public string decodedTitle = "";
    public string decodedTitleArabic = "";

    public string titleArabic
    {
        set => decodedTitleArabic = Utility.FromBase64String(value);
    }

    public string GetTitle(bool isEnglish) => isEnglish ? decodedTitle : decodedTitleArabic;
}

/// <summary>One kind's list of items and the base address of their pictures.</summary>
public sealed class InstantateInfoData1
{
    public List<StoreInfoData1> dataList = [];
    public string imgUrl = "";
}
