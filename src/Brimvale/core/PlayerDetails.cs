using System.Globalization;
using System.Text.Json.Serialization;
using Brimvale.Engine.Rendering;
using Brimvale.Store;

namespace Brimvale.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerDetails
{
    public string? userId;
    public string? playerId;
    public string? userName;
    public string? imgUrl;
    [JsonIgnore]
    public Texture? profileImage;
    [JsonIgnore]
    public Texture? profileFrame;
    public BoardColors boardColor;
    public bool isPlayerLeft;
    public int playerLife;
    public int randomBoosterValue = -1;
    public int choiceBoosterValue = -1;
    public int winnerPosition = 4;
    public bool isTurn;
    public bool isMyTeam;
    public int killCount;
    public string? lastSpinClaimedTime;
    public string? lastDailyRewardClaimeTime;
    public double availableDiamond;
    public int totalBuyUndoTokenDiamond;
    public string? selectedDiceTokenBubbleTheme;

    public SetPlayerUsingItemsId setPlayerUsingItemsId = new();
    public bool IsBot;

    /// <summary>
    /// Setting it keeps the address and fetches the picture; the picture replaces <see cref="profileImage"/>
    /// only when the seat already shows one (a seat still without a picture keeps none).
    /// </summary>
    public string? imageUrl
    {
        get => imgUrl;
        set
        {
            imgUrl = value;
            if (string.IsNullOrEmpty(value))
            {
                return;
            }

            RecordLookups.RequestPicture(value, picture =>
            {
                if (picture is { IsDisposed: false, Width: > 0, Height: > 0 } && profileImage != null)
                {
                    profileImage = picture;
                }
            });
        }
    }

    public DateTime? LastSpinClaimedTime => Utility.ParseDateTime(lastSpinClaimedTime);

    public DateTime? LastDailyRewardClaimeTime => Utility.ParseDateTime(lastDailyRewardClaimeTime);

    /// <summary>The seat's id in the match's voice channel; 0 when the user id is not a 32-bit number.</summary>
    public uint GetVoiceUserId() =>
        uint.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
