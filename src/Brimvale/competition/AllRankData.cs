using System.Globalization;

namespace Brimvale.Competition;

/// <summary>A rank-list reply (Global, Billionaire, Legend Star) as the arrow design keeps it.</summary>
public sealed class AllRankData
{
    public List<GlobalPlayerData> selfdata = [];
    public List<GlobalPlayerData> data = [];
    public string imgPhotoUrl = "";
    public string imgUploadUrl = "";
    public string imgFrame = "";

    /// <summary>A stock photo is under the photo base, an uploaded one under the upload base; an empty name has no picture.</summary>
    public string PictureUrl(GlobalPlayerData row) =>
        string.IsNullOrEmpty(row.profile_img) ? "" : (row.profilePhotoId != 0 ? imgPhotoUrl : imgUploadUrl) + row.profile_img;

    public string FrameUrl(GlobalPlayerData row) => string.IsNullOrEmpty(row.profileFrame) ? "" : imgFrame + row.profileFrame;
}

/// <summary>One row of a rank list; the own entry has the same fields.</summary>
public sealed class GlobalPlayerData
{
    public int id;
    public string playerId = "";
    public string user_name = "";
    public int coins;
    public string profile_img = "";
    public string profileFrame = "";
    public int profilePhotoId;
    public int profileFrameId;
    public int totalGoldDiamondsData;
    public int star;
    public int league;
    public string country_name = "";
    public int subscription;
    public string rank = "";

    /// <summary>Gold and diamonds as text; an empty text is 0.</summary>
    public string? totalGoldDiamond
    {
        get => totalGoldDiamondsData.ToString(CultureInfo.InvariantCulture);
        set => totalGoldDiamondsData = string.IsNullOrEmpty(value) ? 0 : int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
