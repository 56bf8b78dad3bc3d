/*
 * Pins down the reward screens' calculations and lookups as plain function calls, with no game or
 * server running. Most cases are tables of input and expected result, and many carry a sentence
 * that is printed when they fail. The mission names are matched as the exact text, odd spellings
 * included, so renaming one in the code breaks its lookup.
 */
using Brimvale.Core;
using Brimvale.Rewards;

namespace Brimvale.Tests.Rewards;

/// <summary>The rules the reward screens draw by: progress bars, routing, the wheel's clock, the bonus flight, the tower's fills and the free-gold rows.</summary>
public sealed class RewardRulesTests
{
    /// <summary>
    /// The fill is progress over target, 30 / 300 = 0.1, and stops at 1: 9 of 3 is shown as 3/3.
    /// Call missions are written as time, with plain seconds below a minute and minutes with
    /// seconds from there on.
    /// </summary>
    [Theory]
    [InlineData("half a minute of a five-minute call fills a tenth", "VideoCallFriend", 30, 300, "30s/5m", 0.1)]
    [InlineData("two minutes of five fill 0.4", "VideoCallFriend", 120, 300, "02:00s/5m", 0.4)]
    [InlineData("a count shows its part", "KillToken", 2, 4, "2/4", 0.5)]
    [InlineData("progress past the target stops at it", "KillToken", 9, 3, "3/3", 1)]
    public void A_mission_bar(string why, string activity, int progress, int target, string text, double fill)
    {
        var (shown, filled) = MissionData.Progress(activity, progress, target);

        Assert.True(text == shown, why);
        Assert.Equal(fill, filled, 3);
    }

    /// <summary>
    /// A null result means the press raises no hub event, which holds for an unknown name as well
    /// as for some known missions.
    /// </summary>
    [Theory]
    [InlineData("ChangeProfileName", "profile1")]
    [InlineData("KillToken", "online")]
    [InlineData("WinNight", "night")]
    [InlineData("PlayLocalFourPlayer", "Private")]
    [InlineData("ShareOnSocial", "share")]
    [InlineData("VideoCallFriend", null)]
    [InlineData("PlayLucky7", "7lucky")]
    [InlineData("BuyMinutes", "walletMinutes")]
    [InlineData("BuyGold", "walletGold")]
    [InlineData("BuyDiamonds", "walletDiamond")]
    [InlineData("SpeenWheel", "SpinWheel")]
    [InlineData("CreatechatRoom", "roomChat")]
    [InlineData("ClaimGoldChest", null)]
    [InlineData("BuyToken", null)]
    [InlineData("Unknown", null)]
    public void A_missions_press_raises_the_hub_event_of_its_set(string activity, string? hubEvent) =>
        Assert.Equal(hubEvent, MissionData.HubEvent(activity));

    /// <summary>
    /// The preset is read as seats, mode and magic. The cases with Master in the name give mode 1,
    /// those with Quick give 2 and the others 0. A name without a seat count, such as
    /// PlayGameQuick, gives the setting without four seats.
    /// </summary>
    [Theory]
    [InlineData("PlayFourPlayerQuickMagic", true, 2, true)]
    [InlineData("PlayFourPlayerMasterMagic", true, 1, true)]
    [InlineData("WinFourPlayerQuick", true, 2, false)]
    [InlineData("PlayFourPlayerMaster", true, 1, false)]
    [InlineData("PlayGameFourPlayer", true, 0, false)]
    [InlineData("PlayFourPlayerClassicMagic", true, 0, true)]
    [InlineData("PlayOneVsOneMasterMagic", false, 1, true)]
    [InlineData("PlayOneVsOneQuickMagic", false, 2, true)]
    [InlineData("WinOneVsOneMaster", false, 1, false)]
    [InlineData("PlayGameQuick", false, 2, false)]
    [InlineData("GetRocketInMagicMode", false, 0, true)]
    public void An_online_mission_pre_selects_its_match(string activity, bool fourSeats, int mode, bool magic) =>
        Assert.Equal((fourSeats, mode, magic), MissionData.OnlinePreset(activity));

    [Theory]
    [InlineData("ChangeTheme", 3, true)]
    [InlineData("BuyBoard", 4, false)]
    [InlineData("BuyBubble", 2, true)]
    [InlineData("BuyToken", 1, true)]
    public void A_store_mission_opens_its_store_page(string activity, int page, bool next) =>
        Assert.Equal((page, next), MissionData.StorePage(activity));

    /// <summary>
    /// Null keeps a mission that has no preset or page apart from one whose preset is simply mode
    /// 0.
    /// </summary>
    [Fact]
    public void Missions_without_a_preset_or_a_page_set_nothing()
    {
        Assert.Null(MissionData.OnlinePreset("KillToken"));
        Assert.Null(MissionData.StorePage("BuyDice"));
    }

    /// <summary>
    /// Hours are not wrapped at 24: 26 * 3600 - 1 seconds is 25:59:59, where an ordinary clock
    /// format would show 01:59:59.
    /// </summary>
    [Theory]
    [InlineData("a wait past a day reads in total hours", 26 * 3600 - 1, "25:59:59")]
    [InlineData("under an hour", 59 * 60 + 5, "00:59:05")]
    public void The_spin_wait_clock(string why, int seconds, string clock) =>
        Assert.True(clock == SpinWheelScreen.Clock(TimeSpan.FromSeconds(seconds)), why);

    /// <summary>
    /// Shares are rounded down, so the flight can fall short of the amount: 10 * 19 = 190 of 199,
    /// and 15 * 13 = 195 of 200. The number of steps changes between these two amounts.
    /// </summary>
    [Theory]
    [InlineData(199, 10, 19)]
    [InlineData(200, 15, 13)]
    public void The_bonus_flies_its_gold_in_whole_shares(int amount, int steps, int part) =>
        Assert.Equal((steps, part), BonusScript.CoinSteps(amount));

    /// <summary>
    /// The fill is the part of the way from the previous step to this one: (150 - 100) / (200 -
    /// 100) = 0.5. It is held between 0 and 1 for steps already passed or not yet begun.
    /// </summary>
    [Theory]
    [InlineData("a step passed is full", 150, 100, 0, 1)]
    [InlineData("the step being climbed fills from the one before", 150, 200, 100, 0.5)]
    [InlineData("a step further up is empty", 150, 300, 200, 0)]
    [InlineData("a step exactly reached is full", 200, 200, 100, 1)]
    public void A_tower_steps_fill(string why, int charms, int threshold, int previous, double fill) =>
        Assert.True(Math.Abs(fill - RewardData.Fill(charms, threshold, previous)) < 1e-6, why);

    /// <summary>
    /// A kind is left out when its amount is zero, and fragments also when their item id is zero.
    /// Each kept entry starts with a comma, so both texts begin with one and their positions match.
    /// </summary>
    [Theory]
    [InlineData("gold and dice fragments", 500, 0, 3, 2, 0, 0, ",500,2", ",Gold,Dice")]
    [InlineData("every kind, in its order", 100, 5, 3, 2, 4, 1, ",100,5,2,1", ",Gold,Diamond,Dice,Theme")]
    [InlineData("fragments without an item give nothing", 0, 7, 0, 3, 0, 2, ",7", ",Diamond")]
    public void A_level_reward_is_reported_with_its_amounts_and_kinds(string why, int gold, int diamond, int diceId, int dice, int themeId, int theme, string amounts, string types) =>
        Assert.True((amounts, types) == new LevelData { gold = gold, diamond = diamond, diceId = diceId, diceFragment = dice, themeId = themeId, themeFragment = theme }.RewardTexts(), why);

    /// <summary>
    /// 90061 seconds is 86400 + 3600 + 60 + 1, one of each unit, so a swapped or dropped unit would
    /// show.
    /// </summary>
    [Fact]
    public void The_tower_countdown_writes_days_hours_minutes_and_seconds() =>
        Assert.Equal("Ends in 01 d 01 h 01 m 01 s", RewardTowerManager.EndsIn(90061));

    /// <summary>
    /// Builds a list entry with only the fields StateOf needs; the reward is fixed at 100 because
    /// no case depends on it.
    /// </summary>
    private static FreeGoldDataList Row(string activity, int claimed = 0, int target = 0) =>
        new() { activity = activity, isclaimed = claimed, targate = target, reward = 100 };

    [Theory]
    [InlineData("a guest with a mobile number is asked to link", "Mobile", 0, "501234567", 0, 0, "btnLinkAccount", false, false)]
    [InlineData("a linked number collects, marked", "Mobile", 1, "501234567", 0, 0, "btnCollect", true, true)]
    [InlineData("a collected link has no marker", "Mobile", 1, "501234567", 1, 0, "btnCollect", true, false)]
    [InlineData("friends short of the target add friends", "AddFriends", 0, "", 0, 4, "btnAddFriend", false, false)]
    [InlineData("five of five friends collect, marked", "AddFriends", 0, "", 0, 5, "btnCollect", true, true)]
    [InlineData("Lucky 7 goes to play", "Lucky7", 0, "", 0, 0, "btnGoPlay", false, false)]
    [InlineData("the arrival chest plays on", "ArravalChest", 0, "", 0, 0, "btnPlayNow", false, false)]
    [InlineData("an unknown row has no button", "Apple", 0, "", 0, 0, null, false, false)]
    public void A_free_gold_row(string why, string activity, int registration, string mobile, int claimed, int friends,
        string? caption, bool claims, bool marker)
    {
        // The state depends on the player record as well as the row. In the first case a number is
        // present but the registration type is 0, so the number alone does not count as linked.
        var hub = new FreeGoldScreenScript
        {
            playerPersonalDetails = new PlayerPersonalDetails { registrationType = (LoginType)registration, mobileNo = mobile },
        };

        // Each case uses a target of 5, so 4 friends fall short and 5 are enough.
        var state = hub.StateOf(Row(activity, claimed, 5), friends);

        Assert.True(new FreeGoldScreenScript.RowState(caption, claims, marker) == state, why);
    }

    /// <summary>
    /// Google comes last in the input and third in the result, while the other rows keep their
    /// order.
    /// </summary>
    [Fact]
    public void The_free_gold_list_leaves_out_apple_and_shows_google_third()
    {
        var rows = new[] { "FaceBook", "Mobile", "Apple", "SpinWheel", "LevelUp", "Google" }.Select(a => Row(a));

        Assert.Equal(["FaceBook", "Mobile", "Google", "SpinWheel", "LevelUp"], FreeGoldScreenScript.Visible(rows).Select(r => r.activity));
    }

    /// <summary>
    /// The position in the array is the level. Entry 0 does not count even when unclaimed, and
    /// neither does an unclaimed level above the player's own, as level 3 in the second case.
    /// </summary>
    [Theory]
    [InlineData("the first reached unclaimed level", 3, new[] { 0, 0, 0, 0 }, true)]
    [InlineData("levels claimed up to the player's", 2, new[] { 0, 1, 1, 0 }, false)]
    [InlineData("nothing reached beyond the first entry", 0, new[] { 0, 0, 0, 0 }, false)]
    public void The_level_reward_flag(string why, int experienceLevel, int[] claimed, bool available)
    {
        var levels = claimed.Select((c, i) => new LevelData { level = i, isCanClaimed = c }).ToList();

        Assert.True(available == FreeGoldScreenScript.LevelRewardAvailable(levels, experienceLevel), why);
    }
}
