using System.Text.Json.Serialization;
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

// Entries of the start-up catalogues and social lists; catalogue texts travel as Base64.

public sealed class Tip
{
    public int tipsId;
    public string title = "";
    public string titleArabic = "";
}

public sealed class ExpPointAllocation
{
    public int experiencePintAllocationId;
    public string title = "";
    public string experienceVariable = "";
    public int classicModePoints;
    public int masterModePoints;
    public int quikModePoints;
    public int magicModePoints;
    public int status;
}

public sealed class Tags
{
    public int tagId;
    public string tagName = "";
    public string tagNameArabic = "";
    public string created = "";
}

public sealed class BadWord
{
    public int gameBadWordId;
    public string word = "";

    /// <summary>The word in plain text (it travels as Base64).</summary>
    [JsonIgnore]
    public string decodedWord => Utility.FromBase64String(word);
}

public sealed class GiftData
{
    /// <summary>The id of a received holding (received lists only); the key of its resale.</summary>
    public int userGiftBuyId;
    public int userGiftId;

    /// <summary>How many of this gift are held (received lists only).</summary>
    public int quantity;
    public string title = "";
    public string titleArabic = "";
    public double coins;
    public int type;
    public string image = "";
    public double videoMinutesAmount;
    public string inAppTitle = "";

    [JsonIgnore]
    public string decodedTitle => Utility.FromBase64String(title);

    [JsonIgnore]
    public string decodedTitleArabic => Utility.FromBase64String(titleArabic);

    public string GetTitle(bool IsEnglish) => IsEnglish ? decodedTitle : decodedTitleArabic;
}

public sealed class FrameData
{
    public int profileFrameId;

    /// <summary>The picture's name; the reply calls it "image" and the picture's address is the frame base URL followed by it.</summary>
    [JsonPropertyName("image")]
    public string imgName = "";

    public int type;
    public int amount;
    public int dayType;
    public int days;
    public int levelViseUnlock;
    public int level;
    public int isBuy;

    /// <summary>The downloaded picture, absent until it arrives (never part of the reply).</summary>
    [JsonIgnore]
    public Texture? frameSprite;
}

public sealed class TierData
{
    public int userTierAndColorId;
    public string title = "";
    public int startLevel;
    public int endLevel;

    /// <summary>Full address of the tier's background picture; a tier's look is its picture.</summary>
    public string image = "";
}

public sealed class LevelData
{
    public int xpToLevelId;
    public int xpLevelId;
    public int level;
    public int xp;
    public int gold;
    public int diamond;
    public int diceId;
    public int diceFragment;
    public int tokenId;
    public int tokenFragment;
    public int themeId;
    public int bubbleId;
    public int themeFragment;
    public int bubbleFragment;
    /// <summary>1 once the player has collected this level's reward.</summary>
    public int isCanClaimed;

    /// <summary>The fragments the level gives, by kind word, in the order they are shown; an item without an id gives none.</summary>
    public IEnumerable<(string Kind, int Id, int Count)> Fragments()
    {
        foreach (var (kind, id, count) in new[] { ("dice", diceId, diceFragment), ("token", tokenId, tokenFragment), ("bubble", bubbleId, bubbleFragment), ("theme", themeId, themeFragment) })
        {
            if (count >= 1 && id > 0)
                yield return (kind, id, count);
        }
    }

    /// <summary>The amounts and kinds the level gives, each text a list that begins with a comma (",500,2" and ",Gold,Dice").</summary>
    public (string Amounts, string Types) RewardTexts()
    {
        var amounts = new System.Text.StringBuilder();
        var types = new System.Text.StringBuilder();
        void Add(int amount, string type)
        {
            if (amount <= 0)
                return;
            amounts.Append(',').Append(amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            types.Append(',').Append(type);
        }

        Add(gold, "Gold");
        Add(diamond, "Diamond");
        foreach (var (kind, _, count) in Fragments())
            Add(count, char.ToUpperInvariant(kind[0]) + kind[1..]);
        return (amounts.ToString(), types.ToString());
    }
}

/// <summary>A friend, or an incoming friend request when its type is "Request"; the name is kept decoded.</summary>
public sealed class FriendData
{
    public long ludoFriendId;
    public string playerId = "";
    public string type = "";
    public int isRead;
    public int isOnline;
    public string profile_img = "";
    public string profileFrame = "";
    public string user_name = "";
    public int isGiftAvailable;
    public long lastTableId;
    public int isLike;
    public int profileFrameId;

    /// <summary>The note a request came with, as Base64 (the back end's extra key).</summary>
    public string message = "";
}

public sealed class SendRequestData
{
    public int ludoFriendId;
    public string playerId = "";
    public string type = "";
    public int isRead;
    public string user_name = "";
    public int isOnline;
    public string profile_img = "";
}

public sealed class BlockFriendId
{
    public int friendBlockListId;
    public string blockPlayerId = "";
    public string user_name = "";
    public string playerImage = "";
    public int profileFrameId;
    public string created = "";
}

/// <summary>One room theme: a background for the joined-room screen.</summary>
public sealed class ChatRoomTheme
{
    public int chatRoomThemeId;
    public string title = "";
    public string titleArabic = "";
    public int isSelected;
    public string imgUrl = "";

    [JsonIgnore]
    public Brimvale.Engine.Rendering.Texture? themeSprite;

    /// <summary>Setting it stores the address and downloads the picture; a failed download leaves none.</summary>
    public string image
    {
        get => imgUrl;
        set
        {
            imgUrl = value ?? "";
            if (imgUrl.Length > 0)
            {
                RecordLookups.RequestPicture(imgUrl, picture => themeSprite = picture);
            }
        }
    }
}
