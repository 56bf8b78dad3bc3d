using Brimvale.Engine.Rendering;

namespace Brimvale.Store;

/// <summary>
/// The cosmetic items a player uses, saved whole on the back end as one JSON text: the chosen dice, token set,
/// bubble and board with their picture names and base addresses, the token set's four colour pictures and the
/// board's pictures. A new record has every number 0 and every text absent.
/// </summary>
public abstract class SelectedItemsRecord
{
    public int diceIndex;
    public int tokenIndex;
    public int bubbleIndex;
    public int themeIndex;
    public int diceId;
    public string? diceName;
    public string? diceUrl;
    public int tokenId;
    public string? tokenName;
    public string? tokenUrl;
    public int bubbleId;
    public string? bubbleName;
    public string? bubbleUrl;
    public int themeId;
    public string? themeName;
    public string? themeUrl;
    public int profileFrameId;
    public int profilepicId;
    public string? blueImg;
    public string? yellowImg;
    public string? greenImg;
    public string? redImg;
    public string? boardImg;
    public string? backgroundImg;

    /// <summary>The token set's picture for a seat colour (0 blue, 1 yellow, 2 green, 3 red).</summary>
    public string? TokenImageOf(int colour) => (colour & 3) switch
    {
        0 => blueImg,
        1 => yellowImg,
        2 => greenImg,
        _ => redImg,
    };

    public int IdOf(string kind) => kind switch
    {
        StoreItemReader.Dice => diceId,
        StoreItemReader.Token => tokenId,
        StoreItemReader.Bubble => bubbleId,
        StoreItemReader.Theme => themeId,
        _ => 0,
    };

    public string? NameOf(string kind) => kind switch
    {
        StoreItemReader.Dice => diceName,
        StoreItemReader.Token => tokenName,
        StoreItemReader.Bubble => bubbleName,
        StoreItemReader.Theme => themeName,
        _ => null,
    };

    public int IndexOf(string kind) => kind switch
    {
        StoreItemReader.Dice => diceIndex,
        StoreItemReader.Token => tokenIndex,
        StoreItemReader.Bubble => bubbleIndex,
        StoreItemReader.Theme => themeIndex,
        _ => 0,
    };

    public void SetId(string kind, int id)
    {
        switch (kind)
        {
            case StoreItemReader.Dice: diceId = id; break;
            case StoreItemReader.Token: tokenId = id; break;
            case StoreItemReader.Bubble: bubbleId = id; break;
            case StoreItemReader.Theme: themeId = id; break;
        }
    }

    public void SetName(string kind, string? name)
    {
        switch (kind)
        {
            case StoreItemReader.Dice: diceName = name; break;
            case StoreItemReader.Token: tokenName = name; break;
            case StoreItemReader.Bubble: bubbleName = name; break;
            case StoreItemReader.Theme: themeName = name; break;
        }
    }

    public void SetUrl(string kind, string? url)
    {
        switch (kind)
        {
            case StoreItemReader.Dice: diceUrl = url; break;
            case StoreItemReader.Token: tokenUrl = url; break;
            case StoreItemReader.Bubble: bubbleUrl = url; break;
            case StoreItemReader.Theme: themeUrl = url; break;
        }
    }

    public void SetIndex(string kind, int index)
    {
        switch (kind)
        {
            case StoreItemReader.Dice: diceIndex = index; break;
            case StoreItemReader.Token: tokenIndex = index; break;
            case StoreItemReader.Bubble: bubbleIndex = index; break;
            case StoreItemReader.Theme: themeIndex = index; break;
        }
    }

    /// <summary>A token set's four colour pictures, or a board's board and background pictures.</summary>
    public void SetPictures(StoreInfoData1 item)
    {
        if (item.name == StoreItemReader.Token)
        {
            blueImg = item.blueTokenUrl;
            yellowImg = item.yellowToeknUrl;
            greenImg = item.grennTokenUrl;
            redImg = item.redTokenUrl;
        }
        else if (item.name == StoreItemReader.Theme)
        {
            boardImg = item.boardUrl;
            backgroundImg = item.boardBgUrl;
        }
    }

    /// <summary>The chosen bubble's picture address, or null when none is named.</summary>
    public string? BubblePicture() => string.IsNullOrEmpty(bubbleName) || string.IsNullOrEmpty(bubbleUrl) ? null : bubbleUrl + bubbleName;
}

/// <summary>The local player's selection.</summary>
public sealed class SetPlayerSelectedItemsId : SelectedItemsRecord;

/// <summary>Another player's selection, as a match seat keeps it.</summary>
public sealed class SetPlayerUsingItemsId : SelectedItemsRecord;

/// <summary>The pictures of the local player's selection and profile, as the hub downloads them.</summary>
public sealed class SetPlayerSelectedItemSprites
{
    public Texture? diceSprite;
    public Texture? tokenSprite;
    public Texture? bubbleSprite;
    public Texture? themeSprite;
    public Texture? profilePicSprite;
    public Texture? profileFrameSprite;
}

/// <summary>A downloaded picture with the name it is looked up by ("board" or "bg") and its address.</summary>
public sealed record NamedPicture(string Name, Texture Picture, string Url);
