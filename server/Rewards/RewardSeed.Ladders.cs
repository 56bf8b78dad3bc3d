/*
 * Holds the default tables for missions, the spin wheel, the reward tower and the free gold list,
 * as one part of the RewardSeed class. The values are set when the object is built and can be
 * replaced only then, because the properties are init-only. A mission is tied to its evidence by
 * its Activity text, which must equal a key in MissionRefereed or MissionClaims, or an entry in
 * ReportedActivities. SpinEndpoints reads the wheel's tables and limits; TowerEndpoints reads
 * Tower, and TowerWeek turns refereed counts into a score through Charms.
 */
using Brimvale.Server.Store;

namespace Brimvale.Server.Rewards;

/// <summary>
/// The numbers follow position (0, 1, 2), so a new kind belongs at the end; inserting one earlier
/// would change the number behind each later name.
/// </summary>
public enum MissionKind
{
    Beginer,
    Daily,
    Weekly,
}

/// <summary>A mission the lists are drawn from; its progress is whatever the back end saw of <see cref="Activity"/>.</summary>
public sealed record MissionTemplate(int Id, MissionKind Kind, string Activity, string Title, string TitleArabic, int Target, RewardPayout Reward);

/// <summary>One segment of the wheel: gold when <see cref="Minutes"/> is 0, video minutes otherwise.</summary>
public sealed record SpinSegment(int SpinId, int Gold, int Minutes);

/// <summary>
/// Charms is the week's total needed to open the step, not a price: claiming takes none away, so a
/// player with 450 charms may claim steps 1 to 4. Type is only a label sent to the client, while
/// what is paid comes from Reward.
/// </summary>
public sealed record TowerStep(int Id, int Charms, string Type, RewardPayout Reward);

/// <summary>
/// Target is left at 0 by rows that have no count to reach; AddFriends is the one row that sets it,
/// to 5.
/// </summary>
public sealed record FreeGoldActivity(int Id, string Activity, string Title, string TitleArabic, int Gold, int Diamond, int Target = 0);

public sealed partial class RewardSeed
{
    /// <summary>
    /// In each Reward the first numbers are gold, diamonds and video seconds, so mission 15 gives
    /// 150 gold and 60 seconds, and mission 22 gives 1500 gold, 2 diamonds and 5 minutes. Activity
    /// spellings such as "SpeenWheel" are lookup keys: changing one here without its entry in the
    /// tables below would cut the mission off from its progress. The same activity may serve
    /// several missions, as WinGame does for 1, 13 and 21, so Id is what tells them apart.
    /// </summary>
    public IReadOnlyList<MissionTemplate> Missions { get; init; } =
    [
        new(1, MissionKind.Beginer, "WinGame", "Win your first online game", "اربح أول مباراة على الإنترنت", 1, new(500, 2)),
        new(2, MissionKind.Beginer, "SpeenWheel", "Spin the {wheel}", "أدر {العجلة}", 1, new(200, 0)),
        new(3, MissionKind.Beginer, "ChangeTheme", "Change your board theme", "غيّر مظهر اللوحة", 1, new(300, 1)),
        new(4, MissionKind.Beginer, "ShareOnSocial", "Share the game", "شارك اللعبة", 1, new(200, 0)),
        new(11, MissionKind.Daily, "KillToken", "Capture 3 tokens", "اقتل 3 قطع", 3, new(300, 0)),
        new(12, MissionKind.Daily, "TokenReachHome", "Bring 4 tokens home", "أوصل 4 قطع إلى البيت", 4, new(300, 0)),
        new(13, MissionKind.Daily, "WinGame", "Win an online game", "اربح مباراة على الإنترنت", 1, new(400, 1)),
        new(14, MissionKind.Daily, "ClaimGoldChest", "Open the gold chest", "افتح الصندوق الذهبي", 1, new(200, 0)),
        new(15, MissionKind.Daily, "PlayLocalOneVsOne", "Play a local game", "العب مباراة محلية", 1, new(150, 0, 60)),
        new(16, MissionKind.Daily, "SendInGameGift", "Send a gift in a game", "أرسل هدية في مباراة", 1, new(150, 0)),
        new(17, MissionKind.Daily, "SpeenWheel", "Spin the wheel", "أدر العجلة", 1, new(100, 0)),
        new(21, MissionKind.Weekly, "WinGame", "Win 5 online games", "اربح 5 مباريات على الإنترنت", 5, new(2000, 5)),
        new(22, MissionKind.Weekly, "KillToken", "Capture 20 tokens", "اقتل 20 قطعة", 20, new(1500, 2, 300)),
        new(23, MissionKind.Weekly, "GetRocketInMagicMode", "Take 3 rockets in magic games", "خذ 3 صواريخ في المباريات السحرية", 3, new(1000, 3)),
        new(24, MissionKind.Weekly, "PlayLocalFourPlayer", "Play 3 four-player local games", "العب 3 مباريات محلية لأربعة لاعبين", 3, new(800, 0)),
    ];

    /// <summary>
    /// Missions holds seven Daily templates, so this should stay at seven or below for a list
    /// without repeats.
    /// </summary>
    public int DailyMissionsPerList { get; init; } = 4;

    /// <summary>The refereed actions that count for a mission activity.</summary>
    public IReadOnlyDictionary<string, string[]> MissionRefereed { get; init; } = new Dictionary<string, string[]>
    {
        ["KillToken"] = ["killTokenAnotherPlayer"],
        ["TokenReachHome"] = ["tokenReachToHome"],
        ["WinGame"] = ["winning1vs1", "winning1vs4"],
        ["GetRocketInMagicMode"] = ["rocket"],
        ["GetGoldenDiceInMagic"] = ["goldenDice"],
    };

    /// <summary>The claims the back end paid that count for a mission activity.</summary>
    public IReadOnlyDictionary<string, string> MissionClaims { get; init; } = new Dictionary<string, string>
    {
        ["SpeenWheel"] = "spin",
        ["ClaimGoldChest"] = "goldChest",
        ["ClaimArrivalChest"] = "arrival",
    };

    /// <summary>The activities only the client sees, reported one at a time.</summary>
    public IReadOnlySet<string> ReportedActivities { get; init; } = new HashSet<string>
    {
        "ShareOnSocial", "SendInGameGift", "GetSpotLightInNightLudo", "GetTorcheInNightLudo", "PlayLocalFourPlayer", "PlayLocalOneVsOne", "ChangeTheme",
    };

    /// <summary>
    /// ClaimSpin draws a position in this list, so adding, removing or repeating an entry changes
    /// the odds of the others. Segment 3 has 5 minutes and no gold, so it is sent as type 2 and
    /// pays 300 video seconds.
    /// </summary>
    public IReadOnlyList<SpinSegment> Spin { get; init; } =
    [
        new(1, 100, 0), new(2, 250, 0), new(3, 0, 5), new(4, 500, 0), new(5, 150, 0), new(6, 0, 10), new(7, 1000, 0), new(8, 50, 0),
    ];

    /// <summary>
    /// Fractions work, since this is a double: 0.5 is a wait of thirty minutes. The same value sets
    /// the cutoff in ClaimSpin and decides in MinusMinute whether a wait is still running.
    /// </summary>
    public double SpinHours { get; init; } = 24;

    /// <summary>Rewarded videos that may shorten one wait between spins.</summary>
    public int SpinVideosPerWait { get; init; } = 1;

    /// <summary>
    /// Steps are sent in list order, so keep Charms rising. Id becomes part of the weekly claim
    /// key, and changing one during a week would make a claimed step look unclaimed. A label may
    /// cover only part of the payout: step 4 is "gold" but also grants Dice fragments. The third
    /// payout number is in seconds, hence 10 * 60 for ten minutes.
    /// </summary>
    public IReadOnlyList<TowerStep> Tower { get; init; } =
    [
        new(1, 100, "gold", new(500, 0)),
        new(2, 200, "diamond", new(0, 5)),
        new(3, 300, "videoMinutes", new(0, 0, 10 * 60)),
        new(4, 450, "gold", new(1500, 0, 0, [new(StoreKind.Dice, 3, 2)])),
        new(5, 600, "diamond", new(0, 10, 0, [new(StoreKind.Token, 3, 3)])),
        new(6, 800, "gold", new(3000, 0, 0, [new(StoreKind.Bubble, 3, 4)])),
        new(7, 1000, "experiencePoint", new(0, 0, ExperiencePoints: 250)),
        new(8, 1200, "frame", new(0, 0, FrameId: 4)),
    ];

    /// <summary>Charms per refereed action in online matches, the tower's own rule.</summary>
    public IReadOnlyDictionary<string, int> Charms { get; init; } = new Dictionary<string, int>
    {
        ["winning1vs1"] = 50,
        ["winning1vs4"] = 80,
        ["killTokenAnotherPlayer"] = 10,
        ["tokenReachToHome"] = 5,
        ["rocket"] = 5,
        ["goldenDice"] = 5,
    };

    /// <summary>
    /// Activity names here are separate from the mission ones ("SpinWheel" against "SpeenWheel",
    /// "GoldChest" against "ClaimGoldChest"), so the two tables can't be matched on that text. Rows
    /// with zero gold and zero diamonds carry no amount of their own in this table.
    /// </summary>
    public IReadOnlyList<FreeGoldActivity> FreeGold { get; init; } =
    [
        new(1, "FaceBook", "Link your Facebook account", "اربط حساب فيسبوك", 500, 0),
        new(2, "Mobile", "Link your mobile number", "اربط رقم هاتفك", 500, 2),
        new(3, "Google", "Link your Google account", "اربط حساب جوجل", 500, 0),
        new(4, "Apple", "Link your Apple account", "اربط حساب آبل", 500, 0),
        new(5, "SpinWheel", "Spin the wheel every day", "أدر العجلة كل يوم", 0, 0),
        new(6, "DailyReward", "Collect the daily reward", "اجمع المكافأة اليومية", 0, 0),
        new(7, "GoldChest", "Open the gold chest", "افتح الصندوق الذهبي", 0, 0),
        new(8, "LevelUp", "Collect level rewards", "اجمع مكافآت المستوى", 0, 0),
        new(9, "AddFriends", "Add 5 friends", "أضف 5 أصدقاء", 1000, 5, 5),
        new(10, "ArravalChest", "Fill the arrival chest", "املأ صندوق الوصول", 0, 0),
        new(11, "Lucky7", "Play Lucky 7", "العب الحظ 7", 0, 0),
        new(12, "InviteFrieneds", "Invite your friends", "ادعُ أصدقاءك", 0, 0),
    ];
}
